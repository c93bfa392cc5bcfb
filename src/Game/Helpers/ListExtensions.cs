using Merivane.Engine;
using VTCore.Debugging;
using EngineRandom = Merivane.Engine.Random;

namespace Merivane.Game.Helpers;

/// <summary>List helpers; random choices come from the engine's shared generator.</summary>
public static class ListExtensions
{
    /// <summary>Scratch space for callers that need a few indices without allocating.</summary>
    public static readonly int[] s_scratchIndices = new int[50];

    public static bool AddIfUnique<T>(this List<T>? list, T element)
    {
        if (list == null)
        {
            Debugger.Error("List was null");
            return false;
        }
        if (list.Contains(element)) return false;
        list.Add(element);
        return true;
    }

    /// <summary>A uniformly chosen element, or the default for an empty list.</summary>
    public static T? GetRandom<T>(this IReadOnlyList<T> list) =>
        list.Count == 0 ? default : list[EngineRandom.Range(0, list.Count)];

    public static bool IsValidIndex<T>(this IReadOnlyCollection<T>? list, int index)
    {
        if (list == null)
        {
            Debugger.Error("List was null, returning 0");
            return false;
        }
        return index >= 0 && index < list.Count;
    }

    public static T? VTFindFirstOrDefault<T>(this IReadOnlyList<T> list, Predicate<T> match)
    {
        for (int i = 0; i < list.Count; i++)
            if (match(list[i])) return list[i];
        return default;
    }

    public static T? LastItem<T>(this IReadOnlyList<T> list) => list.Count == 0 ? default : list[^1];

    /// <summary>Fisher-Yates in place.</summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = EngineRandom.Range(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>Ordinal comparison; false for a missing list.</summary>
    public static bool Contains(this IEnumerable<string>? list, string element)
    {
        if (list == null) return false;
        foreach (var s in list)
            if (string.Equals(s, element, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Destroys every element, last first, then clears the list.</summary>
    public static void DestroyAllAndClear<T>(this List<T> list) where T : EngineObject?
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (list[i] == null) Debugger.Error("Item: " + i + " was null.");
            else EngineObject.Destroy(list[i]);
        }
        list.Clear();
    }
}
