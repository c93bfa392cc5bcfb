using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;
using Merivane.Game.Cake;
using static Merivane.Game.Content.ContentBuilder;
using static Merivane.Game.Content.Decor.PictureShapes;
using V = Merivane.Game.Content.Decor.DoughDecorationValues;

namespace Merivane.Game.Content.Decor;

/// <summary>The doughs: the batter's cross-fading material and a sponge picture, from the dough's colour.</summary>
public static class DoughDecorations
{
    public static DoughConfig Build(DecorationData.ColourEntry e)
    {
        var config = DataAsset.CreateInstance<DoughConfig>();
        // Raw batter is paler; the baked look is toasted towards a golden crust.
        var material = new Material(Material.CrossFadeShader) { Name = "Dough-" + e.Id };
        material.Color = Lighten(e.Colour, V.RawLighten);
        material.SetColor(Material.SecondColorProperty, Merivane.Engine.Color.Lerp(e.Colour, V.Crust, V.BakedToast));
        material.SetFloat(Material.BlendProperty, 0f);
        material.SetFloat(Material.GlossinessProperty, V.Gloss);
        config.m_doughMaterial = material;
        config.m_doughColour = e.Colour;
        config.m_colour = e.Colour;
        config.m_doughRadius = V.Radius;
        config.m_doughSizeMultiplier = V.SizeMultiplier;
        config.m_doughColliderOffset = V.ColliderOffset;
        config.m_displayImage = Picture(e.Id, e.Colour);
        return config;
    }

    /// <summary>A round sponge seen from the side: crust, crumb and a lighter top.</summary>
    public static Sprite Picture(string id, Color colour)
    {
        var canvas = new PictureCanvas();
        Func<Vector2, float> body = p => RoundedBox(p, new Vector2(0.5f, 0.45f), new Vector2(0.36f, 0.2f), 0.12f);
        canvas.Shadow(body);
        canvas.Shaded(body, Darken(colour, V.SideDarken), new Vector2(0.5f, 0.45f), 0.36f, 0f);
        Func<Vector2, float> top = p => Ellipse(p, new Vector2(0.5f, 0.6f), new Vector2(0.36f, 0.11f));
        canvas.Shaded(top, Lighten(colour, V.TopLighten), new Vector2(0.5f, 0.6f), 0.36f, V.TopGloss);
        // A few crumb dots on the side.
        var crumb = Darken(colour, V.CrumbDarken).WithAlpha(V.CrumbAlpha);
        foreach (var dot in new[] { new Vector2(0.3f, 0.4f), new Vector2(0.45f, 0.33f), new Vector2(0.62f, 0.41f), new Vector2(0.72f, 0.32f) })
            canvas.Fill(p => Circle(p, dot, V.CrumbRadius), crumb);
        return canvas.ToSprite(id);
    }
}
