using System.Collections;
using Merivane.Engine;
using Merivane.Engine.Tweening;
using Merivane.Engine.UI;
using Merivane.Game.EndLevel;
using Merivane.Game.Level;
using Merivane.Game.UI;
using VTCore.Events;
using VTCore.UI;

namespace Merivane.Game.Meta;

/// <summary>
/// The phone's challenges app: a row per active challenge, the refresh countdown, the serve button and a floating
/// bank that slides in while challenge coins are paid. Coins announced and not yet banked are banked when the page
/// goes away or the game pauses or quits, so a claim never loses them.
/// </summary>
public class ChallengesPage : InteractablePhonePage
{
    public const float BANK_HIDDEN_X = -350f;
    public const float BANK_SHOWN_X = 20f;
    public const float BANK_SLIDE_TIME = 0.5f;
    public const float BANK_DELAY = 0.05f;
    public const float BANK_HOLD = 2f;
    public const float BANK_EXTEND_DELAY = 0.5f;
    public const float SPAWN_DELAY = 0.2f;
    public const float ROW_DELAY = 0.05f;
    public const float REFRESH_IN_DELAY = 0.325f;
    public const string BANK_REWARD_TYPE = "collect";

    [SerializeField] ChallengeItem? m_challengeItemPrefab;
    [SerializeField] Transform? m_challengeItemsParent;
    [SerializeField] ServeButton? m_serveButton;
    [SerializeField] RectTransform? m_floatingBank;
    [SerializeField] GameObject? m_inputBlocker;
    [SerializeField] GameObject? m_debugRefreshAllChallengesButton;

    readonly List<ChallengeItem> m_challengeItems = new();
    Sequence? m_bankSequence;
    readonly List<Tween> m_extensions = new();
    int m_pendingCoins;
    string m_pendingContext = ChallengesManager.REWARD_CONTEXT;
    bool m_subscribed;
    Coroutine? m_spawnRoutine;

    public ChallengeItem? ChallengeItemPrefab { get => m_challengeItemPrefab; set => m_challengeItemPrefab = value; }
    public Transform? ChallengeItemsParent { get => m_challengeItemsParent; set => m_challengeItemsParent = value; }
    public ServeButton? ServeButton { get => m_serveButton; set => m_serveButton = value; }
    public RectTransform? FloatingBank { get => m_floatingBank; set => m_floatingBank = value; }
    public GameObject? InputBlocker { get => m_inputBlocker; set => m_inputBlocker = value; }
    public GameObject? DebugRefreshAllChallengesButton { get => m_debugRefreshAllChallengesButton; set => m_debugRefreshAllChallengesButton = value; }
    public IReadOnlyList<ChallengeItem> ChallengeItems => m_challengeItems;
    public ChallengeItem? FirstChallengeItem => m_challengeItems.Count > 0 ? m_challengeItems[0] : null;
    public int PendingCoins => m_pendingCoins;
    /// <summary>The rows are being made and brought in.</summary>
    public bool IsSpawning => m_spawnRoutine != null;
    public bool IsBankSequenceRunning => m_bankSequence != null && m_bankSequence.IsActive() && !m_bankSequence.IsComplete();

    protected override void Start()
    {
        Rebuild();
        m_serveButton?.ConfigureButton();
        if (m_floatingBank != null) m_floatingBank.AnchoredPosition = new System.Numerics.Vector2(BANK_HIDDEN_X, m_floatingBank.AnchoredPosition.Y);
        m_inputBlocker?.SetActive(false);
    }

    protected override void OnEnable()
    {
        m_debugRefreshAllChallengesButton?.SetActive(false);
        if (m_subscribed) return;
        m_subscribed = true;
        GameplayEvents.ChallengesRefreshed += Rebuild;
        GameplayEvents.ChallengeRefreshed += RefreshChallenge;
        GameplayEvents.ChallengeCompleteCoinsEarned += OnCoinsEarned;
        CoreEvents.PopupClosed += OnPopupClosed;
    }

    protected override void OnDisable() => Unsubscribe();

