/*
 * Turns saved photos and a per-plate timestamp into coins. FreeBakePage.Start fetches the
 * settings, spawns one FreeBakeCakeSlot per configured plate and plays their entry animations in
 * sequence. From then on every filled slot's Update asks the page to refresh the claim button,
 * which polls the slots and reloads their timestamps from the save. A claim may wait on the
 * doubling pop-up, then passes the coins to FreeBakeClaimCredit and moves the timestamps forward.
 * Slots report a deletion back to the page, so lock states and totals are worked out across the
 * plates in one place.
 */
using System.Collections;
using System.Globalization;
using Merivane.Engine;
using Merivane.Engine.Tweening;
using Merivane.Engine.UI;
using Merivane.Game.Cake.Decor;
using Merivane.Game.Level;
using Merivane.Game.Meta.Save;
using Merivane.Game.Meta.Shop;
using Merivane.Game.UI;
using VTCore.UI;
using VTCore.Utils;
using Record = Merivane.Game.Meta.Shop.CakeScreenShotHelper.CakeScreenshotConfig;

namespace Merivane.Game.Meta;

/// <summary>
/// A free-bake claim's coins between the claim and their credit. Kept apart from the page: the plates are reset by
/// the claim, so the coins must reach the bank even when the page goes or the game pauses or quits first.
/// </summary>
public static class FreeBakeClaimCredit
{
    public const float CREDIT_DELAY = 1.5f;
    public const string BANK_CONTEXT = "none";
    public const string BANK_REWARD_TYPE = "collect";

    /// <summary>
    /// Coins claimed but not yet in the bank. Schedule only adds to it, and CreditNow empties it in
    /// one go.
    /// </summary>
    static int s_pending;
    static Tween? s_timer;

    static FreeBakeClaimCredit() => StaticReset.Register(() =>
    {
        s_pending = 0;
        s_timer = null;
    });

    public static int Pending => s_pending;

    /// <summary>Credits <paramref name="coins"/> after the delay of the claim's animation.</summary>
    public static void Schedule(int coins)
    {
        if (coins <= 0) return;
        // Claims that overlap are merged: 100 coins followed by 50 within the delay leave 150
        // pending. The old timer is killed and a new one started, so the sum is paid once, 1.5 s
        // after the later claim.
        s_pending += coins;
        s_timer?.Kill();
        s_timer = Tweens.DelayedCall(CREDIT_DELAY, CreditNow, false);
    }

    /// <summary>Credits whatever is pending now; nothing when nothing is.</summary>
    public static void CreditNow()
    {
        // Killing the timer first keeps an early credit, from the page's destruction, a pause or a
        // quit, from being followed by the delayed call. When the timer itself makes the call,
        // this only drops the finished tween.
        s_timer?.Kill();
        s_timer = null;
        if (s_pending <= 0) return;
        // The pending amount is zeroed before the bank is called, so a further CreditNow raised
        // while the money is being added finds nothing and cannot pay the same coins twice.
        int amount = s_pending;
        s_pending = 0;
        GameSaves.Bank?.AddMoney(amount, BANK_CONTEXT, BANK_REWARD_TYPE, GameSaves.RewardCurrency);
    }
}

/// <summary>
/// The phone's free-bake app: the photographed free-bake cakes on plates that each earn coins a minute, the claim
/// of what they earned (capped, with an offer to double it), deleting a cake, and the button to the next free bake.
/// Plates are bound to list positions: photo i shows on plate i, and the saved times belong to the plate index.
/// </summary>
public class FreeBakePage : InteractablePhonePage
{
    public const int GRID_SLOTS = 6;
    public const float SPAWN_DELAY = 0.2f;
    public const float SLOT_DELAY = 0.05f;
    public const string CLAIM_AMOUNT_FORMAT = " ${0}";

    [SerializeField] FreeBakeCakeSlot? m_freeBakeSlotPrefab;
    [SerializeField] Transform? m_freeBakeGridSlotsParent;
    [SerializeField] Transform? m_freeBakeTopSlotsParent;
    [SerializeField] Text? m_totalProfit;
    [SerializeField] Button? m_claimButton;
    [SerializeField] Text? m_claimEarningsAmount;
    [SerializeField] PhoneSparkles? m_claimEarningsVfx;
    [SerializeField] GameObject? m_claimEarningsNotification;
    [SerializeField] PhoneFreeBakeButton? m_freeBakeButton;

