using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Bake;
using Merivane.Game.Cake.Decor;
using Merivane.Game.Level;
using Merivane.Game.Level.Steps;
using Merivane.Game.Tests.Startup;
using Merivane.Game.UI;
using VTCore.UI;
using Screen = VTCore.UI.Screen;

namespace Merivane.Game.Tests.Play;

/// <summary>
/// Plays the booted game with a scripted finger: boots the game scene as the start-up does, presses play on the
/// start screen and drives each step through its own tool (the nozzle for piping, pouring and shaking, the bake
/// gauge, the levelling knife, the cake knife). Every wait fails the test with what it was waiting for.
/// </summary>
public sealed class PlayThrough : IDisposable
{
    public const int MaxWaitFrames = 3000;

    public readonly BootWorld World;
    readonly List<StageType> m_startedSteps = new();
    readonly List<StageType> m_endedStages = new();

    /// <summary>
    /// Boots the game with interstitials answered at once; <paramref name="progressIndex"/> picks the level played and
    /// <paramref name="adjust"/> sees the start-up object before it starts.
    /// </summary>
    public PlayThrough(int progressIndex = 0, Action<VTCore.Bootstrap>? adjust = null)
    {
        World = new BootWorld(adjust);
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Assert.True(World.RunUntilLoaded(), "loading did not complete");
        InterstitialManager.Request = (_, finished) => finished?.Invoke();
        if (progressIndex > 0)
        {
            var progress = VTCore.Vevuzari.GameCore!.ProgressManager;
            while (progress.GetCurrentLevel() < progressIndex) progress.CompleteStage(1, -1, -1, "setup");
        }
        GameplayEvents.OnStepStarted += step => m_startedSteps.Add(step.StepType);
        GameplayEvents.EndStageEvent += m_endedStages.Add;
    }

    public HeadlessHost Host => World.Host;
    public GameManager Game => GameManager.Instance!;
    public LevelManager Levels => LevelManager.Instance!;
    public LevelInstance Instance => Levels.LevelInstance!;
    public MoveNozzle? Nozzle => Instance.Nozzle;
    public IReadOnlyList<StageType> StartedSteps => m_startedSteps;
    public IReadOnlyList<StageType> EndedStages => m_endedStages;

    public static Screen? Top() => ScreenManager.Instance?.GetCurrentScreen();

    public static T? Open<T>() where T : PopUpBase => EngineObject.FindObjectsOfType<T>().FirstOrDefault(p => p && !p.IsClosing);

    public static Vector2 ScreenSize => new(Merivane.Engine.Screen.Width, Merivane.Engine.Screen.Height);

    public void WaitFor(Func<bool> condition, string what, int maxFrames = MaxWaitFrames) =>
        Assert.True(Host.RunUntil(condition, maxFrames), "timed out waiting for " + what + " (" + Describe() + ")");

    /// <summary>What the play stands at, for failure messages.</summary>
    public string Describe()
    {
        var nozzle = LevelManager.Exist ? LevelManager.Instance?.LevelInstance?.Nozzle : null;
        var popups = string.Join(",", EngineObject.FindObjectsOfType<PopUpBase>().Where(p => p && !p.IsClosing).Select(p => p.GetType().Name));
        return "stage " + (GameManager.Exist ? GameManager.Instance?.Stage.ToString() : "none")
            + ", step " + (LevelManager.Exist ? LevelManager.Instance?.CurrentLevel?.CurrentStep()?.StepType.ToString() : "none")
            + ", screen " + Top()?.GetType().Name + ", pop-ups [" + popups + "]"
            + ", nozzle " + (nozzle == null ? "none" : $"mode {nozzle.Mode} canPipe {nozzle.GetCanPipe()} canUpdate {nozzle.CanUpdate} at {nozzle.Position()} timer {nozzle.DrawingTimer:0.00}")
            + (LevelManager.Exist && LevelManager.Instance?.LevelInstance is { } li && li ? ", template middle " + TemplateMiddle() : "")
            + ", guide showing " + ControlFTUE.IsShowing()
            + (LevelManager.Exist && LevelManager.Instance?.LevelInstance?.SprinkleController is { } sc && sc ? $", pieces {sc.Spawned.Count}" : "")
            + (LevelManager.Exist && LevelManager.Instance?.CurrentLevel?.CurrentStep() is LevelStepKnife knife
                ? $", knife at {knife.CakeLeveler?.Transform.Position}, cubes {CakeCube.Instances.Count} active {CakeCube.Instances.Count(c => c && c.GameObject.ActiveInHierarchy)}"
                  + $" y {string.Join("/", CakeCube.Instances.Take(3).Select(c => c.Transform.Position.ToString()))}, slicing {knife.CubeSlicer?.IsSlicing()}"
                : "");
    }