    void Unsubscribe()
    {
        if (!m_subscribed) return;
        m_subscribed = false;
        GameplayEvents.ChallengesRefreshed -= Rebuild;
        GameplayEvents.ChallengeRefreshed -= RefreshChallenge;
        GameplayEvents.ChallengeCompleteCoinsEarned -= OnCoinsEarned;
        CoreEvents.PopupClosed -= OnPopupClosed;
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        BankPending();
        m_bankSequence?.Kill();
        m_bankSequence = null;
        foreach (var t in m_extensions) t.Kill();
        m_extensions.Clear();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) BankPending();
    }

    protected override void OnApplicationQuit() => BankPending();

    public void Rebuild()
    {
        if (m_spawnRoutine != null) StopCoroutine(m_spawnRoutine);
        m_spawnRoutine = null;
        if (m_challengeItemsParent != null)
            for (int i = m_challengeItemsParent.ChildCount - 1; i >= 0; i--) DestroyImmediate(m_challengeItemsParent.GetChild(i).GameObject);
        m_challengeItems.Clear();
        if (!ChallengesManager.Exist) return;
        m_spawnRoutine = StartCoroutine(SpawnRows());
    }

    IEnumerator SpawnRows()
    {
        var manager = ChallengesManager.Instance!;
        if (m_challengeItemPrefab != null)
            foreach (var instance in manager.ActiveChallenges.ToList())
            {
                var row = Instantiate(m_challengeItemPrefab, m_challengeItemsParent);
                row.GameObject.SetActive(true);
                row.Config(this, instance);
                m_challengeItems.Add(row);
            }
        yield return new WaitForSeconds(SPAWN_DELAY);
        foreach (var row in m_challengeItems.ToList())
        {
            yield return new WaitForSeconds(ROW_DELAY);
            if (row) row.OnLoadFinished();
        }
        yield return new WaitForSeconds(ROW_DELAY);
        m_spawnRoutine = null;
    }

    public void RefreshChallenge(ChallengeInstance oldChallenge, ChallengeInstance newChallenge)
    {
        var row = m_challengeItems.FirstOrDefault(r => r && ReferenceEquals(r.ChallengeInstance, oldChallenge));
        if (row == null) return;
        row.Config(this, newChallenge);
        Tweens.DelayedCall(REFRESH_IN_DELAY, () => { if (row) row.OnLoadFinished(); }, false).SetLink(row.GameObject);
    }

    public void OnRefreshPressed(ChallengeInstance? inst)
    {
        if (inst == null || !ChallengesManager.Exist) return;
        GameSounds.OneShot(l => l.refreshButton);
        ChallengesManager.Instance!.RefreshChallenge(inst);
    }

    /// <summary>
    /// A row's claim: the blocker goes up and the manager pays. A claim that announces no coins and opens no
    /// unlock pop-up releases the blocker at once, or the page would stay locked.
    /// </summary>
    public void OnClaimRewardPressed(ChallengeInstance? inst)
    {
        if (inst == null || !ChallengesManager.Exist) return;
        m_inputBlocker?.SetActive(true);
        int coinEventsBefore = m_coinEvents;
        ChallengesManager.Instance!.ClaimReward(inst);
        if (m_coinEvents == coinEventsBefore && !UnlockPopupOpen()) m_inputBlocker?.SetActive(false);
    }

    static bool UnlockPopupOpen() => FindObjectsOfType<UnlockPopup>().Any(p => p && !p.IsClosing);

    int m_coinEvents;

    public void OnCoinsEarned(int coinAmount, string context, string challengeId)
    {
        m_coinEvents++;
        m_pendingCoins += coinAmount;
        m_pendingContext = context;
        GameSounds.OneShot(l => l.coinTally);
        if (IsBankSequenceRunning)
        {
            // The later claim raised the blocker again after the running sequence let it down: the extension
            // holds it as long and lets it down too, or the page would stay locked.
            var extension = Tweens.Sequence().AppendInterval(BANK_EXTEND_DELAY).AppendCallback(() => BankCoins(context))
                .AppendInterval(BANK_HOLD).AppendCallback(() => m_inputBlocker?.SetActive(false));
            m_extensions.Add(extension);
            return;
        }
        var sequence = Tweens.Sequence();
        if (m_floatingBank != null) sequence.Append(SlideBank(BANK_SHOWN_X).SetEase(Ease.OutBack));
        else sequence.AppendInterval(BANK_SLIDE_TIME);
        sequence.AppendInterval(BANK_DELAY);
        sequence.AppendCallback(() => BankCoins(context));
        sequence.AppendInterval(BANK_HOLD);
        sequence.AppendCallback(() => m_inputBlocker?.SetActive(false));
        if (m_floatingBank != null) sequence.Append(SlideBank(BANK_HIDDEN_X));
        else sequence.AppendInterval(BANK_SLIDE_TIME);
        m_bankSequence = sequence;
    }

    Tweener<float> SlideBank(float x)
    {
        var bank = m_floatingBank!;
        return Tweens.To(() => bank.AnchoredPosition.X, v => { if (bank) bank.AnchoredPosition = new System.Numerics.Vector2(v, bank.AnchoredPosition.Y); }, x, BANK_SLIDE_TIME);
    }

    /// <summary>Banks what is pending with <paramref name="context"/>; a second call finds nothing left.</summary>
    public void BankCoins(string context)
    {
        if (m_pendingCoins <= 0) return;
        int amount = m_pendingCoins;
        m_pendingCoins = 0;
        GameSaves.Bank?.AddMoney(amount, context, BANK_REWARD_TYPE, GameSaves.RewardCurrency);
    }

    void BankPending() => BankCoins(m_pendingContext);

    public void OnPopupClosed(PopUpBase popup)
    {
        if (popup is UnlockPopup) m_inputBlocker?.SetActive(false);
    }

    public void OnDebugRefreshAllChallengesPressed()
    {
        if (ChallengesManager.Exist) ChallengesManager.Instance!.RefreshAll();
    }
}

