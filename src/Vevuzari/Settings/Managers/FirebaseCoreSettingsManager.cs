using System.Collections;
using VTCore;
using VTGameSettings;

namespace VTFirebase;

/// <summary>
/// The twin of the live settings server without the game's settings: the core settings are the remote object
/// "CoreSettings", reloaded after every online update. Each update sends the "game_settings_received" record and
/// then raises <see cref="GameSettingsEvents.GameSettingsUpdated"/>. It does not register with the facade, so the
/// game's settings read as null while it is the scene's settings component.
/// </summary>
public class FirebaseCoreSettingsManager : GameSettingsInterface, IGameSettings
{
    public const string CORE_SETTINGS_NAME = "CoreSettings";

    FirebaseGameSettings? m_settings;
    readonly SettingsReceivedRecord m_record = new();
    bool m_subscribed;

    public override IGameSettings GetGameSettingsServer() => this;

    public long TotalTimeInPause => m_record.TotalTimeInPause;

    internal SettingsReceivedRecord Record => m_record;

    public void Initialise(GameSettingsInterface settingsInterface)
    {
        m_settings = LoadCoreSettings();
        if (m_subscribed) return;
        RemoteConfigManager.OnRemoteConfigUpdated += OnRemoteConfigUpdated;
        m_subscribed = true;
    }

    public GameSettings? GetGameSettings() => m_settings;

    public void DoOnApplicationPause(bool isPaused) => m_record.DoOnApplicationPause(isPaused);

    /// <summary>After an online update: new core settings, then the record, then the update event.</summary>
    public void OnRemoteConfigUpdated()
    {
        m_settings = LoadCoreSettings();
        SendGameSettingsReceivedAnalyticEvent();
        GameSettingsEvents.SendGameSettingsUpdatedEvent();
    }

    public void SendGameSettingsReceivedAnalyticEvent() => m_record.Send();

    public IEnumerator SendGameSettingsUpdatedDelayed()
    {
        yield return null;
        GameSettingsEvents.SendGameSettingsUpdatedEvent();
    }

    protected override void OnDestroy()
    {
        if (!m_subscribed) return;
        RemoteConfigManager.OnRemoteConfigUpdated -= OnRemoteConfigUpdated;
        m_subscribed = false;
    }

    static FirebaseGameSettings? LoadCoreSettings() =>
        Vevuzari.Firebase?.Server.Get<FirebaseGameSettings>(CORE_SETTINGS_NAME, null, false);
}
