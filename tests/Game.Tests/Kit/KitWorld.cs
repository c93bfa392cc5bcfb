using Merivane.Engine;
using Merivane.TestSupport;

namespace Merivane.Game.Tests.Kit;

/// <summary>
/// A bare headless world whose singletons and static events are reset afterwards, with the console kept. Given a
/// data folder it leaves the folder behind, so a second world on it is the program started again.
/// </summary>
sealed class KitWorld : IDisposable
{
    public readonly ConsoleCapture Console = new();
    public readonly HeadlessHost Host;
    public readonly string DataDir;
    readonly bool m_ownsDataDir;

    public KitWorld(string? dataDir = null)
    {
        m_ownsDataDir = dataDir == null;
        DataDir = dataDir ?? NewDataDir();
        Host = new HeadlessHost(new HostOptions { DataDir = DataDir, Configure = Console.Attach });
        Host.Start();
    }

    public static string NewDataDir() => Path.Combine(Path.GetTempPath(), "merivane-kit-tests", Guid.NewGuid().ToString("N"));

    public IEnumerable<string> Errors => Console.Errors;

    public static void DeleteData(string dataDir)
    {
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        Host.Dispose();
        Console.Dispose();
        StaticReset.ResetAll();
        if (m_ownsDataDir) DeleteData(DataDir);
    }
}
