/*
 * Checks by reflection on the built SDK assembly which other assemblies it references and which
 * namespaces its types use.
 */
using System.Reflection;
using VTCore;

namespace VevuzariTests;

/// <summary>The SDK stands on the engine and the platform alone: it never reaches into a game.</summary>
public class AssemblyBoundaryTests
{
    static readonly Assembly s_sdk = typeof(Vevuzari).Assembly;

    [Fact]
    public void TheSdkReferencesOnlyTheEngineThePlatformAndTheFramework()
    {
        // Framework assemblies are filtered out by name. Sorting is needed because the comparison
        // depends on order.
        var own = s_sdk.GetReferencedAssemblies().Select(a => a.Name!)
            .Where(n => !n.StartsWith("System", StringComparison.Ordinal) && n is not ("netstandard" or "mscorlib"))
            .OrderBy(n => n, StringComparer.Ordinal)
            .ToArray();
        Assert.Equal(new[] { "Merivane.Engine", "Merivane.Platform" }, own);
    }

    [Fact]
    public void TheSdkDeclaresNoTypeInTheGamesNamespaces()
    {
        // The dot in each prefix limits the match to true sub-namespaces, so a name like
        // Merivane.GameTools would not count.
        var gameTypes = s_sdk.GetTypes()
            .Where(t => t.Namespace is { } ns && (ns == "Merivane.Game" || ns.StartsWith("Merivane.Game.", StringComparison.Ordinal)
                                                 || ns == "Merivane.Content" || ns.StartsWith("Merivane.Content.", StringComparison.Ordinal)))
            .Select(t => t.FullName)
            .ToList();
        Assert.Empty(gameTypes);
    }
}
