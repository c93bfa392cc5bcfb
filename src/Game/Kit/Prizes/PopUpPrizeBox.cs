/*
 * Runs one visit to the prize box, from Config, which builds the chests and keys, to OnDestroy,
 * which reports the result. Each opened chest takes its content from GetNextUnlockValue and its
 * key through OpenBox, and OpenAnimFinished marks the end of its animation. When the keys run out,
 * OpenBox starts a coroutine that waits for the open animations and then offers a video or closes
 * the box. Winnings only gather in fields until OnClosePrizePopUpPressed pays and saves them,
 * once.
 */
using System.Collections;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Level;
using Merivane.Game.Meta;
using Merivane.Game.Meta.Save;
using VTCore.UI;
using Image = Merivane.Engine.UI.Image;

namespace VTGameplay;

/// <summary>
/// The prize box: nine chests and three keys, a chest per key. Out of keys, a rewarded video buys three more (twice
/// at most) and the close button comes after a while; after the second bought set the box closes by itself. Closing
/// pays the coins won, unlocks the cosmetic won and moves the saved counters on.
/// </summary>
public class PopUpPrizeBox : PopUpBase
{
    public const string PREFAB_NAME = "Prefabs/Popups/PopUpPrizeBox";
    public const int MAX_REWARD_VIDEOS = 2;
    public const int NUMBER_OF_CELLS = 9;
    public const int NUMBER_OF_KEYS = 3;
    public const float TIME_BETWEEN_WIGGLES = 2.5f;
    public const int MAX_CELLS_CAN_UNLOCK = 9;
    public const float CLOSE_DELAY = 2.0f;
    public const string ANIM_DOUBLEBUTTON_INTRO = "DoubleButton-Intro";
    public const string PRIZE_CONTEXT = "none";
    public const string PRIZE_REWARD_TYPE = "collect";

    /// <summary>
    /// Raised by Config and lowered in OnDestroy, so it still reads true while the box is closing.
    /// </summary>
    static bool s_isShowing;

    public static event Action<bool, long>? PopUpClosed;

    /// <summary>
    /// The registered reset also drops the subscribers of PopUpClosed, so they have to subscribe
    /// again once it has run.
    /// </summary>
    static PopUpPrizeBox() => StaticReset.Register(() =>
    {
        s_isShowing = false;
        PopUpClosed = null;
    });

    [SerializeField] PrizeBoxCell? m_cell;
    [SerializeField] PrizeBoxKeyCell? m_key;
    [SerializeField] Transform? m_cellGrid;
    [SerializeField] Transform? m_keyGrid;
    [SerializeField] GameObject? m_moreKeys;
    [SerializeField] UIAnimator? m_moreKeysAnim;
    [SerializeField] GameObject? m_closeButton;
    [SerializeField] Image? m_bestUnlock;
    [SerializeField] Sprite? m_bestFallback;

    /// <summary>
    /// Coins by order of opening, not by place in the grid: the first chest opened takes entry 0,
    /// whichever it is.
    /// </summary>
    int[] m_unlocks = Array.Empty<int>();
    readonly List<PrizeBoxCell> m_cells = new();
    readonly List<PrizeBoxKeyCell> m_keys = new();
    int m_unlockIndex;
    /// <summary>
    /// Index of the next key to use, counting down 2, 1, 0; -1 means no keys are left.
    /// </summary>
    int m_keyIndex = NUMBER_OF_KEYS - 1;
    int m_numberOfRewardVideosWatched;
    string m_clientIDOfUnlock = "";
    int m_prizeMoney;
    /// <summary>
    /// Raised by OpenBox and lowered by OpenAnimFinished; the offer and the automatic close both
    /// wait for it to reach zero.
    /// </summary>
    int m_cellsWaitingToOpenFinish;
    int m_attempts = 1;
    Coroutine? m_closeDelay;
    Coroutine? m_wiggle;
    bool m_forceCosmeticApplied;
    bool m_configured;
    bool m_paid;

