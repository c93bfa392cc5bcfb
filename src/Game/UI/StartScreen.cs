/*
 * Runs the home screen shown before each level and starts the level when play is pressed. Start,
 * OnEnable and ShowScreen lead to InitialiseAsync, which allows one set-up at a time: it hides the
 * controls, configures the upgrade control, loads the level, then ConfigureLevelInterface shows
 * what suits it. A ShowScreen request made during a set-up is queued and runs once that one ends.
 * A play press goes from ServeButton, past an open phone, to the top StartScreen, which waits for
 * the phone to leave before the level starts. m_gameStarted and m_canStart guard that start.
 */
using Merivane.Engine;
using Merivane.Engine.Tweening;
using Merivane.Engine.UI;
using Merivane.Game.Cake.Decor;
using Merivane.Game.Level;
using Merivane.Game.Level.Steps;
using Merivane.Game.Meta;
using Merivane.Game.Meta.Customers;
using Merivane.Game.Meta.Save;
using VTCore;
using VTCore.Debugging;
using VTCore.Events;
using VTCore.UI;
using VTHaptics.Haptics;
using FrameWait = VTGameCore.CoroutineUtils;
using GameplayDelay = VTGameplay.CoroutineUtils;
using Screen = VTCore.UI.Screen;

namespace Merivane.Game.UI;

/// <summary>
/// The shop's home screen before every level: the serve button of the level loaded next, the studio-upgrade
/// control and the player-level bar, the arrival offers, and the level's start when play is pressed.
/// </summary>
public class StartScreen : Screen, IStartScreen
{
    public const string SPECIAL_OFFER_LOCATION = "home";
    public const string ORDER_INGREDIENTS_ONLY = "Ingredients_Only";
    public const string ORDER_IMAGE = "Image";
    public const string ORDER_FLAT = "_Flat";
    public const string ORDER_SLICED = "_Sliced";
    /// <summary>
    /// Compared with GetType().Name, so it must equal the pop-up's class name exactly, without its
    /// namespace.
    /// </summary>
    public const string SUBSCRIPTION_POPUP_TYPE = "SubscriptionFullScreenPopUp";

    /// <summary>
    /// Shared by all instances, so the rating prompt is skipped only for the first set-up after
    /// launch or a static reset.
    /// </summary>
    static bool s_initialised;
    static Action s_rateUs = Vantoro.ShowRateUs;

    static StartScreen() => StaticReset.Register(() =>
    {
        s_initialised = false;
        s_rateUs = Vantoro.ShowRateUs;
    });

    [SerializeField] GameObject? m_noThanksButton;
    [SerializeField] GameObject? m_bakeFTUE;
    [SerializeField] List<CanvasGroup?> m_hideWhileVIPIsOnScreen = new();
    [SerializeField] UIAnimator? m_uiAnimator;
    [SerializeField] StudioUpgradeButton? m_upgradeButton;
    [SerializeField] StudioUpgradeProgressBar? m_upgradeProgressBar;
    [SerializeField] ServeButton? m_serveButton;
    [SerializeField] OpenPhoneButton? m_phoneButton;
    [SerializeField] GameObject? m_ftuePhoneGroup;
    [SerializeField] GameObject? m_inputBlocker;

    bool m_gameStarted;
    bool m_canStart = true;
    bool m_noThanksPressed;
    bool m_isInitialising;
    bool m_hasCompletedInitialSetup;
    /// <summary>
    /// Tells OnEnable that a full set-up has been requested, so it must neither refresh nor start
    /// its own; InitialiseAsync clears it.
    /// </summary>
    bool m_pendingFullInit;
    bool m_startCalled;
    bool m_subscribed;
    Coroutine? m_showNoThanksButtonCR;
    /// <summary>
    /// Parent to which the phone button returns after the tutorial, with its sibling index below;
    /// null while the button is in its usual place.
    /// </summary>
    Transform? m_phoneButtonHome;
    int m_phoneButtonSibling;
    TaskCompletionSource? m_queuedShow;

