using Merivane.Engine;

namespace VTCore.UI;

/// <summary>The interface's colours: soft pastels of a patisserie counter, with cocoa for text.</summary>
public static class UiPalette
{
    public static readonly Color Cream = new(1.00f, 0.973f, 0.937f);
    public static readonly Color Vanilla = new(0.996f, 0.925f, 0.851f);
    public static readonly Color Strawberry = new(0.969f, 0.561f, 0.643f);
    public static readonly Color StrawberryDeep = new(0.855f, 0.420f, 0.518f);
    public static readonly Color Mint = new(0.463f, 0.812f, 0.690f);
    public static readonly Color MintDeep = new(0.329f, 0.655f, 0.553f);
    public static readonly Color Lavender = new(0.741f, 0.682f, 0.929f);
    public static readonly Color LavenderDeep = new(0.596f, 0.529f, 0.820f);
    public static readonly Color Butter = new(1.00f, 0.878f, 0.561f);
    public static readonly Color ButterDeep = new(0.925f, 0.753f, 0.392f);
    public static readonly Color Blueberry = new(0.533f, 0.722f, 0.929f);
    public static readonly Color Cocoa = new(0.361f, 0.227f, 0.188f);
    public static readonly Color CocoaSoft = new(0.498f, 0.353f, 0.310f);
    public static readonly Color White = new(1f, 1f, 1f);

    /// <summary>The veil behind a pop-up: a warm, see-through dusk.</summary>
    public static readonly Color Veil = new(0.435f, 0.231f, 0.345f, 0.42f);

    /// <summary>Soft shadows under panels and buttons.</summary>
    public static readonly Color Shadow = new(0.361f, 0.184f, 0.231f, 0.30f);

    /// <summary>Sprinkle colours for decoration.</summary>
    public static readonly Color[] Sprinkles = { Strawberry, Mint, Lavender, Butter, Blueberry, White };

    /// <summary>A colour with its alpha replaced.</summary>
    public static Color WithAlpha(this Color c, float alpha) => new(c.r, c.g, c.b, alpha);
}
