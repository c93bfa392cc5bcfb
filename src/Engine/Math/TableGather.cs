using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Merivane.Engine;

/// <summary>Eight reads of a table at once, for loops that look a value up per element.</summary>
public static class TableGather
{
    /// <summary>Whether <see cref="Gather"/> runs as one instruction here; callers keep a plain loop otherwise.</summary>
    public static bool IsAccelerated => Avx2.IsSupported;

    /// <summary>
    /// <paramref name="table"/> at each of the eight indices. The caller keeps every index inside the table:
    /// nothing is checked.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe Vector256<float> Gather(float[] table, Vector256<int> indices)
    {
        fixed (float* start = table) return Avx2.GatherVector256(start, indices, 4);
    }
}
