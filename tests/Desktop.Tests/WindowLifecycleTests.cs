/*
 * Checks which callbacks a behaviour receives when a window is minimised, restored and shut down,
 * by feeding scripted states to a WindowLifecycle on a headless host.
 */
using Merivane.Engine;

namespace Merivane.Desktop.Tests;

public class WindowLifecycleTests
{
    sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Static, so the test can read it without the component, and must clear it before each
        /// stage.
        /// </summary>
        public static readonly List<string> Calls = new();
        protected override void OnApplicationFocus(bool hasFocus) => Calls.Add($"focus {hasFocus}");
        protected override void OnApplicationPause(bool paused) => Calls.Add($"pause {paused}");
        protected override void OnApplicationQuit() => Calls.Add("quit");
    }

    [Fact]
    public void MinimiseAndRestoreRaiseFocusAndPauseOncePerChange()
    {
        Recorder.Calls.Clear();
        string dir = Path.Combine(Path.GetTempPath(), "merivane-desktop-tests", Guid.NewGuid().ToString("N"));
        using var host = new HeadlessHost(new HostOptions { DataDir = dir });
        host.Start();
        new GameObject("recorder").AddComponent<Recorder>();
        var lifecycle = new WindowLifecycle();

        // Seven observations contain two changes. Repeated states add no calls, and restoring
        // reverses the order: the pause ends before focus returns.
        foreach (bool minimised in new[] { false, false, true, true, true, false, false })
        {
            lifecycle.Observe(host, minimised);
            host.Step();
        }
        Assert.Equal(new[] { "focus False", "pause True", "pause False", "focus True" }, Recorder.Calls);
        Assert.False(Application.IsPaused);

        Recorder.Calls.Clear();
        host.Shutdown();
        Assert.Equal(new[] { "focus False", "quit" }, Recorder.Calls);
        Directory.Delete(dir, true);
    }
}
