using System.Collections;
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Cake;
using Merivane.Game.Level;
using Merivane.Game.Meta;
using Merivane.Game.UI;
using Merivane.TestSupport;
using VTCore.UI;

namespace Merivane.PlayBot;

/// <summary>How the bot plays.</summary>
public sealed class BotOptions
{
    /// <summary>Careless: dough also over the bad volumes beside the template, the wrong glaze, icing, sprinkles or topping picked.</summary>
    public bool Careless { get; init; }

    /// <summary>Frames any single wait may take before the bot gives up and fails.</summary>
    public int MaxWaitFrames { get; init; } = 4000;

    /// <summary>Press the multiplier's video button instead of collecting the plain earnings.</summary>
    public bool WatchMultiplierVideo { get; init; }

    /// <summary>
    /// A free bake's decorations go on a band across the cake's middle rather than over all of it: its pickers take
    /// done at once, and a band is a quarter of the strokes.
    /// </summary>
    public bool FreeBakeBand { get; init; }
}

/// <summary>A point of the play a test may look at: the step reached, drawn at least once.</summary>
public sealed record BotMoment(string Name, StageType? Stage, string Level);

/// <summary>What the bot saw of one step.</summary>
public sealed record StepRecord(StageType Stage, string? Chosen, string? Asked, string Notes);

/// <summary>What the bot saw of one level, from its start screen to the next.</summary>
public sealed class LevelRecord
{
    public string Level = "";
    public readonly List<StepRecord> Steps = new();
    public int Stars;
    public long CoinsBefore, CoinsAfter, Earned;
    public string? BakeResult;
    public int GoodHits, GoodVolumes, BadHits, BadVolumes;
}

/// <summary>
/// Plays levels as a player does, through the player-input driver alone: taps what the screen offers, pipes and
/// pours over the tray, holds to bake, drags the knife along its travel, shakes over the cake, presses slice over
/// the guide, and presses continue only once the step offers it. At each step it checks what a player would see.
/// Each public script runs frame by frame (see <see cref="FrameScript"/>); the same bot plays headless and in a window.
/// </summary>
public sealed partial class LevelBot(PlayerInput player, BotOptions? options = null)
{
    readonly BotOptions m_options = options ?? new BotOptions();
    LevelRecord m_record = new();

    public PlayerInput Player { get; } = player;
    public BotOptions Options => m_options;

    /// <summary>Called at each moment of the play, once the state of that moment has been drawn (pictures, checks).</summary>
    public Action<BotMoment>? OnMoment { get; set; }

    /// <summary>The last path the bot steered the tool along (world x, z), for tests and pictures.</summary>
    public IReadOnlyList<System.Numerics.Vector2> LastPath { get; private set; } = Array.Empty<System.Numerics.Vector2>();

    /// <summary>Levels played so far, oldest first.</summary>
    public List<LevelRecord> Played { get; } = new();

    public LevelRecord Current => m_record;

    /// <summary>Plays <paramref name="count"/> levels one after another, each from its start screen to the next.</summary>
    public IEnumerator PlayLevels(int count)
    {
        for (int i = 0; i < count; i++) yield return PlayLevel();
    }

    /// <summary>Plays the level the start screen offers, up to the start screen of the next level.</summary>
    public IEnumerator PlayLevel()
    {
        yield return PlaySteps();
        yield return FinishLevel();
        Played.Add(m_record);
    }

    /// <summary>
    /// Plays the level the start screen offers from its serve button through its last step, up to the end of the
    /// level (the cake judged, the stars still to show); <see cref="Current"/> holds what was seen.
    /// </summary>
    public IEnumerator PlaySteps()
    {
        m_record = new LevelRecord();
        yield return StartFromStartScreen();
        var level = GameView.Levels!.CurrentLevel!;
        m_record.Level = level.LevelName;
        var played = new HashSet<LevelStep>();
        while (true)
        {
            yield return Wait(() => GameView.Stage == StageType.END || (GameView.Step is { } s && !played.Contains(s) && StepPlaying(s)), "the next step");
            if (GameView.Stage == StageType.END) break;
            var step = GameView.Step!;
            played.Add(step);
            yield return PlayStep(step);
        }
    }

    static bool StepPlaying(LevelStep step) => GameView.Stage == step.StepType;

    IEnumerator PlayStep(LevelStep step)
    {
        switch (step.StepType)
        {
            case StageType.DOUGH: yield return PlayDough(); break;
            case StageType.KNIFE: yield return PlayKnife(); break;
            case StageType.GLAZING:
            case StageType.ICING: yield return PlayPour(step.StepType); break;
            case StageType.SPRINKLES:
            case StageType.TOPPINGS: yield return PlayShake(step.StepType); break;
            case StageType.CUT_THE_CAKE: yield return PlayCut(); break;
            default: Fail("a step the bot cannot play: " + step.StepType); break;
        }
    }

    // ---- waiting and pressing ---------------------------------------------------------------------------------

