using Merivane.Engine;
using VTCore.Utils;

namespace VTGameplay;

/// <summary>A palette asset; a game derives its own with the colours it needs.</summary>
public class SimplePaletteScriptable : DataAsset
{
}

/// <summary>Hands out one palette per level, repeating the list.</summary>
public class SimplePaletteManager : MonoSingleton<SimplePaletteManager>
{
    public const string NO_PALETTES_ERROR = "SimplePaletteManager has no palettes";

    [SerializeField] List<SimplePaletteScriptable> m_palettes = new();

    public List<SimplePaletteScriptable> Palettes { get => m_palettes; set => m_palettes = value ?? new(); }

    protected override void Init() { }

    /// <summary>The palette for a level, the list repeating in both directions; null (logged) without palettes.</summary>
    public SimplePaletteScriptable? GetPaletteForLevel(int levelIndex)
    {
        int count = m_palettes.Count;
        if (count == 0)
        {
            Log.Error(NO_PALETTES_ERROR);
            return null;
        }
        int i = levelIndex % count;
        return m_palettes[i < 0 ? i + count : i];
    }
}
