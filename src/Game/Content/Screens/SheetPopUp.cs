using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;
using VTCore.UI;
using static Merivane.Game.Content.ContentBuilder;
using V = Merivane.Game.Content.Screens.ScreensValues;

namespace Merivane.Game.Content.Screens;

/// <summary>The pop-ups that come up from the bottom as a sheet: their fading root and their card.</summary>
public static class SheetPopUp
{
    /// <summary>A stretched root that fades in and out, over a light veil when asked.</summary>
    public static RectTransform Root(GameObject root, bool veil)
    {
        var rt = FadingRoot(root, "SheetPopUp", "Sheet", V.FadeTime);
        if (veil) UiKit.Image(UiKit.Stretch("Veil", rt), UiPalette.Veil.WithAlpha(V.SheetVeilAlpha), null, raycast: false);
        return rt;
    }

    /// <summary>A bottom sheet: a cream card with a strawberry lip, clear of the banner along the bottom edge; returns the card.</summary>
    public static RectTransform Card(RectTransform rt, float height)
    {
        var panel = Anchored("Panel", rt, V.SheetAnchor, new Vector2(0f, height * 0.5f + V.SheetLift), new Vector2(V.SheetWidth, height));
        UiKit.Panel("Card", panel, Vector2.Zero, new Vector2(V.SheetCardWidth, height), UiPalette.Cream, V.SheetCardRadius);
        var card = (RectTransform)panel.Find("Card")!;
        UiKit.Drips("Frosting", card, height * 0.5f - V.SheetFrostingDrop, V.SheetFrostingWidth, V.SheetFrostingHeight, UiPalette.Strawberry, V.SheetFrostingDrips);
        return card;
    }
}
