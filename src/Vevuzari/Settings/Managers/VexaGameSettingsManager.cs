using System.Collections;
using VTCore;
using VTCore.Debugging;
using VTFirebase;
using VTGameSettings;
using GameOwnSettings = VTFirebase.VexaGameSettings;

namespace VTVexa;

/// <summary>
/// The live settings server: the core settings are the remote object "CoreSettings", reloaded after every online
/// update (a new object each time; one handed out earlier does not change), and the game's settings are the kept
/// remote object "VexaGameSettings", served through the facade. Each online update raises
/// <see cref="GameSettingsEvents.GameSettingsUpdated"/> and then sends the "game_settings_received" record.
/// </summary>
public class VexaGameSettingsManager : GameSettingsInterface, IGameSettings, IVexaGameSettingsManager
{
    public const string CORE_SETTINGS_NAME = "CoreSettings";
    public const string VEXA_GAME_SETTINGS_NAME = "VexaGameSettings";

    const int Channel = (int)SharedSystems.Systems.GAME_SETTINGS;

    FirebaseGameSettings? m_firebaseSettingsAdapter;
    readonly SettingsReceivedRecord m_record = new();
    bool m_subscribed;

    public override IGameSettings GetGameSettingsServer() => this;

    /// <summary>Milliseconds spent paused in this run.</summary>
    public long TotalTimeInPause => m_record.TotalTimeInPause;

    internal SettingsReceivedRecord Record => m_record;

    /// <summary>Loads the core settings (asset plus cached or live text), listens for updates and registers with the facade.</summary>
    public void Initialise(GameSettingsInterface settingsInterface)
    {
        Debugger.Log("Vexa - Initialise game settings", Channel, Debugger.Colour.WHITE);
        m_firebaseSettingsAdapter = LoadCoreSettings();
        if (!m_subscribed)
        {
            RemoteConfigManager.OnRemoteConfigUpdated += OnRemoteConfigUpdated;
            m_subscribed = true;
        }
        Vevuzari.InitialiseVexaGameSettingsVevuzari(this);
    }

    /// <summary>The current core settings, as last loaded; null before Initialise or without the asset.</summary>
    public GameSettings? GetGameSettings() => m_firebaseSettingsAdapter;

    /// <summary>The game's settings with the current remote text applied again; null without the remote-objects module.</summary>
    public GameOwnSettings? GetVexaGameSettings() =>
        Vevuzari.Firebase?.Server.Get<GameOwnSettings>(VEXA_GAME_SETTINGS_NAME, null, true);

    public void DoOnApplicationPause(bool isPaused) => m_record.DoOnApplicationPause(isPaused);

    /// <summary>After an online update: new core settings, then the update event, then the record.</summary>
    public void OnRemoteConfigUpdated()
    {
        m_firebaseSettingsAdapter = LoadCoreSettings();
        GameSettingsEvents.SendGameSettingsUpdatedEvent();
        SendGameSettingsReceivedAnalyticEvent();
    }

    public void SendGameSettingsReceivedAnalyticEvent() => m_record.Send();

    /// <summary>Raises the update event one frame later.</summary>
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
