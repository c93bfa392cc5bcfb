/*
 * Starts free bakes from the phone and spaces them with a cooldown whose end is kept in the
 * gameplay save. OnEnable reads that end and enters the cooldown or the normal state, and Update
 * counts down until the time is up. A press loads directly during the free-bake tutorial, goes
 * through StartCooldown when no cooldown runs, and otherwise shows a rewarded ad whose callback
 * calls StartCooldown. Highlight copies show the same state but neither clear the save nor react
 * to presses.
 */
using System.Globalization;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Level;
using Merivane.Game.Meta.Save;
using Merivane.Game.UI;
using VTCore.UI;
using VTCore.Utils;

namespace Merivane.Game.Meta;

/// <summary>
/// The free-bake app's way into the next free bake. Starting one starts a cooldown (saved as an ISO 8601 UTC
/// time, so it survives restarts); during it a rewarded video skips the wait, which starts the cooldown again.
/// </summary>
public class PhoneFreeBakeButton : Behaviour
{
    public const string ANIM_NORMAL = "PhoneFreeBakeButton-Normal";
    public const string ANIM_RV_TIMER = "PhoneFreeBakeButton-RVTimer";
    public const string ANIM_ALL_SLOTS_FILLED = "PhoneFreeBakeButton-AllSlotsFilled";
    public const string TIMER_FORMAT = "{0:00}m {1:00}s";
    public const int DEFAULT_COOLDOWN_SECONDS = 3600;

    [SerializeField] AnimatorHelper? m_animator;
    [SerializeField] Text? m_rvCooldownTimer;

    int m_cooldownDurationSeconds = DEFAULT_COOLDOWN_SECONDS;
    DateTime m_cooldownEndTime;
    bool m_isCoolingDown;
    bool m_isCopy;
    bool m_loading;

    public AnimatorHelper? Animator { get => m_animator; set => m_animator = value; }
    public Text? RvCooldownTimer { get => m_rvCooldownTimer; set => m_rvCooldownTimer = value; }
    public int CooldownDurationSeconds => m_cooldownDurationSeconds;
    public DateTime CooldownEndTime => m_cooldownEndTime;
    public bool IsCoolingDown => m_isCoolingDown;

    protected override void Awake()
    {
        // Sampled once and kept for the button's life, because EnterNormalState and the press
        // handler both need to know later whether this is a copy.
        m_isCopy = HighlightCopy.IsCopying;
        m_cooldownDurationSeconds = ChallengesManager.FetchSettings()?.freeBakeAppSettings?.freeBakeRVCooldownInSeconds ?? DEFAULT_COOLDOWN_SECONDS;
    }

    protected override void OnEnable()
    {
        string? stored = GameSaves.Gameplay()?.GetString(BucketGameplay.FREE_BAKE_RV_COOLDOWN_END_TIME, "");
        if (TryReadCooldownEnd(stored, TimeUtils.UtcNow, out var end))
        {
            m_cooldownEndTime = end;
            EnterCooldownState();
        }
        else EnterNormalState();
    }

    /// <summary>The saved end when it is a readable time after now; empty, unreadable or past texts mean no cooldown.</summary>
    public static bool TryReadCooldownEnd(string? stored, DateTime utcNow, out DateTime end)
    {
        end = default;
        if (PhoneAlerts.IsCooldownOver(stored, utcNow)) return false;
        // IsCooldownOver has already parsed this text with the same format and found it in the
        // future, so the parse cannot fail here. The result is UTC, as Remaining subtracts the UTC
        // clock from it.
        end = DateTime.ParseExact(stored!, "O", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind).ToUniversalTime();
        return true;
    }

    /// <summary>"{m}m {s}s" of the remaining time rounded up to whole seconds, minutes going past 59.</summary>
    public static string TimerText(double remainingSeconds)
    {
        // Rounding up keeps the last second visible: 0.1 gives "00m 01s" and 59.2 gives "01m 00s".
        // Negative time is held at 0, and 3725 seconds give "62m 05s".
        long s = Math.Max(0L, (long)Math.Ceiling(remainingSeconds));
        return string.Format(CultureInfo.InvariantCulture, TIMER_FORMAT, s / 60, s % 60);
    }