    public GameObject? NoThanksButton { get => m_noThanksButton; set => m_noThanksButton = value; }
    public GameObject? BakeFTUE { get => m_bakeFTUE; set => m_bakeFTUE = value; }
    public List<CanvasGroup?> HideWhileVIPIsOnScreen => m_hideWhileVIPIsOnScreen;
    public StudioUpgradeButton? UpgradeButton { get => m_upgradeButton; set => m_upgradeButton = value; }
    public StudioUpgradeProgressBar? UpgradeProgressBar { get => m_upgradeProgressBar; set => m_upgradeProgressBar = value; }
    public ServeButton? ServeButton { get => m_serveButton; set => m_serveButton = value; }
    public OpenPhoneButton? PhoneButton { get => m_phoneButton; set => m_phoneButton = value; }
    public GameObject? FtuePhoneGroup { get => m_ftuePhoneGroup; set => m_ftuePhoneGroup = value; }
    public GameObject? InputBlocker { get => m_inputBlocker; set => m_inputBlocker = value; }
    public UIAnimator? UiAnimator { get => m_uiAnimator; set => m_uiAnimator = value; }

    /// <summary>
    /// Serves as the latch of the automatic phone opening: TryAutoOpenPhone opens the phone only
    /// while this is false, then sets it. A caller that sets it beforehand suppresses the opening.
    /// </summary>
    public bool IsFirstStartScreenInstance { get; set; }
    public bool GameStarted => m_gameStarted;
    public bool CanStart => m_canStart;
    public bool IsInitialising => m_isInitialising;
    public bool HasCompletedInitialSetup => m_hasCompletedInitialSetup;
    public bool NoThanksDelayRunning => m_showNoThanksButtonCR != null;

    /// <summary>Set-ups run to their end since the screen was created.</summary>
    public int CompletedSetups { get; private set; }

    /// <summary>Replaces the rating prompt, for tests that count the prompts.</summary>
    internal static void SetRatingPrompt(Action? prompt) => s_rateUs = prompt ?? Vantoro.ShowRateUs;

    protected override void Awake()
    {
        base.Awake();
        m_subscribed = true;
        GameplayEvents.StudioUpgradeButtonPressed += OnStudioUpgradeButtonPressed;
        CoreEvents.PopupClosed += OnPopupClosed;
        CoreEvents.PopupShown += OnPopupShown;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (!m_subscribed) return;
        m_subscribed = false;
        GameplayEvents.StudioUpgradeButtonPressed -= OnStudioUpgradeButtonPressed;
        CoreEvents.PopupClosed -= OnPopupClosed;
        CoreEvents.PopupShown -= OnPopupShown;
    }

    protected override void Start()
    {
        m_startCalled = true;
        Observe(InitialiseAsync());
    }

    // Takes the place of the base screen's handler: no new screen id.
    protected override void OnEnable()
    {
        // Before Start has run, Start does the set-up; a pending or running one needs no help.
        // After a completed set-up a light refresh is enough.
        if (!m_startCalled || m_pendingFullInit || m_isInitialising) return;
        if (m_hasCompletedInitialSetup) Refresh();
        // A set-up stopped by deactivation runs again now.
        else Observe(InitialiseAsync());
    }

    protected override void OnDisable() => StopNoThanksDelay();

    public void PrepareForFullInit() => m_pendingFullInit = true;

    /// <summary>
    /// The interface call returns no task to await, so Observe logs a failed set-up.
    /// </summary>
    void IStartScreen.ShowScreen() => Observe(ShowScreen());

    /// <summary>Sets the screen up for the level loaded next; during a set-up it runs once that one has ended.</summary>
    public Task ShowScreen()
    {
        // When idle, the set-up starts now and its task is returned. When busy, callers share one
        // queued completion, so three calls during a set-up cause one further set-up, and their
        // tasks finish after it.
        m_pendingFullInit = true;
        if (!m_isInitialising) return InitialiseAsync();
        m_queuedShow ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        return m_queuedShow.Task;
    }

    static void Observe(Task task)
    {
        // A finished task is checked on the spot; a running one gets a continuation that fires
        // only on failure. Cancelled tasks go unlogged.
        if (task.IsCompleted)
        {
            if (task.IsFaulted) Debugger.Error("Start screen set-up failed: " + task.Exception?.GetBaseException().Message);
            return;
        }
        task.ContinueWith(t => Debugger.Error("Start screen set-up failed: " + t.Exception?.GetBaseException().Message),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Current);
    }

