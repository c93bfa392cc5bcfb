using System.Numerics;
using Merivane.Engine;

namespace Merivane.Game.Cake.Icing;

/// <summary>
/// The CPU copy of a layer's colour texture (512 by 512): discs paint their colour into it, and the owner uploads it
/// only when <see cref="Dirty"/> says something changed since the last upload.
/// </summary>
public sealed class IcingPaintCanvas
{
    public const int TEXTURE_X_DIM = 512;
    public const int TEXTURE_Y_DIM = 512;
    /// <summary>Radii up to this (in surface coordinates) paint nothing.</summary>
    public const float MIN_RADIUS = 0.01f;

    readonly Color32[] m_pixels = new Color32[TEXTURE_X_DIM * TEXTURE_Y_DIM];

    public Color32[] Pixels => m_pixels;

    /// <summary>Set by painting, cleared by the owner once it uploaded the pixels.</summary>
    public bool Dirty { get; set; } = true;

    public void Clear()
    {
        Array.Clear(m_pixels);
        Dirty = true;
    }

    /// <summary>Paints the disc of <paramref name="radius"/> (surface coordinates) round <paramref name="uv"/>; returns the pixels it covers.</summary>
    public int DrawCircle(Vector2 uv, float radius, Color32 colour)
    {
        var centre = uv * TEXTURE_X_DIM;
        float r = (radius - MIN_RADIUS) * TEXTURE_X_DIM;
        if (!(r > 0f) || float.IsNaN(centre.X) || float.IsNaN(centre.Y)) return 0;
        float r2 = r * r;
        int rowStart = Math.Max((int)(centre.Y - r), 0);
        int rowEnd = Math.Min((int)(centre.Y + r), TEXTURE_Y_DIM - 1);
        int colStart = Math.Max((int)(centre.X - r), 0);
        int colEnd = Math.Min((int)(centre.X + r), TEXTURE_X_DIM - 1);
        int written = 0;
        bool changed = false;
        for (int row = rowStart; row <= rowEnd; row++)
        {
            float dy = row - centre.Y;
            float rest = r2 - dy * dy;
            if (rest <= 0f) continue;
            // The run of columns inside the circle on this row, then a plain fill.
            float half = MathF.Sqrt(rest);
            int c0 = Math.Max(colStart, (int)MathF.Ceiling(centre.X - half));
            int c1 = Math.Min(colEnd, (int)MathF.Floor(centre.X + half));
            // Strict inequality at the ends, as the per-pixel test would give.
            if (c0 <= c1 && (c0 - centre.X) * (c0 - centre.X) + dy * dy >= r2) c0++;
            if (c0 <= c1 && (c1 - centre.X) * (c1 - centre.X) + dy * dy >= r2) c1--;
            if (c1 < c0) continue;
            var run = m_pixels.AsSpan(row * TEXTURE_X_DIM + c0, c1 - c0 + 1);
            // Discs are re-imprinted every round: only a real change needs an upload.
            if (run.IndexOfAnyExcept(colour) >= 0)
            {
                run.Fill(colour);
                changed = true;
            }
            written += run.Length;
        }
        if (changed) Dirty = true;
        return written;
    }
}