    void EnterNormalState()
    {
        m_isCoolingDown = false;
        m_animator?.Play(ANIM_NORMAL);
        // A copy must not erase the end time that the real button relies on.
        if (!m_isCopy) GameSaves.Gameplay()?.SetString(BucketGameplay.FREE_BAKE_RV_COOLDOWN_END_TIME, "");
    }

    void EnterCooldownState()
    {
        m_isCoolingDown = true;
        m_animator?.Play(ANIM_RV_TIMER);
        // Filled in at once, so no old text shows until the next Update.
        UpdateTimerText();
    }

    /// <summary>
    /// Worked out from the clock each time instead of being counted down, so time spent disabled or
    /// with the game closed counts too. It turns negative once the end has passed.
    /// </summary>
    double Remaining() => (m_cooldownEndTime - TimeUtils.UtcNow).TotalSeconds;

    void UpdateTimerText()
    {
        if (m_rvCooldownTimer != null) m_rvCooldownTimer.Value = TimerText(Remaining());
    }

    protected override void Update()
    {
        if (!m_isCoolingDown) return;
        if (Remaining() <= 0) EnterNormalState();
        else UpdateTimerText();
    }

    public void OnFreeBakeButtonPressed()
    {
        // m_loading stays true while the level loads, which stops a second press from starting a
        // second load.
        if (m_isCopy || m_loading) return;
        if (!Vantoro.CheckCanPlay(null)) return;
        // The tutorial's bake goes straight to loading and leaves the cooldown untouched.
        if (TutorialManager.Exist && TutorialManager.Instance!.IsTutorialActive(TutorialID.FREE_BAKE_PAGE))
        {
            TutorialEvents.SendOnFreeBakeTutorialFreeBakePressed();
            _ = LoadLevel();
            return;
        }
        // The ad's callback can come after the button was destroyed, hence the test of this. A
        // skip starts a full new cooldown from now; it does not extend the old end.
        if (!m_isCoolingDown) StartCooldown();
        else Vantoro.ShowRewardAd(AdLocations.Reward.FREE_BAKE_COOLDOWN_SKIP, () => { if (this) StartCooldown(); });
    }

    void StartCooldown()
    {
        m_cooldownEndTime = TimeUtils.UtcNow.AddSeconds(m_cooldownDurationSeconds);
        // Written in the round-trip format "O", the one format the reading side accepts.
        GameSaves.Gameplay()?.SetString(BucketGameplay.FREE_BAKE_RV_COOLDOWN_END_TIME, m_cooldownEndTime.ToString("O", CultureInfo.InvariantCulture));
        EnterCooldownState();
        // The task can be dropped because LoadLevel catches and logs its own exceptions.
        _ = LoadLevel();
    }

    async Task LoadLevel()
    {
        // Set before the first await, so it already holds when the press handler returns.
        m_loading = true;
        try
        {
            GameSaves.Gameplay()?.SetBool(BucketGameplay.SHOP_FTUE, true);
            var levels = LevelManager.Instance;
            // The phone closes only after the level has loaded. If loading throws, the outro is
            // skipped and the phone stays up.
            if (levels != null) await levels.LoadFreeBakeLevel();
            if (GameHub.Game?.CameraController?.GetCamera(GameCamera.CameraType.PHONE) is PhoneCamera phone)
                phone.OutroCamera(() =>
                {
                    if (ScreenManager.Instance?.GetCurrentScreen() is StartScreen start) _ = start.CheckPhoneClosedBeforeEnterGame();
                });
        }
        catch (Exception e)
        {
            Log.Exception(e, "free bake from the phone");
        }
        finally
        {
            // Reached after a failure as well, so the button can be pressed again.
            m_loading = false;
        }
    }
}