    bool IsLive => this && GameObject.ActiveInHierarchy;

    async Task InitialiseAsync()
    {
        // A call during a set-up returns at once without waiting for it; ShowScreen is the way to
        // queue one.
        if (m_isInitialising) return;
        m_pendingFullInit = false;
        m_isInitialising = true;
        m_hasCompletedInitialSetup = false;
        try
        {
            await RunSetUp();
        }
        finally
        {
            // Runs after failures too. The busy flag is cleared before the queued set-up, which
            // would otherwise return at once, and the field is emptied first so that a request
            // made during that set-up gets its own completion.
            m_isInitialising = false;
            var queued = m_queuedShow;
            m_queuedShow = null;
            if (queued != null) RunQueued(queued);
        }
    }

    /// <summary>
    /// An exception escaping an async void method could end the program, so failures go to the
    /// queued task, where ShowScreen's callers see them.
    /// </summary>
    async void RunQueued(TaskCompletionSource queued)
    {
        try
        {
            await InitialiseAsync();
            queued.TrySetResult();
        }
        catch (Exception e)
        {
            queued.TrySetException(e);
        }
    }

    async Task RunSetUp()
    {
        m_noThanksPressed = false;
        m_gameStarted = false;
        StopNoThanksDelay();
        if (s_initialised) s_rateUs();
        s_initialised = true;

        GameSounds.PlayMusic();

        // Input is blocked and the controls hidden until the level is loaded, so that no button of
        // the former level can be pressed meanwhile.
        m_inputBlocker?.SetActive(true);
        m_serveButton?.GameObject.SetActive(false);
        m_phoneButton?.GameObject.SetActive(false);
        m_noThanksButton?.SetActive(false);
        m_ftuePhoneGroup?.SetActive(false);

        if (GameSaves.UseProgressBar())
        {
            if (m_upgradeProgressBar != null) await m_upgradeProgressBar.ConfigProgressBar();
        }
        else if (m_upgradeButton != null) await m_upgradeButton.ConfigUpgradeButton();
        // The screen may be switched off or destroyed during an await, so this is tested after
        // each one. Leaving here keeps m_hasCompletedInitialSetup false, and the next OnEnable
        // runs the whole set-up again.
        if (!IsLive) return;

        var levels = LevelManager.Instance;
        if (levels != null) await levels.LoadLevelNumber(-1);
        if (!IsLive) return;

        // Needs the loaded level, since the shop and billionaire checks decide what is shown.
        // Completion is marked last, so a failure in these steps leaves the set-up to be repeated.
        ConfigureLevelInterface(includeNozzleAndBlocker: true);
        TryShowPopups();
        TryAutoOpenPhone();
        m_hasCompletedInitialSetup = true;
        CompletedSetups++;
    }

    void Refresh()
    {
        m_noThanksPressed = false;
        StopNoThanksDelay();
        // Leaves the nozzle and the input blocker as they are, since no level is loaded here.
        ConfigureLevelInterface(includeNozzleAndBlocker: false);
    }

    static bool IsShopLevel() => GameHub.Game?.IsShopLevel() ?? false;

    static bool IsBillionaire() => LevelManager.Instance?.IsBillionaireLevel() ?? false;

