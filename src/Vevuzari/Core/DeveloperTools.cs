using Merivane.Engine;

namespace VTCore;

/// <summary>
/// Whether the developer tools (the test market and the like) may work in this run: off unless the host switches them
/// on (the desktop's --dev-tools) or the setting MERIVANE_DEVELOPER_TOOLS is "1", "true", "yes" or "on".
/// </summary>
public static class DeveloperTools
{
    public const string SETTING = "MERIVANE_DEVELOPER_TOOLS";

    static bool s_switchedOn;

    static DeveloperTools() => StaticReset.Register(() => s_switchedOn = false);

    public static bool Enabled
    {
        get => s_switchedOn || IsOn(Environment.GetEnvironmentVariable(SETTING));
        set => s_switchedOn = value;
    }

    static bool IsOn(string? value) => value?.Trim().ToLowerInvariant() is "1" or "true" or "yes" or "on";
}
