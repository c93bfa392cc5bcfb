using Merivane.Engine;

namespace VTCore.Debugging;

/// <summary>One channel's switch in the debugger settings asset; saved with its channel and its switch.</summary>
[Serializable]
public class DebuggerSetting
{
    /// <summary>The channel of a record that names none (as records saved by earlier builds, which kept nothing).</summary>
    public const SharedSystems.Systems NO_SYSTEM = (SharedSystems.Systems)(-1);

    [SerializeField] SharedSystems.Systems m_debugSystem = NO_SYSTEM;
    [SerializeField] bool m_isEnabled;

    // For reading saved records: a record without its channel keeps NO_SYSTEM.
    DebuggerSetting() { }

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

    /// <summary>Whether the record names a channel of the system.</summary>
    public bool HasSystem => Enum.IsDefined(m_debugSystem);

    public string SystemName => m_debugSystem.ToString();

    public DebuggerSetting Clone() => new(m_debugSystem, m_isEnabled);
}
