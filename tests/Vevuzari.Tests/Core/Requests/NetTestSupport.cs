using System.Buffers.Binary;
using System.IO.Compression;
using Merivane.Engine;
using Merivane.Platform.CrashReporting;
using Merivane.TestSupport;
using VTCore;
using VTCore.Debugging;
using VTCore.SaveData;
using VTFirebase;
using VevuzariTests.Core.SaveData;

namespace VevuzariTests.Core.Requests;

/// <summary>
/// A headless world on the wall clock with the SDK's log collected and the save buckets behind the facade. The data
/// folder survives <see cref="Restart"/>, which stands for the next start of the app.
/// </summary>
public sealed class NetWorld : IDisposable
{
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "merivane-net-tests", Guid.NewGuid().ToString("N"));
    public HeadlessHost Host { get; private set; } = null!;
    public LogCapture Log { get; private set; } = null!;
    public SaveDataManager Save { get; private set; } = null!;
    public ScriptedCrashReporter CrashReporter { get; private set; } = null!;
    public NetworkEndpointSettings Settings { get; set; } = new();

    public NetWorld(NetworkEndpointSettings? settings = null)
    {
        if (settings != null) Settings = settings;
        Boot();
    }

    void Boot()
    {
        Host = new HeadlessHost(new HostOptions { DataDir = DataDir });
        Host.Start();
        Host.UseWallClock = true;
        Debugger.Init(typeof(SharedSystems.Systems));
        CrashReporter = new ScriptedCrashReporter();
        FirebaseManager.AttachCrashReporter(CrashReporter);
        Log = new LogCapture();
        NetworkEndpointSettings.Current = Settings;
        Save = SaveFixture.StartManager();
    }

    /// <summary>Ends this run (buckets written) and starts the next one on the same data folder.</summary>
    public void Restart()
    {
        Save.Save();
        Log.Dispose();
        Host.Dispose();
        Boot();
    }

    /// <summary>Runs frames until the condition holds; fails the test after the timeout.</summary>
    public void Until(Func<bool> condition, double seconds = 10, string? what = null) =>
        Assert.True(Host.PumpUntil(condition, TimeSpan.FromSeconds(seconds)), "timed out waiting for " + (what ?? "the condition"));

    /// <summary>Runs frames for the given wall-clock time.</summary>
    public void Pump(double seconds) => Host.PumpUntil(() => false, TimeSpan.FromSeconds(seconds));

    public string CachePath => Path.Combine(DataDir, "core_requests_cache.dat.gz");

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
        StaticReset.ResetAll();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}

public static class CacheFile
{
    /// <summary>The length field and the decompressed block of a cache file, read with the platform's gzip.</summary>
    public static (int Length, byte[] Block) Read(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        int length = BinaryPrimitives.ReadInt32LittleEndian(bytes);
        using var gzip = new GZipStream(new MemoryStream(bytes, 4, bytes.Length - 4), CompressionMode.Decompress);
        using var block = new MemoryStream();
        gzip.CopyTo(block);
        return (length, block.ToArray());
    }

    /// <summary>Writes a cache file: the given length field, then one gzip member of the block.</summary>
    public static void Write(string path, int length, byte[] block)
    {
        using var file = File.Create(path);
        var header = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(header, length);
        file.Write(header);
        using var gzip = new GZipStream(file, CompressionLevel.Fastest);
        gzip.Write(block);
    }
}