    /// <summary>Frames until <paramref name="condition"/> holds; fails after the wait budget.</summary>
    public IEnumerator Wait(Func<bool> condition, string what, int? maxFrames = null, Func<string>? detail = null)
    {
        int max = maxFrames ?? m_options.MaxWaitFrames;
        for (int i = 0; !condition(); i++)
        {
            // An advert over the game is closed as a player closes it, once its close button wakes.
            if (ShowingAdvertClose() is { } close)
            {
                yield return CloseAdvert(close);
                continue;
            }
            if (i >= max) Fail("timed out after " + max + " frames waiting for " + what + (detail != null ? " [" + detail() + "]" : ""));
            yield return null;
        }
    }

    public IEnumerator Frames(int frames)
    {
        for (int i = 0; i < frames; i++) yield return null;
    }

    /// <summary>Waits until the button is offered (shown, awake, not covered), then taps it where a press reaches it.</summary>
    public IEnumerator TapWhenOffered(Func<Button?> button, string what)
    {
        yield return Wait(() => GameView.Offered(button()), what + " to be offered", detail: () => GameView.WhyNotOffered(button()));
        // A button that has just appeared may still be popping in: let it settle at full size.
        yield return Wait(() => GameView.Offered(button()) && GameView.DrawnScale(button()!) > 0.97f, what + " to settle");
        var b = button()!;
        yield return Player.Tap(ScreenPoints.Reachable(b)!.Value);
    }

    static readonly string[] s_advertCloseButtons = { "InterstitialCloseButton", "RewardVideoCloseButton", Merivane.Platform.Ads.SimulatedAdView.CloseButtonName };

    /// <summary>The close button of a simulated advert on screen, if one shows.</summary>
    static Button? ShowingAdvertClose() =>
        EngineObject.FindObjectsOfType<Button>().FirstOrDefault(b => b && b.GameObject.ActiveInHierarchy && s_advertCloseButtons.Contains(b.GameObject.Name));

    IEnumerator CloseAdvert(Button close)
    {
        AdvertsClosed++;
        for (int i = 0; !GameView.Offered(close); i++)
        {
            if (!close || !close.GameObject.ActiveInHierarchy) yield break;
            if (i > 3000) Fail("the advert's close button never woke: " + GameView.WhyNotOffered(close));
            yield return null;
        }
        yield return Player.Tap(ScreenPoints.Reachable(close)!.Value);
        yield return null;
    }

    /// <summary>Adverts the bot closed.</summary>
    public int AdvertsClosed { get; private set; }

    /// <summary>Names the moment and hands it to <see cref="OnMoment"/> once it has been drawn.</summary>
    IEnumerator Moment(string name)
    {
        yield return null;
        yield return null;
        OnMoment?.Invoke(new BotMoment(name, GameView.Stage, m_record.Level));
    }

    /// <summary>A point of the screen over the world, away from every UI target, near <paramref name="preferred"/>.</summary>
    public static Vector2 FreePoint(Vector2 preferred)
    {
        var size = ScreenPoints.ScreenSize;
        for (int ring = 0; ring < 12; ring++)
        {
            for (int k = 0; k < Math.Max(1, ring * 8); k++)
            {
                float a = k * MathF.Tau / Math.Max(1, ring * 8);
                var p = preferred + ring * 0.04f * size.X * new Vector2(MathF.Cos(a), MathF.Sin(a));
                if (p.X < 8 || p.Y < 8 || p.X > size.X - 8 || p.Y > size.Y - 8) continue;
                if (ScreenPoints.TopmostAt(p) == null) return p;
            }
        }
        throw new BotException("no point of the screen is free of the interface near " + preferred);
    }

    void Fail(string message) => throw new BotException(message + " (" + Describe() + ")");

    void Check(bool condition, string what)
    {
        if (!condition) Fail("check failed: " + what);
    }

    /// <summary>Where the play stands, for failure messages.</summary>
    public static string Describe()
    {
        var popups = string.Join(",", EngineObject.FindObjectsOfType<PopUpBase>().Where(p => p && !p.IsClosing).Select(p => p.GetType().Name));
        var nozzle = GameView.Instance?.Nozzle;
        return "level " + GameView.Levels?.CurrentLevel?.LevelName + ", stage " + GameView.Stage + ", step " + GameView.Step?.StepType
            + ", screen " + GameView.TopScreen()?.GetType().Name + ", pop-ups [" + popups + "]"
            + (nozzle != null && nozzle ? $", nozzle mode {nozzle.Mode} canPipe {nozzle.GetCanPipe()} canUpdate {nozzle.CanUpdate} at {nozzle.Position()} timer {nozzle.DrawingTimer:0.00}" : "")
            + ", guide " + ControlFTUE.IsShowing() + ", frame " + Time.FrameCount;
    }

    static long Balance()
    {
        var bank = GameSaves.Bank;
        return bank?.FetchCurrentMoney(bank.GetGameRewardCurrencyID()) ?? 0;
    }
}

public sealed class BotException(string message) : Exception(message);
