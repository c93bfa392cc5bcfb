/*
 * Provides a simple start screen and gameplay screen, with the templates that build them and hand
 * over their texts and buttons. A press on the start screen loads a level through LevelManager,
 * then reports it to GameManager and sets it up. The gameplay screen copies GameManager's stage
 * into its label on each update and passes continue presses back. On the start screen m_started
 * and m_load together keep a second press from starting another load, and PrepareForFullInit
 * readies it for a new round.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Level;
using VTCore;
using VTCore.UI;
using static Merivane.Game.Content.ContentBuilder;
using Text = Merivane.Engine.UI.Text;
using V = Merivane.Game.Scenes.GameSceneValues;

namespace Merivane.Game.Content.Shop;

/// <summary>
/// The start screen until the real one is built: the game's name and a card with the level to play. It loads the
/// level of the player's progress and its play button starts it the way the real screen will.
/// </summary>
public sealed class PlaceholderStartScreen : VTCore.UI.Screen, IStartScreen
{
    [SerializeField] Text? m_levelText;
    [SerializeField] Button? m_playButton;
    /// <summary>
    /// Set once a press is accepted, and cleared by PrepareForFullInit or by an exception caught in
    /// OnPlayPressed.
    /// </summary>
    bool m_started;
    /// <summary>
    /// The latest start, kept so that a press is still refused while it runs, even if
    /// PrepareForFullInit has cleared m_started meanwhile.
    /// </summary>
    Task? m_load;

    public bool IsFirstStartScreenInstance { get; set; } = true;

    public Text? LevelText { get => m_levelText; set => m_levelText = value; }
    public Button? PlayButton { get => m_playButton; set => m_playButton = value; }

    protected override void Start()
    {
        m_playButton?.OnClick.AddListener(OnPlayPressed);
        PrepareForFullInit();
    }

    public void PrepareForFullInit()
    {
        m_started = false;
        // The level is counted from 0 and shown from 1, so 4 reads "Level 5". With no GameCore the
        // label falls back to "Level 1".
        if (m_levelText != null) m_levelText.Value = "Level " + ((Vevuzari.GameCore?.ProgressManager.GetCurrentLevel() ?? 0) + 1);
    }

    public void ShowScreen() => GameObject.SetActive(true);

    /// <summary>Loads the level of the player's progress, then starts it.</summary>
    public void OnPlayPressed()
    {
        // The pattern matches only a task that is still running; a null, finished or failed one
        // doesn't block the press.
        if (m_started || m_load is { IsCompleted: false }) return;
        var levels = LevelManager.Exist ? LevelManager.Instance : null;
        if (levels == null) return;
        try
        {
            // The list is refreshed only when empty and counted again, since a refresh may find
            // nothing. That early return comes before m_started is set, so the player can press
            // again.
            if (levels.AllLevels.Count == 0) levels.RefreshLevels();
            if (levels.AllLevels.Count == 0)
            {
                Log.Warning("There is no level to play yet");
                return;
            }
            // Set before the call, because an async method runs on this thread up to its first
            // unfinished await.
            m_started = true;
            m_load = StartLevel(levels);
            // Whatever StartLevel throws ends up in its task, which is passed on here. The catch
            // below sees only what is thrown directly, for example by RefreshLevels.
            GameManager.Observe(m_load, "start screen, starting the level");
        }
        catch (Exception e)
        {
            m_started = false;
            Log.Exception(e, "start screen, loading the level");
        }
    }

    /// <summary>
    /// The order matters: the load is awaited before GameManager hears of the start, and the setup
    /// comes last. If there is no GameManager, only its call is skipped.
    /// </summary>
    static async Task StartLevel(LevelManager levels)
    {
        await levels.LoadLevelNumber(-1);
        GameManager.Instance?.LevelStarted();
        levels.DoLevelSetupFormalitiesOnBakeClicked();
    }
}

/// <summary>The gameplay screen until the real one is built: the stage being played and a continue button.</summary>
public sealed class PlaceholderGameScreen : VTCore.UI.Screen
{
    [SerializeField] Text? m_stageText;
    [SerializeField] Button? m_continueButton;

    public Text? StageText { get => m_stageText; set => m_stageText = value; }
    public Button? ContinueButton { get => m_continueButton; set => m_continueButton = value; }

    /// <summary>
    /// The manager is looked up at each press, so the button doesn't hold on to an old instance.
    /// </summary>
    protected override void Start() => m_continueButton?.OnClick.AddListener(() => GameManager.Instance?.PressedContinue());

    /// <summary>
    /// The stage is polled, so the label needs no event to follow it. END gets its own text here,
    /// before StageTitle is asked.
    /// </summary>
    protected override void Update()
    {
        if (m_stageText == null || !GameManager.Exist) return;
        var stage = GameManager.Instance!.Stage;
        m_stageText.Value = stage == StageType.END ? "Finished!" : StageTitle(stage);
    }

    /// <summary>
    /// A stage without its own text shows its enum name, so a new one still gives a readable label.
    /// </summary>
    static string StageTitle(StageType stage) => stage switch
    {
        StageType.DOUGH => "Bake",
        StageType.KNIFE => "Level the cake",
        StageType.GLAZING => "Glaze",
        StageType.ICING => "Icing",
        StageType.SPRINKLES => "Sprinkles",
        StageType.TOPPINGS => "Toppings",
        StageType.CUT_THE_CAKE => "Cut the cake",
        _ => stage.ToString(),
    };
}

/// <summary>
/// Each builder adds its screen component first and fills the text and button through its
/// properties. Start hooks up the button it finds and silently skips a missing one.
/// </summary>
static class PlaceholderScreenTemplates
{
    public static GameObject BuildStartScreen() => Template.Create("StartScreen", root =>
    {
        var rt = Root(root);
        var screen = root.AddComponent<PlaceholderStartScreen>();

        UiKit.Title("Title", rt, V.TitlePosition, new Vector2(1040, 240), V.Title, V.TitleSize, V.TitleColor, V.TitleShadow).FontStyle = FontStyle.Bold;
        UiKit.Label("Tagline", rt, V.TaglinePosition, new Vector2(1000, 100), V.Tagline, V.TaglineSize, V.TaglineColor);

        // The extra 140 of height makes room for the level badge above the card's middle and the
        // play button below it, at y 95 and -95.
        UiKit.Panel("Card", rt, V.PanelPosition, V.PanelSize + new Vector2(0, 140f), V.PanelColor);
        var card = (RectTransform)rt.Find("Card")!;
        var badge = UiKit.Image(UiKit.Node("LevelBadge", card, new Vector2(0, 95f), V.BadgeSize), V.BadgeColor, UiArt.Pill);
        screen.LevelText = UiKit.Label("LevelText", badge.Transform, Vector2.Zero, V.BadgeSize, V.BadgeText, V.BadgeTextSize, UiPalette.White, TextAnchor.MiddleCenter, true);
        screen.PlayButton = UiKit.CandyButton("Play", card, new Vector2(0, -95f), new Vector2(560f, 150f), "Play", UiPalette.Mint, UiPalette.MintDeep);
    });

    public static GameObject BuildGameScreen() => Template.Create("GameScreen", root =>
    {
        var rt = Root(root);
        var screen = root.AddComponent<PlaceholderGameScreen>();

        // Anchored to the middle of the top edge, and the continue button below to the bottom
        // edge, so both keep their distance from the edge on screens of different height.
        var top = Anchored("Top", rt, new Vector2(0.5f, 1f), new Vector2(0f, -180f), new Vector2(900f, 150f));
        UiKit.Panel("Banner", top, Vector2.Zero, new Vector2(900f, 150f), UiPalette.Cream.WithAlpha(0.92f));
        screen.StageText = UiKit.Label("Stage", top, Vector2.Zero, new Vector2(860f, 130f), "", 72, V.TitleColor, TextAnchor.MiddleCenter, true);

        var bottom = Anchored("Bottom", rt, new Vector2(0.5f, 0f), new Vector2(0f, 260f), new Vector2(600f, 170f));
        screen.ContinueButton = UiKit.CandyButton("Continue", bottom, Vector2.Zero, new Vector2(560f, 150f), "Continue", UiPalette.Strawberry, UiPalette.StrawberryDeep);
    });
}