    /// <summary>
    /// Spawned plates in index order, which the searches for the first empty plate rely on.
    /// Highlight copies are not in it, so their coins do not count towards the total.
    /// </summary>
    readonly List<FreeBakeCakeSlot> m_freeBakeSlots = new();
    InGamePhoneSettings? m_inGamePhoneSettings;
    /// <summary>
    /// Set while a claim waits for the doubling answer. It blocks a second claim and keeps the
    /// button disabled, although the slots go on refreshing it each frame.
    /// </summary>
    bool m_claiming;

    public FreeBakeCakeSlot? FreeBakeSlotPrefab { get => m_freeBakeSlotPrefab; set => m_freeBakeSlotPrefab = value; }
    public Transform? FreeBakeGridSlotsParent { get => m_freeBakeGridSlotsParent; set => m_freeBakeGridSlotsParent = value; }
    public Transform? FreeBakeTopSlotsParent { get => m_freeBakeTopSlotsParent; set => m_freeBakeTopSlotsParent = value; }
    public Text? TotalProfit { get => m_totalProfit; set => m_totalProfit = value; }
    public Button? ClaimButton { get => m_claimButton; set => m_claimButton = value; }
    public Text? ClaimEarningsAmount { get => m_claimEarningsAmount; set => m_claimEarningsAmount = value; }
    public PhoneSparkles? ClaimEarningsVfx { get => m_claimEarningsVfx; set => m_claimEarningsVfx = value; }
    public GameObject? ClaimEarningsNotification { get => m_claimEarningsNotification; set => m_claimEarningsNotification = value; }
    public PhoneFreeBakeButton? FreeBakeButton { get => m_freeBakeButton; set => m_freeBakeButton = value; }
    public IReadOnlyList<FreeBakeCakeSlot> FreeBakeSlots => m_freeBakeSlots;
    public FreeBakeCakeSlot? FirstFreeBakeSlot => m_freeBakeSlots.Count > 0 ? m_freeBakeSlots[0] : null;
    /// <summary>
    /// Falls back to a new default object when no settings were fetched, so callers need no null
    /// check on the settings themselves. The plate list inside can still be null, which SpawnSlots
    /// handles.
    /// </summary>
    public InGamePhoneSettings.FreeBakeAppSettings AppSettings => m_inGamePhoneSettings?.freeBakeAppSettings ?? new InGamePhoneSettings.FreeBakeAppSettings();

    protected override void Start()
    {
        // Children already under the two parents are removed before the real plates are spawned
        // there. The loop runs backwards because each immediate removal shifts the later children
        // down by one index.
        foreach (var parent in new[] { m_freeBakeGridSlotsParent, m_freeBakeTopSlotsParent })
            if (parent != null)
                for (int i = parent.ChildCount - 1; i >= 0; i--) DestroyImmediate(parent.GetChild(i).GameObject);
        m_inGamePhoneSettings = ChallengesManager.FetchSettings();
        // The settings must be in place by now, since they decide the number of plates and their
        // rates. The totals below in turn need the plates configured.
        var loads = SpawnSlots();
        StartCoroutine(LoadSlots(loads));
        RecalculateTotalProfit();
        UpdateClaimEarningsButtonText();
    }

    protected override void OnEnable()
    {
        // With no plates spawned there is nothing to refresh. On a later return to the page the
        // locks are worked out again from the plates' current state.
        if (m_freeBakeSlots.Count > 0) RefreshSlotLockStates();
    }

