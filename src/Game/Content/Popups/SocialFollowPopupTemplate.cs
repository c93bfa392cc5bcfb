/*
 * Registers builders for the social-follow pop-up and its two follow buttons; a builder runs when
 * its registered resource is asked for, not at registration. Build lays out the card and hands the
 * parts to the fields of SocialFollowPopup, which drives them afterwards. The follow buttons are
 * not part of that tree: the pop-up gets an empty node for them, and BuildFollowButton makes them
 * as templates with their own position. Pressable gives the close button and the follow buttons
 * the same press animation, and ChestData supplies the chest's two animations.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.Skeletal;
using Merivane.Engine.UI;
using VTCore.UI;
using VTLocalisation.Localisation;
using Image = Merivane.Engine.UI.Image;
using Text = Merivane.Engine.UI.Text;
using V = Merivane.Game.Content.Popups.SocialFollowPopupValues;

namespace Merivane.Game.Content.Popups;

/// <summary>
/// The social-follow invitation in the core pop-up style, for the core canvas: the veil (pressing it closes), the
/// card with its ribbon, title and body, an animated chest, the reward ("+" and the amount beside a coin), a round
/// close button, and the place where the platform's follow button goes. The two follow buttons are templates of
/// their own, each with the platform's name, a generic follow glyph and the "Button-Pressed" state.
/// </summary>
public static class SocialFollowPopupTemplate
{
    public static void Register()
    {
        // The paths of the two buttons are the pop-up's prefix plus the platform name, and
        // BuildFollowButton puts the template's name together in the same way. A platform whose
        // name differs from the one registered here, even in its capitals, has another path.
        Resources.Register(V.ResourcePath, () => Build());
        Resources.Register(SocialFollowPopup.FOLLOW_BUTTON_PREFAB_NAME_PREFIX + V.TiktokName,
            () => BuildFollowButton(V.TiktokName, "Follow on TikTok", V.TiktokFace, V.TiktokEdge));
        Resources.Register(SocialFollowPopup.FOLLOW_BUTTON_PREFAB_NAME_PREFIX + V.InstagramName,
            () => BuildFollowButton(V.InstagramName, "Follow on Instagram", V.InstagramFace, V.InstagramEdge));
    }

    public static GameObject Build() => Template.Create(V.TemplateName, root =>
    {
        var card = CorePopups.Card<SocialFollowPopup>(root, UiPalette.Lavender, SocialFollowArt.Follow, V.Title, out var popup, out var title);
        popup.TitleText = title;

        // The veil takes the presses outside the card.
        var veil = (RectTransform)root.Transform.Find("Veil")!;
        // The veil is looked up by the name "Veil" under the root, so Card has to run first, and
        // renaming that node would make this line throw. Its own image serves as the press target,
        // with no transition, so a press does not change its look.
        var outside = veil.GameObject.AddComponent<Button>();
        outside.TargetGraphic = veil.GetComponent<Image>();
        outside.Transition = Transition.None;
        popup.ClickOutsideButton = outside;

        var body = UiKit.Label("Body", card, V.BodyPosition, V.BodySize, V.Body, V.BodyFontSize, UiPalette.Cocoa);
        popup.BodyText = CorePopups.Wrap(body);

        // The chest: an image posed by the skeletal stand-in.
        var chestRt = UiKit.Node("Chest", card, V.ChestPosition, V.ChestSize);
        UiKit.Image(chestRt, UiPalette.White, SocialFollowArt.Chest).PreserveAspect = true;
        // SkeletonAnimation holds the pose, and SkeletonPoseImage lays it on this rect in
        // LateUpdate, around the position the rect had at Start. Code that moves the chest after
        // that is overruled in the next frame; the rest position is what has to change. Unscaled
        // time keeps the chest moving while the game's time scale is zero.
        var chest = chestRt.GameObject.AddComponent<SkeletonAnimation>();
        chest.SkeletonData = ChestData();
        chest.UnscaledTime = true;
        chest.Loop = false;
        chestRt.GameObject.AddComponent<SkeletonPoseImage>().Skeleton = chest;
        popup.ChestSkeletonGraphic = chest;

        var followUs = UiKit.Label("Follow Us", card, V.FollowUsPosition, V.FollowUsSize, V.FollowUs, V.FollowUsFontSize, UiPalette.CocoaSoft);
        popup.FollowUsText = CorePopups.Wrap(followUs);

        var reward = UiKit.Node("Reward", card, V.RewardPosition, V.RewardSize);
        UiKit.Image(reward, UiPalette.Vanilla, UiArt.Pill);
        // The coin sits 14 inside the pill's left end: -130 + 39 + 14 puts its centre at -77, so
        // it spans -116 to -38.
        UiKit.Image(UiKit.Node("Coin", reward, new Vector2(-V.RewardSize.X * 0.5f + V.CoinSize * 0.5f + 14f, 0f), new Vector2(V.CoinSize)),
            UiPalette.ButterDeep, SocialFollowArt.Coin).PreserveAspect = true;
        // Centred at 39 and 152 wide, the amount spans -37 to 115, just right of the coin and 15
        // short of the pill's end. A larger CoinSize shifts and narrows it by itself.
        var amount = UiKit.Label("Amount", reward, new Vector2(V.CoinSize * 0.5f, 2f), new Vector2(V.RewardSize.X - V.CoinSize - 30f, V.RewardSize.Y - 20f),
            "+100", V.RewardFontSize, UiPalette.Cocoa, TextAnchor.MiddleCenter, bold: true);
        popup.RewardText = CorePopups.Wrap(amount);
        popup.RewardContainer = reward.GameObject;

        // The follow button is made from the platform's template under this node.
        var content = UiKit.Node("Follow Button Root", card, Vector2.Zero, Vector2.Zero);
        // The node has no size and sits at the card's centre, so the button's place comes from the
        // FollowButtonPosition set in its own template.
        popup.ContentRoot = content.GameObject;

        popup.CloseButton = CloseButton(card);
    });

    static Button CloseButton(RectTransform card)
    {
        // The shadow is a child of the card and not of the button, so it keeps its size while the
        // button shrinks under a press.
        UiKit.Shadow("Close Shadow", card, V.CloseButtonPosition, new Vector2(V.CloseButtonSize), 24f, 10f);
        var rt = UiKit.Node("Close", card, V.CloseButtonPosition, new Vector2(V.CloseButtonSize));
        var face = UiKit.Image(rt, UiPalette.White, UiArt.Pill, raycast: true);
        UiKit.Image(UiKit.Node("Cross", rt, Vector2.Zero, new Vector2(V.CloseButtonSize * 0.5f)), UiPalette.StrawberryDeep, SocialFollowArt.Cross)
            .PreserveAspect = true;
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        button.PressScale = UiKit.ButtonPressScale;
        Pressable(rt.GameObject, "SocialFollowClose");
        return button;
    }

    /// <summary>A platform's follow button: a candy button with the follow glyph and the platform's name.</summary>
    public static GameObject BuildFollowButton(string platform, string label, Color face, Color edge) =>
        Template.Create(SocialFollowPopup.FOLLOW_BUTTON_PREFAB_NAME_PREFIX + platform, root =>
        {
            var rt = (RectTransform)root.AddComponent<RectTransform>();
            rt.SizeDelta = V.FollowButtonSize;
            rt.AnchoredPosition = V.FollowButtonPosition;
            var button = UiKit.CandyButton("Button", rt, Vector2.Zero, V.FollowButtonSize, label, face, edge);
            var text = button.GetComponentInChildren<Text>(true)!;
            var labelRt = (RectTransform)text.Transform;
            // Makes room for the glyph by adjusting what CandyButton laid out: the label moves
            // 40.5 to the right and loses 90 of its width. The glyph's centre, -310 + 45 + 40 =
            // -225, leaves 40 between it and the button's left edge.
            labelRt.AnchoredPosition += new Vector2(V.FollowGlyphSize * 0.45f, 0f);
            labelRt.SizeDelta -= new Vector2(V.FollowGlyphSize, 0f);
            text.FontSize = 52;
            // The upper limit for automatic sizing is a separate value from FontSize, so the two
            // are set together.
            text.ResizeTextMaxSize = 52;
            var glyph = UiKit.Node("Glyph", button.Transform, new Vector2(-V.FollowButtonSize.X * 0.5f + V.FollowGlyphSize * 0.5f + 40f, 4f),
                new Vector2(V.FollowGlyphSize));
            UiKit.Image(glyph, UiPalette.White, SocialFollowArt.Follow).PreserveAspect = true;
            Pressable(button.GameObject, "FollowButton");
        });

    // The "Button-Pressed" state: a quick squeeze and back.
    static void Pressable(GameObject target, string controllerName)
    {
        // The scale goes from 1 to PressScale at half of PressTime and back to 1, so the clip
        // itself leaves the target at full size. The empty path means the object that carries the
        // animator. PressTime is the pop-up's own delay constant, so changing that delay changes
        // the length of the squeeze too.
        var clip = new AnimationClip(SocialFollowPopup.BUTTON_ANIMATION_STATE_NAME);
        var curve = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(V.PressTime * 0.5f, V.PressScale), new Keyframe(V.PressTime, 1f));
        clip.SetCurve("", AnimatedProperty.LocalScaleX, curve);
        clip.SetCurve("", AnimatedProperty.LocalScaleY, curve);
        clip.Length = V.PressTime;
        var idle = new AnimationClip("Idle");
        idle.SetCurve("", AnimatedProperty.LocalScaleX, AnimationCurve.Constant(0f, 0.1f, 1f));
        idle.SetCurve("", AnimatedProperty.LocalScaleY, AnimationCurve.Constant(0f, 0.1f, 1f));
        var controller = AnimatorController.Create(controllerName);
        controller.AddState("Idle", idle, loop: true);
        controller.AddState(SocialFollowPopup.BUTTON_ANIMATION_STATE_NAME, clip, loop: false);
        var animator = target.AddComponent<Animator>();
        animator.Controller = controller;
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        var helper = target.AddComponent<AnimatorHelper>();
        helper.Animator = animator;
        // The helper is given the pressed state alone; Idle exists only in the controller.
        helper.SetStates(new[] { SocialFollowPopup.BUTTON_ANIMATION_STATE_NAME });
    }

    static SkeletonDataAsset ChestData()
    {
        var data = SkeletonDataAsset.Create("Chest");
        data.AddWobble(SocialFollowPopup.CHEST_ENTRY_ANIMATION, V.ChestEntryTime, V.ChestEntryHop, V.ChestEntryTurn, V.ChestEntryScale, 2);
        // The loop has no hop, so the chest stays at its rest position and only turns and scales.
        // Both animations take their names from the pop-up's constants, which ties them to the
        // names it uses.
        data.AddWobble(SocialFollowPopup.CHEST_LOOP_ANIMATION, V.ChestLoopTime, Vector2.Zero, V.ChestLoopTurn, V.ChestLoopScale, 1);
        return data;
    }
}
