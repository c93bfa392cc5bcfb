using VTVexa;
using GameOwnSettings = VTFirebase.VexaGameSettings;

namespace VTCore;

public static partial class Vevuzari
{
    /// <summary>Access to the game's own settings; null and false without the in-house settings manager.</summary>
    public sealed class VexaGameSettingsAccess
    {
        readonly IVexaGameSettingsManager? m_settingsManager;

        public VexaGameSettingsAccess(IVexaGameSettingsManager? settingsManager) => m_settingsManager = settingsManager;

        IVexaGameSettingsManager? Manager => IsPresent(m_settingsManager) ? m_settingsManager : null;

        public GameOwnSettings? GetVexaGameSettings() => Manager?.GetVexaGameSettings();

        public bool HasRemoteSettings() => Manager?.HasSettings() ?? false;
    }
}
