using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;
using Merivane.Game.Cake;
using static Merivane.Game.Content.ContentBuilder;
using static Merivane.Game.Content.Decor.PictureShapes;
using V = Merivane.Game.Content.Decor.IcingDecorationValues;

namespace Merivane.Game.Content.Decor;

/// <summary>The icing colours: the icing's material, the nozzle ring's and a rosette picture, from the icing's colour.</summary>
public static class IcingDecorations
{
    public static IcingConfig Build(DecorationData.ColourEntry e)
    {
        var config = DataAsset.CreateInstance<IcingConfig>();
        config.material = Lit("Icing-" + e.Id, e.Colour, V.Gloss, V.Specular);
        // A soft sheen of the light above breaks up over the piped ridges, so they read from the top view.
        config.material.SetFloat(Material.CoatProperty, V.Coat);
        config.ringMat = Lit("IcingRing-" + e.Id, Darken(e.Colour, V.RingDarken), V.RingGloss, V.Specular);
        config.isPattern = false;
        config.icingRadius = V.IcingRadius;
        config.m_colour = e.Colour;
        config.m_displayImage = Picture(e.Id, e.Colour);
        return config;
    }

    /// <summary>A piped rosette: a swirl of rings with a peak.</summary>
    public static Sprite Picture(string id, Color colour)
    {
        var canvas = new PictureCanvas();
        Func<Vector2, float> outer = p => Circle(p, new Vector2(0.5f, 0.45f), 0.34f);
        canvas.Shadow(outer);
        canvas.Shaded(outer, colour, new Vector2(0.5f, 0.45f), 0.34f, V.RosetteGloss);
        var groove = Darken(colour, V.GrooveDarken);
        canvas.Fill(p => Ring(p, new Vector2(0.5f, 0.47f), 0.22f, V.GrooveWidth), groove);
        canvas.Fill(p => Ring(p, new Vector2(0.5f, 0.5f), 0.11f, V.GrooveWidth), groove);
        Func<Vector2, float> peak = p => Circle(p, new Vector2(0.5f, 0.56f), 0.07f);
        canvas.Shaded(peak, Lighten(colour, V.PeakLighten), new Vector2(0.5f, 0.56f), 0.07f, V.PeakGloss);
        return canvas.ToSprite(id);
    }
}
