/*
 * Runs the start screen against a headless UiWorld and checks what a player would see once its
 * asynchronous set-up ends. NewScreen wires a screen by hand, activation starts the set-up, and
 * SetUpDone steps the host until it has finished. Some tests hold the set-up open with a forced
 * studio upgrade, change state in the meantime, then let ClosePopUp release it. The last two tests
 * need no screen and call static helpers of StartScreen directly.
 */
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Level;
using Merivane.Game.Level.Steps;
using Merivane.Game.Meta;
using Merivane.Game.UI;
using VTCore.Events;
using VTVexa;

namespace Merivane.Game.Tests.UI;

public sealed class StartScreenTests : IDisposable
{
    readonly UiWorld m_world = new();
    int m_ratingPrompts;

    /// <summary>
    /// The prompt is installed through a static setter, so each test puts in its own counter. xUnit
    /// builds a new instance for every test, which starts m_ratingPrompts at 0.
    /// </summary>
    public StartScreenTests() => StartScreen.SetRatingPrompt(() => m_ratingPrompts++);

    public void Dispose() => m_world.Dispose();

    sealed class Parts
    {
        public StartScreen Screen = null!;
        public Text ServeText = null!;
        public GameObject NormalLook = null!;
        public GameObject Blocker = null!;
        public StudioUpgradeButton? Upgrade;
    }

    /// <summary>
    /// Builds the smallest object tree the set-up can work on. With the upgrade button an
    /// affordable upgrade can hold the set-up open; without it the set-up runs through.
    /// </summary>
    Parts NewScreen(bool withUpgradeButton = false, bool active = true)
    {
        var parts = new Parts();
        var root = new GameObject("StartScreen", typeof(RectTransform));
        // Kept inactive while the parts are wired, because enabling the screen starts the set-up,
        // which needs the serve button and blocker in place.
        root.SetActive(false);
        var screen = root.AddComponent<StartScreen>();
        var serveGo = new GameObject("Serve", typeof(RectTransform));
        serveGo.Transform.SetParent(root.Transform, false);
        var serve = serveGo.AddComponent<ServeButton>();
        parts.NormalLook = new GameObject("Normal");
        parts.NormalLook.Transform.SetParent(serveGo.Transform, false);
        parts.ServeText = new GameObject("Label").AddComponent<Text>();
        serve.StartButtonConfigs.Add(new StartButtonConfig
        {
            type = ServeButton.Type.NORMAL, button = parts.NormalLook, buttonText = parts.ServeText, localeKey = LocalisationKeys.StartScreen_Serve,
        });
        screen.ServeButton = serve;
        parts.Blocker = new GameObject("Blocker");
        parts.Blocker.Transform.SetParent(root.Transform, false);
        screen.InputBlocker = parts.Blocker;
        if (withUpgradeButton)
        {
            // The button gets a holder of its own because a forced upgrade moves it to another
            // parent and later returns it.
            var holder = new GameObject("Upgrade Holder", typeof(RectTransform));
            holder.Transform.SetParent(root.Transform, false);
            var go = new GameObject("Upgrade", typeof(RectTransform));
            go.Transform.SetParent(holder.Transform, false);
            parts.Upgrade = go.AddComponent<StudioUpgradeButton>();
            parts.Upgrade.Button = go.AddComponent<Button>();
            screen.UpgradeButton = parts.Upgrade;
        }
        parts.Screen = screen;
        if (active) root.SetActive(true);
        return parts;
    }

    /// <summary>
    /// Both conditions matter: IsInitialising is also false before a set-up has begun, and the
    /// count shows that one really ran to its end. The 600 limit turns a hang into a failed
    /// assertion.
    /// </summary>
    void SetUpDone(StartScreen screen, int setups)
    {
        Assert.True(m_world.Host.RunUntil(() => screen.CompletedSetups >= setups && !screen.IsInitialising, 600), "the set-up did not finish");
    }

    /// <summary>
    /// Sends the closing event for a bare pop-up component. The waiting set-up listens for the
    /// event, so no pop-up has to be opened first.
    /// </summary>
    static void ClosePopUp() => CoreEvents.SendPopupClosedEvent(new GameObject("PopUp").AddComponent<PopUpStudioUpgrade>());

    [Fact]
    public void TheSetUpShowsTheNextLevelNumberAndTheServeButton()
    {
        // Progress counts from 0 while the label and level names count from 1, so 0 must show as
        // "Level 1" and load Level_001.
        m_world.Core.Progress.OverrideLevel(0);
        var parts = NewScreen();
        SetUpDone(parts.Screen, 1);

        Assert.Equal("Level 1", parts.ServeText.Value);
        Assert.True(parts.Screen.ServeButton!.GameObject.ActiveSelf);
        Assert.True(parts.NormalLook.ActiveSelf);
        Assert.False(parts.Blocker.ActiveSelf);
        Assert.Equal("Level_001", LevelManager.Instance!.CurrentLevel!.LevelName);
        Assert.True(parts.Screen.HasCompletedInitialSetup);
    }

