using Merivane.Engine.Tests.Core;

namespace Merivane.Engine.Tests;

/// <summary>The test runner never calls this; the save crash test starts the assembly as its own child process.</summary>
public static class Program
{
    public static int Main(string[] args) =>
        args.Length == 2 && args[0] == PreferencesCrashTests.ChildVerb ? PreferencesCrashTests.RunChild(args[1]) : 0;
}
