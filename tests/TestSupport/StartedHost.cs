using Merivane.Engine;

namespace Merivane.TestSupport;

/// <summary>
/// A started headless host on its own data folder, with the engine's static state reset before and after; the
/// folder goes with it.
/// </summary>
public sealed class StartedHost : IDisposable
{
    readonly string m_dir;

    public HeadlessHost Host { get; }

    public StartedHost(string folder)
    {
        StaticReset.ResetAll();
        m_dir = Path.Combine(Path.GetTempPath(), folder, Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(new HostOptions { DataDir = m_dir });
        Host.Start();
    }

    public void Dispose()
    {
        Host.Dispose();
        StaticReset.ResetAll();
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }
}
