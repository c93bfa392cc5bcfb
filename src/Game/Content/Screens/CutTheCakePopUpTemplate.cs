/*
 * Builds the cutting step's pop-up: a description, a slice button and a done button, all anchored
 * to the bottom and wired into the PopUpCutTheCake component on the root. The slice and done
 * buttons use the same box, so they occupy one spot, and the done button is built switched off to
 * leave that spot to the slice button. The template only prepares clips and references; the
 * pop-up's constants name the animator states.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.UI;
using Merivane.Game.UI;
using VTCore.UI;
using static Merivane.Game.Content.ContentBuilder;
using V = Merivane.Game.Content.Screens.CutTheCakePopUpValues;

namespace Merivane.Game.Content.Screens;

/// <summary>The cutting step's pop-up: the first-time description, the slice button and, once the cake is cut, the done button.</summary>
public static class CutTheCakePopUpTemplate
{
    public static GameObject Build() => Template.Create("PopUpCutTheCake", root =>
    {
        var rt = StagePopUpTemplates.StageRoot(root);
        var popup = root.AddComponent<PopUpCutTheCake>();
        var text = Anchored("FtueText", rt, V.BottomAnchor, V.Description.Position, V.Description.Size);
        Localise(UiKit.Label("Text", text, Vector2.Zero, V.DescriptionTextSize, Loc(LocalisationKeys.CutTheCake_Description), V.FontSize, UiPalette.Cocoa, TextAnchor.MiddleCenter, true), LocalisationKeys.CutTheCake_Description);
        // The group goes on the anchor node, above the label, so its alpha governs the text
        // beneath it.
        popup.FtueTextDescription = text.GameObject.AddComponent<CanvasGroup>();

        var sliceRt = Anchored("SliceButton", rt, V.BottomAnchor, V.Button.Position, V.Button.Size);
        var slice = Localise(Candy("Button", sliceRt, Vector2.Zero, V.ButtonFaceSize, Loc(LocalisationKeys.GameScreen_Slice), UiPalette.Mint, UiPalette.MintDeep), LocalisationKeys.GameScreen_Slice);
        // The pop-up receives the button itself here, whereas the done button is bound to a
        // callback by method name.
        popup.SliceButton = slice;
        // This animator sits on the button's own object. The intro clips end where the matching
        // idle starts: the inactive one at InactiveScale, which SliceInactive holds, and the
        // active one at 1. The pressed clip starts at PressedFrom and returns to 1.
        popup.SliceButtonAnimator = Animate(slice.GameObject, "SliceButton", AnimatorUpdateMode.Normal,
            (PopUpCutTheCake.ANIM_SLICEBUTTON_IDLE, Pulse("SliceIdle", ""), true),
            (PopUpCutTheCake.ANIM_SLICEBUTTON_IDLE_INACTIVE, Hold("SliceInactive", "", V.InactiveScale), true),
            (PopUpCutTheCake.ANIM_SLICEBUTTON_INTRO_INACTIVE, Pop("SliceIntroInactive", "", 0f, V.InactiveScale, V.IntroTime), false),
            (PopUpCutTheCake.ANIM_SLICEBUTTON_PRESSED, Pop("SlicePressed", "", V.PressedFrom, 1f, V.PressedTime), false),
            (PopUpCutTheCake.ANIM_SLICEBUTTON_INTRO_ACTIVE, Pop("SliceIntroActive", "", 0f, 1f, V.IntroTime), false));

        var doneRt = Anchored("DoneButton", rt, V.BottomAnchor, V.Button.Position, V.Button.Size);
        var done = Localise(Candy("Button", doneRt, Vector2.Zero, V.ButtonFaceSize, Loc(LocalisationKeys.GameScreen_Done), UiPalette.Strawberry, UiPalette.StrawberryDeep), LocalisationKeys.GameScreen_Done);
        ButtonHandler.Bind(done, popup, nameof(PopUpCutTheCake.OnFinishedButtonPressed));
        // Here the animator is on the anchor node, so the button face scales with its parent.
        // DoneInactive holds full scale, so it does not hide the button; the object's active flag
        // does that.
        popup.DoneButtonAnimator = Animate(doneRt.GameObject, "DoneButton", AnimatorUpdateMode.Normal,
            (PopUpCutTheCake.ANIM_BAKEBUTTON_IN, Pop("DoneIn", "", 0f, 1f, V.IntroTime), false),
            (PopUpCutTheCake.ANIM_BAKEBUTTON_INACTIVEIDLE, Hold("DoneInactive", "", 1f), true));
        popup.DoneButton = doneRt.GameObject;
        doneRt.GameObject.SetActive(false);
    });
}