    void ConfigureLevelInterface(bool includeNozzleAndBlocker)
    {
        if (m_phoneButton != null)
        {
            bool forceEnterFtue = false;
            bool enabled = m_phoneButton.EnableIfUnlocked(ref forceEnterFtue);
            if (enabled && forceEnterFtue && m_ftuePhoneGroup != null)
            {
                m_ftuePhoneGroup.SetActive(true);
                // Remembered only on the first move: on a later pass the parent is already the
                // tutorial group, and the way home would be lost.
                if (m_phoneButtonHome == null)
                {
                    m_phoneButtonHome = m_phoneButton.Transform.Parent;
                    m_phoneButtonSibling = m_phoneButton.Transform.GetSiblingIndex();
                }
                m_phoneButton.Transform.SetParent(m_ftuePhoneGroup.Transform, false);
                m_phoneButton.Transform.SetAsLastSibling();
            }
            else
            {
                m_ftuePhoneGroup?.SetActive(false);
                // Back out of the hidden holder once no tutorial is due, or the button would stay hidden with it.
                if (m_phoneButtonHome != null && m_phoneButtonHome.IsAlive)
                {
                    m_phoneButton.Transform.SetParent(m_phoneButtonHome, false);
                    m_phoneButton.Transform.SetSiblingIndex(m_phoneButtonSibling);
                }
                m_phoneButtonHome = null;
            }
        }

        if (m_serveButton != null)
        {
            m_serveButton.GameObject.SetActive(true);
            m_serveButton.ConfigureButton();
            // Skipped on a billionaire level, where ConfigureButton has chosen the VIP look: with
            // isShopLevel false this call would switch the normal button on beside it.
            if (!IsBillionaire()) m_serveButton.SetIsFreeBakeButton(IsShopLevel());
        }

        if (includeNozzleAndBlocker)
        {
            var nozzle = GameHub.Game?.Nozzle;
            if (nozzle != null) nozzle.m_canPipe = false;
        }

        if (IsShopLevel() && !(GameSaves.Gameplay()?.GetBool(BucketGameplay.SHOP_FTUE, false) ?? false)) m_bakeFTUE?.SetActive(true);
        if (IsBillionaire())
        {
            // A setting of 2500 gives 2 seconds, a missing one 0. The handle is kept so that
            // disabling the screen or a new set-up can stop the wait.
            m_showNoThanksButtonCR = StartCoroutine(GameplayDelay.Delay(NoThanksDelaySeconds(), ShowNoThanksButton));
            SetVipItemsVisible(!ProjectVIPPopUp.IsShowing());
        }

        if (includeNozzleAndBlocker) m_inputBlocker?.SetActive(false);
    }

    /// <summary>The billionaire no-thanks delay in whole seconds (the remainder of the milliseconds is dropped).</summary>
    public static int NoThanksDelaySeconds() => (int)((GameSaves.GameSettings()?.billionaireSettings?.noThanksDelay ?? 0) / 1000);

    void ShowNoThanksButton()
    {
        m_showNoThanksButtonCR = null;
        m_noThanksButton?.SetActive(true);
    }

    void StopNoThanksDelay()
    {
        if (m_showNoThanksButtonCR != null) StopCoroutine(m_showNoThanksButtonCR);
        m_showNoThanksButtonCR = null;
    }

    /// <summary>The cancel handler of the no-thanks delay.</summary>
    public void CancelNoThanksDelay() => StopNoThanksDelay();

    /// <summary>Opens the phone by itself after a level when the settings ask for it, once per screen instance.</summary>
    void TryAutoOpenPhone()
    {
        if (m_phoneButton == null || !m_phoneButton.GameObject.ActiveInHierarchy) return;
        var settings = ChallengesManager.FetchSettings();
        if (settings == null || !settings.inGamePhoneEnabled || !settings.openPhoneAfterLevelComplete) return;
        if ((m_ftuePhoneGroup == null || !m_ftuePhoneGroup.ActiveSelf) && !IsFirstStartScreenInstance)
        {
            // Set before the press so that a later set-up does not open the phone again.
            IsFirstStartScreenInstance = true;
            m_phoneButton.OnPhoneButtonPressed();
        }
    }

    static void TryShowPopups()
    {
        if (!PopUpBase.IsTherePopupActive()) Vantoro.TryToShowSpecialOfferAtLocation(SPECIAL_OFFER_LOCATION);
        // Asked again because the offer may just have opened a pop-up; the subscription is then
        // held back until another set-up.
        if (!PopUpBase.IsTherePopupActive()) Vevuzari.Market?.TryShowGameSubscriptionPopUp();
    }

    public void SetInputBlockerActive(bool active) => m_inputBlocker?.SetActive(active);

    void SetVipItemsVisible(bool visible)
    {
        foreach (var group in m_hideWhileVIPIsOnScreen)
            if (group != null) group.Alpha = visible ? 1f : 0f;
    }

