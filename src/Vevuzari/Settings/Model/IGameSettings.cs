namespace VTGameSettings;

/// <summary>A settings server: the object that owns and hands out the current core settings.</summary>
public interface IGameSettings
{
    void Initialise(GameSettingsInterface settingsInterface);
    void DoOnApplicationPause(bool isPaused);
    GameSettings? GetGameSettings();
}
