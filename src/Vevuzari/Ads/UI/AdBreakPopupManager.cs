using Merivane.Engine;
using VTAds.Ads;
using VTCore;
using VTCore.Debugging;
using VTCore.UI;

namespace VTAds.UI;

public enum AdBreakPopupType
{
    FULLSCREEN = 0,
    BANNER = 1,
}

/// <summary>What the ad-break pop-ups offer the manager: the two actions that drive the ad break.</summary>
public interface IAdBreakPopup
{
    /// <summary><paramref name="interstitialAdShowHandler"/> shows the interstitial now; <paramref name="rewardAdCallback"/> ends the ad break.</summary>
    void Initialise(Action interstitialAdShowHandler, Action rewardAdCallback);
}

/// <summary>Creates and closes the ad-break pop-up that may come before an interstitial; at most one is open.</summary>
public class AdBreakPopupManager
{
    PopUpBase? m_adBreakPopup;
    readonly AdSystemInterstitials.IDelegate? m_delegate;

    public AdBreakPopupManager(AdSystemInterstitials.IDelegate? del) => m_delegate = del;

    /// <summary>The ads settings section; overridable so the manager can run on given settings.</summary>
    internal Func<VTGameSettings.Ads?> AdsSettings { get; set; } = () => Vevuzari.GameSettings?.GetCoreSettings()?.Ads;

    public bool IsShowing => m_adBreakPopup != null && m_adBreakPopup;

    /// <summary>The pop-up type of the settings: a case-insensitive name, FULLSCREEN when missing or not a name.</summary>
    public AdBreakPopupType ReadPopupType()
    {
        string? text = AdsSettings()?.BreakPopup?.PopupType;
        return text != null && Enum.TryParse(text, true, out AdBreakPopupType type) ? type : AdBreakPopupType.FULLSCREEN;
    }

    /// <summary>Opens an ad-break pop-up; false (with the reason logged) when none could be created.</summary>
    public bool ShowAdBreakPopup(Action interstitialAdShowHandler, Action rewardAdCallback)
    {
        if (IsShowing)
        {
            Log("[AdBreakPopupManager] Popup already showing, closing previous");
            CloseCurrentPopup();
        }
        var type = ReadPopupType();
        GameObject? template = null;
        switch (type)
        {
            case AdBreakPopupType.BANNER:
                template = m_delegate?.GetBannerAdBreakPopup();
                if (template == null) Debugger.Error("[AdBreakPopupManager] Banner popup prefab not found");
                break;
            case AdBreakPopupType.FULLSCREEN:
                template = m_delegate?.GetFullScreenAdBreakPopup();
                if (template == null) Debugger.Error("[AdBreakPopupManager] Fullscreen popup prefab not found");
                break;
            default:
                Debugger.Error(string.Format("[AdBreakPopupManager] Unknown popup type: {0}", type));
                break;
        }
        var popup = template == null ? null : PopUpBase.ShowPopup<PopUpBase>(template, DestroyPopup);
        if (popup == null || popup is not IAdBreakPopup adBreak)
        {
            if (popup != null) EngineObject.Destroy(popup.GameObject);
            Debugger.Error("[AdBreakPopupManager] Failed to create popup");
            return false;
        }
        m_adBreakPopup = popup;
        adBreak.Initialise(interstitialAdShowHandler, rewardAdCallback);
        Log("[AdBreakPopupManager] Showing " + popup.GetType().Name);
        return true;
    }

    /// <summary>Closes the open ad-break pop-up (with sound) and forgets it.</summary>
    public void CloseCurrentPopup()
    {
        var popup = m_adBreakPopup;
        m_adBreakPopup = null;
        if (popup != null && popup && !popup.IsClosing) popup.Close(true);
    }

    void DestroyPopup()
    {
        Log("[AdBreakPopupManager] Destroying popup");
        var popup = m_adBreakPopup;
        m_adBreakPopup = null;
        if (popup != null && popup) EngineObject.Destroy(popup.GameObject);
    }

    static void Log(string text) => Debugger.Log(text, (int)SharedSystems.Systems.ADS, Debugger.Colour.WHITE);
}