    protected override void OnDestroy() => FreeBakeClaimCredit.CreditNow();

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) FreeBakeClaimCredit.CreditNow();
    }

    protected override void OnApplicationQuit() => FreeBakeClaimCredit.CreditNow();

    static List<Record> Photos() =>
        CakeScreenShotHelper.Exist ? CakeScreenShotHelper.Instance!.GetScreenShotData(true) : new List<Record>();

    List<FreeBakeCakeSlot> SpawnSlots()
    {
        var photos = Photos();
        var plates = AppSettings.freeBakePlates ?? new List<InGamePhoneSettings.FreeBakePlate>();
        int n = plates.Count;
        int firstAvailable = GetFirstAvailableSlotIndex(photos, n);
        // Must be found before the loop below: Config saves a new photo as presented, after which
        // this search would pass over it and the next plate would not get its unlock animation.
        int newlyFilled = GetNewlyFilledSlotIndex(photos, n);
        m_freeBakeSlots.Clear();
        if (m_freeBakeSlotPrefab == null) return m_freeBakeSlots.ToList();
        for (int i = 0; i < n; i++)
        {
            // Indices 0 to 5 go to the grid and index 6 onwards to the top parent, or to the grid
            // as well when no top parent is set.
            var parent = i < GRID_SLOTS ? m_freeBakeGridSlotsParent : m_freeBakeTopSlotsParent ?? m_freeBakeGridSlotsParent;
            var slot = Instantiate(m_freeBakeSlotPrefab, parent);
            slot.GameObject.SetActive(true);
            var photo = i < photos.Count ? photos[i] : null;
            slot.Config(this, i, photo, plates[i].minutelyRate, i == firstAvailable, ShouldPlayUnlock(i, newlyFilled, n, photo != null));
            m_freeBakeSlots.Add(slot);
        }
        // A copy of the list, because LoadSlots walks it over many frames and changing a list
        // while it is being enumerated throws.
        return m_freeBakeSlots.ToList();
    }

    /// <summary>
    /// True for the empty plate right after the newly filled one. With 6 plates, 3 photos and photo
    /// 2 new, only index 3 qualifies; when the last plate is the new one, none does.
    /// </summary>
    public static bool ShouldPlayUnlock(int index, int newlyFilled, int plates, bool hasPhoto) =>
        newlyFilled >= 0 && newlyFilled + 1 < plates && index == newlyFilled + 1 && !hasPhoto;

    /// <summary>
    /// Staggers the entry animations: plate 0 starts after about 0.25 s and each next one 0.05 s
    /// later. A plate destroyed in the meantime is skipped, though its wait still passes.
    /// </summary>
    IEnumerator LoadSlots(List<FreeBakeCakeSlot> slots)
    {
        yield return new WaitForSeconds(SPAWN_DELAY);
        foreach (var slot in slots)
        {
            yield return new WaitForSeconds(SLOT_DELAY);
            if (slot) slot.OnLoadFinished();
        }
    }

    /// <summary>The first plate index below <paramref name="totalSlots"/> without a photo, else -1.</summary>
    public static int GetFirstAvailableSlotIndex(IReadOnlyList<Record> data, int totalSlots)
    {
        // Photos fill the plates from the front, so the answer is the photo count while that is
        // below the plate count: 3 photos on 6 plates give 3, and 6 photos give -1.
        for (int i = 0; i < totalSlots; i++)
            if (i >= data.Count) return i;
        return -1;
    }

    /// <summary>The first plate index below <paramref name="totalSlots"/> with a photo not yet presented, else -1.</summary>
    public static int GetNewlyFilledSlotIndex(IReadOnlyList<Record> data, int totalSlots)
    {
        for (int i = 0; i < totalSlots && i < data.Count; i++)
            if (!FreeBakeCakeSlot.IsPresented(i)) return i;
        return -1;
    }

    /// <summary>
    /// Leaves one empty plate open, the lowest, and locks the other empty ones; filled plates are
    /// not touched. If plate 3 was open and the cake on plate 1 is deleted, plate 1 opens and plate
    /// 3 locks.
    /// </summary>
    public void RefreshSlotLockStates()
    {
        var available = m_freeBakeSlots.FirstOrDefault(s => s && !s.IsSlotFilled);
        foreach (var slot in m_freeBakeSlots)
        {
            if (!slot || slot.IsSlotFilled) continue;
            if (ReferenceEquals(slot, available)) slot.UnlockSlot();
            else slot.LockSlot();
        }
    }

    /// <summary>
    /// Tells whether the first empty plate is the given one. With excludeCurrentSlot that plate
    /// counts as empty although it is still filled, so a deletion can ask before it clears itself.
    /// With plates 0 to 2 filled, asking for 1 gives true; with plate 0 empty it gives false.
    /// </summary>
    public bool IsSlotFirstAvailable(int slotIndex, bool excludeCurrentSlot)
    {
        foreach (var slot in m_freeBakeSlots)
        {
            if (!slot) continue;
            if (!slot.IsSlotFilled || (excludeCurrentSlot && slot.SlotIndex == slotIndex)) return slot.SlotIndex == slotIndex;
        }
        return false;
    }

    /// <summary>
    /// Summed as long so that several plates near the int limit cannot overflow before the cap is
    /// applied. Asking each slot also reloads its cached collection time, which the slot's progress
    /// fill and reset then use.
    /// </summary>
    public int GetTotalAccumulatedEarnings() =>
        CapEarnings(m_freeBakeSlots.Where(s => s).Sum(s => (long)s.GetAccumulatedEarnings()), AppSettings.maxEarningsToClaimAmount);

    /// <summary>
    /// A sum of 700 with a cap of 500 gives 500. The cap is an int, so a sum of zero or more fits
    /// the cast.
    /// </summary>
    public static int CapEarnings(long sum, int cap) => (int)Math.Min(sum, cap);

    public void UpdateClaimEarningsButtonText()
    {
        int total = GetTotalAccumulatedEarnings();
        if (m_claimEarningsAmount != null)
        {
            m_claimEarningsAmount.Value = ClaimText(Vantoro.GetLocalisedText(LocalisationKeys.Generic_Claim), total);
            m_claimEarningsAmount.Color = m_claimEarningsAmount.Color.WithAlpha(total <= 0 ? 0.5f : 1f);
        }
        // The notification waits for the minimum amount, while the button needs only one coin.
        // With a minimum of 100 and 40 earned, the claim works but shows no notification and
        // brings no doubling offer.
        m_claimEarningsNotification?.SetActive(total >= AppSettings.minEarningsRequiredBeforeClaim);
        if (m_claimButton != null) m_claimButton.Interactable = total > 0 && !m_claiming;
    }

    public static string ClaimText(string claim, int total) =>
        total > 0 ? claim + string.Format(CultureInfo.InvariantCulture, CLAIM_AMOUNT_FORMAT, total) : claim;

    /// <summary>
    /// Adds the rates of filled plates only, so it has to run after a plate's filled state has
    /// changed.
    /// </summary>
    public void RecalculateTotalProfit()
    {
        if (m_totalProfit == null) return;
        int rates = m_freeBakeSlots.Where(s => s && s.IsSlotFilled).Sum(s => s.MinutelyRate);
        m_totalProfit.Value = TotalProfitText(Vantoro.GetLocalisedText(LocalisationKeys.InteractablePhone_FreeBakePage_TotalProfit), rates);
    }

    /// <summary>
    /// The format is localised text; if its placeholders are malformed, the raw text is shown
    /// instead of an exception breaking the page.
    /// </summary>
    public static string TotalProfitText(string format, int rates)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, rates);
        }
        catch (FormatException)
        {
            return format;
        }
    }

    /// <summary>The claim button: the plates' coins, doubled when the player takes the offer, paid 1.5 s later.</summary>
    public async Task OnClaimEarningsButtonPressed()
    {
        if (m_claiming) return;
        int earnings = GetTotalAccumulatedEarnings();
        if (earnings <= 0) return;
        var settings = AppSettings;
        // Judged before any doubling, as the cap limits the base amount: 500 at a cap of 500 can
        // still pay 1000.
        bool capReached = earnings >= settings.maxEarningsToClaimAmount;
        bool doubled = false;
        m_claiming = true;
        try
        {
            if (earnings >= settings.minEarningsRequiredBeforeClaim && await ShowDoubleEarningsRV(earnings))
            {
                doubled = true;
                earnings *= 2;
            }
        }
        finally
        {
            // Released even when the offer throws, otherwise the button would stay disabled for as
            // long as the page lives.
            m_claiming = false;
        }
        // The page may have been destroyed while the offer was open. Nothing has been paid or
        // reset at this point, so the plates keep their coins for a later claim.
        if (!this) return;
        DolcoraAnalytics.IdleCoinsClaimedAnalytics.SendEvent(earnings, doubled, capReached);
        GameSounds.OneShot(l => l.coinTally);
        m_claimEarningsVfx?.Play();
        // The amount is handed over before the plates are reset below, so the coins are already
        // held outside the page when their source is cleared.
        FreeBakeClaimCredit.Schedule(earnings);
        if (CakeScreenShotHelper.Exist) CakeScreenShotHelper.Instance!.Collect();
        int count = 0;
        foreach (var slot in m_freeBakeSlots)
        {
            if (!slot) continue;
            // Counted before the reset, which would bring the plate to zero. The call also loads
            // the saved time that ResetAccumulatedEarnings works from, so the order of these two
            // lines matters.
            if (slot.GetAccumulatedEarnings() > 0) count++;
            slot.ResetAccumulatedEarnings();
        }
        // The event goes out at once, while the money normally reaches the bank when the credit
        // delay ends; a listener should not expect the new balance yet.
        GameplayEvents.SendCoinsEarnedEvent(earnings);
        GameplayEvents.SendFreeBakeEarningsClaimedEvent(count);
        UpdateClaimEarningsButtonText();
    }

    /// <summary>Opens the double offer and waits for its answer; false when it cannot open.</summary>
    public Task<bool> ShowDoubleEarningsRV(int earnings)
    {
        var answer = new TaskCompletionSource<bool>();
        var popup = PopUpBase.ShowPopup<FreeBakeAppDoubleEarningsPopup>(FreeBakeAppDoubleEarningsPopup.PREFAB_NAME);
        if (popup == null)
        {
            answer.TrySetResult(false);
            return answer.Task;
        }
        popup.Config(earnings);
        popup.SetCloseAction(result => answer.TrySetResult(result));
        return answer.Task;
    }

    /// <summary>A plate's cake was deleted: the claim button, the total and the lock states follow.</summary>
    public void OnSlotCleared()
    {
        UpdateClaimEarningsButtonText();
        RecalculateTotalProfit();
        RefreshSlotLockStates();
    }
}

