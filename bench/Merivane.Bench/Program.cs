/*
 * Sends a first argument of exactly "frames" or "render" to its own runner, and everything else,
 * even no arguments, to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;
using Merivane.Bench.Frames;
using Merivane.Bench.Render;

namespace Merivane.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "frames") return FrameBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "render") return RenderBench.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
