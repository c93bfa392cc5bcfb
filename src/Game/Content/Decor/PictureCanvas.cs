using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;
using static Merivane.Game.Content.ContentBuilder;
using V = Merivane.Game.Content.Decor.PictureCanvasValues;

namespace Merivane.Game.Content.Decor;

/// <summary>
/// A square canvas of straight (not premultiplied) colours that pictures are painted on: shapes are signed-distance
/// functions in 0..1 units, y pointing up, edges soft over one pixel.
/// </summary>
public sealed class PictureCanvas
{
    readonly int m_size;
    readonly Color[] m_pixels;

    public PictureCanvas(int size = V.Size)
    {
        m_size = size;
        m_pixels = new Color[size * size];
    }

    public int Size => m_size;

    const int Tile = 8;

    // The shapes' distance functions change by at most about their own distance per unit moved (some are
    // stretched up to 1.5x); tiles are skipped only when even three times that slope cannot reach the edge.
    const float SlopeMargin = 3f;

    /// <summary>Whether tiles far outside a shape are skipped; off only to compare with the plain per-pixel pass.</summary>
    public static bool SkipEmptyTiles { get; set; } = true;

    /// <summary>Paints colour where the distance function is negative, with a one-pixel soft edge.</summary>
    public PictureCanvas Fill(Func<Vector2, float> sdf, Func<Vector2, Color> colour)
    {
        float px = 1f / m_size;
        float reach = SlopeMargin * Tile * 0.5f * MathF.Sqrt(2f) * px + 0.5f * px;
        bool skip = SkipEmptyTiles;
        for (int ty = 0; ty < m_size; ty += Tile)
            for (int tx = 0; tx < m_size; tx += Tile)
            {
                int ex = Math.Min(tx + Tile, m_size), ey = Math.Min(ty + Tile, m_size);
                if (skip && sdf(new Vector2((tx + ex) * 0.5f * px, (ty + ey) * 0.5f * px)) > reach) continue;
                for (int y = ty; y < ey; y++)
                    for (int x = tx; x < ex; x++)
                    {
                        // Texture rows run bottom-up, so picture coordinates have y pointing up.
                        var p = new Vector2((x + 0.5f) * px, (y + 0.5f) * px);
                        float d = sdf(p);
                        float cover = Math.Clamp(0.5f - d / px, 0f, 1f);
                        if (cover <= 0f) continue;
                        var c = colour(p);
                        Blend(y * m_size + x, c, c.a * cover);
                    }
            }
        return this;
    }

    public PictureCanvas Fill(Func<Vector2, float> sdf, Color colour) => Fill(sdf, _ => colour);

    /// <summary>A soft shadow of the shape, dropped down and right.</summary>
    public PictureCanvas Shadow(Func<Vector2, float> sdf, float alpha = V.ShadowAlpha)
    {
        var offset = V.ShadowOffset;
        return Fill(p => sdf(p + offset) - V.ShadowGrowth, _ => V.ShadowColour.WithAlpha(alpha));
    }

    /// <summary>The shape shaded from the upper left: lighter there, deeper lower right, with a gloss spot.</summary>
    public PictureCanvas Shaded(Func<Vector2, float> sdf, Color colour, Vector2 centre, float radius, float gloss = 0.5f)
    {
        var deep = Darken(colour, V.ShadeDeepen);
        var light = Lighten(colour, V.ShadeLighten);
        Fill(sdf, p =>
        {
            var q = (p - centre) / MathF.Max(radius, 1e-3f);
            float t = Math.Clamp(0.5f + 0.45f * (q.X - q.Y), 0f, 1f);
            return t < 0.5f ? Color.Lerp(light, colour, t * 2f) : Color.Lerp(colour, deep, (t - 0.5f) * 2f);
        });
        if (gloss > 0f)
        {
            var spot = centre + V.GlossSpot * radius;
            Fill(p => PictureShapes.Circle(p, spot, radius * V.GlossSize), new Color(1f, 1f, 1f, V.GlossAlpha * gloss));
        }
        return this;
    }

    /// <summary>Another picture, scaled to a square of <paramref name="size"/> (0..1 units) around a centre.</summary>
    public PictureCanvas Stamp(Texture2D picture, Vector2 centre, float size)
    {
        int half = (int)(size * m_size / 2f);
        int cx = (int)(centre.X * m_size), cy = (int)(centre.Y * m_size);
        for (int y = -half; y < half; y++)
            for (int x = -half; x < half; x++)
            {
                int tx = cx + x, ty = cy + y;
                if (tx < 0 || ty < 0 || tx >= m_size || ty >= m_size) continue;
                var c = picture.GetPixel((x + half) * picture.Width / (2 * half), (y + half) * picture.Height / (2 * half));
                if (c.a > 0f) Blend(ty * m_size + tx, c, c.a);
            }
        return this;
    }

    /// <summary>Lays a colour over a pixel with the given opacity; a clear colour changes nothing.</summary>
    void Blend(int i, Color c, float a)
    {
        if (a <= 0f) return;
        ref var dst = ref m_pixels[i];
        float outA = a + dst.a * (1f - a);
        if (outA <= 0f) return;
        dst = new Color(
            (c.r * a + dst.r * dst.a * (1f - a)) / outA,
            (c.g * a + dst.g * dst.a * (1f - a)) / outA,
            (c.b * a + dst.b * dst.a * (1f - a)) / outA,
            outA);
    }

    public Texture2D ToTexture(string name)
    {
        var texture = new Texture2D(m_size, m_size) { Name = name };
        texture.SetPixels(m_pixels);
        texture.Apply();
        return texture;
    }

    public Sprite ToSprite(string name)
    {
        var sprite = Sprite.Create(ToTexture(name));
        sprite.Name = name;
        return sprite;
    }

    public Color PixelAt(int x, int y) => m_pixels[y * m_size + x];
}
