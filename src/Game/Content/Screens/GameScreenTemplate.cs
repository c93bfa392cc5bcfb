/*
 * Builds the gameplay screen's object tree in code and wires it to the components that run it. One
 * callback makes the root and its GameScreen first, then each section in turn: it anchors a node,
 * adds the visuals, attaches the section's component and stores that component or its object on
 * GameScreen where the screen needs it. Animation clips reach their targets by node path, so names
 * and parents are part of the wiring. Positions and times come from GameScreenValues, and the
 * screen fade time from ScreensValues.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.UI;
using Merivane.Game.Hooks;
using Merivane.Game.Content.Bake;
using Merivane.Game.Level;
using Merivane.Game.Meta.Customers;
using Merivane.Game.UI;
using VTCore.UI;
using static Merivane.Game.Content.ContentBuilder;
using Image = Merivane.Engine.UI.Image;
using Text = Merivane.Engine.UI.Text;
using V = Merivane.Game.Content.Screens.GameScreenValues;

namespace Merivane.Game.Content.Screens;

/// <summary>
/// The gameplay screen: the step's progress bar and title, the tray-selection header, the undo button, the
/// reference picture, the stars of the end sequence and the comment feed.
/// </summary>
public static class GameScreenTemplate
{
    public static GameObject Build() => Template.Create("GameScreen", root =>
    {
        var rt = Root(root);
        root.AddComponent<CanvasGroup>();
        var screen = root.AddComponent<GameScreen>();
        // The empty path points the fades at the root itself, so they need the CanvasGroup added
        // above. GameNull runs from 1 to 1: it keeps the screen opaque for 0.05 seconds.
        screen.Animator = Animate(root, "GameScreen", AnimatorUpdateMode.Normal,
            (GameScreen.ANIM_IN, Fade("GameIn", "", 0f, 1f, ScreensValues.FadeTime), false),
            (GameScreen.ANIM_OUT, Fade("GameOut", "", 1f, 0f, ScreensValues.FadeTime), false),
            (GameScreen.ANIM_NULL, Fade("GameNull", "", 1f, 1f, V.NullFadeTime), false));

        // Step progress bar and title.
        var barRoot = Anchored("LevelProgressBar", rt, V.TopAnchor, V.ProgressBar.Position, V.ProgressBar.Size);
        barRoot.GameObject.AddComponent<CanvasGroup>();
        UiKit.Panel("Card", barRoot, Vector2.Zero, V.ProgressBar.Size, UiPalette.Cream.WithAlpha(V.ProgressCardAlpha), V.ProgressCardRadius);
        // The title starts empty; ProgressBar receives the label below and can set the step's
        // name.
        var title = UiKit.Label("StepTitle", barRoot, V.StepTitle.Position, V.StepTitle.Size, "", V.StepTitleFontSize, UiPalette.Cocoa, TextAnchor.MiddleCenter, true);
        var fill = Bar("Bar", barRoot, V.ProgressTrack.Position, V.ProgressTrack.Size, UiPalette.Vanilla, UiPalette.Strawberry);
        var progress = barRoot.GameObject.AddComponent<ProgressBar>();
        progress.Fill = fill;
        progress.CurrentStepTitle = title;
        progress.Animator = Animate(barRoot.GameObject, "ProgressBar", AnimatorUpdateMode.Normal,
            (ProgressBar.ANIM_IN, Pop("BarIn", "", V.BarInFrom, 1f, V.BarInTime), false), (ProgressBar.ANIM_OUT, Pop("BarOut", "", 1f, V.BarOutTo, V.BarOutTime), false));
        // The bar's "Fill" is scrubbed at speed 0: its normalised time is the step's progress.
        var fillClip = new AnimationClip("BarFill");
        // The curve finds the image by its node name, relative to the animator's object. Linear
        // from 0 to 1 over a length of 1 makes time equal fill: time 0.4 shows 40 percent.
        fillClip.SetCurve(fill.Name, typeof(Image), nameof(Image.FillAmount), AnimationCurve.Linear(0f, 0f, 1f, 1f));
        fillClip.Length = 1f;
        // This animator sits on the fill's parent because the clip's path is just the fill's name;
        // on another node the path would not match. It is separate from the bar's in and out
        // animator, so scrubbing the fill does not disturb the pop.
        progress.BarAnimator = Animate(fill.Transform.Parent!.GameObject, "ProgressBarFill", AnimatorUpdateMode.Normal, (ProgressBar.ANIM_FILL, fillClip, false));
        screen.LevelProgressBar = progress;

        // Tray-selection header.
        var header = Anchored("TraySelectHeader", rt, V.TopAnchor, V.TrayHeader.Position, V.TrayHeader.Size);
        UiKit.Panel("Ribbon", header, Vector2.Zero, V.TrayHeader.Size, UiPalette.Strawberry, V.TrayHeaderRadius);
        screen.TraySelectHeaderText = UiKit.Title("Text", header, Vector2.Zero, V.TrayHeaderTextSize, "", V.TrayHeaderFontSize, UiPalette.White, UiPalette.StrawberryDeep);
        screen.TrayHeaderAnimator = Animate(header.GameObject, "TrayHeader", AnimatorUpdateMode.Normal,
            (GameScreen.ANIM_IN, Pop("HeaderIn", "", V.HeaderInFrom, 1f, V.HeaderInTime), false), (GameScreen.ANIM_OUT, Pop("HeaderOut", "", 1f, V.HeaderOutTo, V.HeaderOutTime), false));
        screen.TraySelectHeader = header.GameObject;

        // Undo.
        var undoRt = Anchored("Undo", rt, V.UndoAnchor, V.Undo.Position, V.Undo.Size);
        var undoButton = Localise(Candy("UndoButton", undoRt, Vector2.Zero, V.UndoButtonSize, Loc(LocalisationKeys.Undo_Button), UiPalette.Blueberry, UiPalette.Lavender), LocalisationKeys.Undo_Button);
        // The search includes inactive children. The button must contain a Text, or the next line
        // throws.
        var undoLabel = undoButton.GetComponentInChildren<Text>(true)!;
        undoLabel.RectTransform.SizeDelta = V.UndoLabelSize;
        undoLabel.FontSize = V.UndoFontSize;
        undoLabel.ResizeTextForBestFit = true;
        undoLabel.ResizeTextMinSize = V.UndoFontSizeMin;
        undoLabel.ResizeTextMaxSize = V.UndoFontSize;
        var undo = undoRt.GameObject.AddComponent<UndoButton>();
        undo.Button = undoButton;
        screen.UndoButton = undo;

        // Reference picture in the speech bubble.
        var refRt = Anchored("ReferencePicture", rt, V.ReferenceAnchor, V.Reference.Position, V.Reference.Size);
        // It grows from its top right corner, towards the middle of the screen, so it stays on screen enlarged.
        refRt.Pivot = V.ReferencePivot;
        // Moving the pivot alone would shift the box, so half its size is added to compensate:
        // (-170, -420) plus (130, 130) gives (-40, -290). The box stays where a centred pivot
        // would have put it.
        refRt.AnchoredPosition = V.Reference.Position + (V.ReferencePivot - new Vector2(0.5f, 0.5f)) * V.Reference.Size;
        UiKit.Panel("Bubble", refRt, Vector2.Zero, V.Reference.Size, UiPalette.White, V.BubbleRadius);
        var picture = UiKit.Image(UiKit.Node("Picture", refRt, Vector2.Zero, V.PictureSize), UiPalette.White, UiArt.Rounded(V.PictureCorner));
        picture.PreserveAspect = true;
        var bubble = refRt.GameObject.AddComponent<SpeechBubble>();
        bubble.Image = picture;
        var zoom = UiKit.Image(UiKit.Node("Zoom", refRt, V.Zoom.Position, V.Zoom.Size), UiPalette.White, Phone.PhoneIcons.ZoomIn);
        var enlarge = Pop("RefEnlarge", "", 1f, V.RefEnlargedScale, V.RefShowTime, V.RefEnlargeOvershoot);
        // An event at time 0 plays the sound as the zoom starts. It names a method of
        // AudioScripts, which is attached below to the object that also carries the animator.
        enlarge.AddEvent(0f, nameof(AudioScripts.AnimEvent_PlayReferenceImageZoomIn));
        var shrink = Pop("RefShrink", "", V.RefEnlargedScale, 1f, V.RefShowTime);
        shrink.AddEvent(0f, nameof(AudioScripts.AnimEvent_PlayReferenceImageZoomOut));
        AudioScripts.On(refRt.GameObject);
        // Enlarge starts at scale 1, where show ends, and shrink starts at 2.2, where enlarge
        // ends, so the picture does not jump between states. Keep these ends equal when changing a
        // scale.
        Animate(refRt.GameObject, "ReferencePicture", AnimatorUpdateMode.Normal,
            (ReferencePicture.ANIM_SHOWREFERENCEPICTURE, Pop("RefShow", "", 0f, 1f, V.RefShowTime), false),
            (ReferencePicture.ANIM_ENLARGEREFERENCEPICTURE, enlarge, false),
            (ReferencePicture.ANIM_SHRINKREFERENCEPICTURE, shrink, false),
            (ReferencePicture.ANIM_HIDDEN, Hold("RefHidden", "", 0f), false));
        var reference = refRt.GameObject.AddComponent<ReferencePicture>();
        reference.SpeechBubble = bubble;
        // The holder starts with the zoom-in icon; ReferencePicture gets both icons so it can swap
        // them with the size.
        reference.ZoomIconHolder = zoom;
        reference.ZoomInIcon = Phone.PhoneIcons.ZoomIn;
        reference.ZoomOutIcon = Phone.PhoneIcons.ZoomOut;
        var refButton = refRt.GameObject.AddComponent<Button>();
        refButton.TargetGraphic = picture;
        // The tap is bound by method name, so ToggleReferencePictureSize must remain a method that
        // ButtonHandler can find on ReferencePicture.
        ButtonHandler.Bind(refButton, reference, nameof(ReferencePicture.ToggleReferencePictureSize));

        // The star result of the end sequence, three stars whose fills the star clips animate.
        // The screen fades out as the stars come in: the stars keep their own opacity.
        var starsRt = Anchored("StarFeedback", rt, V.TopAnchor, V.Stars.Position, V.Stars.Size);
        starsRt.GameObject.AddComponent<CanvasGroup>().IgnoreParentGroups = true;
        for (int i = 0; i < V.StarCount; i++)
        {
            // Gives x of -230, 0 and 230, with the middle star lifted by 30. Subtracting 1 centres
            // the row for three stars; another StarCount needs a new offset here.
            float x = (i - 1) * V.StarSpacing, y = i == 1 ? V.MiddleStarLift : 0f;
            // The node names come from the class that supplies the controller, so clips and nodes
            // agree. StarNames needs at least StarCount entries, or the index throws.
            var star = UiKit.Node(LevelCompleteStarsAnimator.StarNames[i], starsRt, new Vector2(x, y), V.StarSize);
            UiKit.Image(star, UiPalette.White, Phone.PhoneIcons.StarSlot);
            UiKit.Image(UiKit.Node("Fill", star, Vector2.Zero, V.StarSize), UiPalette.White, Phone.PhoneIcons.Star);
        }
        // The controller is a ready-made one from LevelCompleteStarsAnimator, so the animator,
        // helper and state names are put together by hand instead of through Animate.
        var starsAnimator = starsRt.GameObject.AddComponent<Animator>();
        starsAnimator.Controller = LevelCompleteStarsAnimator.Controller;
        var starsHelper = starsRt.GameObject.AddComponent<AnimatorHelper>();
        starsHelper.Animator = starsAnimator;
        starsHelper.SetStates(new[] { LevelCompleteUI.NO_STARS, LevelCompleteUI.ONE_STAR, LevelCompleteUI.TWO_STARS, LevelCompleteUI.THREE_STARS });
        var stars = starsRt.GameObject.AddComponent<LevelCompleteUI>();
        stars.m_animator = starsHelper;
        stars.m_starsUI = starsRt.GameObject;
        // The stars start hidden. LevelCompleteUI sits on this same object and holds it in
        // m_starsUI, so it can be switched on for the result.
        starsRt.GameObject.SetActive(false);
        screen.StarFeedback = stars;

        // The fake comments in the lower left corner.
        var feedRt = Anchored("FakeInstaFeed", rt, V.FeedAnchor, V.Feed.Position, V.Feed.Size);
        var feed = feedRt.GameObject.AddComponent<FakeInstaFeed>();
        var widget = SocialFeedContent.BuildCommentWidget(feedRt);
        feed.Widget = widget;
        screen.FakeInstaFeed = feed;
        // The widget built under the feed node serves twice: as the feed's live widget and as the
        // screen's prefab reference.
        screen.InstagramFeedWidgetPrefab = widget;
        screen.InstagramFeedWidgetParent = feedRt;

        Shop.ShopGuideTemplate.AddTo(rt);
    });
}
