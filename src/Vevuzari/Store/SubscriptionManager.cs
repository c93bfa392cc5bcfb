using Merivane.Engine;
using VTCore;
using VTCore.Debugging;
using VTCore.Loading;
using VTCore.SaveData;
using VTCore.UI;
using VTGameCore.Interface;
using VTGameSettings;

namespace VTMarket;

/// <summary>
/// Decides when the full-screen VIP subscription offer is made: once per app start after loading (the boot offer),
/// between levels after enough games in this app start, and on the player's request. Its counters live in
/// "BUCKET_SUBSCRIPTIONS"; the offer's template comes from the scene's game-core component.
/// </summary>
public class SubscriptionManager
{
    const int Channel = (int)SharedSystems.Systems.SUBSCRIPTIONS;

    readonly GameCoreInterface? m_delegate;
    int m_gamesPopupLastShowGamePlayed;

    public SubscriptionManager(GameCoreInterface? del = null)
    {
        m_delegate = del;
        LoadingManager.OnLoadingCompleted += OnSdkLoaded;
    }

    static Subscription? Settings => Vevuzari.GameSettings?.GetCoreSettings()?.Subscription;

    public void OnSdkLoaded()
    {
        LoadingManager.OnLoadingCompleted -= OnSdkLoaded;
        TryShowBootPopUp();
    }

    /// <summary>Whether the core settings offer subscriptions on the running platform; false without settings.</summary>
    public bool GetSubscriptionsEnabled()
    {
        var settings = Settings;
        bool enabled = settings != null && VTCore.Device.PlatformUtils.GetEffectiveRuntimePlatform() switch
        {
            RuntimePlatform.IPhonePlayer => settings.EnabledIOS,
            RuntimePlatform.Android => settings.EnabledAndroid,
            _ => false,
        };
        Debugger.Log("GetSubscriptionsEnabled() - " + (enabled ? "True" : "False"), Channel, Debugger.Colour.WHITE);
        return enabled;
    }

    GameObject? Template => m_delegate != null && m_delegate ? m_delegate.SubscriptionFullScreenPopUp : null;

    bool CanShowPopupCommon() =>
        GetSubscriptionsEnabled() && Template is { } template && template && !(Vevuzari.Market?.GetSubscribed() ?? false);

    static int Boots => Vevuzari.Core?.GetUseStats()?.GetNumberOfBoots() ?? 0;

    static int BootsThisVersion => Vevuzari.Core?.GetUseStats()?.GetNumberOfBootsThisVersion() ?? 0;

    static int GamesThisBoot => Vevuzari.Core?.GetUseStats()?.GetNumberOfPlaysThisBoot() ?? 0;

    /// <summary>The offer made once after loading; true when shown. Its counters move only when the pop-up opened.</summary>
    public bool TryShowBootPopUp()
    {
        if (!CanShowPopupCommon()) return false;
        var settings = Settings;
        if (settings == null) return false;
        int boots = Boots;
        if (BucketSubscription.BootPopupTimesShown <= 0)
        {
            if (boots < settings.FirstShowAfterXBoots || BootsThisVersion < settings.FirstShowAfterXBootsThisVersion) return false;
        }
        else if (boots - BucketSubscription.BootPopupBootCountLastShown < settings.LoopShowAfterXBoots)
        {
            return false;
        }
        if (!OpenPopUp()) return false;
        BucketSubscription.IncrementAndSetBootPopupTimesShown(1);
        BucketSubscription.BootPopupBootCountLastShown = boots;
        BucketSubscription.GetBucket().SaveToDisk(true);
        return true;
    }

    /// <summary>The offer made between levels after enough games in this app start; true when shown.</summary>
    public bool TryShowGamesPlayedPopUp()
    {
        if (!CanShowPopupCommon()) return false;
        var settings = Settings;
        if (settings == null) return false;
        int threshold = BucketSubscription.GamePopupTimesShown < 1 ? settings.FirstShowAfterXGames : settings.LoopShowAfterXGames;
        int games = GamesThisBoot;
        if (games - m_gamesPopupLastShowGamePlayed < threshold) return false;
        m_gamesPopupLastShowGamePlayed = games;
        if (!OpenPopUp()) return false;
        BucketSubscription.IncrementAndSetGamePopupTimesShown(1);
        BucketSubscription.GetBucket().SaveToDisk(true);
        return true;
    }

    /// <summary>The offer opened on the player's request; true when shown, else an error line. The stored counters stay.</summary>
    public bool ShowUserRequestedSubscriptionFullScreenPopUp()
    {
        if (CanShowPopupCommon())
        {
            m_gamesPopupLastShowGamePlayed = GamesThisBoot;
            if (OpenPopUp()) return true;
        }
        Debugger.Error("ShowUserRequestedSubscriptionFullScreenPopUp() is not able to show");
        return false;
    }

    // Outside the core canvas, without a closed callback.
    bool OpenPopUp() => PopUpBase.ShowPopup<PopUpBase>(Template, null, false) != null;

    public bool ShowIAPS() => true;

    public string? GetSubscriptionInventoryItemClientID() => Settings?.InventoryItemClientID;

    /// <summary>Opens the subscription-management page when the settings name one.</summary>
    public void OpenAppSubscription()
    {
        string? link = Settings?.SubscriptionLink;
        if (!string.IsNullOrEmpty(link)) Application.OpenURL(link);
    }
}