/// <summary>One plate of the free-bake app: a cake photo that earns its rate each minute, or an empty plate.</summary>
public class FreeBakeCakeSlot : Behaviour
{
    public const string ANIM_LOADING = "FreeBakeCakeSlot-Loading";
    public const string ANIM_IN = "FreeBakeCakeSlot-In";
    public const string ANIM_IN_LOCKED = "FreeBakeCakeSlot-InLocked";
    public const string ANIM_LOCKED = "FreeBakeCakeSlot-Locked";
    public const string ANIM_UNLOCKED = "FreeBakeCakeSlot-Unlocked";
    public const string RATE_FORMAT = "${0}/min";
    public const long MILLIS_PER_MINUTE = 60000;
    public const float PRESENT_DELAY = 0.5f;
    public const float PRESENT_TIME = 0.35f;
    public const float RELOAD_DELAY = 0.325f;

    [SerializeField] AnimatorHelper? m_animator;
    [SerializeField] Image? m_cakeImage;
    [SerializeField] Text? m_minutelyRate;
    [SerializeField] GameObject? m_trashButton;
    [SerializeField] Image? m_rewardProgressFill;
    [SerializeField] PhoneSparkles? m_slotFilledVfx;
    [SerializeField] FreeBakePage? m_freeBakePage;

