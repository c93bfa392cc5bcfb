/*
 * Supplies the scene and the stub steps that the stage tests run on. The StageWorld constructor
 * first sets up save data, the console capture, the advert hook and the event listeners, and then
 * builds the camera, the shop, the views and the game manager. A test next calls NewLevel, Load
 * and Play in that order and steers the loop with stage events and FinishNextAd. The steps and the
 * advert hook append to the same Journal, so its order is the order in which things happened
 * across all of them.
 */
using Merivane.Engine;
using Merivane.Engine.Cameras;
using Merivane.Engine.Rendering;
using Merivane.Game.Level;
using Merivane.Game.Meta;
using Merivane.Game.Tests.Startup;
using Merivane.TestSupport;
using VTGameCore.Events;

namespace Merivane.Game.Tests.Stage;

/// <summary>A step of any stage that ends when the hub ends its stage; its end may be made to fail.</summary>
public sealed class StubStep : LevelStep
{
    readonly StageType m_type;
    readonly List<string> m_journal;

    public StubStep(StageType type, List<string> journal)
    {
        m_type = type;
        m_journal = journal;
    }

    public override StageType StepType => m_type;
    public bool FailOnEnd { get; set; }
    public bool FailOnPlay { get; set; }

    public override Task Play()
    {
        m_journal.Add("play " + m_type);
        // Play is not async, so this throws straight at the caller instead of returning a faulted
        // task. The journal entry is already written by then.
        if (FailOnPlay) throw new InvalidOperationException("play of " + m_type + " broke");
        return base.Play();
    }

    public override async Task OnStepEnd()
    {
        m_journal.Add("end " + m_type);
        await base.OnStepEnd();
        // Thrown after the base end has finished, and inside an async method, so the caller meets
        // it when awaiting the returned task.
        if (FailOnEnd) throw new InvalidOperationException("end of " + m_type + " broke");
    }
}

/// <summary>
/// A headless game scene: save data, analytics, progress, the shop root with a camera rig of every view and the game
/// manager, and a scripted advert layer that records each interstitial placement and finishes it when told.
/// </summary>
public sealed class StageWorld : IDisposable
{
    public readonly GameCoreWorld Core;
    public readonly ConsoleCapture Console = new();
    public readonly List<string> Journal = new();
    public readonly List<string> Placements = new();
    /// <summary>
    /// Finish callbacks in the order of their requests; an entry may be null when the caller passed
    /// none.
    /// </summary>
    public readonly Queue<Action?> PendingAds = new();
    public readonly GameManager Manager;
    public readonly ShopLevelManager Shop;
    public readonly CameraController Cameras;
    public readonly CameraBrain Brain;
    public readonly List<StageType> EndedStages = new();
    /// <summary>
    /// Read at each request, so setting it in an object initialiser, after the constructor has run,
    /// still works.
    /// </summary>
    public bool FinishAdsAtOnce;
    public int GameStartedCount;

    public StageWorld(float blendTime = 0.25f, IEnumerable<GameCamera.CameraType>? views = null, Action? beforeScene = null)
    {
        Core = new GameCoreWorld();
        Console.Attach();
        // Runs once the core world exists but before any scene object does, so a test can store
        // values or register managers that the game manager will find.
        beforeScene?.Invoke();
        InterstitialManager.Request = (location, finished) =>
        {
            Placements.Add(location);
            Journal.Add("ad " + location);
            // Finishing at once calls back from inside the request itself; otherwise the callback
            // waits for FinishNextAd.
            if (FinishAdsAtOnce) finished?.Invoke();
            else PendingAds.Enqueue(finished);
        };
        GameCoreEvents.GameStarted += () => GameStartedCount++;
        GameplayEvents.StartEndSequence += () => Journal.Add("end sequence");
        GameplayEvents.EndStageEvent += EndedStages.Add;

        var cameraObject = new GameObject("Main Camera");
        cameraObject.AddComponent<Camera>();
        Brain = cameraObject.AddComponent<CameraBrain>();
        Brain.DefaultBlend = new CameraBlend(CameraBlendStyle.EaseInOut, blendTime);

        var shopObject = new GameObject("Shop");
        Shop = shopObject.AddComponent<ShopLevelManager>();
        var cakeRoot = new GameObject("Cake Root");
        cakeRoot.Transform.SetParent(shopObject.Transform, false);
        Shop.CakeRoot = cakeRoot.Transform;

        var rig = new GameObject("Camera Rig");
        rig.Transform.SetParent(shopObject.Transform, false);
        Cameras = rig.AddComponent<CameraController>();
        Cameras.CameraBrain = Brain;
        Shop.CameraController = Cameras;
        foreach (var type in views ?? Enum.GetValues<GameCamera.CameraType>())
        {
            var view = new GameObject("View " + type);
            view.Transform.SetParent(rig.Transform, false);
            // Spreads the views along x so that a change of view moves the camera: type value 3
            // stands at (6, 1, -5).
            view.Transform.Position = new System.Numerics.Vector3((int)type * 2f, 1f, -5f);
            var vcam = view.AddComponent<VirtualCamera>();
            // All views start inactive, so which one leads is left to the camera controller.
            vcam.Priority = GameCamera.INACTIVE_PRIORITY;
            var game = type == GameCamera.CameraType.DOUGH_PIPING ? view.AddComponent<FollowNozzleCamera>() : view.AddComponent<GameCamera>();
            game.Camera = vcam;
            game.Type = type;
            Cameras.GameCameras.Add(game);
        }

        Manager = new GameObject("Game Manager").AddComponent<GameManager>();
        Manager.ShopRoot = Shop;
        Manager.CakeRoot = cakeRoot.Transform;
        // The first frame runs only after the shop, the cake root and the views are wired to their
        // owners.
        Host.Step();
    }

    public HeadlessHost Host => Core.Host;

    public LevelManager Levels => LevelManager.Instance!;

    /// <summary>A customer level with one step of each stage kind, in stage order.</summary>
    public Merivane.Game.Level.Level NewLevel(string name, params StageType[] stages)
    {
        var level = DataAsset.CreateInstance<Merivane.Game.Level.Level>();
        level.levelName = name;
        level.levelType = Merivane.Game.Level.Level.CUSTOMER_DEFINE;
        // No stages given means one step for each kind except END.
        if (stages.Length == 0) stages = Enum.GetValues<StageType>().Where(s => s != StageType.END).ToArray();
        foreach (var stage in stages) level.steps.Add(new StubStep(stage, Journal));
        return level;
    }

    public void Load(Merivane.Game.Level.Level level)
    {
        var load = Levels.LoadLevel(level);
        Assert.True(Host.RunUntil(() => load.IsCompleted, 60), "the level did not load");
        // A failed load surfaces in the test as the task's AggregateException, not as a later
        // puzzling assertion.
        if (load.IsFaulted) throw load.Exception!;
    }

    /// <summary>What the start screen's play button does.</summary>
    public void Play()
    {
        Manager.LevelStarted();
        Manager.RegisterLevel();
    }

    /// <summary>
    /// Needs a pending request, so wait for PendingAds to fill first. It finishes the oldest one.
    /// </summary>
    public void FinishNextAd()
    {
        Assert.NotEmpty(PendingAds);
        PendingAds.Dequeue()?.Invoke();
    }

    public void Dispose()
    {
        Console.Dispose();
        Core.Dispose();
    }
}
