using System.Collections;
using Merivane.Engine;
using Merivane.Game.Tests.Startup;
using Merivane.PlayBot;
using Merivane.TestSupport;

namespace Merivane.Game.Tests.Play;

/// <summary>The booted game on the headless host with the bot at its finger.</summary>
public sealed class BotRun : IDisposable
{
    public readonly BootWorld World;
    public readonly PlayerInput Player = new(new HeadlessInputBackend());
    public readonly LevelBot Bot;

    /// <param name="firstLevel">When given, the level the start screen offers first (see <see cref="TestLevels.CacheFirst"/>).</param>
    public BotRun(BotOptions? options = null, string? firstLevel = null)
    {
        string? dataDir = null;
        if (firstLevel != null)
        {
            dataDir = Path.Combine(Path.GetTempPath(), "merivane-startup-tests", Guid.NewGuid().ToString("N"));
            TestLevels.CacheFirst(firstLevel, dataDir);
        }
        World = new BootWorld(dataDir: dataDir);
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Assert.True(World.RunUntilLoaded(), "loading did not complete");
        Bot = new LevelBot(Player, options);
    }

    public HeadlessHost Host => World.Host;

    /// <summary>
    /// Set-up for a test of one later level: marks the earlier levels complete in the progress record before the
    /// start screen loads the player's level (the level is then played by the bot alone).
    /// </summary>
    public void SkipToLevel(int index)
    {
        var progress = VTCore.Vevuzari.GameCore!.ProgressManager;
        while (progress.GetCurrentLevel() < index) progress.CompleteStage(1, -1, -1, "setup");
        var levels = Merivane.Game.Level.LevelManager.Instance!;
        var load = levels.LoadLevelNumber(-1);
        Assert.True(Host.RunUntil(() => load.IsCompleted, 2000), "the level did not load");
        load.GetAwaiter().GetResult();
    }

    /// <summary>Runs a script of the bot to its end on the fixed clock; returns the frames it took.</summary>
    public int Play(IEnumerator script, int maxFrames = 200_000) => FrameScript.RunHeadless(Host, script, maxFrames);

    public void Dispose() => World.Dispose();
}
