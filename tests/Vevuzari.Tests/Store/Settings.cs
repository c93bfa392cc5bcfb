namespace VevuzariTests.Store;

/// <summary>Sets a process setting (an environment variable) for one test and puts the old value back.</summary>
sealed class Setting : IDisposable
{
    readonly string m_name;
    readonly string? m_old;

    Setting(string name, string? value)
    {
        m_name = name;
        m_old = Environment.GetEnvironmentVariable(name);
        Environment.SetEnvironmentVariable(name, value);
    }

    public static Setting Use(string name, string? value) => new(name, value);

    /// <summary>The platform the SDK behaves as.</summary>
    public static Setting Platform(Merivane.Engine.RuntimePlatform platform) =>
        Use(VTCore.Device.PlatformUtils.PLATFORM_SETTING, platform.ToString());

    public void Dispose() => Environment.SetEnvironmentVariable(m_name, m_old);
}
