using VTGameSettings;
using CoreSettings = VTGameSettings.GameSettings;

namespace VTCore;

public static partial class Vevuzari
{
    /// <summary>Access to the typed core settings; null and false without a settings manager.</summary>
    public sealed class GameSettingsAccess
    {
        readonly GameSettingsManager? m_gameSettingsManager;

        public GameSettingsAccess(GameSettingsManager? gameSettingsManager) => m_gameSettingsManager = gameSettingsManager;

        public CoreSettings? GetCoreSettings() => m_gameSettingsManager?.GetGameSettings();

        public bool HasRemoteSettings() => m_gameSettingsManager?.HasSettings() ?? false;
    }
}
