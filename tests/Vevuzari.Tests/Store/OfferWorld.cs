using System.Text.Json.Nodes;
using Merivane.Engine;
using Merivane.Engine.UI;
using VTCore;
using VTCore.UI;
using VTCore.UseStats;
using VTGameCore.Interface;
using VTLocalisation.Localisation;
using VTMarket;

namespace VevuzariTests.Store;

/// <summary>A VIP offer as the scheduler sees it: any pop-up of this kind.</summary>
public class ProbeVipPopUp : PopUpBase { }

/// <summary>
/// The in-house store started as start-up starts it, with the core interface and a gameplay canvas, usage
/// statistics that count one app start per start, the subscription scheduler with its template on a game-core
/// component, and the special offers' template on the front. Restarts keep the data folder.
/// </summary>
sealed class OfferWorld : IDisposable
{
    public readonly StoreWorld Store;
    readonly Action<VTGameSettings.Subscription>? m_subscription;

    public GameCoreInterface GameCore { get; private set; } = null!;
    public SubscriptionManager Subscriptions { get; private set; } = null!;
    public UseStatsManager Stats { get; private set; } = null!;

    /// <summary>Whether the scheduler and the front get their templates.</summary>
    public bool WithTemplates { get; set; } = true;

    /// <summary>The device clock of the offers and statistics, epoch milliseconds.</summary>
    public long Now { get; set; } = 1_800_000_000_000L;

    public OfferWorld(string? catalogue = null, Action<VTGameSettings.Subscription>? subscription = null, string? contentServer = null)
    {
        m_subscription = subscription;
        Store = new StoreWorld(catalogue, start: false);
        // The pictures are asked for while the catalogue is read, so the content server is set before.
        if (contentServer != null) Store.BeforeStart = () => NetworkEndpointSettings.Current = new NetworkEndpointSettings { ContentServerUrl = contentServer };
        Store.Start();
        Wire();
    }

    public HeadlessHost Host => Store.Host;

    void Wire()
    {
        SpecialOfferManager.Clock = () => Now;
        var section = Store.CoreSettings.Subscription!;
        section.EnabledAndroid = true;
        section.EnabledIOS = true;
        section.ProductClientIDWeekly = "vip_weekly";
        section.ProductClientIDMonthly = "vip_monthly";
        m_subscription?.Invoke(section);

        if (EventSystem.Current == null) new GameObject("EventSystem").AddComponent<EventSystem>();
        var boot = new GameObject("Offer Bootstrap");
        var ui = boot.AddComponent<CoreUIInterface>();
        ui.CoreCanvas = NewCanvas("CoreCanvas");
        Vevuzari.InitialiseCoreInterfaceVevuzari(new CoreUI(ui), null, null);
        ui.SetGameplayCanvas(NewCanvas("GameplayCanvas"));

        Stats = new UseStatsManager(() => Now);
        Stats.Initialise();
        Vevuzari.InitialiseUseStatsVevuzari(Stats);

        GameCore = boot.AddComponent<GameCoreInterface>();
        if (WithTemplates)
        {
            GameCore.SubscriptionFullScreenPopUp = VipTemplate();
            Store.Front.SpecialOfferTemplate = OfferTemplate();
        }
        Subscriptions = new SubscriptionManager(GameCore);
        Vevuzari.InitialiseGameCoreMarket(Store.Market, Subscriptions);
    }

    public void Restart()
    {
        Store.Restart();
        Wire();
    }

