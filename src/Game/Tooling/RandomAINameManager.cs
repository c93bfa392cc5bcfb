using Merivane.Engine;
using Merivane.Game.Helpers;

namespace Merivane.Game.Tooling;

/// <summary>
/// Display names for computer players, handed out in turn from two fixed lists: the full list, and a restricted one
/// of Latin-script names and nicknames only. Both lists share one cursor.
/// </summary>
public static partial class RandomAINameManager
{
    static int s_index;
    static string[]? s_names;
    static string[]? s_restrictedNames;

    static RandomAINameManager() => StaticReset.Register(() =>
    {
        s_index = 0;
        s_names = null;
        s_restrictedNames = null;
    });

    static string[] Names => s_names ??= BuildNames();
    static string[] RestrictedNames => s_restrictedNames ??= BuildRestrictedNames();

    public static IReadOnlyList<string> NameList => Names;
    public static IReadOnlyList<string> RestrictedNameList => RestrictedNames;

    /// <summary>Re-seeds the random generator when the seed is positive, then shuffles both lists.</summary>
    public static void ShuffleList(int newSeed)
    {
        if (newSeed > 0) Merivane.Engine.Random.InitState(newSeed);
        Names.Shuffle();
        RestrictedNames.Shuffle();
    }

    public static string GetRandomName() => Next(Names);

    public static string GetRandomNameRestricted() => Next(RestrictedNames);

    // The cursor may have run past the end of the shorter list while the longer one was read: it is taken within
    // the list being read.
    static string Next(string[] list)
    {
        int index = s_index % list.Length;
        string name = list[index];
        s_index = index + 1;
        if (s_index >= list.Length) s_index = 0;
        return name;
    }
}
