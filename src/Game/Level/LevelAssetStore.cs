using System.Text.RegularExpressions;
using VTCore.Debugging;

namespace Merivane.Game.Level;

/// <summary>
/// Resolves asset keys to assets. Each asset class has at most one resolver, which answers only for the ids it
/// knows; a key that is not a plain id never reaches a resolver, so it can never turn into a resource path.
/// A key that nothing resolves is logged once, and the caller keeps its fallback.
/// </summary>
public static partial class LevelAssetStore
{
    static readonly Dictionary<Type, Func<string, object?>> s_resolvers = new();
    static readonly HashSet<string> s_reported = new(StringComparer.Ordinal);

    static LevelAssetStore() => Merivane.Engine.StaticReset.Register(Reset);

    [GeneratedRegex("^[A-Za-z0-9_\\-]+$")]
    private static partial Regex PlainId();

    /// <summary>Whether the text may be used as an asset key or a level id (letters, digits, '_' and '-').</summary>
    public static bool IsPlainId(string? key) => !string.IsNullOrEmpty(key) && key.Length <= 128 && PlainId().IsMatch(key);

    /// <summary>Sets the resolver of one asset class (a catalogue registers its decorations this way).</summary>
    public static void RegisterResolver(Type assetType, Func<string, object?> resolver)
    {
        ArgumentNullException.ThrowIfNull(assetType);
        ArgumentNullException.ThrowIfNull(resolver);
        s_resolvers[assetType] = resolver;
    }

    /// <summary>The asset of that key and class, or none.</summary>
    public static object? Load(string? key, Type assetType)
    {
        if (string.IsNullOrEmpty(key)) return null;
        if (!IsPlainId(key))
        {
            ReportOnce(key, "LevelAssetStore - rejected asset key '" + key + "'");
            return null;
        }
        foreach (var (type, resolver) in s_resolvers)
        {
            if (!assetType.IsAssignableFrom(type) && !type.IsAssignableFrom(assetType)) continue;
            if (resolver(key) is { } asset && assetType.IsInstanceOfType(asset)) return asset;
        }
        ReportOnce(key, "LevelAssetStore - nothing resolves asset key '" + key + "' as " + assetType.Name);
        return null;
    }

    /// <summary>The primary key that names the reference's asset in this store; empty when it has none.</summary>
    public static string GetPrimaryKey(AssetReference? reference) =>
        reference != null && IsPlainId(reference.AssetGUID) ? reference.AssetGUID : "";

    static void ReportOnce(string key, string line)
    {
        if (s_reported.Add(key)) Debugger.Error(line);
    }

    static void Reset()
    {
        s_resolvers.Clear();
        s_reported.Clear();
    }
}
