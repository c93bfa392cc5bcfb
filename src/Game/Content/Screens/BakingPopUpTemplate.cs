/*
 * Builds the dough step's pop-up as one object tree and hands its pieces to the PopUpBaking
 * component on the root. The root component is added first because the later blocks store their
 * result in it and the bake button binds its click to it. Blocks follow one pattern: make the
 * nodes, add the behaviour component, fill its references, then assign it to the pop-up. Sizes,
 * places and times come from BakingPopUpValues, while the gauge's dial comes ready made from
 * BakeMeterTemplate.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.UI;
using Merivane.Game.Cake.Bake;
using Merivane.Game.UI;
using VTCore.UI;
using static Merivane.Game.Content.ContentBuilder;
using Text = Merivane.Engine.UI.Text;
using V = Merivane.Game.Content.Screens.BakingPopUpValues;

namespace Merivane.Game.Content.Screens;

/// <summary>The dough step's pop-up: the baking vignette, the header, the bake gauge, the out-of-dough notice and the bake button.</summary>
public static class BakingPopUpTemplate
{
    public static GameObject Build() => Template.Create("PopUpBaking", root =>
    {
        var rt = StagePopUpTemplates.StageRoot(root);
        var popup = root.AddComponent<PopUpBaking>();

        var vignette = UiKit.Stretch("BakingVignette", rt);
        UiKit.Image(vignette, V.VignetteColour, UiArt.SoftShadow);
        var vignetteGroup = vignette.GameObject.AddComponent<CanvasGroup>();
        var vignetteComponent = vignette.GameObject.AddComponent<BakingVignette>();
        vignetteComponent.CanvasGroup = vignetteGroup;
        // The clip takes the group's alpha from 0 to 1, while the image colour keeps its own alpha
        // of 0.35. The empty path targets the object that holds the animator, so the group must
        // stay on this same node.
        vignetteComponent.Animator = Animate(vignette.GameObject, "BakingVignette", AnimatorUpdateMode.Normal,
            (BakingVignette.ANIM_BAKE, Fade("Bake", "", 0f, 1f, V.VignetteFadeTime), false));
        // The vignette starts switched off, so it has to be activated before its bake clip can
        // show.
        vignette.GameObject.SetActive(false);
        popup.BakingVignette = vignetteComponent;

        var header = Anchored("HeaderTitle", rt, V.TopAnchor, V.Header.Position, V.Header.Size);
        UiKit.Panel("Ribbon", header, Vector2.Zero, V.Header.Size, UiPalette.ButterDeep, V.HeaderRadius);
        // The key is given twice: Loc supplies the text the label is built with, and Localise ties
        // the label to the same key. Change both together.
        Localise(UiKit.Title("Text", header, Vector2.Zero, V.HeaderTextSize, Loc(LocalisationKeys.LevelStep_Baking), V.HeaderFontSize, UiPalette.White, UiPalette.Cocoa), LocalisationKeys.LevelStep_Baking);
        popup.HeaderTitle = header.GameObject;

        var meter = BakeMeterTemplate.Build(rt);
        var gauge = meter.GameObject.AddComponent<BakeGuage>();
        gauge.m_bakeMeter = meter;
        // The gauge turns the needle's pivot from the meter's start (0) to its end, so the angle it reads back is
        // the needle's turn from the start, which the meter's lookup maps onto the fill.
        gauge.m_pointer = meter.NeedlePivot;
        gauge.m_pointerStartAngle = 0f;
        // The sign is negative because the needle sweeps clockwise from the left end; a total of
        // 180 would give an end angle of -180.
        gauge.m_pointerEndAngle = -meter.MeterTotalAngle;
        // Found by name among the gauge's children, so it must match the "Label" node in
        // BakeMeterTemplate. If the name differs, the field is left null and nothing fails here.
        gauge.m_flavourText = meter.Transform.Find("Label")?.GetComponent<Text>();
        gauge.m_visuals = meter.GameObject;
        popup.BakeGuage = gauge;

        var feedbackRt = Anchored("OutOfDoughFeedback", rt, V.MiddleAnchor, V.OutOfDough.Position, V.OutOfDough.Size);
        // The message is a child of the node that carries the feedback component, so it can be
        // switched off while that component's object stays active.
        var message = UiKit.Node("Message", feedbackRt, Vector2.Zero, V.OutOfDough.Size);
        UiKit.Panel("Card", message, Vector2.Zero, V.OutOfDough.Size, UiPalette.Strawberry, V.OutOfDoughRadius);
        var feedbackText = Localise(UiKit.Title("Text", message, Vector2.Zero, V.OutOfDoughTextSize, Loc(LocalisationKeys.GameScreen_OutOfDough), V.OutOfDoughFontSize, UiPalette.White, UiPalette.StrawberryDeep), LocalisationKeys.GameScreen_OutOfDough);
        var feedback = feedbackRt.GameObject.AddComponent<OutOfDoughFeedback>();
        feedback.OutOfDoughMessage = message.GameObject;
        feedback.OutOfDoughText = feedbackText;
        popup.OutOfDoughFeedback = feedback;

        var bakeRt = Anchored("BakeButton", rt, V.BottomAnchor, V.BakeButton.Position, V.BakeButton.Size);
        var continueButton = Localise(Candy("Continue", bakeRt, Vector2.Zero, V.ContinueSize, Loc(LocalisationKeys.GameScreen_Bake), UiPalette.Strawberry, UiPalette.StrawberryDeep), LocalisationKeys.GameScreen_Bake);
        ButtonHandler.Bind(continueButton, popup, nameof(PopUpBaking.ButtonCallback_OnBakeButtonPressed));
        var bake = bakeRt.GameObject.AddComponent<BakeButton>();
        bake.ContinueButton = continueButton;
        // Pop supplies a clip of the right length with scale 1 at both ends; the two curves set
        // next put the double swell on X and Y.
        var flash = Pop("BakeFlash", "", 1f, 1f, V.FlashTime);
        flash.SetCurve("", AnimatedProperty.LocalScaleX, FlatKeys(V.FlashKeys));
        flash.SetCurve("", AnimatedProperty.LocalScaleY, FlatKeys(V.FlashKeys));
        // The animator sits on the anchor node, so scaling it carries the Continue button along.
        // The clips join up: BakeIn ends at the scale of 1 where the flash begins and ends, and
        // BakeOut ends at the 0 that BakeHidden holds.
        bake.Animator = Animate(bakeRt.GameObject, "BakeButton", AnimatorUpdateMode.Normal,
            (BakeButton.ANIM_BAKEBUTTON_IN, Pop("BakeIn", "", 0f, 1f, V.BakeInTime), false),
            (BakeButton.ANIM_BAKEBUTTON_OUT, Pop("BakeOut", "", 1f, 0f, V.BakeOutTime), false),
            (BakeButton.ANIM_BAKEBUTTON_IDLE, Pulse("BakeIdle", ""), true),
            (BakeButton.ANIM_BAKEBUTTON_HIDDEN, Hold("BakeHidden", "", 0f), true),
            (BakeButton.ANIM_BAKEBUTTON_FLASH, flash, false));
        popup.BakeButton = bake;
    });
}