    bool m_isSlotFilled;
    bool m_isSlotNewlyFilled;
    int m_slotIndex;
    int m_minutelyRateAmount;
    Record? m_cakeScreenshotData;
    /// <summary>
    /// Cached epoch milliseconds of the last collection, 0 for none. GetAccumulatedEarnings
    /// refreshes it from the save; Update and ResetAccumulatedEarnings read it without reloading.
    /// </summary>
    long m_lastCollected;
    bool m_isFirstAvailable;
    bool m_shouldPlayUnlock;
    /// <summary>
    /// Marks a highlight copy, which must leave the saves and the photos alone. It is read in Awake
    /// because HighlightCopy.IsCopying is set only during the instantiation.
    /// </summary>
    bool m_isCopy;

    public AnimatorHelper? Animator { get => m_animator; set => m_animator = value; }
    public Image? CakeImage { get => m_cakeImage; set => m_cakeImage = value; }
    public Text? MinutelyRateText { get => m_minutelyRate; set => m_minutelyRate = value; }
    public GameObject? TrashButton { get => m_trashButton; set => m_trashButton = value; }
    public Image? RewardProgressFill { get => m_rewardProgressFill; set => m_rewardProgressFill = value; }
    public PhoneSparkles? SlotFilledVfx { get => m_slotFilledVfx; set => m_slotFilledVfx = value; }
    public FreeBakePage? FreeBakePage => m_freeBakePage;
    public bool IsSlotFilled => m_isSlotFilled;
    public bool IsSlotNewlyFilled => m_isSlotNewlyFilled;
    public int SlotIndex => m_slotIndex;
    public int MinutelyRate => m_minutelyRateAmount;
    public Record? CakeScreenshotData => m_cakeScreenshotData;
    public long LastCollected => m_lastCollected;
    public bool IsFirstAvailable => m_isFirstAvailable;
    public bool ShouldPlayUnlock => m_shouldPlayUnlock;
    public bool IsHighlightCopy => m_isCopy;

