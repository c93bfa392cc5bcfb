/*
 * Turns a colour entry into a glazing config: a glossy lit material with a reflective coat, the
 * plain colour and a display picture. Build hands the entry's id and colour to Picture, which
 * paints on a canvas of its own and so also works when called alone. Neither method keeps anything
 * between calls.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;
using Merivane.Game.Cake;
using static Merivane.Game.Content.ContentBuilder;
using static Merivane.Game.Content.Decor.PictureShapes;
using V = Merivane.Game.Content.Decor.GlazeDecorationValues;

namespace Merivane.Game.Content.Decor;

/// <summary>The glazes: a glossy material and a dripping blob picture, from the glaze's colour.</summary>
public static class GlazeDecorations
{
    public static GlazingConfig Build(DecorationData.ColourEntry e)
    {
        var config = DataAsset.CreateInstance<GlazingConfig>();
        config.m_material = Lit("Glaze-" + e.Id, e.Colour, V.Gloss, V.Specular);
        config.m_material.SetFloat(Material.CoatProperty, V.Coat);
        config.m_isPattern = false;
        config.m_colour = e.Colour;
        config.m_displayImage = Picture(e.Id, e.Colour);
        return config;
    }

    /// <summary>A glossy blob with drips running down.</summary>
    public static Sprite Picture(string id, Color colour)
    {
        var canvas = new PictureCanvas();
        Func<Vector2, float> blob = p =>
        {
            float d = Ellipse(p, new Vector2(0.5f, 0.58f), new Vector2(0.36f, 0.24f));
            // Taking the smallest distance merges the ellipse and three capsules into one outline.
            // Each drip starts inside the ellipse so no gap shows, and the middle one hangs
            // lowest, to 0.2 - 0.065 = 0.135.
            d = MathF.Min(d, Segment(p, new Vector2(0.3f, 0.5f), new Vector2(0.3f, 0.3f), 0.055f));
            d = MathF.Min(d, Segment(p, new Vector2(0.5f, 0.45f), new Vector2(0.5f, 0.2f), 0.065f));
            d = MathF.Min(d, Segment(p, new Vector2(0.68f, 0.5f), new Vector2(0.68f, 0.34f), 0.05f));
            return d;
        };
        canvas.Shadow(blob);
        canvas.Shaded(blob, colour, new Vector2(0.5f, 0.55f), 0.36f, V.PictureGloss);
        return canvas.ToSprite(id);
    }
}