    public PrizeBoxCell? Cell { get => m_cell; set => m_cell = value; }
    public PrizeBoxKeyCell? KeyTemplate { get => m_key; set => m_key = value; }
    public Transform? CellGrid { get => m_cellGrid; set => m_cellGrid = value; }
    public Transform? KeyGrid { get => m_keyGrid; set => m_keyGrid = value; }
    public GameObject? MoreKeys { get => m_moreKeys; set => m_moreKeys = value; }
    public UIAnimator? MoreKeysAnim { get => m_moreKeysAnim; set => m_moreKeysAnim = value; }
    public GameObject? CloseButton { get => m_closeButton; set => m_closeButton = value; }
    public Image? BestUnlock { get => m_bestUnlock; set => m_bestUnlock = value; }
    public Sprite? BestFallback { get => m_bestFallback; set => m_bestFallback = value; }

    public IReadOnlyList<PrizeBoxCell> Cells => m_cells;
    public IReadOnlyList<PrizeBoxKeyCell> Keys => m_keys;
    public IReadOnlyList<int> Unlocks => m_unlocks;
    public int UnlockIndex => m_unlockIndex;
    public int KeyIndex => m_keyIndex;
    public int PrizeMoney => m_prizeMoney;
    public string ClientIDOfUnlock => m_clientIDOfUnlock;
    public int RewardVideosWatched => m_numberOfRewardVideosWatched;
    public int Attempts => m_attempts;

    public static bool IsShowing() => s_isShowing;

    /// <summary>
    /// Call it once per box: it adds to the cell and key lists without clearing them and starts a
    /// wiggle loop.
    /// </summary>
    public void Config(int[] unlocks)
    {
        m_moreKeys?.SetActive(false);
        m_closeButton?.SetActive(false);
        m_unlocks = unlocks ?? Array.Empty<int>();
        var best = CosmeticManager.Instance?.GetNextUnlock(true);
        if (m_bestUnlock != null) m_bestUnlock.Sprite = best?.displayImage ?? m_bestFallback;
        if (m_cell != null && m_cellGrid != null)
            for (int i = 0; i < NUMBER_OF_CELLS; i++)
            {
                var copy = Instantiate(m_cell.GameObject, m_cellGrid);
                copy.Name = "Chest " + (i + 1);
                // Switched on explicitly, so the template itself may be kept inactive in the
                // prefab.
                copy.SetActive(true);
                var cell = copy.GetComponent<PrizeBoxCell>()!;
                cell.SetParent(this);
                m_cells.Add(cell);
            }
        if (m_key != null && m_keyGrid != null)
            for (int i = 0; i < NUMBER_OF_KEYS; i++)
            {
                var copy = Instantiate(m_key.GameObject, m_keyGrid);
                copy.Name = "Key " + (i + 1);
                copy.SetActive(true);
                m_keys.Add(copy.GetComponent<PrizeBoxKeyCell>()!);
            }
        m_configured = true;
        s_isShowing = true;
        m_wiggle = StartCoroutine(Wiggle());
    }

    IEnumerator Wiggle()
    {
        while (true)
        {
            yield return new WaitForSecondsRealtime(TIME_BETWEEN_WIGGLES);
            // Listed afresh each round, since chests open between wiggles; the first test leaves
            // out destroyed cells.
            var shut = m_cells.Where(c => c && !c.IsOpen).ToList();
            if (shut.Count > 0) shut[Merivane.Engine.Random.Range(0, shut.Count)].Wiggle();
        }
    }

    /// <summary>A key is left and fewer than nine chests are open.</summary>
    public bool CanOpenMore() => !IsClosing && m_keyIndex >= 0 && m_unlockIndex < MAX_CELLS_CAN_UNLOCK;

    /// <summary>No chest is still opening.</summary>
    public bool IsScreenResolved() => m_cellsWaitingToOpenFinish <= 0;

    /// <summary>
    /// An empty ID means no cosmetic was won; closing and the PopUpClosed event both test its
    /// length, so null is turned into empty.
    /// </summary>
    public void SetUnlockID(string clientID) => m_clientIDOfUnlock = clientID ?? "";

    public void AddToPrizeMoney(int amount) => m_prizeMoney += amount;

