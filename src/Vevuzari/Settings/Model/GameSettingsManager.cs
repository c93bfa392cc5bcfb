namespace VTGameSettings;

/// <summary>Asks the scene's settings component for its server and forwards to it.</summary>
public class GameSettingsManager
{
    GameSettingsInterface? m_gameSettingsInterface;
    IGameSettings? m_gameSettings;

    public void Initialise(GameSettingsInterface settingsInterface)
    {
        ArgumentNullException.ThrowIfNull(settingsInterface);
        m_gameSettingsInterface = settingsInterface;
        m_gameSettings = settingsInterface.GetGameSettingsServer();
        m_gameSettings?.Initialise(settingsInterface);
    }

    public GameSettings? GetGameSettings() => m_gameSettings?.GetGameSettings();

    public bool HasSettings() => m_gameSettingsInterface != null && m_gameSettingsInterface.HasSettings();

    public void DoOnApplicationPause(bool isPaused) => m_gameSettings?.DoOnApplicationPause(isPaused);
}