    // ---- start ------------------------------------------------------------------------------------------------

    /// <summary>Waits for the start screen and presses its play button; returns the screen.</summary>
    public StartScreen PressPlay()
    {
        WaitFor(() => Top() is StartScreen { HasCompletedInitialSetup: true }, "the start screen");
        var start = (StartScreen)Top()!;
        // A progress index set after start-up loaded the first level: load the player's level before playing.
        int index = LevelManager.ModIndex(VTCore.Vevuzari.GameCore?.ProgressManager.GetCurrentLevel() ?? 0, Levels.AllLevels.Count);
        if (Levels.CurrentLevel != Levels.AllLevels[index])
        {
            var load = Levels.LoadLevelNumber(-1);
            WaitFor(() => load.IsCompleted, "the player's level to load");
            load.GetAwaiter().GetResult();
        }
        Presses.PressWhenOffered(Host, () => Presses.ServeButton(start), "the serve button");
        return start;
    }

    /// <summary>Waits until the step of <paramref name="stage"/> plays and its tool takes input.</summary>
    public void WaitForStage(StageType stage) => WaitFor(() => Game.Stage == stage && m_startedSteps.Contains(stage), "the " + stage + " step");

    // ---- the finger -------------------------------------------------------------------------------------------

    /// <summary>The finger down (or up) at a point given as a share of the screen (0..1 from the bottom left).</summary>
    public static void Finger(Vector2 share, bool down) => Input.FeedPointer(0, share * ScreenSize, down);

    /// <summary>Holds the finger and moves it along <paramref name="path"/> (screen shares, one per frame), then lifts it.</summary>
    public void Drag(IReadOnlyList<Vector2> path, int holdFramesBefore = 0)
    {
        Finger(path[0], true);
        Host.RunFrames(Math.Max(1, holdFramesBefore));
        foreach (var point in path)
        {
            Finger(point, true);
            Host.Step();
        }
        Finger(path[^1], false);
        Host.Step();
    }

    /// <summary>Screen shares tracing <paramref name="loops"/> circles of <paramref name="radius"/> about <paramref name="centre"/>.</summary>
    public static List<Vector2> Circle(Vector2 centre, float radius, int frames, float loops = 1f)
    {
        var path = new List<Vector2>(frames);
        for (int i = 0; i < frames; i++)
        {
            float a = i / (float)frames * loops * MathF.Tau;
            path.Add(centre + radius * new Vector2(MathF.Cos(a), MathF.Sin(a)));
        }
        return path;
    }

    /// <summary>Screen shares sweeping back and forth between two points, <paramref name="sweeps"/> times.</summary>
    public static List<Vector2> Sweep(Vector2 from, Vector2 to, int framesPerSweep, int sweeps)
    {
        var path = new List<Vector2>();
        for (int s = 0; s < sweeps; s++)
            for (int i = 0; i < framesPerSweep; i++)
            {
                float t = i / (float)(framesPerSweep - 1);
                path.Add(s % 2 == 0 ? Vector2.Lerp(from, to, t) : Vector2.Lerp(to, from, t));
            }
        return path;
    }

    /// <summary>When a control guide covers the screen, waits for its continue button and taps it.</summary>
    public void DismissGuide()
    {
        if (!ControlFTUE.IsShowing()) return;
        var guide = EngineObject.FindObjectsOfType<ControlFTUE>().First(g => g && g.IsConfigured);
        Presses.PressWhenOffered(Host, () => guide.m_button, "the guide's continue button");
        WaitFor(() => !ControlFTUE.IsShowing(), "the guide to close");
    }

    // ---- bake ---------------------------------------------------------------------------------------------------

    /// <summary>Pipes dough with the nozzle until the dough bar is used up and the bake button shows.</summary>
    public void PipeUntilBakeButton(int maxStrokes = 12)
    {
        WaitForStage(StageType.DOUGH);
        WaitFor(() => Open<PopUpBaking>() != null && Nozzle != null && Nozzle.GetCanPipe() && Nozzle.CanUpdate, "the nozzle to take input");
        DismissGuide();
        for (int stroke = 0; stroke < maxStrokes && !BakeButtonShown(); stroke++)
        {
            // Small loops the nozzle follows from where it stands: the finger's movement steers it.
            Drag(Circle(new Vector2(0.5f, 0.45f), 0.06f, 90, 1.5f), holdFramesBefore: 20);
            Host.RunFrames(10);
        }
        Assert.True(BakeButtonShown(), "the bake button never showed");
    }

    public static bool BakeButtonShown() => Open<PopUpBaking>()?.BakeButton is { } b && b && b.IsEnabledShown;

