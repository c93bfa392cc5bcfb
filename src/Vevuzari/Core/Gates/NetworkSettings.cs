using Merivane.Engine;
using VTCore.SaveData;
using VTCore.UI;

namespace VTCore;

/// <summary>Whether the device is offline.</summary>
public class NetworkSettings
{
    /// <summary>True when the engine reports neither a carrier data network nor a local area network.</summary>
    public virtual bool IsAirplaneMode() => EngineReportsOffline();

    public static bool EngineReportsOffline() => Application.InternetReachability == NetworkReachability.NotReachable;
}

/// <summary>
/// The network gate: tells whether the device is offline and, before a level starts, whether the player must go
/// online first (then the force-connection pop-up is shown until the device is back online).
/// </summary>
public class NetworkSettingsManager
{
    CoreUI.IDelegate? m_delegate;
    NetworkSettings m_settings = new();

    public NetworkSettings Settings
    {
        get => m_settings;
        set => m_settings = value ?? new NetworkSettings();
    }

    public void Initialise(CoreUI.IDelegate? del)
    {
        m_delegate = del;
        m_settings = new NetworkSettings();
    }

    public bool IsInAirplaneMode() => m_settings.IsAirplaneMode();

    /// <summary>
    /// True to go on. False when the player must first go online: the force-connection pop-up is then open on the
    /// gameplay canvas and <paramref name="closeCallback"/> runs when it closes. Offline play is let through when the
    /// remote settings ask for no pop-up, when the player has not yet played, booted or started sessions enough, when
    /// those figures are not kept, and when the pop-up cannot be shown.
    /// </summary>
    public bool CheckCanPlay(Action? closeCallback)
    {
        if (!IsInAirplaneMode()) return true;
        var template = m_delegate is EngineObject o && !o ? null : m_delegate?.GetForceConnectionPopUp();
        if (template == null) return true;
        var entry = Vevuzari.GameSettings?.GetCoreSettings()?.Connectivity?.ForceConnectionPopup;
        if (entry == null || !entry.Enabled) return true;
        if (UseStats() is not { } stats) return true;
        if (stats.GetInt(BucketUseStats.TOTAL_NUMBER_OF_PLAYS) < entry.ShowAfterXGames) return true;
        if (stats.GetInt(BucketUseStats.BOOT_COUNT) < entry.ShowAfterXBoots) return true;
        if (stats.GetInt(BucketUseStats.SESSION_COUNT) < entry.ShowAfterXSessions) return true;
        return PopUpBase.ShowPopup<PopUpForceConnection>(template, closeCallback, false) == null;
    }

    static BucketUseStats? UseStats()
    {
        try
        {
            return Vevuzari.Core?.GetBucketForKey(BucketUseStats.BUCKET_KEY) as BucketUseStats;
        }
        catch (InvalidOperationException)
        {
            // Core services registered without save data keep no usage figures.
            return null;
        }
    }
}