    /// <summary>
    /// With unlocks left, play is blocked until a studio-upgrade pop-up closes; without a manager
    /// it stays allowed.
    /// </summary>
    void OnStudioUpgradeButtonPressed() => m_canStart = StudioUpgradeManager.Instance?.HasAllUnlocks() ?? true;

    void OnPopupClosed(PopUpBase popup)
    {
        if (popup is PopUpStudioUpgradeBase) m_canStart = true;
        else if (popup.GetType().Name == SUBSCRIPTION_POPUP_TYPE)
        {
            SetVipItemsVisible(true);
            m_serveButton?.ConfigureButton();
        }
    }

    void OnPopupShown(PopUpBase popup)
    {
        if (popup.GetType().Name == SUBSCRIPTION_POPUP_TYPE) SetVipItemsVisible(false);
    }

    public void OnPlayButtonPressed()
    {
        if (m_gameStarted || !m_canStart) return;
        Vantoro.TriggerHaptics(HapticsManager.HapticType.LIGHT);
        m_bakeFTUE?.SetActive(false);
        if (!Vantoro.CheckCanPlay(null)) return;
        // On a billionaire level the start waits for the reward ad's callback; otherwise it
        // follows at once.
        if (IsBillionaire())
        {
            Vantoro.ShowRewardAd(AdLocations.Reward.REWARD_BILLIONAIRE, () => _ = CheckPhoneClosedBeforeEnterGame());
            GameSounds.OneShot(l => l.buttonPositive);
        }
        else
        {
            _ = CheckPhoneClosedBeforeEnterGame();
            GameSounds.OneShot(l => l.buttonNeutral);
        }
    }

    public async Task CheckPhoneClosedBeforeEnterGame()
    {
        while (InteractablePhone.IsOutroing)
        {
            // Ends the wait if the screen is destroyed while the phone is still leaving.
            if (!this) return;
            await NextFrame();
        }
        // Tested again after the wait: two presses can both get this far, as m_gameStarted is set
        // only below, and the second must not start the level twice.
        if (m_gameStarted || !this) return;
        m_gameStarted = true;
        GameHub.Game?.LevelStarted();
        LevelManager.Instance?.DoLevelSetupFormalitiesOnBakeClicked();
        SendLevelStartDetails();
    }

    Task NextFrame()
    {
        var tcs = new TaskCompletionSource();
        // Without a started coroutine the callback would not come, so the task completes at once
        // instead of leaving the caller waiting.
        if (StartCoroutine(FrameWait.WaitFrames(1, () => tcs.TrySetResult())) == null) tcs.TrySetResult();
        return tcs.Task;
    }

    /// <summary>The order type of a level: "Ingredients_Only", else "Image" with "_Flat" for a knife step and "_Sliced" for a cut.</summary>
    public static string OrderType(Level.Level level)
    {
        // Ingredients win over the steps. Otherwise a knife step alone gives Image_Flat, a cut
        // alone Image_Sliced, and both Image_Flat_Sliced.
        if (level.LevelImageType == Level.Level.IMAGE_TYPE_INGREDIENTS) return ORDER_INGREDIENTS_ONLY;
        string type = ORDER_IMAGE;
        if (level.DoesStepsContain<LevelStepKnife>(out _)) type += ORDER_FLAT;
        if (level.DoesStepsContain<LevelStepCutTheCake>(out _)) type += ORDER_SLICED;
        return type;
    }

    static void SendLevelStartDetails()
    {
        var level = LevelManager.Instance?.CurrentLevel;
        if (level == null) return;
        DolcoraAnalytics.LevelStartDetailsAnalytics.SendEvent(OrderType(level), IsShopLevel());
    }

    public void OnNoThanksPressed()
    {
        // One press counts per set-up or refresh, which clear the flag.
        if (m_noThanksPressed) return;
        m_noThanksPressed = true;
        m_noThanksButton?.SetActive(false);
        var game = GameHub.Game;
        game?.ResetIsLoadingNextLevel();
        var level = LevelManager.Instance?.CurrentLevel;
        // Declining a level still completes its current stage in the save, except for a free bake.
        if (level != null && !level.IsFreeBake()) game?.CompleteCurrentStageAndSave(level.LevelName);
        GameScreenManager.PopScreen();
        CustomerManager.CustomerLeave();
    }
}