/// <summary>One challenge on the page: icon, title, progress, reward, and the re-roll and claim buttons.</summary>
public class ChallengeItem : Behaviour
{
    public const string ANIM_LOADING = "ChallengeItem-Loading";
    public const string ANIM_IN = "ChallengeItem-In";
    public const string MALFORMED = "[ChallengeItem] Malformed localisation string for key '";

    /// <summary>Localisation keys of the ingredient names in titles; <see cref="ChallengeIngredient.ANY"/> has none.</summary>
    public const string GLAZE = "PopUpPicker.Glaze";
    public const string ICING = "PopUpPicker.Icing";
    public const string SPRINKLES = "PopupPicker.Sprinkles";
    public const string TOPPINGS = "PopupPicker.Toppings";

    [SerializeField] AnimatorHelper? m_animator;
    [SerializeField] Image? m_challengeIcon;
    [SerializeField] Text? m_challengeTitle;
    [SerializeField] Image? m_challengeProgressBar;
    [SerializeField] CanvasGroup? m_sideButtonGroup;
    [SerializeField] Text? m_rewardCount;
    [SerializeField] Image? m_rewardIcon;
    [SerializeField] PhoneSparkles? m_moneyVfx;
    [SerializeField] GameObject? m_adButton;
    [SerializeField] GameObject? m_refreshButton;
    [SerializeField] GameObject? m_claimButton;
    [SerializeField] GameObject? m_claimedGroup;
    [SerializeField] GameObject? m_debugCompleteButton;
    [SerializeField] ChallengesPage? m_challengesPage;

    ChallengeInstance? m_instance;
    bool m_isCopy;
    bool m_subscribed;

