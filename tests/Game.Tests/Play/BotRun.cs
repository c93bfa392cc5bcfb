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

    public BotRun(BotOptions? options = null)
    {
        World = new BootWorld();
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Assert.True(World.RunUntilLoaded(), "loading did not complete");
        Bot = new LevelBot(Player, options);
    }

    public HeadlessHost Host => World.Host;

    /// <summary>Runs a script of the bot to its end on the fixed clock; returns the frames it took.</summary>
    public int Play(IEnumerator script, int maxFrames = 200_000) => FrameScript.RunHeadless(Host, script, maxFrames);

    public void Dispose() => World.Dispose();
}