    [Fact]
    public void TheRatingPromptIsAskedFromTheSecondStartScreenOn()
    {
        var parts = NewScreen();
        SetUpDone(parts.Screen, 1);
        Assert.Equal(0, m_ratingPrompts);

        parts.Screen.PrepareForFullInit();
        var show = parts.Screen.ShowScreen();
        Assert.True(m_world.Host.RunUntil(() => show.IsCompleted, 600));
        // The first set-up leaves the count at 0, and each later ShowScreen adds one: 0, 1, 2.
        Assert.Equal(1, m_ratingPrompts);

        var again = parts.Screen.ShowScreen();
        Assert.True(m_world.Host.RunUntil(() => again.IsCompleted, 600));
        Assert.Equal(2, m_ratingPrompts);
    }

    [Fact]
    public void ASetUpStoppedByDeactivationRunsAgainWhenTheScreenIsEnabled()
    {
        m_world.NewUpgrades(3);
        m_world.SetCoins(1000); // the forced upgrade holds the set-up until its pop-up closes
        var parts = NewScreen(withUpgradeButton: true);
        // A few frames let the set-up reach its wait for the pop-up, so the deactivation below
        // hits it midway.
        m_world.Host.RunFrames(3);
        Assert.True(parts.Screen.IsInitialising);

        parts.Screen.GameObject.SetActive(false);
        // The coins go before the pop-up closes. Otherwise the set-up after re-enabling would find
        // an affordable upgrade and wait again.
        m_world.SetCoins(0);
        ClosePopUp();
        Assert.True(m_world.Host.RunUntil(() => !parts.Screen.IsInitialising, 600));
        // An interrupted run ends without counting as completed, which is what lets the next
        // enable start it afresh.
        Assert.False(parts.Screen.HasCompletedInitialSetup);
        Assert.Equal(0, parts.Screen.CompletedSetups);

        parts.Screen.GameObject.SetActive(true);
        SetUpDone(parts.Screen, 1);
        Assert.True(parts.Screen.HasCompletedInitialSetup);
        Assert.Equal("Level 1", parts.ServeText.Value);
        Assert.False(parts.Blocker.ActiveSelf);
    }

    [Fact]
    public void AShowScreenDuringASetUpRunsAfterItWithTheNewLevel()
    {
        m_world.NewUpgrades(3);
        m_world.SetCoins(1000);
        var parts = NewScreen(withUpgradeButton: true);
        m_world.Host.RunFrames(3);
        Assert.True(parts.Screen.IsInitialising);

        // The level changes while the first set-up is held, so only a second full run can show it:
        // progress 4 becomes "Level 5" and Level_005.
        m_world.Core.Progress.OverrideLevel(4);
        var show = parts.Screen.ShowScreen();
        // The call is queued behind the running set-up, so its task stays open until that one has
        // ended and its own run is through.
        Assert.False(show.IsCompleted);

        m_world.SetCoins(0);
        ClosePopUp();
        Assert.True(m_world.Host.RunUntil(() => show.IsCompleted, 600), "the queued set-up never ran");
        Assert.True(show.IsCompletedSuccessfully);
        // One completion for the held set-up and one for the queued one; the two are not merged.
        Assert.Equal(2, parts.Screen.CompletedSetups);
        Assert.Equal("Level 5", parts.ServeText.Value);
        Assert.Equal("Level_005", LevelManager.Instance!.CurrentLevel!.LevelName);
    }

    /// <summary>
    /// The setting is in milliseconds and is cut, not rounded, to seconds: 1999 gives 1 and 999
    /// gives 0.
    /// </summary>
    [Theory]
    [InlineData(1999, 1)]
    [InlineData(2000, 2)]
    [InlineData(999, 0)]
    [InlineData(0, 0)]
    public void TheNoThanksDelayIsInWholeSeconds(long milliseconds, int seconds)
    {
        m_world.Settings.billionaireSettings = new BillionaireSettings { noThanksDelay = milliseconds };
        Assert.Equal(seconds, StartScreen.NoThanksDelaySeconds());
    }

    /// <summary>
    /// For a cake a knife step adds "_Flat" and a cut step adds "_Sliced", in that order. The
    /// ingredients type ignores both steps.
    /// </summary>
    [Theory]
    [InlineData("cake", true, true, "Image_Flat_Sliced")]
    [InlineData("cake", true, false, "Image_Flat")]
    [InlineData("cake", false, true, "Image_Sliced")]
    [InlineData("cake", false, false, "Image")]
    [InlineData("ingredients", true, true, "Ingredients_Only")]
    public void TheOrderTypeFollowsThePictureAndTheSteps(string imageType, bool knife, bool cut, string expected)
    {
        var level = DataAsset.CreateInstance<Merivane.Game.Level.Level>();
        level.levelImageType = imageType;
        // The bake step is there in every row to show that other steps leave the name alone.
        level.steps.Add(new LevelStepBake());
        if (knife) level.steps.Add(new LevelStepKnife());
        if (cut) level.steps.Add(new LevelStepCutTheCake());
        Assert.Equal(expected, StartScreen.OrderType(level));
    }
}