    public AnimatorHelper? Animator { get => m_animator; set => m_animator = value; }
    public Image? ChallengeIcon { get => m_challengeIcon; set => m_challengeIcon = value; }
    public Text? ChallengeTitle { get => m_challengeTitle; set => m_challengeTitle = value; }
    public Image? ChallengeProgressBar { get => m_challengeProgressBar; set => m_challengeProgressBar = value; }
    public CanvasGroup? SideButtonGroup { get => m_sideButtonGroup; set => m_sideButtonGroup = value; }
    public Text? RewardCount { get => m_rewardCount; set => m_rewardCount = value; }
    public Image? RewardIcon { get => m_rewardIcon; set => m_rewardIcon = value; }
    public PhoneSparkles? MoneyVfx { get => m_moneyVfx; set => m_moneyVfx = value; }
    public GameObject? AdButton { get => m_adButton; set => m_adButton = value; }
    public GameObject? RefreshButton { get => m_refreshButton; set => m_refreshButton = value; }
    public GameObject? ClaimButton { get => m_claimButton; set => m_claimButton = value; }
    public GameObject? ClaimedGroup { get => m_claimedGroup; set => m_claimedGroup = value; }
    public GameObject? DebugCompleteButton { get => m_debugCompleteButton; set => m_debugCompleteButton = value; }
    public ChallengesPage? ChallengesPage => m_challengesPage;
    public ChallengeInstance? ChallengeInstance => m_instance;
    /// <summary>A tutorial's highlight copy: it shows and animates but its buttons do nothing.</summary>
    public bool IsHighlightCopy => m_isCopy;

    protected override void Awake() => m_isCopy = HighlightCopy.IsCopying;

    protected override void OnEnable()
    {
        m_debugCompleteButton?.SetActive(false);
        if (m_subscribed) return;
        m_subscribed = true;
        GameplayEvents.ChallengeProgressed += OnChallengeChanged;
        GameplayEvents.ChallengeCompleted += OnChallengeChanged;
        GameplayEvents.ChallengeRefreshed += OnChallengeRefreshed;
        GameplayEvents.ChallengeCompleteCoinsEarned += OnCoinsEarned;
    }

    protected override void OnDisable()
    {
        if (!m_subscribed) return;
        m_subscribed = false;
        GameplayEvents.ChallengeProgressed -= OnChallengeChanged;
        GameplayEvents.ChallengeCompleted -= OnChallengeChanged;
        GameplayEvents.ChallengeRefreshed -= OnChallengeRefreshed;
        GameplayEvents.ChallengeCompleteCoinsEarned -= OnCoinsEarned;
    }

    /// <summary>The copy made for a highlight keeps the row's page and challenge, which the copier does not carry.</summary>
    public void CopyFrom(ChallengeItem source)
    {
        m_challengesPage = source.m_challengesPage;
        m_instance = source.m_instance;
        Refresh();
    }

    void OnChallengeChanged(ChallengeInstance inst)
    {
        if (ReferenceEquals(inst, m_instance)) Refresh();
    }

    void OnChallengeRefreshed(ChallengeInstance old, ChallengeInstance replacement)
    {
        // Another row's re-roll uses up the free one: follow it.
        if (!ReferenceEquals(old, m_instance)) Refresh();
    }

    void OnCoinsEarned(int amount, string context, string challengeId)
    {
        if (m_instance != null && m_instance.IsCompleted && !m_instance.rewardClaimed && m_instance.configId == challengeId) m_moneyVfx?.Play();
    }

    public void Config(ChallengesPage challengesPage, ChallengeInstance? instance)
    {
        m_challengesPage = challengesPage;
        m_instance = instance;
        m_animator?.Play(ANIM_LOADING);
        Refresh();
    }

    public void OnLoadFinished() => m_animator?.Play(ANIM_IN);