    protected override void Awake() => m_isCopy = HighlightCopy.IsCopying;

    protected override void OnDestroy() => m_cakeImage?.Transform.DoKill();

    /// <summary>The copy made for a highlight carries the plate's state, which the copier does not.</summary>
    public void CopyFrom(FreeBakeCakeSlot source)
    {
        m_freeBakePage = source.m_freeBakePage;
        m_isSlotFilled = source.m_isSlotFilled;
        m_isSlotNewlyFilled = source.m_isSlotNewlyFilled;
        m_slotIndex = source.m_slotIndex;
        m_minutelyRateAmount = source.m_minutelyRateAmount;
        m_cakeScreenshotData = source.m_cakeScreenshotData;
        m_lastCollected = source.m_lastCollected;
        m_isFirstAvailable = source.m_isFirstAvailable;
        m_shouldPlayUnlock = source.m_shouldPlayUnlock;
    }

    public static string SubKey(int slotIndex) => slotIndex.ToString(CultureInfo.InvariantCulture);

    /// <summary>The plate's cake has been presented once.</summary>
    public static bool IsPresented(int slotIndex) =>
        GameSaves.Gameplay() != null && BucketGameplay.GetFreeBakeSlotNewlyFilled(SubKey(slotIndex), false);

    /// <summary>
    /// Puts the plate into its starting state and the loading animation; OnLoadFinished must follow
    /// to bring it in. A null photo makes an empty plate, and a deletion calls this again for that
    /// purpose.
    /// </summary>
    public void Config(FreeBakePage page, int slotIndex, Record? data, int minutelyRate, bool isFirstAvailable, bool shouldPlayUnlock)
    {
        m_freeBakePage = page;
        m_slotIndex = slotIndex;
        m_cakeScreenshotData = data;
        m_minutelyRateAmount = minutelyRate;
        m_isFirstAvailable = isFirstAvailable;
        m_shouldPlayUnlock = shouldPlayUnlock;
        m_isSlotFilled = data != null;
        m_isSlotNewlyFilled = false;
        if (m_rewardProgressFill != null)
        {
            m_rewardProgressFill.GameObject.SetActive(m_isSlotFilled);
            m_rewardProgressFill.FillAmount = 0f;
        }
        m_cakeImage?.GameObject.SetActive(false);
        if (m_isSlotFilled)
        {
            if (IsPresented(slotIndex)) ShowPhoto(1f);
            else
            {
                // A new photo stays hidden until OnLoadFinished scales it in. The saved flag means
                // already presented, despite its name, and is set here at once, so the next visit
                // shows the cake at full size.
                m_isSlotNewlyFilled = true;
                if (!m_isCopy && GameSaves.Gameplay() != null) BucketGameplay.SetFreeBakeSlotNewlyFilled(SubKey(slotIndex), true);
            }
        }
        m_trashButton?.SetActive(m_isSlotFilled);
        if (m_minutelyRate != null) m_minutelyRate.Value = RateText(minutelyRate);
        m_animator?.Play(ANIM_LOADING);
        // A filled plate without a saved time starts earning now. Without this the time would stay
        // 0, for which Earnings pays nothing.
        if (m_isSlotFilled && ReadLastCollected(slotIndex) <= 0) WriteLastCollected(slotIndex, TimeUtils.GetEpochTimeMills());
    }

