using Merivane.Engine;
using Merivane.TestSupport;

namespace Merivane.Game.Tests.Kit;

/// <summary>A bare headless world whose singletons and static events are reset afterwards, with the console kept.</summary>
sealed class KitWorld : IDisposable
{
    public readonly World World = new();
    public readonly ConsoleCapture Console = new();

    public KitWorld() => Console.Attach();

    public HeadlessHost Host => World.Host;

    public IEnumerable<string> Errors => Console.Errors;

    public void Dispose()
    {
        World.Dispose();
        Console.Dispose();
        StaticReset.ResetAll();
    }
}