    /// <summary>
    /// What the next chest holds: the cosmetic (−1) at its scheduled chest, or at the first chest once enough visits
    /// went without one, at most once a visit and only while something is left to win; otherwise its coins.
    /// </summary>
    public int GetNextUnlockValue()
    {
        var settings = PrizeManager.Settings();
        var bucket = SubmoduleSave.Bucket();
        int visits = bucket?.GetInt(BucketGameplaySubmodule.VISITS_TO_PRIZE_BOX_SCREEN, 0) ?? 0;
        int noCosmeticVisits = bucket?.GetInt(BucketGameplaySubmodule.VISITS_TO_PRIZE_BOX_SCREEN_NO_COSMETIC, 0) ?? 0;
        var order = settings?.cosmeticUnlockOrder;
        // The saved visit count picks the entry, which is compared with a zero-based opening
        // index. Without an order it is -1, which no chest's index equals.
        int scheduled = order is { Length: > 0 } ? order[PrizeManager.WrapIndex(visits, order.Length, settings!.repeatLastCosmeticUnlockOrder)] : -1;
        // Compared with the visits in a row that gave no cosmetic: at 3, the first chest after
        // three such visits holds one. At 0, also the value without settings, the first chest
        // qualifies at once.
        int forceAfter = settings?.forceCosmeticAfterX ?? 0;
        var cosmetics = CosmeticManager.Instance;
        // Moves on with each call, so call this once per chest. The final count limits CanOpenMore
        // and is added to the saved index on closing.
        int index = m_unlockIndex++;
        if (cosmetics != null && !m_forceCosmeticApplied && cosmetics.GetNextUnlock(true) != null && !cosmetics.HasUnlockedAllItemsInCosmeticOrder())
        {
            // Either way the visit's one cosmetic has come out: a scheduled chest must not be followed by a forced one.
            if (index == scheduled || noCosmeticVisits >= forceAfter)
            {
                m_forceCosmeticApplied = true;
                return -1;
            }
        }
        // Chests beyond the end of the list hold 0 coins.
        return index >= 0 && index < m_unlocks.Length ? m_unlocks[index] : 0;
    }

    /// <summary>A chest has started opening: its key is used, and out of keys the offer of more (or the end) follows.</summary>
    public void OpenBox()
    {
        // Counted before the key check below, so the coroutine started by the last key also waits
        // for this chest.
        m_cellsWaitingToOpenFinish++;
        if (m_keyIndex >= 0 && m_keyIndex < m_keys.Count) m_keys[m_keyIndex].UseKey();
        m_keyIndex--;
        // Keys go 2, 1, 0, so the third chest of a set brings the index to -1 and passes this
        // line.
        if (m_keyIndex >= 0) return;
        StopDelayedFlow();
        // With 0 or 1 videos watched another set is offered; after 2, all nine chests have had a
        // key and the box closes itself.
        if (m_numberOfRewardVideosWatched < MAX_REWARD_VIDEOS)
        {
            m_closeButton?.SetActive(false);
            m_closeDelay = StartCoroutine(OfferMoreKeys());
        }
        else
        {
            m_closeDelay = StartCoroutine(CloseWhenResolved());
        }
    }

    /// <summary>
    /// Must come once for each OpenBox; a missing call leaves the count above zero, and neither the
    /// offer nor the automatic close would follow.
    /// </summary>
    public void OpenAnimFinished() => m_cellsWaitingToOpenFinish--;

    IEnumerator OfferMoreKeys()
    {
        while (!IsScreenResolved()) yield return null;
        m_moreKeys?.SetActive(true);
        Vantoro.IncreaseRewardAdOfferedCount();
        m_moreKeysAnim?.PlayAnimation(ANIM_DOUBLEBUTTON_INTRO);
        // The setting is in milliseconds and the division drops fractions: 2500 waits 2 seconds,
        // and anything under 1000 shows the button at once.
        long wait = (PrizeManager.Settings()?.timeBeforeNoThanksAppears ?? 0) / 1000;
        if (wait > 0) yield return new WaitForSecondsRealtime(wait);
        m_closeButton?.SetActive(true);
        m_closeDelay = null;
    }

    IEnumerator CloseWhenResolved()
    {
        while (!IsScreenResolved()) yield return null;
        yield return new WaitForSecondsRealtime(CLOSE_DELAY);
        // Cleared first because the close calls StopDelayedFlow, which would otherwise stop the
        // very coroutine that is running it.
        m_closeDelay = null;
        OnClosePrizePopUpPressed();
    }

