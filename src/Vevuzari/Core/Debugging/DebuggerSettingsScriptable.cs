namespace VTCore.Debugging;

/// <summary>
/// Per-channel switches and the debug console flag. A plain object until the engine has data assets;
/// <see cref="Debugger.SettingsLoader"/> supplies it.
/// </summary>
public class DebuggerSettingsScriptable
{
    /// <summary>Resource path the asset is stored under.</summary>
    public const string ResourcePath = "DebuggerSettings/DebuggerSettings";

    readonly List<DebuggerSetting> m_debuggerSettings;
    readonly bool m_debugConsoleEnabled = true;

    /// <summary>One enabled entry per channel, sorted by name.</summary>
    public DebuggerSettingsScriptable()
    {
        m_debuggerSettings = Enum.GetValues<SharedSystems.Systems>()
            .Select(system => new DebuggerSetting(system, true))
            .ToList();
        m_debuggerSettings.Sort((a, b) => string.Compare(a.SystemName, b.SystemName, StringComparison.CurrentCulture));
    }

    public DebuggerSettingsScriptable(List<DebuggerSetting> debuggerSettings)
    {
        m_debuggerSettings = debuggerSettings ?? throw new ArgumentNullException(nameof(debuggerSettings));
    }

    public List<DebuggerSetting> DebuggerSettings => m_debuggerSettings;

    public bool DebugConsoleEnabled => m_debugConsoleEnabled;

    public void SetAllEnabled(bool value)
    {
        foreach (var setting in m_debuggerSettings) setting.IsEnabled = value;
    }
}
