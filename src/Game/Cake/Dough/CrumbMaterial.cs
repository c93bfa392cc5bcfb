using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Rendering;

namespace Merivane.Game.Cake.Dough;

/// <summary>
/// What a cut through the baked cake shows: the crumb, paler than the browned crust and full of small pores, in
/// the dough's own colour (a chocolate dough cuts dark). One material per dough material, one pore texture shared.
/// </summary>
public static class CrumbMaterial
{
    public const int TEXTURE_SIZE = 128;
    /// <summary>Pores across the cut face's texture coordinates (a cut spans about one unit of them).</summary>
    public const float TILING = 5f;
    const float LIGHTEN = 0.18f;
    const float GLOSS = 0.15f, SPECULAR = 0.05f;

    static readonly Dictionary<Material, Material> s_byDough = new();
    static Texture2D? s_pores;

    static CrumbMaterial() => StaticReset.Register(() =>
    {
        s_byDough.Clear();
        s_pores = null;
    });

    /// <summary>The crumb of <paramref name="dough"/>: its raw colour lightened, with pores; a matte lit material.</summary>
    public static Material For(Material dough)
    {
        ArgumentNullException.ThrowIfNull(dough);
        if (s_byDough.TryGetValue(dough, out var cached) && cached) return cached;
        var raw = dough.Color;
        var crumb = new Material(Material.LitShader)
        {
            Name = NAME_PREFIX + dough.Name,
            Color = Color.Lerp(raw, new Color(1f, 0.97f, 0.9f, raw.a), LIGHTEN),
            MainTexture = Pores(),
            MainTextureScale = new Vector2(TILING, TILING),
        };
        crumb.SetFloat(Material.GlossinessProperty, GLOSS);
        crumb.SetFloat(Material.SpecularProperty, SPECULAR);
        s_byDough[dough] = crumb;
        return crumb;
    }

    public const string NAME_PREFIX = "Crumb-";

    public static bool IsCrumb(Material material) => material != null && material.Name.StartsWith(NAME_PREFIX, StringComparison.Ordinal);

    /// <summary>Grey-white pores of a few sizes scattered over a tileable square, darker in the holes.</summary>
    public static Texture2D Pores()
    {
        if (s_pores != null && s_pores) return s_pores;
        const int n = TEXTURE_SIZE;
        var shade = new float[n * n];
        Array.Fill(shade, 1f);
        var random = new System.Random(11);
        for (int k = 0; k < 420; k++)
        {
            float cx = (float)random.NextDouble() * n, cy = (float)random.NextDouble() * n;
            float radius = 0.8f + (float)Math.Pow(random.NextDouble(), 2.5) * 3.2f;
            float depth = 0.16f + (float)random.NextDouble() * 0.2f;
            int reach = (int)MathF.Ceiling(radius + 1f);
            for (int dy = -reach; dy <= reach; dy++)
                for (int dx = -reach; dx <= reach; dx++)
                {
                    int x = ((int)cx + dx + n) % n, y = ((int)cy + dy + n) % n;
                    float d = new Vector2((int)cx + dx + 0.5f - cx, (int)cy + dy + 0.5f - cy).Length();
                    float hole = Math.Clamp(radius + 0.5f - d, 0f, 1f);
                    shade[y * n + x] = MathF.Min(shade[y * n + x], 1f - depth * hole);
                }
        }
        var pixels = new Color[n * n];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color(shade[i], shade[i], shade[i], 1f);
        var texture = new Texture2D(n, n) { Name = "CrumbPores", FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Repeat };
        texture.SetPixels(pixels);
        texture.Apply();
        return s_pores = texture;
    }
}