    /// <summary>Presses the bake button, waits for the oven and holds the finger until the gauge reads full.</summary>
    public BakeGuage PressBakeAndHoldTheGauge()
    {
        var popup = Open<PopUpBaking>()!;
        Presses.PressWhenOffered(Host, () => popup.BakeButton?.ContinueButton, "the bake button");
        WaitFor(() => Gauge() is { Showing: true }, "the bake gauge");
        var gauge = Gauge()!;
        var hold = new Vector2(0.5f, 0.4f);
        Finger(hold, true);
        WaitFor(() => gauge.BakeComplete, "the gauge to fill");
        Finger(hold, false);
        Host.Step();
        return gauge;
    }

    public static BakeGuage? Gauge() => Open<PopUpBaking>()?.BakeGuage ?? EngineObject.FindObjectOfType<BakeGuage>();

    // ---- knife --------------------------------------------------------------------------------------------------

    /// <summary>Drags the levelling knife across the cake until every cube is knocked off.</summary>
    public void LevelTheCake(int maxSweeps = 20)
    {
        WaitForStage(StageType.KNIFE);
        WaitFor(() => Levels.CurrentLevel?.CurrentStep() is LevelStepKnife { CakeLeveler: not null }, "the levelling knife");
        Host.RunFrames(5);
        DismissGuide();
        for (int i = 0; i < maxSweeps && Game.Stage == StageType.KNIFE; i++)
            Drag(Sweep(new Vector2(0.5f, 0.8f), new Vector2(0.5f, 0.1f), 45, 2), holdFramesBefore: 2);
        WaitFor(() => Game.Stage != StageType.KNIFE, "the knife stage to end");
    }

    // ---- glaze and icing ---------------------------------------------------------------------------------------

    /// <summary>Chooses a decoration in the picker, then pours with the jug or pipes with the bag over the cake.</summary>
    /// <summary>Strokes until the picker's done button shows (the step's progress is full).</summary>
    public DecorationConfig PourOrPipe(StageType stage, int maxStrokes = 30)
    {
        WaitForStage(stage);
        var chosen = ChooseInPicker();
        WaitFor(() => Nozzle != null && Nozzle.CanUpdate && Nozzle.GetCanPipe(), "the nozzle in " + stage);
        for (int i = 0; i < maxStrokes && !DoneButtonShown(); i++)
        {
            SteerToTheMiddle();
            Drag(Circle(new Vector2(0.5f, 0.45f), 0.04f + 0.02f * (i % 4), 90, 1f), holdFramesBefore: 20);
            Host.RunFrames(5);
        }
        Assert.True(DoneButtonShown(), "the picker's done button never showed in " + stage + " (" + Describe() + ")");
        return chosen;
    }

    /// <summary>Strokes the finger until the nozzle is back over the middle of the cake (its movement follows the finger's).</summary>
    public void SteerToTheMiddle(float within = 6f, int maxStrokes = 10)
    {
        var middle = TemplateMiddle();
        for (int i = 0; i < maxStrokes; i++)
        {
            var at = Nozzle!.Position();
            var offset = new Vector2(at.X, at.Z) - middle;
            if (offset.Length() <= within) return;
            var start = new Vector2(0.5f, 0.45f);
            var towards = -Vector2.Normalize(offset) * MathF.Min(0.2f, offset.Length() / 150f);
            var path = new List<Vector2>();
            for (int f = 0; f < 30; f++) path.Add(start + towards * (f / 29f));
            Drag(path, holdFramesBefore: 1);
            Host.RunFrames(10);
        }
    }

    /// <summary>The middle (x, z) of the dough's template: the mean of the grid points inside it; the origin without a surface.</summary>
    public Vector2 TemplateMiddle()
    {
        var dough = Instance.TerrainDough;
        if (dough == null || !dough) return Vector2.Zero;
        var sum = Vector2.Zero;
        int count = 0;
        for (float x = -60f; x <= 60f; x += 2f)
            for (float z = -60f; z <= 60f; z += 2f)
                if (dough.IsInsideTemplate(new Vector3(x, 0f, z)))
                {
                    sum += new Vector2(x, z);
                    count++;
                }
        return count > 0 ? sum / count : Vector2.Zero;
    }

    public static bool DoneButtonShown() => Open<PopUpPicker>() is { IsDoneButtonShown: true };

    /// <summary>Taps the first unlocked decoration of the step's picker; returns what it holds.</summary>
    public DecorationConfig ChooseInPicker()
    {
        WaitFor(() => Open<PopUpPicker>() is { } p && p.Buttons.Count > 0, "the picker's buttons");
        Host.RunFrames(5);
        return Choose(Open<PopUpPicker>()!.Buttons.First(b => b && b.IsUnlocked));
    }

