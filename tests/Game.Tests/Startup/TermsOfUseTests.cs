/*
 * Runs the terms-of-use pop-up headless through its turn in the start-up queue and checks when
 * that turn ends, what is saved and what is logged. TermsWorld sets up the interface, texts and
 * queue in its constructor, subscribes its own client behind the terms and then starts the queue,
 * so a turn that needs no answer can end before the constructor returns. The tests run frames, tap
 * buttons and read the world's counters. Much of the state is static, so each test disposes its
 * world before the next one is built.
 */
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Content.Popups;
using Merivane.TestSupport;
using VTAnalytics;
using VTCore;
using VTCore.Events;
using VTCore.SaveData;
using VTCore.UI;
using VTLocalisation.Localisation;
using Text = Merivane.Engine.UI.Text;

namespace Merivane.Game.Tests.Startup;

/// <summary>
/// The terms-of-use turn with the game's own template on a core canvas: save data, analytics and the English texts,
/// an active start-up queue and a client after the terms that shows when their turn has ended.
/// </summary>
sealed class TermsWorld : IDisposable
{
    public readonly AnalyticsWorld Analytics = new(plugSources: false);
    public readonly EventsQueue Queue;
    public readonly VTTermsOfUsePopupManager Manager = new();
    public readonly CoreUIInterface Interface;
    public int AcceptedEvents;
    public int NextClientTurns;
    /// <summary>
    /// Starts true and is and-ed with the saved flag at each event, so one event raised before the
    /// acceptance is stored turns it false for good. With no event it stays true, so it means
    /// something only beside AcceptedEvents.
    /// </summary>
    public bool AcceptedWhenRaised = true;

    public TermsWorld(bool acceptedBefore = false, bool withTemplate = true, int screenWidth = 540, int screenHeight = 960)
    {
        Merivane.Engine.Screen.SetSize(screenWidth, screenHeight);
        var boot = new GameObject("Bootstrap");
        Interface = boot.AddComponent<CoreUIInterface>();
        Interface.CoreCanvas = InterfaceWorld.NewCanvas("CoreCanvas");
        if (withTemplate) Interface.TermsOfUsePopup = TermsOfUsePopupTemplate.Build();
        Vevuzari.InitialiseCoreInterfaceVevuzari(new CoreUI(Interface), null, null);
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var texts = new TextManager();
        texts.InitializeInGame("en");
        Vevuzari.InitialiseLocalisationVevuzari(texts);
        // Has to be stored before the queue starts below, since the terms' turn can be decided as
        // soon as it does.
        if (acceptedBefore) BucketCore.TermsOfUseAccepted = true;

        CoreEvents.OnTermsOfUseAccepted += () =>
        {
            AcceptedEvents++;
            AcceptedWhenRaised &= BucketCore.TermsOfUseAccepted;
        };
        Queue = new EventsQueue(EventsQueueClients.OrderByPriority());
        Vevuzari.InitialiseEventsQueueVevuzari(Queue);
        Manager.Initialise(Interface, Queue);
        // Subscribed before OnSdkLoaded, so that this client is already waiting when the terms'
        // turn ends.
        Queue.Subscribe(NextClient, EventsQueueClients.NOTIFICATION_PERMISSION);
        Queue.OnSdkLoaded();
    }

    public HeadlessHost Host => Analytics.Host;

    void NextClient()
    {
        NextClientTurns++;
        // Gives the turn back so that the queue can complete, which TurnEnded asks for as well.
        Queue.Unsubscribe(NextClient);
    }

    /// <summary>
    /// A destroyed engine object converts to false, and one that is closing is left out too, so
    /// this turns null as soon as the close begins.
    /// </summary>
    public VTTermsOfUsePopup? Popup => EngineObject.FindObjectsOfType<VTTermsOfUsePopup>().FirstOrDefault(p => p && !p.IsClosing);

    public bool TurnEnded => NextClientTurns == 1 && Queue.HasCompleted;

    /// <summary>
    /// Throws when no active button has the name; a button under an inactive parent does not count.
    /// </summary>
    public GameObject Find(string name) =>
        EngineObject.FindObjectsOfType<Button>().First(b => b.GameObject.Name == name && b.GameObject.ActiveInHierarchy).GameObject;

    /// <summary>The event-pipeline records of this run named <paramref name="eventType"/>.</summary>
    public List<Dictionary<string, object?>> Events(string eventType) =>
        Analytics.EventProvider.LocalStorage.GetAllEvents(false).Where(e => e.TryGetValue("event_type", out var t) && (string?)t == eventType).ToList();

