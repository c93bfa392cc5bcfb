using Merivane.Game.Meta.Save;
using VTCore;
using VTCore.Debugging;

namespace VTGameplay;

/// <summary>The gameplay sub-module bucket the kit keeps its lists and counters in; none before the core services exist.</summary>
static class SubmoduleSave
{
    public static BucketGameplaySubmodule? Bucket()
    {
        if (Vevuzari.Core == null) return null;
        try
        {
            return BucketGameplaySubmodule.GetBucket();
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException)
        {
            Debugger.Error("Gameplay sub-module bucket unavailable: " + e.Message);
            return null;
        }
    }
}