    public static string RateText(int rate) => string.Format(CultureInfo.InvariantCulture, RATE_FORMAT, rate);

    void ShowPhoto(float scale)
    {
        if (m_cakeImage == null) return;
        m_cakeImage.Sprite = m_cakeScreenshotData?.sprite;
        m_cakeImage.GameObject.SetActive(true);
        m_cakeImage.Transform.LocalScale = new System.Numerics.Vector3(scale, scale, 1f);
    }

    /// <summary>
    /// Returns 0, meaning no collection time, when there is no gameplay bucket or the saved list is
    /// too short to hold this plate.
    /// </summary>
    public static long ReadLastCollected(int slotIndex)
    {
        if (GameSaves.Gameplay() == null) return 0;
        var list = BucketGameplay.GetFreeBakeSlotLastCollected();
        return slotIndex >= 0 && slotIndex < list.Count ? list[slotIndex] : 0;
    }

    void WriteLastCollected(int slotIndex, long value)
    {
        // A highlight copy returns before touching even its cached time, so it cannot alter the
        // real plate's earnings.
        if (m_isCopy) return;
        m_lastCollected = value;
        if (GameSaves.Gameplay() == null || slotIndex < 0) return;
        var list = BucketGameplay.GetFreeBakeSlotLastCollected();
        while (list.Count <= slotIndex) list.Add(0);
        list[slotIndex] = value;
        BucketGameplay.SetFreeBakeSlotLastCollected(list);
    }

    /// <summary>
    /// Chooses the entry animation, with the first match winning: new photo, filled, unlocking,
    /// first available, locked. Unlocking is tested before first available because the plate after
    /// a new photo is usually both.
    /// </summary>
    public void OnLoadFinished()
    {
        if (m_isSlotNewlyFilled)
        {
            m_animator?.Play(ANIM_IN);
            if (m_cakeImage == null) return;
            // The photo starts at scale 0 and any running scale tween is stopped, so the delayed
            // growth begins from nothing. The sparkles wait for the tween's start, after its 0.5 s
            // delay.
            ShowPhoto(0f);
            var image = m_cakeImage.Transform;
            image.DoKill();
            image.DoScale(new System.Numerics.Vector3(1f, 1f, 1f), PRESENT_TIME).SetEase(Ease.OutBack).SetDelay(PRESENT_DELAY)
                .OnStart(() => m_slotFilledVfx?.Play()).SetLink(GameObject);
            return;
        }
        if (m_isSlotFilled) m_animator?.Play(ANIM_IN);
        else if (m_shouldPlayUnlock) m_animator?.Play(ANIM_UNLOCKED);
        else if (m_isFirstAvailable) m_animator?.Play(ANIM_IN);
        else m_animator?.Play(ANIM_IN_LOCKED);
    }

    public void UnlockSlot()
    {
        m_isFirstAvailable = true;
        m_animator?.Play(ANIM_UNLOCKED);
    }

    public void LockSlot()
    {
        if (m_isSlotFilled) return;
        m_isFirstAvailable = false;
        m_animator?.Play(ANIM_LOCKED);
    }

    /// <summary>Coins earned since the plate's last collection: its rate for each whole minute; none from a time not in the past.</summary>
    public int GetAccumulatedEarnings()
    {
        if (!m_isSlotFilled) return 0;
        m_lastCollected = ReadLastCollected(m_slotIndex);
        return Earnings(m_minutelyRateAmount, m_lastCollected, TimeUtils.GetEpochTimeMills());
    }