    /// <summary>Taps a decoration of the open picker and waits until the picker took it as the player's choice.</summary>
    public DecorationConfig Choose(DecorationButton button)
    {
        DecorationConfig? selected = null;
        void Seen(DecorationConfig config, bool byPlayer)
        {
            if (byPlayer) selected = config;
        }
        GameplayEvents.OnDecorationSelected += Seen;
        try
        {
            Presses.PressWhenOffered(Host, () => button ? button.GetComponent<Button>() ?? button.GetComponentInChildren<Button>() : null, "the decoration " + button.DecorationConfig?.m_name);
            WaitFor(() => selected != null, "the picker to take the press");
        }
        finally
        {
            GameplayEvents.OnDecorationSelected -= Seen;
        }
        Assert.Same(button.DecorationConfig, selected);
        return button.DecorationConfig!;
    }

    /// <summary>Taps the picker's done button where it shows.</summary>
    public void PressDone(PopUpPicker picker) => Presses.PressWhenOffered(Host, () => picker ? picker.DoneButton?.GetComponent<Button>() : null, "the picker's done button");

    /// <summary>Presses the picker's done button, which ends the step.</summary>
    public void PressContinue(StageType stage)
    {
        var picker = Open<PopUpPicker>();
        Assert.True(picker != null, "no picker is open to end " + stage + " (" + Describe() + ")");
        Assert.True(picker!.IsDoneButtonShown, "the picker's done button is hidden");
        PressDone(picker);
        WaitFor(() => Game.Stage != stage, "the " + stage + " stage to end");
    }

    // ---- sprinkles and toppings --------------------------------------------------------------------------------

    /// <summary>Chooses a mix in the picker and shakes it over the cake until the picker's done button shows.</summary>
    public DecorationConfig Shake(StageType stage, int maxStrokes = 30)
    {
        WaitForStage(stage);
        var chosen = ChooseInPicker();
        WaitFor(() => Nozzle != null && Nozzle.CanUpdate && Nozzle.GetCanPipe(), "the shaker in " + stage);
        for (int i = 0; i < maxStrokes && !DoneButtonShown(); i++)
        {
            SteerToTheMiddle();
            Drag(Circle(new Vector2(0.5f, 0.45f), 0.04f + 0.02f * (i % 4), 60, 1f), holdFramesBefore: 20);
            Host.RunFrames(5);
        }
        Assert.True(DoneButtonShown(), "the picker's done button never showed in " + stage + " (" + Describe() + ")");
        return chosen;
    }

    // ---- cut the cake --------------------------------------------------------------------------------------

    /// <summary>Presses the slice button as the knife sways until the cake is cut (the done button shows), then presses done.</summary>
    public void CutTheCake(int maxSlices = 12)
    {
        WaitForStage(StageType.CUT_THE_CAKE);
        WaitFor(() => Open<PopUpCutTheCake>() != null, "the cut-the-cake pop-up");
        var popup = Open<PopUpCutTheCake>()!;
        bool Cut() => popup.DoneButton?.ActiveInHierarchy ?? false;
        for (int i = 0; !Cut(); i++)
        {
            Assert.True(i < maxSlices, "the cake was not cut after " + maxSlices + " slice presses (" + Describe() + ")");
            WaitFor(() => Cut() || (Knife() is { CanSlice: true, IsOscillating: true } && Merivane.PlayBot.GameView.Offered(popup.SliceButton)), "the slice button and the swaying knife");
            if (Cut()) break;
            Presses.PressWhenOffered(Host, () => popup.SliceButton, "the slice button");
            var knife = Knife()!;
            WaitFor(() => knife.CanSlice && knife.LastCut.IsCompleted, "the cut to finish");
        }
        Presses.PressWhenOffered(Host, () => popup.DoneButton?.GetComponentInChildren<Button>(), "the cut's done button");
        WaitFor(() => Game.Stage != StageType.CUT_THE_CAKE, "the cut stage to end");
    }

    static Merivane.Game.Cake.Knife.KnifeSlicer? Knife() =>
        EngineObject.FindObjectsOfType<Merivane.Game.Cake.Knife.KnifeSlicer>().FirstOrDefault(k => k && k.GameObject.ActiveInHierarchy);

    // ---- end ----------------------------------------------------------------------------------------------------

    /// <summary>Waits for the end sequence (the cake spins) and returns the judge's stars.</summary>
    public int WaitForEndSequence()
    {
        WaitFor(() => Game.Stage == StageType.END && Game.IsEndSequenceRunning, "the end sequence");
        return Instance.JudgingSystemManager!.NumStars();
    }

    public void Dispose() => World.Dispose();
}
