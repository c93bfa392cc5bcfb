using Merivane.Engine;

namespace Merivane.Game.Cake;

/// <summary>Stand-in for the decoration catalogue until the decorations are built: only its list of decorations.</summary>
public abstract class DecorationManager : DataAsset
{
    protected readonly Dictionary<string, DecorationConfig> m_dict = new(StringComparer.Ordinal);

    /// <summary>A new list of every decoration in the catalogue, in insertion order.</summary>
    public List<DecorationConfig> AllDecorations => new(m_dict.Values);
}
