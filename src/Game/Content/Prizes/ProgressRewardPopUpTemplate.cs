/*
 * Builds the object tree of the progress reward pop-up and hands its parts to the two components
 * that run it, the pop-up and its item. RewardPopUp supplies the root, veil and card; the item
 * node then gets the covered picture, texts and bar, and the card gets two buttons bound to the
 * pop-up's methods. Three clips animate the item and find their targets by node name, so "Frame",
 * "Body" and "Complete" must match between the tree and the curves. Creation order matters too, as
 * later siblings are drawn over earlier ones.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.UI;
using Merivane.Game.Hooks;
using Merivane.Game.Meta;
using Merivane.Game.UI;
using VTCore.UI;
using VTGameplay;
using static Merivane.Game.Content.ContentBuilder;
using Image = Merivane.Engine.UI.Image;
using Text = Merivane.Engine.UI.Text;
using V = Merivane.Game.Content.Prizes.ProgressRewardPopUpValues;

namespace Merivane.Game.Content.Prizes;

/// <summary>
/// The progress reward: a butter ribbon with the title, the next topper under a lavender cover that draws back as
/// the strawberry bar fills, the claim button with its video sign and "no thanks". A full bar pops the topper and
/// says the box is complete; a bar still short gives the topper a little shake.
/// </summary>
public static class ProgressRewardPopUpTemplate
{
    public static GameObject Build() => Template.Create("PopUpProgressReward", root =>
    {
        // The intro made here scales a child by RewardPopUp.CardName, so the card has to be
        // created under this root by RewardPopUp.Card, as below.
        var rt = RewardPopUp.Root(root, "PopUpProgressReward");
        var popup = root.AddComponent<PopUpProgressRewardDolcora>();
        root.AddComponent<ProgressRewardAudioListener>();
        // Returns the panel inside the card, not the card node itself, so whatever is added here
        // follows the card's pop.
        var card = RewardPopUp.Card(rt, V.Card, V.Ribbon, V.RibbonDeep, LocalisationKeys.PopUpProgressReward_Title);

        // Centred and as large as the card, so positions inside the item and positions directly on
        // the card are measured from the same point.
        var itemRt = UiKit.Node("Item", card, Vector2.Zero, V.Card.Size);
        var item = itemRt.GameObject.AddComponent<ProgressRewardItem>();
        popup.Item = item;

        // Everything that pops or shakes hangs under this one node; the texts and the bar stay
        // outside it and keep still.
        var frame = UiKit.Node("Frame", itemRt, V.Frame, V.FrameSize);
        UiKit.Sprinkles("Confetti", frame, Vector2.Zero, new Vector2(V.FrameSize.X * 1.6f, V.FrameSize.Y), 16, V.ConfettiSeed, V.FrameSize.X * 1.1f);
        UiKit.Shadow("Shadow", frame, Vector2.Zero, V.FrameSize);
        UiKit.Image(UiKit.Node("Back", frame, Vector2.Zero, V.FrameSize), UiPalette.White, UiArt.Rounded(V.FrameCorner));
        var picture = UiKit.Image(UiKit.Node("Picture", frame, Vector2.Zero, V.PictureSize), UiPalette.White);
        picture.PreserveAspect = true;
        item.DisplayImage = picture;
        // Comes after the picture so that it lies on top, with the same size and corners as the
        // white back.
        var cover = UiKit.Image(UiKit.Node("Cover", frame, Vector2.Zero, V.FrameSize), V.Cover, UiArt.Rounded(V.FrameCorner));
        cover.Type = ImageType.Filled;
        cover.FillMethod = FillMethod.Vertical;
        // Filling from the top means a falling amount uncovers the picture from the bottom up: at
        // 0.25 only the top 115 of 460 units stay covered.
        cover.FillOrigin = FillOrigin.Top;
        cover.FillAmount = 1f;
        item.FillImageDisplay = cover;

        Localise(UiKit.Label("Body", itemRt, V.Body.Position, V.Body.Size, Loc(LocalisationKeys.PopUpProgressReward_Body), V.BodyFontSize, UiPalette.Cocoa, TextAnchor.MiddleCenter, true), LocalisationKeys.PopUpProgressReward_Body);
        var complete = Localise(UiKit.Label("Complete", itemRt, V.Body.Position, V.Body.Size, Loc(LocalisationKeys.PopUpProgressReward_Complete), V.BodyFontSize, UiPalette.StrawberryDeep, TextAnchor.MiddleCenter, true), LocalisationKeys.PopUpProgressReward_Complete);
        // Shares its box with Body, so just one of them may show; the unlocked clip swaps them.
        complete.GameObject.SetActive(false);
        item.FillImageBar = Bar("Bar", itemRt, V.Bar.Position, V.Bar.Size, UiPalette.Vanilla, UiPalette.Strawberry);
        // Centred on the bar and created after it, so the number is drawn over the fill.
        item.ProgressDisplayText = UiKit.Label("Percent", itemRt, V.Percent.Position, V.Percent.Size, "", V.PercentFontSize, UiPalette.Cocoa, TextAnchor.MiddleCenter, true);
        item.PercentageFormat = Loc(LocalisationKeys.PopUpProgressReward_Progress, "{0}%");

        // Sits on the item node because the clips name their targets relative to it.
        var animator = itemRt.GameObject.AddComponent<Animator>();
        var controller = AnimatorController.Create("ProgressRewardItem");
        controller.AddState("Rest", Rest());
        controller.AddState(ProgressRewardItem.UNLOCKED_ANIM, Unlocked());
        controller.AddState(ProgressRewardItem.STILL_LOCKED_ANIM, StillLocked());
        animator.Controller = controller;
        // Unscaled time keeps the clips running while the game's time scale is zero.
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        // The clips' events name methods of AudioScripts, so it goes on the object that holds the
        // animator.
        AudioScripts.On(itemRt.GameObject);
        var ui = itemRt.GameObject.AddComponent<UIAnimator>();
        ui.SetAnimator(animator);
        // The same constants name the controller's states above; a state renamed in one place only
        // would no longer be found.
        ui.AddState(ProgressRewardItem.UNLOCKED_ANIM);
        ui.AddState(ProgressRewardItem.STILL_LOCKED_ANIM);
        item.Animator = ui;

        // The claim button: the candy face with the video sign, its label beside it.
        var video = UiKit.Node("RewardedVideo", card, V.Video.Position, V.Video.Size);
        var videoButton = Localise(UiKit.CandyButton("Button", video, Vector2.Zero, V.Video.Size, Loc(LocalisationKeys.PopUpProgressReward_Claim), UiPalette.Mint, UiPalette.MintDeep), LocalisationKeys.PopUpProgressReward_Claim);
        // Shifts the label right by 40 to make room for the icon, which covers -250 to -150 of a
        // button starting at -300. The button must contain a Text, or this line throws.
        videoButton.GetComponentInChildren<Text>()!.RectTransform.AnchoredPosition = V.VideoLabel;
        UiKit.Image(UiKit.Node("Video", videoButton.Transform, V.VideoIcon.Position, V.VideoIcon.Size), UiPalette.White, PrizePictures.Video).PreserveAspect = true;
        ButtonHandler.Bind(videoButton, popup, nameof(PopUpProgressReward.OnRewardVideoClicked));
        popup.RewardedVideoButton = video.GameObject;

        var noThanks = UiKit.Node("NoThanks", card, V.NoThanks.Position, V.NoThanks.Size);
        // Fully transparent but open to raycasts, so the whole 420 by 100 box takes the tap and
        // not just the letters.
        var tap = UiKit.Image(noThanks, Color.Clear, raycast: true);
        Localise(UiKit.Label("Label", noThanks, Vector2.Zero, V.NoThanks.Size, Loc(LocalisationKeys.PopUpProgressReward_Skip), V.NoThanksFontSize, UiPalette.CocoaSoft, TextAnchor.MiddleCenter, true), LocalisationKeys.PopUpProgressReward_Skip);
        var noThanksButton = noThanks.GameObject.AddComponent<Button>();
        noThanksButton.TargetGraphic = tap;
        noThanksButton.PressScale = UiKit.ButtonPressScale;
        ButtonHandler.Bind(noThanksButton, popup, nameof(PopUpProgressReward.OnNoThanksPressed));
        popup.NoThanksButton = noThanks.GameObject;
    });

    /// <summary>
    /// Holds the frame at normal scale for a tenth of a second; it sets no rotation and leaves the
    /// texts alone.
    /// </summary>
    static AnimationClip Rest()
    {
        var clip = new AnimationClip("ProgressRest");
        clip.SetCurve("Frame", AnimatedProperty.LocalScaleX, AnimationCurve.Constant(0f, 0.1f, 1f));
        clip.SetCurve("Frame", AnimatedProperty.LocalScaleY, AnimationCurve.Constant(0f, 0.1f, 1f));
        clip.Length = 0.1f;
        return clip;
    }

    /// <summary>The topper pops and the box says it is complete.</summary>
    static AnimationClip Unlocked()
    {
        var clip = new AnimationClip(ProgressRewardItem.UNLOCKED_ANIM);
        float t = V.UnlockTime;
        // With a time of 0.7 the frame dips to 0.94 at 0.14, swells to 1.12 at 0.385 and is back
        // at 1 by the end.
        var pop = SmoothKeys((0f, 1f), (t * 0.2f, 0.94f), (t * 0.55f, V.UnlockPop), (t, 1f));
        clip.SetCurve("Frame", AnimatedProperty.LocalScaleX, pop);
        clip.SetCurve("Frame", AnimatedProperty.LocalScaleY, pop);
        // Both texts switch at the same moment, 0.14, when the frame is smallest, so they never
        // show together; the sound event below uses that time as well.
        clip.SetCurve("Body", AnimatedProperty.Active, FlatKeys((0f, 1f), (t * 0.2f, 0f), (t, 0f)));
        clip.SetCurve("Complete", AnimatedProperty.Active, FlatKeys((0f, 0f), (t * 0.2f, 1f), (t, 1f)));
        clip.AddEvent(t * 0.2f, nameof(AudioScripts.AnimEvent_PlayRewardUnlocked));
        clip.Length = t;
        return clip;
    }

    /// <summary>
    /// Rocks the frame with a fading swing and starts the progress sound at once, at time 0.
    /// </summary>
    static AnimationClip StillLocked()
    {
        var clip = new AnimationClip(ProgressRewardItem.STILL_LOCKED_ANIM);
        float t = V.StillLockedTime, a = V.StillLockedDegrees;
        // With 0.5 seconds and 6 degrees the tilt is 6 at 0.1, -6 at 0.225, 3 at 0.35 and 0 at the
        // end, which leaves the frame upright.
        clip.SetCurve("Frame", AnimatedProperty.LocalEulerZ, SmoothKeys((0f, 0f), (t * 0.2f, a), (t * 0.45f, -a), (t * 0.7f, a * 0.5f), (t, 0f)));
        clip.AddEvent(0f, nameof(AudioScripts.AnimEvent_PlayRewardProgress));
        clip.Length = t;
        return clip;
    }
}
