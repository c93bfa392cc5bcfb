using Merivane.Engine;
using Merivane.Engine.UI;
using VTCore.UI;
using static Merivane.Game.Content.ContentBuilder;

namespace Merivane.Game.Content.EndLevel;

/// <summary>The root of the end-of-level pop-ups: a fading root over a full veil that catches every tap.</summary>
public static class EndLevelPopUp
{
    public static RectTransform Root(GameObject root, string name, float fadeTime)
    {
        var rt = FadingRoot(root, name, name, fadeTime);
        UiKit.Image(UiKit.Stretch("Veil", rt), UiPalette.Veil, raycast: true);
        return rt;
    }
}
