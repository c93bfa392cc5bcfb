/*
 * Gives engine tests a started headless host and a component that logs its lifecycle. The
 * TestWorld constructor starts the host, Frames advances it, and Dispose shuts it down before
 * deleting its folder.
 */
using Merivane.Engine;

namespace Merivane.Engine.Tests.Core;

/// <summary>A fresh headless world with its own data folder, torn down after the test.</summary>
public sealed class TestWorld : IDisposable
{
    public HeadlessHost Host { get; }
    public string DataDir { get; }

    public TestWorld(Action? configure = null, string? firstScene = null)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "merivane-tests", Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(new HostOptions { DataDir = DataDir, Configure = configure, FirstScene = firstScene });
        Host.Start();
    }

    public void Frames(int n) => Host.RunFrames(n);

    public void Dispose()
    {
        Host.Dispose();
        // An IOException, which includes a folder that was never created, is swallowed so that
        // leftovers do not fail a test.
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}

/// <summary>Records lifecycle calls into a shared journal.</summary>
public class Probe : Behaviour
{
    /// <summary>
    /// Static, so entries survive the world that made them; clear it before asserting on its
    /// content.
    /// </summary>
    public static readonly List<string> Journal = new();
    public string Label = "p";
    public int Updates;

    void Note(string what) => Journal.Add($"{Label}.{what}");
    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    /// <summary>
    /// Only the first update is noted, which keeps the journal short; Updates counts them all.
    /// </summary>
    protected override void Update() { Updates++; if (Updates == 1) Note("Update"); }
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}
