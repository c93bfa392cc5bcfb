using Merivane.Engine;
using VTAds.Ads;
using VTAnalytics;
using VTAudio;
using VTCore;
using VTHaptics.Haptics;
using GameSettingsRecord = VTFirebase.VexaGameSettings;

namespace Merivane.Game.Level;

/// <summary>
/// The game's one door to the SDK. Each operation forwards to one service accessor, which does nothing, or answers
/// false or null, when its service is missing.
/// </summary>
public static class Vantoro
{
    /// <summary>Localised text shown when a rewarded video fails for a reason other than the connection.</summary>
    public const string NO_AD_TO_SHOW_KEY = "PopupNoConnection.NoAdToShow";

    public static string GetLocalisedText(string key) => Vevuzari.Localisation?.GetLocalisedString(key) ?? "";

    public static string GetLocalisedText(string key, params object?[] args) =>
        string.Format(GetLocalisedText(key), args);

    public static void PlayOneShotSFX(AudioClipReference clip, float volume, int channel, float pitch) =>
        Vevuzari.Audio?.PlayOneShotSFX(clip, volume, channel, pitch);

    public static void PlaySFX(AudioClipReference clip, ulong delay, bool force, bool looping, Action? callback, int channel, float pitch) =>
        Vevuzari.Audio?.PlaySFX(clip, delay, force, looping, callback, channel, pitch);

    public static void StopSFX(int channel) => Vevuzari.Audio?.Stop(channel);

    public static void PlayMusic(AudioClipReference clip, ulong delay, bool force, bool looping, Action? callback, int channel, float pitch) =>
        Vevuzari.Audio?.PlayMusic(clip, delay, force, looping, callback, channel, pitch);

    public static void SetChannelVolume(int channel, float volume) => Vevuzari.Audio?.SetChannelVolume(channel, volume);

    public static void SetChannelVolumeInTime(int channel, float volume, float time) =>
        Vevuzari.Audio?.SetChannelVolumeInTime(channel, volume, time);

    public static void TriggerHaptics(HapticsManager.HapticType type) => Vevuzari.Haptics?.Trigger(type);

    public static void EnableBannerAds(bool enabled) => Vevuzari.Ads?.SetBannerAdsEnabled(enabled);

    public static void ShowInterstitialAd(string location, Action? finished)
    {
        if (Vevuzari.Ads != null) Vevuzari.Ads.ShowInterstitialAd(location, finished);
        else finished?.Invoke();
    }

    /// <summary>
    /// Asks for a rewarded video. <paramref name="fail"/> runs right away on every request, before any result, so
    /// callers can restore their controls; <paramref name="success"/> runs only when the video was watched to the end.
    /// </summary>
    public static void ShowRewardAd(string location, Action success, Action? fail = null)
    {
        if (Application.InternetReachability == NetworkReachability.NotReachable)
        {
            Vevuzari.Core?.ShowPopUpInfo(null, null);
            fail?.Invoke();
            return;
        }
        // Before the request: the ad access may answer inside the call, and callers reset their controls in fail.
        fail?.Invoke();
        s_requestRewardAd(location, result => OnRewardResult(result, success));
    }

    static Action<string, Action<AdsManager.VideoResult>> s_requestRewardAd = RequestRewardAd;

    static Vantoro() => StaticReset.Register(() =>
    {
        s_requestRewardAd = RequestRewardAd;
        s_heldSettings = null;
        s_listening = false;
    });

    /// <summary>Replaces the rewarded-video request, for tests that need a watched video.</summary>
    internal static void SetRewardAdRequest(Action<string, Action<AdsManager.VideoResult>>? request) =>
        s_requestRewardAd = request ?? RequestRewardAd;

    static void RequestRewardAd(string location, Action<AdsManager.VideoResult> onResult)
    {
        if (Vevuzari.Ads != null) Vevuzari.Ads.ShowRewardAd(location, onResult);
        else onResult(AdsManager.VideoResult.Failed); // what the ad access answers without its manager
    }

    static void OnRewardResult(AdsManager.VideoResult result, Action success)
    {
        switch (result)
        {
            case AdsManager.VideoResult.Failed:
                Vevuzari.Core?.ShowPopUpInfo(null, GetLocalisedText(NO_AD_TO_SHOW_KEY));
                break;
            case AdsManager.VideoResult.FailedNoInternet:
                Vevuzari.Core?.ShowPopUpInfo(null, null);
                break;
            case AdsManager.VideoResult.Finished:
                success();
                break;
        }
    }

    public static void IncreaseRewardAdOfferedCount()
    {
        var record = Vevuzari.Analytics?.GetOrJoinEvent<RewardAdOfferedSchema>();
        if (record != null) record.OfferedCount++;
    }

    static GameSettingsRecord? s_heldSettings;
    static bool s_listening;

    /// <summary>
    /// The live settings while the game runs; outside it (tooling) a fresh record with its defaults. Asked for every
    /// few frames, so the record is held and fetched again only after the remote settings update.
    /// </summary>
    public static GameSettingsRecord? GetGameSettings()
    {
        if (!Application.IsPlaying) return new GameSettingsRecord();
        if (s_heldSettings != null && s_heldSettings) return s_heldSettings;
        if (!s_listening)
        {
            VTGameSettings.GameSettingsEvents.GameSettingsUpdated += () => s_heldSettings = null;
            s_listening = true;
        }
        return s_heldSettings = Vevuzari.VexaGameSettings?.GetVexaGameSettings();
    }

    /// <summary>True when a level may start; otherwise the SDK has shown its no-connection pop-up, whose closing calls back.</summary>
    public static bool CheckCanPlay(Action? closeCallback) => Vevuzari.Core?.CheckForConnectionToPlay(closeCallback) ?? true;

    public static bool IsInAirplaneMode() => Vevuzari.Core?.IsAirplaneMode() ?? false;

    public static bool GetSubscribed() => Vevuzari.Market?.GetSubscribed() ?? false;

    public static bool HasPurchasedNoAds() => Vevuzari.Market?.HasPurchasedNoAds() ?? false;

    public static void TryToShowSpecialOfferAtLocation(string location) =>
        Vevuzari.VexaMarket?.TryToShowSpecialOfferAtLocation(location, true);

    public static void RecordNewPlay() => Vevuzari.Core?.GetUseStats()?.RecordANewPlay();

    public static void ShowRateUs() => Vevuzari.Rating?.TryShowRatingPopUp();

    public static void ShowPopUpInfo(Action? closedCallback = null, string? overrideBodyText = null) =>
        Vevuzari.Core?.ShowPopUpInfo(closedCallback, overrideBodyText);

    public static void Save() => Vevuzari.Core?.SaveBucketData();

    /// <summary>Does nothing; kept for its callers.</summary>
    public static void SendEvent(string eventName) { }
}
