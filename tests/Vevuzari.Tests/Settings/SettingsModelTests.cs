/*
 * Tests the static settings-updated event, then GameSettingsManager, first without a component and
 * then with a probe component in a headless host. The event tests leave handlers attached when
 * they end, one of them throwing, so they rely on the base class resetting static state around
 * each test. The manager test follows calls from the manager through the component to the server
 * object that the component supplies.
 */
using Merivane.Engine;
using VTFirebase;
using VTGameSettings;

namespace VevuzariTests.Settings;

public sealed class SettingsModelTests : SettingsTestBase
{
    [Fact]
    public void UpdatedEventCallsSubscribersInOrderAndIgnoresUnknownRemovals()
    {
        GameSettingsEvents.SendGameSettingsUpdatedEvent(); // nobody listens: nothing happens

        var calls = new List<string>();
        GameSettingsEvents.BasicEvent first = () => calls.Add("first");
        GameSettingsEvents.BasicEvent second = () => calls.Add("second");
        GameSettingsEvents.GameSettingsUpdated += first;
        GameSettingsEvents.GameSettingsUpdated += second;
        // This lambda is a new delegate, equal to neither subscribed one, so removing it must
        // leave the invocation list as it was.
        GameSettingsEvents.GameSettingsUpdated -= () => calls.Add("never subscribed");
        GameSettingsEvents.SendGameSettingsUpdatedEvent();
        GameSettingsEvents.GameSettingsUpdated -= first;
        GameSettingsEvents.SendGameSettingsUpdatedEvent();

        // The first raise adds "first" and "second"; after first is removed, the second raise adds
        // only "second".
        Assert.Equal(new[] { "first", "second", "second" }, calls);
    }

    [Fact]
    public void AThrowingSubscriberStopsTheRaiseAndReachesTheRaiser()
    {
        int later = 0;
        GameSettingsEvents.GameSettingsUpdated += () => throw new InvalidOperationException("boom");
        // Subscribed after the throwing handler, so it would run only if the raise carried on past
        // the exception.
        GameSettingsEvents.GameSettingsUpdated += () => later++;

        Assert.Throws<InvalidOperationException>(GameSettingsEvents.SendGameSettingsUpdatedEvent);
        Assert.Equal(0, later);
    }

    [Fact]
    public void ConcurrentSubscriptionsAreAllKept()
    {
        int count = 0;
        // Adding a handler replaces the delegate list, so an unsynchronised add could overwrite
        // another thread's. A single lost handler would bring the count below 200.
        Parallel.For(0, 200, _ => GameSettingsEvents.GameSettingsUpdated += () => Interlocked.Increment(ref count));
        GameSettingsEvents.SendGameSettingsUpdatedEvent();
        Assert.Equal(200, count);
    }

    [Fact]
    public void ManagerWithoutAComponentAnswersNothing()
    {
        var manager = new GameSettingsManager();
        Assert.Null(manager.GetGameSettings());
        Assert.False(manager.HasSettings());
        manager.DoOnApplicationPause(true);
    }

    [Fact]
    public void ManagerInitialisesTheComponentsServerAndForwardsToIt()
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "merivane-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The host lives in a separate method so that it is disposed before the finally block
            // deletes its data directory.
            RunWithComponent(dataDir);
        }
        finally
        {
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
        }
    }

    static void RunWithComponent(string dataDir)
    {
        using var host = new HeadlessHost(new HostOptions { DataDir = dataDir });
        host.Start();
        var component = new GameObject("settings").AddComponent<ProbeSettings>();
        var manager = new GameSettingsManager();

        manager.Initialise(component);
        manager.DoOnApplicationPause(true);

        Assert.Same(component, component.InitialisedWith);
        Assert.Same(component.Settings, manager.GetGameSettings());
        Assert.Equal(new[] { true }, component.Pauses);
        Assert.False(manager.HasSettings());
    }

    /// <summary>
    /// Acts as both the component and the server it hands out, so the test can see which object the
    /// manager passed on.
    /// </summary>
    public sealed class ProbeSettings : GameSettingsInterface, IGameSettings
    {
        public readonly FirebaseGameSettings Settings = DataAsset.CreateInstance<FirebaseGameSettings>();
        public readonly List<bool> Pauses = new();
        public GameSettingsInterface? InitialisedWith;

        public override IGameSettings GetGameSettingsServer() => this;
        public void Initialise(GameSettingsInterface settingsInterface) => InitialisedWith = settingsInterface;
        public void DoOnApplicationPause(bool isPaused) => Pauses.Add(isPaused);
        public GameSettings GetGameSettings() => Settings;
    }
}
