/*
 * Tests two gates reached through Vevuzari.Core: VTInputController, which gives touches a finger
 * index and can refuse input, and NetworkSettingsManager, which decides whether an offline player
 * may go on. Each gate has a world class that builds on InterfaceWorld, turns off its default core
 * registration and registers the gate under test. Input tests feed pointer states and advance a
 * frame before asking the facade. Network tests change Application.InternetReachability and let
 * seconds pass. The worlds are disposed at the end of each test.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.TestSupport;
using VTCore;
using VTCore.Events;
using VTCore.SaveData;
using VTCore.UI;
using VTFirebase;
using VTGameSettings;
using VevuzariTests.UI.Core;

namespace VevuzariTests.Core.Gates;

public class InputGateTests
{
    sealed class GateWorld : InterfaceWorld
    {
        public VTInputController Gate { get; }

        /// <summary>
        /// The settings are filled before the controller is created, and the core is registered
        /// last because it needs the finished gate.
        /// </summary>
        public GateWorld(int fingers = 1, params PopUpBase[] blocking) : base(registerCore: false)
        {
            var settings = new GameObject("Input Settings").AddComponent<CoreInputInterface>();
            settings.MaxFingerCount = fingers;
            settings.PopUpsToStopInput.AddRange(blocking);
            Gate = VTInputController.Create(settings);
            RegisterCore(null, Gate);
        }

        /// <summary>
        /// Feeds a state that lasts until it is changed, so a finger stays down over later frames
        /// without being fed again. The id is the device's and need not equal the index the gate
        /// hands out.
        /// </summary>
        public static void Finger(int id, bool down, float x = 100, float y = 200) => Input.FeedPointer(id, new Vector2(x, y), down);
    }

    [Fact]
    public void WithOneFingerASecondTouchIsIgnoredForItsWholeLife()
    {
        using var w = new GateWorld();
        var core = Vevuzari.Core!;
        GateWorld.Finger(0, true);
        w.Frames(1);
        Assert.True(core.GetMouseButtonDown(0));
        Assert.Equal(0, core.GetAnyMouseButtonDown());

        GateWorld.Finger(1, true, 300, 400);
        w.Frames(1);
        // A press reads as down for one frame only, while GetMouseButton stays true for as long as
        // the finger is held.
        Assert.False(core.GetMouseButtonDown(0));
        Assert.True(core.GetMouseButton(0));
        // Still the place of finger 0. Had the second touch taken over, this would read 300, 400.
        Assert.Equal(new Vector3(100, 200, 0), core.GetMousePosition(0));

        GateWorld.Finger(0, false);
        w.Frames(1);
        Assert.True(core.GetMouseButtonUp(0));
        // The release is readable for one frame, so another one has to pass before index 0 counts
        // as empty.
        w.Frames(1);
        // The second finger is still down but never got an index.
        Assert.Equal(-1, core.GetAnyMouseButton());
        Assert.Equal(Vector3.Zero, core.GetMousePosition(0));
    }

    /// <summary>
    /// Fingers 0, 1 and 2 fill the three indices, then index 1 is freed a frame before index 0.
    /// Finger 5 therefore gets 1 and finger 6 gets 0, whereas handing out the lowest free index
    /// would give them the other way round.
    /// </summary>
    [Fact]
    public void FreedIndicesAreHandedOutAgainOldestFirst()
    {
        using var w = new GateWorld(fingers: 3);
        var core = Vevuzari.Core!;
        GateWorld.Finger(0, true);
        GateWorld.Finger(1, true);
        GateWorld.Finger(2, true);
        w.Frames(1);
        GateWorld.Finger(1, false);
        w.Frames(1);
        GateWorld.Finger(0, false);
        w.Frames(1);

        GateWorld.Finger(5, true, 10, 20);
        w.Frames(1);
        Assert.True(core.GetMouseButtonDown(1));
        Assert.Equal(new Vector3(10, 20, 0), core.GetMousePosition(1));
        GateWorld.Finger(6, true, 30, 40);
        w.Frames(1);
        Assert.True(core.GetMouseButtonDown(0));
    }

    [Fact]
    public void AnAdBlocksInputUntilItIsShownFailsOrAnyPopUpCloses()
    {
        using var w = new GateWorld();
        var core = Vevuzari.Core!;
        GateWorld.Finger(0, true);
        w.Frames(1);

        // The block and its end work at once, without a frame. The held finger is not forgotten
        // meanwhile, so it reads as pressed again with no new touch.
        w.Gate.OnAdStartedShow();
        Assert.False(core.GetMouseButtonDown(0));
        Assert.Equal(-1, core.GetAnyMouseButton());
        w.Gate.OnAdFailedShow();
        Assert.True(core.GetMouseButton(0));

        w.Gate.OnAdStartedShow();
        var popup = PopUpBase.ShowPopup<ProbePopUp>(Templates.PopUp<ProbePopUp>(animated: false), null, true)!;
        // This kind of pop-up is not on the blocking list, so it is the ad that still refuses
        // input here.
        Assert.False(core.GetMouseButton(0));
        popup.Close(false);
        w.Frames(1);
        Assert.True(core.GetMouseButton(0));
    }

    [Fact]
    public void OpenPopUpsOfABlockingKindRefuseInput()
    {
        var blockingTemplate = Templates.PopUp<OtherProbePopUp>(animated: false);
        // The template listed as blocking is the same one that is shown later.
        using var w = new GateWorld(1, blockingTemplate.GetComponent<PopUpBase>()!);
        var core = Vevuzari.Core!;
        GateWorld.Finger(0, true);
        w.Frames(1);

        var harmless = PopUpBase.ShowPopup<ProbePopUp>(Templates.PopUp<ProbePopUp>(animated: false), null, true)!;
        Assert.True(core.GetMouseButton(0));
        var blocking = PopUpBase.ShowPopup<OtherProbePopUp>(blockingTemplate, null, true)!;
        Assert.False(core.GetMouseButton(0));
        // Closing any pop-up ends an ad's block, but not this one, which lasts while the blocking
        // pop-up is open.
        harmless.Close(false);
        w.Frames(1);
        Assert.False(core.GetMouseButton(0));
        blocking.Close(false);
        w.Frames(1);
        Assert.True(core.GetMouseButton(0));
    }

    /// <summary>
    /// With one finger allowed, both 3 and -1 are out of range. Each gives false instead of an
    /// exception and logs one line of its own.
    /// </summary>
    [Fact]
    public void ABadFingerIndexIsLoggedAndReadsAsNoInput()
    {
        using var w = new GateWorld();
        GateWorld.Finger(0, true);
        w.Frames(1);
        Assert.False(Vevuzari.Core!.GetMouseButton(3));
        Assert.False(Vevuzari.Core.GetMouseButtonDown(-1));
        Assert.Equal(1, w.CountLines("Finger Index is not valid: 3"));
        Assert.Equal(1, w.CountLines("Finger Index is not valid: -1"));
    }

    [Fact]
    public void WithoutAnInputGateTheFacadeAnswersNoFinger()
    {
        // The plain world registers a core without an input gate. The finger is held down to show
        // that real input is present and still not reported.
        using var w = new InterfaceWorld();
        GateWorld.Finger(0, true);
        w.Frames(1);
        var core = Vevuzari.Core!;
        Assert.Equal((-1, -1, -1), (core.GetAnyMouseButtonDown(), core.GetAnyMouseButton(), core.GetAnyMouseButtonUp()));
        Assert.False(core.GetMouseButtonDown(0) || core.GetMouseButton(0) || core.GetMouseButtonUp(0));
        Assert.Equal(Vector3.Zero, core.GetMousePosition(0));
    }
}

public class NetworkGateTests
{
    /// <summary>
    /// The settings are complete from the start, so starting and pausing have nothing to do.
    /// </summary>
    sealed class SettingsServer(FirebaseGameSettings settings) : IGameSettings
    {
        public void Initialise(GameSettingsInterface settingsInterface) { }
        public void DoOnApplicationPause(bool isPaused) { }
        public VTGameSettings.GameSettings? GetGameSettings() => settings;
    }

    public sealed class FixedSettings : GameSettingsInterface
    {
        public FirebaseGameSettings Settings = null!;
        /// <summary>
        /// The server takes the settings as they are at this moment, so the field must be set
        /// before the manager is initialised with this component.
        /// </summary>
        public override IGameSettings GetGameSettingsServer() => new SettingsServer(Settings);
        public override bool HasSettings() => true;
    }

    sealed class NetworkWorld : InterfaceWorld
    {
        public NetworkSettingsManager Gate { get; } = new();
        public ForceConnectionPopup Entry { get; }
        public SaveDataManager SaveData { get; } = new();

        /// <summary>
        /// The base must not register a core, because a first core registration wins and SaveData
        /// would then be ignored. The template is put in place before the gate is initialised. The
        /// entry is switched on with its thresholds at zero, so an offline player is stopped unless
        /// a test relaxes one condition.
        /// </summary>
        public NetworkWorld(bool withTemplate = true) : base(registerCore: false)
        {
            AddGameplayCanvas();
            if (withTemplate) Interface.ForceConnectionPopUp = CorePopups.BuildForceConnection();
            Gate.Initialise(Interface);
            SaveData.Initialise(null, null, null);
            Vevuzari.InitialiseCoreVevuzari(SaveData);
            Vevuzari.InitialiseCoreInterfaceVevuzari(CoreUI, Gate, null);

            var settings = DataAsset.CreateInstance<FirebaseGameSettings>();
            Entry = settings.Connectivity!.ForceConnectionPopup!;
            Entry.Enabled = true;
            Entry.ShowAfterXGames = 0;
            Entry.ShowAfterXBoots = 0;
            Entry.ShowAfterXSessions = 0;
            var settingsInterface = new GameObject("Settings").AddComponent<FixedSettings>();
            settingsInterface.Settings = settings;
            var manager = new GameSettingsManager();
            manager.Initialise(settingsInterface);
            Vevuzari.InitialiseGameSettingsVevuzari(manager);
        }
    }

    [Fact]
    public void OfflineWithTheEntryOnAndNoThresholdsThePopUpShowsOnTheFirstPlayAndClosesOnceOnline()
    {
        using var w = new NetworkWorld();
        Application.InternetReachability = NetworkReachability.NotReachable;
        int closed = 0;

        Assert.True(Vevuzari.Core!.IsAirplaneMode());
        Assert.False(Vevuzari.Core.CheckForConnectionToPlay(() => closed++));
        var popup = EngineObject.FindObjectOfType<PopUpForceConnection>()!;
        Assert.Same(Vevuzari.Core.GetGameplayCanvas()!.Transform, popup.Transform.Parent);

        CoreEvents.SendSystemBackPressedEvent();
        // Covers the back press and the wait together. It is longer than the 1.6 seconds that
        // suffice once online, so the pop-up had time to check the connection and stayed.
        w.Seconds(2.5f);
        Assert.True(popup.IsAlive);
        Assert.Equal(0, closed);

        // Mobile data counts as a connection just as a local network does.
        Application.InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        w.Seconds(1.6f);
        Assert.Equal(1, closed);
        Assert.False(popup.IsAlive);
    }

    public static TheoryData<string, bool> PassCases => new()
    {
        // what lets the player through although the device is offline; whether the player may go on
        { "online", true },
        { "entry off", true },
        { "too few plays", true },
        { "too few boots", true },
        { "no template", true },
        { "all conditions", false },
    };

    [Theory]
    [MemberData(nameof(PassCases))]
    public void ThePlayerMustGoOnlineOnlyWhenEveryConditionHolds(string change, bool goesOn)
    {
        // The template is chosen when the world is built, while the other changes are made
        // afterwards on the live settings entry. The name "all conditions" matches none of the
        // branches and so leaves the blocking setup untouched.
        using var w = new NetworkWorld(withTemplate: change != "no template");
        Application.InternetReachability = change == "online" ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        if (change == "entry off") w.Entry.Enabled = false;
        if (change == "too few plays") w.Entry.ShowAfterXGames = 2;
        if (change == "too few boots") w.Entry.ShowAfterXBoots = 1;
        // One play is on record, so a threshold of 2 is not reached and the player passes, while
        // the default of 0 is.
        BucketUseStats.GetBucket().SetInt(BucketUseStats.TOTAL_NUMBER_OF_PLAYS, 1);

        Assert.Equal(goesOn, Vevuzari.Core!.CheckForConnectionToPlay(null));
        // Ties the answer to what is on screen: a refused player sees exactly one pop-up and an
        // admitted one sees none.
        Assert.Equal(goesOn ? 0 : 1, PopUpBase.NumPopupsActive());
    }
}
