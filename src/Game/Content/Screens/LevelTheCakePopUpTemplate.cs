/*
 * Builds the levelling step's pop-up: a stage root with PopUpLevelTheCake on it, and a hint card
 * anchored to the bottom edge. The card's text is looked up once for the label, and its key is
 * passed to Localise as well.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.UI;
using VTCore.UI;
using static Merivane.Game.Content.ContentBuilder;
using V = Merivane.Game.Content.Screens.LevelTheCakePopUpValues;

namespace Merivane.Game.Content.Screens;

/// <summary>The levelling step's pop-up: the first-time hint on how to drag the knife.</summary>
public static class LevelTheCakePopUpTemplate
{
    public static GameObject Build() => Template.Create("PopUpLevelTheCake", root =>
    {
        var rt = StagePopUpTemplates.StageRoot(root);
        var popup = root.AddComponent<PopUpLevelTheCake>();
        var hint = Anchored("TapDragControlsFtue", rt, V.BottomAnchor, V.Hint.Position, V.Hint.Size);
        UiKit.Panel("Card", hint, Vector2.Zero, V.Hint.Size, UiPalette.Cream.WithAlpha(V.CardAlpha), V.CardRadius);
        Localise(UiKit.Label("Text", hint, Vector2.Zero, V.TextSize, Loc(LocalisationKeys.FTUE_Level), V.FontSize, UiPalette.Cocoa, TextAnchor.MiddleCenter, true), LocalisationKeys.FTUE_Level);
        // The group sits on the hint, not the root, so the pop-up can fade the card and its text
        // together.
        popup.TapDragControlsFtue = hint.GameObject.AddComponent<CanvasGroup>();
    });
}
