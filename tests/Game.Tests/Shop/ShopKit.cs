using System.Collections;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Content.Store;
using Merivane.Game.Meta;
using Merivane.Game.Meta.Save;
using Merivane.Game.Meta.Shop;
using Merivane.TestSupport;
using VTCore.UI;
using VTMarket;
using Record = Merivane.Game.Meta.Shop.CakeScreenShotHelper.CakeScreenshotConfig;

namespace Merivane.Game.Tests.Shop;

/// <summary>Small steps the shop's tests share: photos taken as the shelf move takes them, records read back, taps.</summary>
static class ShopKit
{
    public const long Minute = 60_000;

    public static CakeScreenShotHelper Photos => CakeScreenShotHelper.Instance!;

    /// <summary>Takes a photo for <paramref name="shelf"/> with <paramref name="stars"/> and waits until it is stored.</summary>
    public static void Photo(ShopWorld w, int stars, int shelf)
    {
        bool done = false;
        var point = ShopWorld.Shelves.Shelves[Math.Clamp(shelf, 0, ShopWorld.Shelves.Shelves.Count - 1)].GetCakePoint();
        Photos.TakeScreenShot(stars, point - new Vector3(0f, 0f, 125f), shelf, () => done = true);
        Assert.True(w.Host.RunUntil(() => done, 10), "the photo was not stored");
    }

    public static List<Record> Stored() => Photos.GetScreenShotData(false);

    public static List<Record> Shown() => Photos.GetScreenShotData(true);

    public static string PhotoFile(ShopWorld w, string name) => Path.Combine(w.DataDir, name);

    public static long Epoch(DateTime time) => VTCore.Utils.TimeUtils.ConvertDateTimeToEpochTime(time);

    public static VTFirebase.VexaGameSettings Settings => Merivane.Game.Meta.GameSaves.GameSettings()!;

    public static BucketGameplay Gameplay => BucketGameplay.GetBucket();

    /// <summary>
    /// Replaces one value of a bucket in the preference file of a game that is not running (the bucket's table is
    /// gzip and Base64 inside the entry), as damage or tampering between two runs would.
    /// </summary>
    public static void RewriteStored(string dataDir, string bucket, string key, string value)
    {
        string file = SaveFixture.PreferencesFile(dataDir);
        var root = JsonNode.Parse(File.ReadAllText(file))!;
        var entry = root["entries"]![bucket]!;
        var stored = JsonNode.Parse(entry["v"]!.GetValue<string>())!;
        byte[] packed = Convert.FromBase64String(stored["data"]!.GetValue<string>());
        string table;
        using (var gzip = new GZipStream(new MemoryStream(packed), CompressionMode.Decompress))
        using (var reader = new StreamReader(gzip, new UTF8Encoding(false)))
            table = reader.ReadToEnd();
        var values = JsonNode.Parse(table)!.AsObject();
        values[key] = value;
        var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, true))
            gzip.Write(Encoding.UTF8.GetBytes(values.ToJsonString()));
        stored["data"] = Convert.ToBase64String(output.ToArray());
        entry["v"] = stored.ToJsonString();
        File.WriteAllText(file, root.ToJsonString());
    }

    /// <summary>The photo list as stored, rewritten in a game that is not running.</summary>
    public static void RewritePhotoList(string dataDir, string listJson) =>
        RewriteStored(dataDir, BucketGameplay.BUCKET_KEY, BucketGameplay.SCREEN_SHOTS, listJson);

    /// <summary>Runs a player's gesture on the headless host.</summary>
    public static void Play(ShopWorld w, IEnumerator script, int maxFrames = 20_000) => FrameScript.RunHeadless(w.Host, script, maxFrames);

    /// <summary>
    /// Waits until the button shows and can be pressed where the player sees it, then taps it there. An offer that
    /// comes up on the way (the store's special or VIP offer) is closed by its cross, as a player passes on it.
    /// </summary>
    public static void Tap(ShopWorld w, PlayerInput player, Button button, string what, int maxFrames = 900)
    {
        Vector2? at = null;
        for (int frame = 0; ; frame++)
        {
            if (button && button.GameObject.ActiveInHierarchy && button.Interactable && (at = ScreenPoints.Reachable((RectTransform)button.Transform)) != null) break;
            Assert.True(frame < maxFrames, "the " + what + " button was never offered: " + Merivane.PlayBot.GameView.WhyNotOffered(button)
                + "; pop-ups [" + string.Join(", ", EngineObject.FindObjectsOfType<PopUpBase>().Where(p => p).Select(p => p.GameObject.Name)) + "]");
            var offer = ((PopUpBase?)ShopWorld.Open<SpecialOfferPopup>()) ?? ShopWorld.Open<SubscriptionFullScreenPopUp>();
            var cross = offer?.GetComponentsInChildren<Button>().FirstOrDefault(b => b.GameObject.Name == OfferPopUps.CloseButtonName && b.Interactable);
            if (cross != null && ScreenPoints.Reachable((RectTransform)cross.Transform) is { } crossAt)
            {
                Play(w, player.Tap(crossAt));
                w.Host.RunUntil(() => offer == null || !offer || offer.IsClosing, 120);
                continue;
            }
            w.Host.Step();
        }
        Play(w, player.Tap(at!.Value));
    }
}