/// <summary>One look of the serve button, for one kind of level.</summary>
[Serializable]
public class StartButtonConfig
{
    public ServeButton.Type type;
    public GameObject? button;
    public Text? buttonText;
    public Text? levelEarningsText;
    public string localeKey = "";
}

/// <summary>The start screen's play button, with one look per kind of level.</summary>
public class ServeButton : Behaviour
{
    public enum Type
    {
        NORMAL = 0,
        FREE_BAKE = 1,
        VIP = 2,
    }

    [SerializeField] List<StartButtonConfig> m_startButtonConfigs = new();

    bool m_subscribed;

    public List<StartButtonConfig> StartButtonConfigs => m_startButtonConfigs;

    protected override void Awake()
    {
        m_subscribed = true;
        GameplayEvents.NewLevels += ConfigureButton;
    }

    protected override void OnDestroy()
    {
        if (m_subscribed) GameplayEvents.NewLevels -= ConfigureButton;
        m_subscribed = false;
    }

    public static Type WantedType()
    {
        // VIP is tested first, so a level that is both billionaire and shop gets the VIP look.
        if (LevelManager.Instance?.IsBillionaireLevel() ?? false) return Type.VIP;
        if (GameHub.Game?.IsShopLevel() ?? false) return Type.FREE_BAKE;
        return Type.NORMAL;
    }

    public void ConfigureButton()
    {
        var wanted = WantedType();
        // One more than the stored progress: 4 shows level 5, and a missing game core shows 1.
        int shownLevel = (Vevuzari.GameCore?.ProgressManager.GetCurrentLevel() ?? 0) + 1;
        foreach (var config in m_startButtonConfigs)
        {
            // Texts are written for hidden looks as well, so that SetIsFreeBakeButton can switch
            // between them without another update.
            config.button?.SetActive(config.type == wanted);
            if (config.buttonText != null) config.buttonText.Value = Vantoro.GetLocalisedText(config.localeKey, shownLevel);
            if (config.levelEarningsText != null)
                config.levelEarningsText.Value = ShopEarnings().ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The shop level's earnings for this level.</summary>
    static long ShopEarnings() => GameHub.Game?.ShopRoot?.m_earningsForShopLevel ?? 0;

    public void SetIsFreeBakeButton(bool isShopLevel)
    {
        // Only the first normal and first free-bake entries change; a VIP entry keeps its state.
        var normal = m_startButtonConfigs.FirstOrDefault(c => c.type == Type.NORMAL);
        var free = m_startButtonConfigs.FirstOrDefault(c => c.type == Type.FREE_BAKE);
        normal?.button?.SetActive(!isShopLevel);
        free?.button?.SetActive(isShopLevel);
    }

    public void OnPlayButtonPressed()
    {
        if (!Vantoro.CheckCanPlay(null)) return;
        // With the phone open, the camera goes back to the customer and the press follows the
        // phone's outro plus the configured delay, 0 if none is set.
        if (InteractablePhone.IsOpen)
        {
            var cameras = GameHub.Game?.CameraController;
            cameras?.ActivateCamera(GameCamera.CameraType.CUSTOMER);
            if (cameras?.GetCamera(GameCamera.CameraType.PHONE) is PhoneCamera phone)
            {
                float delay = Vevuzari.Firebase?.Server?.Get<InGamePhoneSettings>(nameof(InGamePhoneSettings), "", false)?.delayBeforeEnteringLevelFromPhoneStart ?? 0f;
                phone.OutroCamera(() => Tweens.DelayedCall(delay, PressOnTopStartScreen, false));
            }
            return;
        }
        PressOnTopStartScreen();
    }

    static void PressOnTopStartScreen()
    {
        // The top screen is looked up at the moment of the press, after any delay, so nothing
        // happens if another screen has covered the start screen by then.
        if (ScreenManager.Instance?.GetCurrentScreen() is StartScreen start) start.OnPlayButtonPressed();
    }
}
