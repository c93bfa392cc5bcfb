using Merivane.Engine;

namespace Merivane.TestSupport;

/// <summary>A running headless world with a data folder of its own, removed afterwards.</summary>
public sealed class World : IDisposable
{
    public HeadlessHost Host { get; }
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "merivane-sdk-tests", Guid.NewGuid().ToString("N"));

    public World()
    {
        Host = new HeadlessHost(new HostOptions { DataDir = DataDir });
        Host.Start();
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
