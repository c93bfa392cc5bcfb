using System.Globalization;
using Merivane.Engine;
using VTAnalytics;
using VTCore.Debugging;
using VTCore.Loading;
using VTCore.SaveData;
using VTCore.Utils;
using VTGameCore.Events;
using VTGameSettings;

namespace VTCore.UI;

/// <summary>
/// Once in the player's life, invites the player to follow the game's account on a social platform, with a coin
/// reward paid when the player comes back after being away long enough. Tried when loading completes and after each
/// stage completed or failed; the core settings' social-follow section decides when, where to and how much.
/// </summary>
public class VTSocialFollowPopupManager
{
    public enum RewardType
    {
        FIXED = 0,
        PERCENTAGE = 1,
    }

    public const string SOCIAL_FOLLOW_CONTEXT = "Social Follow";
    public const string SOCIAL_FOLLOW_REWARD_TYPE = "collect";
    public const string CLOSE_INTERACTION = "close";
    public const string NO_TEMPLATE_ERROR = "Social Follow Popup not shown: not attached to CoreUiInterface";
    public const string CONDITIONS_NOT_MET = "Social Follow Popup not shown: conditions not met.";

    const int Channel = (int)SharedSystems.Systems.CORE;

    static Action<long>? s_onRewardGranted;

    static VTSocialFollowPopupManager() => StaticReset.Register(() => s_onRewardGranted = null);

    readonly CoreUI.IDelegate? m_coreUiInterface;
    SocialFollowPopup? m_socialFollowPopup;
    long m_followClickTimeStamp;
    int m_cachedRewardAmount;
    bool m_isSocialPlatformBanned;
    SocialPlatformBanCheckerBase? m_socialPlatformBanChecker;
    bool m_triggersSubscribed;
    bool m_focusSubscribed;

    /// <summary>Raised with the amount paid for a follow.</summary>
    public static event Action<long>? OnRewardGranted
    {
        add => s_onRewardGranted += value;
        remove => s_onRewardGranted -= value;
    }

    public VTSocialFollowPopupManager(CoreUI.IDelegate? del)
    {
        m_coreUiInterface = del;
        GameCoreEvents.GameStageCompleted += TryShowSocialFollowPopup;
        GameCoreEvents.GameStageFailed += TryShowSocialFollowPopup;
        LoadingManager.OnLoadingCompleted += TryShowSocialFollowPopupOnLoadComplete;
        m_triggersSubscribed = true;
    }

    /// <summary>The device's clock (epoch milliseconds) the time away is measured on.</summary>
    public Func<long> Clock { get; set; } = TimeUtils.GetEpochTimeMills;

    /// <summary>The pop-up on screen, or null.</summary>
    public SocialFollowPopup? Popup => m_socialFollowPopup ? m_socialFollowPopup : null;

    /// <summary>A follow was pressed and the player has not come back from it yet.</summary>
    public bool IsFollowPending => m_followClickTimeStamp != 0;

    public int CachedRewardAmount => m_cachedRewardAmount;

    static SocialFollow? Settings => Vevuzari.GameSettings?.GetCoreSettings()?.SocialFollow;

    void TryShowSocialFollowPopupOnLoadComplete() => TryShowSocialFollowPopup(0, false);

    /// <summary>Shows the pop-up on the core canvas when its conditions hold (the arguments are not used).</summary>
    public void TryShowSocialFollowPopup(int stageNumber, bool hasStages)
    {
        var template = m_coreUiInterface?.GetSocialFollowPopup();
        if (template == null)
        {
            Debugger.Error(NO_TEMPLATE_ERROR);
            return;
        }
        if (!ShouldShowSocialFollowPopup())
        {
            Debugger.Log(CONDITIONS_NOT_MET, Channel, Debugger.Colour.WHITE);
            return;
        }
        var popup = PopUpBase.ShowPopup<SocialFollowPopup>(template, OnSocialFollowPopupClosed, true);
        Vevuzari.Analytics?.AddEvent(new SocialPopupImpressionSchema(popup != null));
        if (popup == null) return;
        m_socialFollowPopup = popup;
        m_cachedRewardAmount = CalculateRewardAmount();
        if (m_socialPlatformBanChecker == null) m_isSocialPlatformBanned = IsSocialPlatformBanned();
        string? fallbackName = m_socialPlatformBanChecker?.GetFallbackSocialMediaName();
        popup.Initialize(m_isSocialPlatformBanned, fallbackName, m_cachedRewardAmount, OnFollowClicked, OnCloseButtonPressed);
        MarkSocialFollowPopupAsShown();
    }

    /// <summary>Not shown before and switched on, and the player has booted or played enough.</summary>
    public bool ShouldShowSocialFollowPopup()
    {
        var settings = Settings;
        if (HasShownSocialFollowPopup() || settings == null || !settings.Enabled) return false;
        var stats = Vevuzari.Core?.GetUseStats();
        int boots = stats?.GetNumberOfBoots() ?? 0;
        int plays = stats?.GetTotalNumberOfPlays() ?? 0;
        return boots >= settings.ShowOnBoot || plays >= settings.ShowAfterXGames;
    }

    public bool HasShownSocialFollowPopup() => BucketCore.SocialFollowShown;

    public void MarkSocialFollowPopupAsShown() => BucketCore.SocialFollowShown = true;