    static Canvas NewCanvas(string name)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var canvas = go.AddComponent<Canvas>();
        go.AddComponent<CanvasScaler>();
        return canvas;
    }

    public static GameObject VipTemplate() => Template.Create("VipOffer", root =>
    {
        root.AddComponent<RectTransform>();
        root.AddComponent<ProbeVipPopUp>();
    });

    /// <summary>The special offer's pop-up: its six texts, a picture and a purchase button over the whole screen.</summary>
    public static GameObject OfferTemplate() => Template.Create("SpecialOffer", root =>
    {
        var rt = (RectTransform)root.AddComponent<RectTransform>();
        rt.AnchorMin = System.Numerics.Vector2.Zero;
        rt.AnchorMax = System.Numerics.Vector2.One;
        var popup = root.AddComponent<SpecialOfferPopup>();
        TextWrapper Label(string name)
        {
            var go = new GameObject(name, typeof(RectTransform));
            go.Transform.SetParent(root.Transform, false);
            var text = go.AddComponent<Text>();
            var wrapper = go.AddComponent<UITextWrapper>();
            wrapper.SetTextComponent(text);
            return wrapper;
        }
        popup.TitleText = Label("Title");
        popup.SubtitleText = Label("Subtitle");
        popup.BodyText = Label("Body");
        popup.OfferText = Label("Was");
        popup.OfferDescriptorText = Label("WasWords");
        var picture = new GameObject("Picture", typeof(RectTransform));
        picture.Transform.SetParent(root.Transform, false);
        popup.MainImage = picture.AddComponent<Image>();
        var buttonGo = new GameObject("Buy", typeof(RectTransform));
        buttonGo.Transform.SetParent(root.Transform, false);
        var buttonRt = (RectTransform)buttonGo.Transform;
        buttonRt.SizeDelta = new System.Numerics.Vector2(400, 200);
        var face = buttonGo.AddComponent<Image>();
        face.RaycastTarget = true;
        var button = buttonGo.AddComponent<Button>();
        button.TargetGraphic = face;
        buttonGo.AddComponent<PopUpButtonBinding>().Handler = nameof(SpecialOfferPopup.OnCTAPressed);
        var label = new GameObject("Label", typeof(RectTransform));
        label.Transform.SetParent(buttonGo.Transform, false);
        var text = label.AddComponent<Text>();
        text.RaycastTarget = false;
        var wrapper = label.AddComponent<UITextWrapper>();
        wrapper.SetTextComponent(text);
        popup.CbaButtonText = wrapper;
    });

    public static List<T> OpenPopUps<T>() where T : PopUpBase => EngineObject.FindObjectsOfType<T>().Where(p => p && !p.IsClosing).ToList();

    /// <summary>Closes every open pop-up and runs until they are gone.</summary>
    public void CloseAll()
    {
        foreach (var p in OpenPopUps<PopUpBase>()) p.Close(false);
        Host.RunUntil(() => !PopUpBase.IsTherePopupActive(), 120);
    }

    /// <summary>The built-in catalogue with its special offers replaced by <paramref name="offers"/> (JSON objects).</summary>
    public static string Catalogue(params string[] offers)
    {
        string text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "Configs", "vexa_cache.json"));
        var root = JsonNode.Parse(text)!.AsObject();
        var entries = root["cacheObjects"]!.AsArray();
        foreach (var offer in entries.Where(e => (string?)e!["objectType"] == "product_special_offer").ToList()) entries.Remove(offer);
        foreach (var offer in offers) entries.Add(JsonNode.Parse(offer));
        return root.ToJsonString();
    }

    /// <summary>One offer record; the triggers are JSON array text.</summary>
    public static string Offer(string id, string product = "merivane.coins.3000", string old = "", int repeat = 0, long cooldown = 0,
        string triggers = "[{\"conditionType\":\"boot_count\",\"value\":1}]", string locations = "[\"home\"]", string image = "",
        int cooldownBoots = 0) =>
        "{\"objectID\":\"" + id + "\",\"objectType\":\"product_special_offer\",\"productCode\":\"" + product + "\",\"oldProductCode\":\"" + old
        + "\",\"imageURL\":\"" + image + "\",\"title\":\"T " + id + "\",\"subtitle\":\"S\",\"body\":\"B\",\"currentPricingDescriptor\":\"Only\","
        + "\"previousPricingDescriptor\":\"was\",\"locations\":" + locations + ",\"triggers\":" + triggers + ",\"repeatCount\":" + repeat
        + ",\"cooldownTimer\":" + cooldown + ",\"cooldownSessions\":0,\"cooldownBoots\":" + cooldownBoots + "}";

    public void Dispose()
    {
        SpecialOfferManager.Clock = null!;
        Store.Dispose();
    }
}