    public List<string?> PopupRecords() =>
        Analytics.Sent(PlayerPopupSchema.EVENT_NAME).Where(r => (string?)r["app_action_type"] == VTTermsOfUsePopup.POPUP_TYPE)
            .Select(r => (string?)r["app_action_context"]).ToList();

    public void Dispose()
    {
        // The screen size outlives the world, so a landscape test would otherwise leave its size
        // to later tests.
        Merivane.Engine.Screen.SetSize(540, 960);
        Analytics.Dispose();
        StaticReset.ResetAll();
    }
}

public class TermsOfUseTests
{
    [Fact]
    public void TermsAcceptedOnAnEarlierRunPassAtOnceWithoutTheAcceptedEvent()
    {
        using var w = new TermsWorld(acceptedBefore: true);
        w.Host.RunFrames(5);
        Assert.True(w.TurnEnded);
        Assert.Null(w.Popup);
        Assert.Equal(0, w.AcceptedEvents);
        Assert.True(w.Manager.AreTermsOfUseAccepted());
    }

    [Fact]
    public void WithoutATemplateTheTurnPassesAndTheTermsAreNeverAskedFor()
    {
        using var w = new TermsWorld(withTemplate: false);
        // No frame has been run by the test: the turn had already ended when the constructor
        // returned.
        Assert.True(w.TurnEnded);
        Assert.False(w.Manager.AreTermsOfUseAccepted());
        Assert.Equal(0, w.AcceptedEvents);
    }

    [Fact]
    public void ThePopupWaitsForAcceptRefusingTheBackButtonAndKeepingItselfOpenForTheLinks()
    {
        using var w = new TermsWorld();
        w.Host.RunSeconds(0.5f);
        var popup = w.Popup!;
        Assert.NotNull(popup);
        Assert.Same(w.Interface.CoreCanvas!.Transform, popup.Transform.Parent);
        Assert.Equal(new string?[] { VTTermsOfUsePopup.POPUP_OPEN }, w.PopupRecords());

        // The localised texts, the two links underlined.
        Assert.Equal("Welcome to the bakery!", popup.TitleText!.GetText());
        Assert.Equal("<u>Privacy Policy</u>", popup.PrivacyPolicyText!.GetText());
        Assert.Equal("<u>Terms of Service</u>", popup.TermsOfServiceText!.GetText());
        Assert.True(((Text)popup.PrivacyPolicyText.GetTextComponent()!).SupportRichText);

        HeadlessTaps.Back(w.Host);
        w.Host.RunSeconds(0.5f);
        HeadlessTaps.Tap(w.Host, w.Find("Privacy Policy"));
        HeadlessTaps.Tap(w.Host, w.Find("Terms of Service"));
        w.Host.RunSeconds(0.5f);
        Assert.True(popup);
        Assert.False(popup.IsClosing);
        Assert.False(w.TurnEnded);
        Assert.False(BucketCore.TermsOfUseAccepted);

        // The saved flag and the logged event are checked right after the tap, with no wait. The
        // pop-up's removal and the end of the turn are checked half a second later, which leaves
        // time for it to close.
        HeadlessTaps.Tap(w.Host, w.Find("Button"));
        Assert.True(BucketCore.TermsOfUseAccepted);
        Assert.Single(w.Events("terms_and_conditions_acceptance"));
        w.Host.RunSeconds(0.5f);
        Assert.False(popup);
        Assert.True(w.TurnEnded);
        Assert.Equal(1, w.AcceptedEvents);
        Assert.True(w.AcceptedWhenRaised);
        Assert.Equal(new string?[] { VTTermsOfUsePopup.POPUP_OPEN, VTTermsOfUsePopup.POPUP_CLOSE }, w.PopupRecords());
    }

    /// <summary>
    /// Only a width greater than the height enlarges the content: 960 by 540 gives 1.5, while the
    /// square 600 by 600 stays at 1 like the portrait case.
    /// </summary>
    [Theory]
    [InlineData(960, 540, 1.5f)]
    [InlineData(540, 960, 1.0f)]
    [InlineData(600, 600, 1.0f)]
    public void OnALandscapeScreenTheContentIsDrawnLarger(int width, int height, float scale)
    {
        using var w = new TermsWorld(screenWidth: width, screenHeight: height);
        w.Host.RunSeconds(0.5f);
        var content = w.Popup!.PopupContentRoot!;
        Assert.Equal(TermsOfUsePopupValues.ContentName, content.Name);
        Assert.Equal(scale, content.LocalScale.X, 3);
        Assert.Equal(scale, content.LocalScale.Y, 3);
        // The animated panel keeps its own scale; the content sits inside it.
        Assert.Equal("Panel", content.Parent!.Name);
        Assert.Equal(1f, content.Parent.LocalScale.X, 3);
    }
}
