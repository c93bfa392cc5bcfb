using System.Runtime.CompilerServices;
using Merivane.Engine;
using Merivane.Game.Meta.Save;
using Merivane.TestSupport;

namespace Merivane.Game.Tests;

static class GameTestSetup
{
    // The shared fixtures start managers with the game's own buckets in this assembly.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void UseTheGameBuckets() =>
        SaveFixture.DefaultProjectBuckets = boot => boot.AddComponent<ProjectSaveDataInterface>();
}