    /// <summary>
    /// The reward: a fixed amount, or a percentage of the player's balance of the reward currency rounded up to a whole
    /// coin; 0 with an error for a reward type that is not one of the two.
    /// </summary>
    public int CalculateRewardAmount()
    {
        var settings = Settings;
        if (settings == null) return 0;
        string? text = settings.RewardType;
        if (!Enum.TryParse(text, ignoreCase: true, out RewardType type) || !Enum.IsDefined(type))
        {
            Debugger.Error("Invalid Reward type " + text);
            return 0;
        }
        if (type == RewardType.FIXED) return settings.RewardAmount;
        var bank = Vevuzari.GameCore?.Bank?.BaseBank;
        long balance = bank?.FetchCurrentMoney(bank.GetGameRewardCurrencyID()) ?? 0;
        return (int)Math.Ceiling(settings.RewardAmount * (decimal)balance / 100m);
    }

    /// <summary>Only the platform named exactly "tiktok" or "Tiktok" has a ban check.</summary>
    public bool IsSocialPlatformBanned()
    {
        var settings = Settings;
        if (settings == null || settings.SocialPlatform is not ("tiktok" or "Tiktok")) return false;
        m_socialPlatformBanChecker = new TiktokPlatformBanChecker(settings);
        return m_socialPlatformBanChecker.IsSocialPlatformBanned();
    }

    /// <summary>
    /// Opens the platform's page (the fallback's where the platform is banned) and starts waiting for the player to
    /// come back. A link that is empty, or that the engine refuses to open, opens nothing and starts no wait.
    /// </summary>
    public void OnFollowClicked()
    {
        var settings = Settings;
        string? interaction = settings?.SocialPlatform;
        string? link = settings?.SocialUrl;
        if (m_isSocialPlatformBanned)
        {
            interaction = m_socialPlatformBanChecker?.GetFallbackSocialMediaName();
            link = m_socialPlatformBanChecker?.GetFallbackSocialMediaUrl();
        }
        Vevuzari.Analytics?.AddEvent(new SocialPopupClickSchema(interaction));
        if (string.IsNullOrWhiteSpace(link))
        {
            Debugger.Error("Social follow link is not set; nothing is opened");
            return;
        }
        m_followClickTimeStamp = Clock();
        SubscribeFocus();
        if (Application.OpenURL(link)) return;
        Debugger.Error("Social follow link was refused: " + link);
        m_followClickTimeStamp = 0;
        UnsubscribeFocus();
    }

    public void OnCloseButtonPressed() => Vevuzari.Analytics?.AddEvent(new SocialPopupClickSchema(CLOSE_INTERACTION));

    /// <summary>On return from a follow: paid once when the player stayed away long enough, else the wait is dropped.</summary>
    public void DoOnApplicationPause(bool paused)
    {
        if (paused || m_followClickTimeStamp == 0) return;
        long elapsed = Clock() - m_followClickTimeStamp;
        long minimum = Settings?.OutOfAppMinTime ?? 0;
        // Cleared first: a second return, or the pop-up's closing, finds no follow to pay.
        m_followClickTimeStamp = 0;
        UnsubscribeFocus();
        if (elapsed < minimum)
        {
            Debugger.Log(string.Format(CultureInfo.InvariantCulture, "User returned after {0}ms, not granting reward.", elapsed), Channel, Debugger.Colour.WHITE);
            return;
        }
        Debugger.Log(string.Format(CultureInfo.InvariantCulture, "User returned after {0}ms, granting reward.", elapsed), Channel, Debugger.Colour.WHITE);
        CloseRewardPopup();
        GrantReward();
    }

    public void CloseRewardPopup()
    {
        var popup = Popup;
        if (popup != null && !popup.IsClosing) popup.Close(true);
    }

    public void GrantReward()
    {
        int amount = m_cachedRewardAmount;
        Debugger.Log(string.Format(CultureInfo.InvariantCulture, "Granting reward: {0}", amount), Channel, Debugger.Colour.WHITE);
        var bank = Vevuzari.GameCore?.Bank?.BaseBank;
        bank?.AddMoney(amount, SOCIAL_FOLLOW_CONTEXT, SOCIAL_FOLLOW_REWARD_TYPE, bank.GetGameRewardCurrencyID());
        string method = amount <= 0 ? "none" : (Settings?.RewardType ?? "").ToLowerInvariant();
        s_onRewardGranted?.Invoke(amount);
        Vevuzari.Analytics?.AddEvent(new SocialPopupRewardSchema(method, amount));
    }

    /// <summary>The pop-up's closed callback: it is not tried again this run, and a pending follow is dropped.</summary>
    public void OnSocialFollowPopupClosed()
    {
        if (m_triggersSubscribed)
        {
            m_triggersSubscribed = false;
            GameCoreEvents.GameStageCompleted -= TryShowSocialFollowPopup;
            GameCoreEvents.GameStageFailed -= TryShowSocialFollowPopup;
            LoadingManager.OnLoadingCompleted -= TryShowSocialFollowPopupOnLoadComplete;
        }
        m_followClickTimeStamp = 0;
        UnsubscribeFocus();
        m_socialFollowPopup = null;
    }

    // On the desktop the browser takes the keyboard without minimising the window: while a follow is pending,
    // losing the keyboard is leaving and getting it back is returning.
    void SubscribeFocus()
    {
        if (m_focusSubscribed) return;
        m_focusSubscribed = true;
        Application.KeyboardFocusChanged += HandleKeyboardFocusChanged;
    }

    void UnsubscribeFocus()
    {
        if (!m_focusSubscribed) return;
        m_focusSubscribed = false;
        Application.KeyboardFocusChanged -= HandleKeyboardFocusChanged;
    }

    void HandleKeyboardFocusChanged(bool focused) => DoOnApplicationPause(!focused);
}