    void StopDelayedFlow()
    {
        if (m_closeDelay != null) StopCoroutine(m_closeDelay);
        m_closeDelay = null;
    }

    public void OnMoreKeysPressed()
    {
        // Refused while keys remain, so a set can't be bought on top of an unfinished one.
        if (IsClosing || m_numberOfRewardVideosWatched >= MAX_REWARD_VIDEOS || m_keyIndex >= 0) return;
        Vantoro.ShowRewardAd(PrizeManager.Settings()?.adLocation ?? "", MoreKeysWatched, () => m_closeButton?.SetActive(true));
        // Shown without waiting for the delay in OfferMoreKeys, so the box can still be closed if
        // the video brings no keys.
        m_closeButton?.SetActive(true);
    }

    void MoreKeysWatched()
    {
        // The video's answer can arrive after the box was destroyed or began to close; it must not
        // change anything then.
        if (!this || IsClosing) return;
        m_attempts++;
        m_numberOfRewardVideosWatched++;
        // A pending offer must not bring the close button back over the new keys.
        StopDelayedFlow();
        m_moreKeys?.SetActive(false);
        m_closeButton?.SetActive(false);
        // Back to 2, which gives three more chests. The opening index isn't reset, so the coins
        // carry on from the next entry.
        m_keyIndex = NUMBER_OF_KEYS - 1;
        foreach (var key in m_keys) key.ShowKey();
    }

    /// <summary>Pays the coins won, unlocks and equips the cosmetic won, moves the saved counters on and closes.</summary>
    public void OnClosePrizePopUpPressed()
    {
        // The close button and CloseWhenResolved both lead here; m_paid keeps a second call from
        // paying again.
        if (m_paid || IsClosing) return;
        m_paid = true;
        StopDelayedFlow();
        var bucket = SubmoduleSave.Bucket();
        // Adds the number of chests opened on this visit to the saved total.
        bucket?.IncrementAndSetInt(BucketGameplaySubmodule.PRIZE_BOX_CURRENT_INDEX, m_unlockIndex);
        var bank = GameSaves.Bank;
        if (bank != null && m_prizeMoney > 0) bank.AddMoney(m_prizeMoney, PRIZE_CONTEXT, PRIZE_REWARD_TYPE, bank.GetGameRewardCurrencyID());
        if (m_clientIDOfUnlock.Length == 0)
        {
            // Counts towards the forced cosmetic in GetNextUnlockValue; winning one sets the count
            // back to 0.
            bucket?.IncrementAndSetInt(BucketGameplaySubmodule.VISITS_TO_PRIZE_BOX_SCREEN_NO_COSMETIC, 1);
        }
        else
        {
            bucket?.SetInt(BucketGameplaySubmodule.VISITS_TO_PRIZE_BOX_SCREEN_NO_COSMETIC, 0);
            CosmeticManager.Instance?.UnlockItemWithClientID(m_clientIDOfUnlock, true);
        }
        // Raised only on closing, so the schedule entry stays the same for the whole visit and the
        // next visit uses the following count.
        bucket?.IncrementAndSetInt(BucketGameplaySubmodule.VISITS_TO_PRIZE_BOX_SCREEN, 1);
        // The saved keys go to zero even if some were left unused in the box.
        bucket?.SetInt(BucketGameplaySubmodule.PRIZE_BOX_KEYS, 0);
        // Comes after the payments and counters, so one save covers them all before the box
        // closes.
        Vantoro.Save();
        Close(true);
    }

    /// <summary>
    /// Back is refused, so leaving goes through the close path that pays the winnings.
    /// </summary>
    protected override bool AllowHardBackButtonPress() => false;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (m_wiggle != null) StopCoroutine(m_wiggle);
        StopDelayedFlow();
        // A box that was never configured raises no event and leaves the showing flag alone;
        // clearing m_configured makes the report happen once.
        if (!m_configured) return;
        m_configured = false;
        s_isShowing = false;
        PopUpClosed?.Invoke(m_clientIDOfUnlock.Length > 0, m_prizeMoney);
    }
}