    /// <summary>
    /// Whole minutes only: at rate 10, from 1,000 to 151,000 ms is 150,000 ms, or 2 minutes, giving
    /// 20. A clock set back gives 0 rather than a negative amount, and the long product is clamped
    /// to the int range.
    /// </summary>
    public static int Earnings(int minutelyRate, long lastCollected, long now)
    {
        if (lastCollected <= 0 || now <= lastCollected || minutelyRate <= 0) return 0;
        return (int)Math.Min(int.MaxValue, (long)minutelyRate * ((now - lastCollected) / MILLIS_PER_MINUTE));
    }

    /// <summary>The collection time after a claim at <paramref name="now"/>: the minute already under way carries over.</summary>
    public static long ResetTime(long lastCollected, long now)
    {
        // From 1,000 to 151,000 ms, 30,000 ms are left over after 2 minutes, so the new time is
        // 121,000 and the next coins come 30 s later. If the clock went back, the plate restarts
        // at now.
        long elapsed = now - lastCollected;
        return now - (elapsed > 0 ? elapsed % MILLIS_PER_MINUTE : 0);
    }

    public void ResetAccumulatedEarnings()
    {
        if (!m_isSlotFilled)
        {
            WriteLastCollected(m_slotIndex, 0);
            return;
        }
        // Relies on the cached time, so GetAccumulatedEarnings should have run just before, as it
        // does in the claim.
        WriteLastCollected(m_slotIndex, ResetTime(m_lastCollected, TimeUtils.GetEpochTimeMills()));
    }

    protected override void Update()
    {
        if (!m_isSlotFilled) return;
        // Comes before the fill below because the page's polling also reloads this slot's
        // collection time, so the bar restarts in the same frame in which a changed time is read.
        if (m_freeBakePage) m_freeBakePage!.UpdateClaimEarningsButtonText();
        if (m_rewardProgressFill != null)
        {
            long elapsed = TimeUtils.GetEpochTimeMills() - m_lastCollected;
            // The remainder is taken in whole milliseconds before the float division: 90,000 ms
            // elapsed leaves 30,000, a fill of 0.5.
            m_rewardProgressFill.FillAmount = elapsed <= 0 || m_lastCollected <= 0 ? 0f : elapsed % MILLIS_PER_MINUTE / (float)MILLIS_PER_MINUTE;
        }
    }

    public void OnClearCakeSlotPressed()
    {
        if (m_isCopy || !m_isSlotFilled) return;
        // The file name is read first because Config below drops the photo data, and both the
        // photo store and the shelf are cleared by that name.
        string fileName = m_cakeScreenshotData?.fileName ?? "";
        if (CakeScreenShotHelper.Exist) CakeScreenShotHelper.Instance!.RemoveScreenShot(fileName);
        if (ShelfSpawner.Exist) ShelfSpawner.Instance!.ClearShelfByFilename(fileName);
        DolcoraAnalytics.CakeDeletedAnalytics.SendEvent(m_slotIndex, m_minutelyRateAmount);
        m_isSlotNewlyFilled = false;
        // Clearing the time gives up the plate's unclaimed coins. Clearing the presented flag as
        // well lets the next cake on this plate have its entry animation.
        WriteLastCollected(m_slotIndex, 0);
        if (GameSaves.Gameplay() != null) BucketGameplay.SetFreeBakeSlotNewlyFilled(SubKey(m_slotIndex), false);
        var page = m_freeBakePage;
        // Asked while this plate still counts as filled, hence the true argument; the answer then
        // goes into Config, which empties the plate.
        bool firstAvailable = page != null && page.IsSlotFirstAvailable(m_slotIndex, true);
        if (page != null) Config(page, m_slotIndex, null, m_minutelyRateAmount, firstAvailable, false);
        Tweens.DelayedCall(RELOAD_DELAY, () => { if (this) OnLoadFinished(); }, false).SetLink(GameObject);
        // Comes after Config so that the page sees the plate as empty when it works out the total
        // and the lock states again.
        page?.OnSlotCleared();
    }

    public IReadOnlyList<long> GetTimestampList() =>
        GameSaves.Gameplay() != null ? BucketGameplay.GetFreeBakeSlotLastCollected() : new List<long>();
}