    public void Refresh()
    {
        var config = m_instance?.Config;
        if (m_instance == null || config == null) return;
        var manager = ChallengesManager.Exist ? ChallengesManager.Instance : null;
        if (m_challengeIcon != null && manager != null) m_challengeIcon.Sprite = manager.GetChallengeIcon(config.ChallengeType, config.IngredientFilter);
        if (m_challengeTitle != null) m_challengeTitle.Value = Title(config, Vantoro.GetLocalisedText);
        if (m_challengeProgressBar != null) m_challengeProgressBar.FillAmount = Progress(m_instance.currentAmount, config.targetAmount);
        var reward = config.reward ?? new ChallengeReward();
        if (m_rewardIcon != null && manager != null) m_rewardIcon.Sprite = manager.GetChallengeRewardIcon(m_instance.EffectiveRewardType, reward.Ingredient);
        if (m_rewardCount != null) m_rewardCount.Value = RewardAmount(m_instance).ToString(System.Globalization.CultureInfo.InvariantCulture);
        bool completed = m_instance.IsCompleted;
        bool freeRefresh = manager != null && manager.FreeRefreshAvailable;
        m_refreshButton?.SetActive(!completed && freeRefresh);
        m_adButton?.SetActive(!completed && !freeRefresh);
        m_claimButton?.SetActive(completed && !m_instance.rewardClaimed);
        m_claimedGroup?.SetActive(m_instance.rewardClaimed);
    }

    public static float Progress(int current, int target) => target <= 0 ? 0f : Math.Clamp(current / (float)target, 0f, 1f);

    /// <summary>The reward shown: the fallback amount of a mixed reward resolved to coins, else the amount.</summary>
    public static int RewardAmount(ChallengeInstance instance)
    {
        var reward = instance.Config?.reward;
        if (reward == null) return 0;
        return reward.RewardType == RewardType.MIXED && instance.EffectiveRewardType == RewardType.COINS ? reward.fallbackAmount : reward.amount;
    }

    public static string IngredientKey(ChallengeIngredient ingredient) => ingredient switch
    {
        ChallengeIngredient.GLAZE => GLAZE,
        ChallengeIngredient.ICING => ICING,
        ChallengeIngredient.SPRINKLES => SPRINKLES,
        ChallengeIngredient.TOPPINGS => TOPPINGS,
        _ => "",
    };

    /// <summary>
    /// The localised description with "{ingredient}" replaced for ingredient challenges, formatted with the target;
    /// a text that cannot be formatted is logged and shown as it stands.
    /// </summary>
    public static string Title(ChallengeConfig config, Func<string, string> localise)
    {
        string key = config.challengeDescription ?? "";
        string text = localise(key) ?? "";
        if (config.ChallengeType == ChallengeType.USE_INGREDIENT)
        {
            string ingredientKey = IngredientKey(config.IngredientFilter);
            text = text.Replace("{ingredient}", ingredientKey.Length == 0 ? "" : localise(ingredientKey));
        }
        try
        {
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, text, config.targetAmount);
        }
        catch (FormatException e)
        {
            Log.Error(MALFORMED + key + "': " + text + " — " + e.Message);
            return text;
        }
    }

    public void OnRefreshPressed(bool isRV)
    {
        if (m_isCopy || m_instance == null) return;
        var shown = m_instance;
        if (!isRV)
        {
            shown.isRerolled = true;
            shown.isRvWatched = false;
            m_challengesPage?.OnRefreshPressed(shown);
            return;
        }
        Vantoro.ShowRewardAd(AdLocations.Reward.CHALLENGE_REFRESH, () =>
        {
            shown.isRerolled = true;
            shown.isRvWatched = true;
            if (m_challengesPage) m_challengesPage!.OnRefreshPressed(shown);
        });
    }

    /// <summary>The free re-roll button.</summary>
    public void OnFreeRefreshPressed() => OnRefreshPressed(false);

    /// <summary>The re-roll-for-a-video button.</summary>
    public void OnVideoRefreshPressed() => OnRefreshPressed(true);

    public void OnClaimRewardPressed()
    {
        if (m_isCopy || m_instance == null || !ChallengesManager.Exist) return;
        m_challengesPage?.OnClaimRewardPressed(m_instance);
        Refresh();
    }

    public void OnBumpProgressPressed()
    {
        if (m_isCopy || m_instance == null || !ChallengesManager.Exist) return;
        ChallengesManager.Instance!.BumpProgress(m_instance, 1);
    }

    public void DisableSideButtonInteractability()
    {
        if (m_sideButtonGroup == null) return;
        m_sideButtonGroup.Interactable = false;
    }
}
