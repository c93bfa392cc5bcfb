namespace VTCore.Debugging;

/// <summary>One channel's switch in the debugger settings asset.</summary>
[Serializable]
public class DebuggerSetting
{
    SharedSystems.Systems m_debugSystem;
    bool m_isEnabled;

    public DebuggerSetting(SharedSystems.Systems debugSystem, bool isEnabled)
    {
        m_debugSystem = debugSystem;
        m_isEnabled = isEnabled;
    }

    public SharedSystems.Systems DebugSystem => m_debugSystem;

    public bool IsEnabled
    {
        get => m_isEnabled;
        set => m_isEnabled = value;
    }

    public string SystemName => m_debugSystem.ToString();

    public DebuggerSetting Clone() => new(m_debugSystem, m_isEnabled);
}
