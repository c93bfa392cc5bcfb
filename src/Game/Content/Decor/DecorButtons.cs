/*
 * Builds a button template for each decoration type in code and gathers them in a factory.
 * BuildFactory calls BuildButton per type, which lays out the node tree, adds the cost pill and
 * the locked notice with animators of their own, and fills the DecorationButton's fields. The
 * card's looks come from one controller, built on first request and shared through a static field
 * until a reset clears it. Clips find their targets by node path, so the names given to nodes here
 * must match the paths in Look and BuildCostWidget.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.UI;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Decor;
using Merivane.Game.Helpers;
using Merivane.Game.Level;
using Merivane.Game.UI;
using VTCore.UI;
using static Merivane.Game.Content.ContentBuilder;
using V = Merivane.Game.Content.Decor.DecorButtonValues;

namespace Merivane.Game.Content.Decor;

/// <summary>
/// The picker's decoration buttons: a rounded card showing the picture, a cost pill telling how a locked item
/// unlocks, a "new" tag, a locked notice bubble and a selection ring, animated by the bools "IsUnlocked" and
/// "IsSelected".
/// </summary>
public static class DecorButtons
{
    // Button states: the bools drive the card between them.
    public const string STATE_LOCKED = "DecorationButton-Locked";
    public const string STATE_UNLOCKED = "DecorationButton-Unlocked";
    public const string STATE_SELECTED = "DecorationButton-Selected";

    public static DecorationButtonFactory BuildFactory()
    {
        var factory = DataAsset.CreateInstance<DecorationButtonFactory>();
        factory.Name = "DecorationButtonFactory";
        // Walks the enum itself, so a newly added decoration type gets a button without a change
        // here; its tint is Vanilla until CardColour has a case for it.
        foreach (var kind in Enum.GetValues<DecorationConfig.DecorationType>())
            factory.m_buttons.Add(new DecorationButtonFactory.Type { type = kind, button = BuildButton(kind) });
        return factory;
    }

    /// <summary>
    /// Gives only the hue of the card's lower band; BuildButton lowers its alpha. GLAZING and
    /// TOPPING share a colour, so the tint alone does not tell types apart.
    /// </summary>
    static Color CardColour(DecorationConfig.DecorationType kind) => kind switch
    {
        DecorationConfig.DecorationType.TRAY => UiPalette.Blueberry,
        DecorationConfig.DecorationType.DOUGH => UiPalette.Butter,
        DecorationConfig.DecorationType.GLAZING => UiPalette.Strawberry,
        DecorationConfig.DecorationType.ICING => UiPalette.Lavender,
        DecorationConfig.DecorationType.SPRINKLE => UiPalette.Mint,
        DecorationConfig.DecorationType.TOPPING => UiPalette.Strawberry,
        _ => UiPalette.Vanilla,
    };

    public static DecorationButton BuildButton(DecorationConfig.DecorationType kind) =>
        Template.Create("DecorationButton-" + kind, root =>
        {
            var rt = (RectTransform)root.AddComponent<RectTransform>();
            rt.SizeDelta = V.CardSize;
            var button = root.AddComponent<DecorationButton>();

            // Larger than the card by 26, so 13 shows on each side. The selected card grows to 220
            // * 1.06 = 233.2, which still leaves 6.4 of the 246 wide ring visible; a larger
            // SelectedScale needs a larger RingGrowth.
            var ring = UiKit.Node("SelectedRing", rt, Vector2.Zero, V.CardSize + new Vector2(V.RingGrowth));
            UiKit.Image(ring, UiPalette.StrawberryDeep, UiArt.Rounded(V.RingCorner));
            UiKit.Shadow("Shadow", rt, Vector2.Zero, V.CardSize, V.ShadowOffset, V.ShadowSoftness);
            var card = UiKit.Node("Card", rt, Vector2.Zero, V.CardSize);
            var cardImage = UiKit.Image(card, UiPalette.Cream, UiArt.Rounded(V.CardCorner), raycast: true);
            // With a 220 card the band is 196 wide and 74.8 high, centred 66 below the middle. It
            // therefore ends 103.4 down, just inside the card's edge at 110.
            var tint = UiKit.Node("Tint", card, new Vector2(0f, -V.CardSize.Y * V.TintLower), new Vector2(V.CardSize.X - V.TintInset, V.CardSize.Y * V.TintHeight));
            UiKit.Image(tint, CardColour(kind).WithAlpha(V.TintAlpha), UiArt.Rounded(V.TintCorner));
            var picture = UiKit.Node("Picture", card, V.Picture.Position, V.Picture.Size);
            var pictureImage = UiKit.Image(picture, UiPalette.White);
            pictureImage.PreserveAspect = true;
            // Despite its name, m_bg receives the picture's image, not the card's background. The
            // image is tinted white so that a sprite keeps its own colours.
            button.m_bg = pictureImage;

            // A child of the card, so it scales with it. Look switches it by the path
            // "Card/LockVeil"; renaming or moving either node breaks the locked look.
            var veil = UiKit.Node("LockVeil", card, Vector2.Zero, V.CardSize);
            UiKit.Image(veil, UiPalette.Cocoa.WithAlpha(V.VeilAlpha), UiArt.Rounded(V.CardCorner));

            button.m_unlockTypeWidget = BuildCostWidget(card);

            // Hung on the root rather than the card, so the tag keeps its size when the selected
            // look enlarges the card.
            var tag = UiKit.Node("NewTag", rt, V.NewTag.Position, V.NewTag.Size);
            UiKit.Image(tag, UiPalette.StrawberryDeep, UiArt.Pill);
            UiKit.Label("Label", tag, Vector2.Zero, V.NewTagLabelSize, "New!", V.SmallFontSize, UiPalette.White, TextAnchor.MiddleCenter, true);
            tag.GameObject.AddComponent<UITextLookup>().SetText("Generic.New");
            button.m_newIngredientTag = tag.GameObject;

            // Spans 122 to 218 above the middle, so it floats clear of the card's top edge at 110,
            // or 116.6 when selected.
            var notice = UiKit.Node("LockedNotification", rt, V.Notice.Position, V.Notice.Size);
            UiKit.Image(notice, UiPalette.Cocoa.WithAlpha(V.NoticeAlpha), UiArt.Rounded(V.NoticeCorner));
            var noticeText = UiKit.Label("Text", notice, Vector2.Zero, V.NoticeTextSize, "", V.NoticeFontSize, UiPalette.White, TextAnchor.MiddleCenter, true);
            button.m_lockedNotificationText = noticeText;
            button.m_lockedNotification = NoticeAnimator(notice.GameObject);
            // Starts inactive, after its animator and text have been handed to the button, so the
            // empty bubble does not show on a fresh button.
            notice.GameObject.SetActive(false);

            // Sits on the root because the paths in Look, such as "SelectedRing" and "Card", start
            // from there.
            var animator = root.AddComponent<Animator>();
            animator.Controller = ButtonController();
            button.m_animator = animator;

            // The press target is the card, whose image was made with raycast on, while the
            // handler lives on the root's DecorationButton.
            var press = card.GameObject.AddComponent<Button>();
            press.TargetGraphic = cardImage;
            press.PressScale = UiKit.ButtonPressScale;
            press.PressDuration = V.PressDuration;
            // Bound by name when each copy wakes: a listener added here would stay with the template's button.
            ButtonHandler.Bind(press, button, nameof(DecorationButton.OnButtonPressed));
            // Hidden to begin with; the selected look's Active curve is what turns it on.
            ring.GameObject.SetActive(false);
        }).GetComponent<DecorationButton>()!;

    /// <summary>
    /// Stacks one layer per unlock type in the same box and lets an animator state pick which of
    /// them is active. The state names come from UnlockTypeCost, and the layer names double as
    /// curve paths relative to the pill.
    /// </summary>
    static UnlockTypeCost BuildCostWidget(RectTransform card)
    {
        var pill = UiKit.Node("UnlockTypeWidget", card, V.CostPill.Position, V.CostPill.Size);
        var widget = pill.GameObject.AddComponent<UnlockTypeCost>();
        var level = UiKit.Node("Level", pill, Vector2.Zero, V.CostPill.Size);
        UiKit.Image(level, UiPalette.Blueberry, UiArt.Pill);
        widget.m_levelText = UiKit.Label("Text", level, Vector2.Zero, V.CostTextSize, "", V.SmallFontSize, UiPalette.White, TextAnchor.MiddleCenter, true);
        var coins = UiKit.Node("Coins", pill, Vector2.Zero, V.CostPill.Size);
        UiKit.Image(coins, UiPalette.Butter, UiArt.Pill);
        var coinDot = UiKit.Node("Coin", coins, V.CoinDot.Position, V.CoinDot.Size);
        UiKit.Image(coinDot, UiPalette.ButterDeep, UiArt.Pill);
        widget.m_coinsText = UiKit.Label("Text", coins, V.CoinText.Position, V.CoinText.Size, "", V.SmallFontSize, UiPalette.Cocoa, TextAnchor.MiddleCenter, true);
        // A dark film over the coin layer. Being a child of "Coins", it can show only while that
        // layer is active, which is why the unaffordable state lists both paths.
        var unaffordable = UiKit.Node("Unaffordable", coins, Vector2.Zero, V.CostPill.Size);
        UiKit.Image(unaffordable, UiPalette.Cocoa.WithAlpha(V.UnaffordableAlpha), UiArt.Pill);
        var video = UiKit.Node("Video", pill, Vector2.Zero, V.CostPill.Size);
        UiKit.Image(video, UiPalette.Mint, UiArt.Pill);
        UiKit.Label("Text", video, Vector2.Zero, V.CostTextSize, "Watch", V.SmallFontSize, UiPalette.White, TextAnchor.MiddleCenter, true)
            .GameObject.AddComponent<UITextLookup>().SetText("Generic.Watch");
        var vip = UiKit.Node("VIP", pill, Vector2.Zero, V.CostPill.Size);
        UiKit.Image(vip, UiPalette.LavenderDeep, UiArt.Pill);
        UiKit.Label("Text", vip, Vector2.Zero, V.CostTextSize, "VIP", V.SmallFontSize, UiPalette.White, TextAnchor.MiddleCenter, true)
            .GameObject.AddComponent<UITextLookup>().SetText("VIP.Title");

        var animator = pill.GameObject.AddComponent<Animator>();
        var controller = AnimatorController.Create("UnlockTypeWidget");
        // Each state shows its own part of the pill; the unlocked state hides them all.
        var parts = new[] { "Level", "Coins", "Coins/Unaffordable", "Video", "VIP" };
        (string state, string[] shown)[] states =
        {
            (UnlockTypeCost.ANIM_UNLOCKTYPEWIDGET_UNLOCKED, Array.Empty<string>()),
            (UnlockTypeCost.ANIM_UNLOCKTYPEWIDGET_LEVEL, new[] { "Level" }),
            (UnlockTypeCost.ANIM_UNLOCKTYPEWIDGET_COINS, new[] { "Coins" }),
            (UnlockTypeCost.ANIM_UNLOCKTYPEWIDGET_COINS_UNAFFORDABLE, new[] { "Coins", "Coins/Unaffordable" }),
            (UnlockTypeCost.ANIM_UNLOCKTYPEWIDGET_VIP, new[] { "VIP" }),
            (UnlockTypeCost.ANIM_UNLOCKTYPEWIDGET_RV, new[] { "Video" }),
        };
        // Each clip writes 1 or 0 for all five parts, not just the ones it shows, so nothing
        // lingers from the previous state. Going from unaffordable coins to VIP, for example, sets
        // Coins and Coins/Unaffordable to 0 and VIP to 1.
        foreach (var (state, shown) in states)
        {
            var clip = new AnimationClip(state);
            foreach (var part in parts)
                clip.SetCurve(part, AnimatedProperty.Active, AnimationCurve.Constant(0f, V.Fade, shown.Contains(part) ? 1f : 0f));
            controller.AddState(state, clip, loop: false);
        }
        animator.Controller = controller;
        widget.m_animator = Helper(pill.GameObject, animator, states.Select(s => s.state).ToArray());
        return widget;
    }

    /// <summary>
    /// Gives the bubble two one-shot clips on its own scale: the empty path means the notice
    /// itself. X and Y use the same keys, so it grows evenly.
    /// </summary>
    static AnimatorHelper NoticeAnimator(GameObject notice)
    {
        var animator = notice.AddComponent<Animator>();
        var controller = AnimatorController.Create("LockedNotification");
        // Runs from 0.6 up to 1.08 at 0.12 s, settles at 1 by 0.2 s, holds until 2 s and reaches 0
        // at 2.2 s. The intro thus ends the notice by itself.
        var intro = new AnimationClip(DecorationButton.ANIM_LOCKEDNOTIFICATION_INTRO)
            .SetCurve("", AnimatedProperty.LocalScaleX, SmoothKeys(V.NoticeIntro))
            .SetCurve("", AnimatedProperty.LocalScaleY, SmoothKeys(V.NoticeIntro));
        // Starts at full scale and takes 0.2 s to reach 0, for closing the notice before the intro
        // has run out.
        var outro = new AnimationClip(DecorationButton.ANIM_LOCKEDNOTIFICATION_OUTRO)
            .SetCurve("", AnimatedProperty.LocalScaleX, SmoothKeys(V.NoticeOutro))
            .SetCurve("", AnimatedProperty.LocalScaleY, SmoothKeys(V.NoticeOutro));
        controller.AddState(DecorationButton.ANIM_LOCKEDNOTIFICATION_INTRO, intro, loop: false);
        controller.AddState(DecorationButton.ANIM_LOCKEDNOTIFICATION_OUTRO, outro, loop: false);
        animator.Controller = controller;
        return Helper(notice, animator, DecorationButton.ANIM_LOCKEDNOTIFICATION_INTRO, DecorationButton.ANIM_LOCKEDNOTIFICATION_OUTRO);
    }

    /// <summary>
    /// One controller serves the buttons of all types, so a change made to it through one button
    /// reaches the others.
    /// </summary>
    static AnimatorController? s_buttonController;

    /// <summary>
    /// Drops the shared controller on a static reset, so that the next ButtonController call builds
    /// a new one instead of returning one from before the reset.
    /// </summary>
    static DecorButtons() => StaticReset.Register(() => s_buttonController = null);

    /// <summary>Three looks: locked (veiled), unlocked, selected (ring shown, card lifted), chosen by the two bools.</summary>
    public static AnimatorController ButtonController()
    {
        // Being non-null is not enough: the object's own truth test must pass too, otherwise a new
        // controller is built and replaces it.
        if (s_buttonController is { } shared && shared) return shared;
        var controller = AnimatorController.Create("DecorationButton");
        controller.AddParameter(DecorationButton.IS_UNLOCKED_PARAMETER, AnimatorControllerParameterType.Bool);
        controller.AddParameter(DecorationButton.IS_SELECTED_PARAMETER, AnimatorControllerParameterType.Bool);
        controller.AddState(STATE_LOCKED, Look(veil: 1f, ring: 0f, scale: 1f), loop: false);
        controller.AddState(STATE_UNLOCKED, Look(veil: 0f, ring: 0f, scale: 1f), loop: false);
        controller.AddState(STATE_SELECTED, Look(veil: 0f, ring: 1f, scale: V.SelectedScale), loop: false);
        // Gives each state a transition to the other two. Selected needs only IsSelected and so
        // wins even when IsUnlocked is false; the other two both require IsSelected to be off and
        // differ on IsUnlocked. Exactly one target fits any pair of bools, so the order in which
        // transitions are added does not decide the result.
        foreach (var from in new[] { STATE_LOCKED, STATE_UNLOCKED, STATE_SELECTED })
        {
            if (from != STATE_SELECTED)
                controller.AddTransition(from, STATE_SELECTED, 0, V.Fade).When(DecorationButton.IS_SELECTED_PARAMETER);
            if (from != STATE_UNLOCKED)
                controller.AddTransition(from, STATE_UNLOCKED, 0, V.Fade)
                    .When(DecorationButton.IS_UNLOCKED_PARAMETER).When(DecorationButton.IS_SELECTED_PARAMETER, AnimatorConditionMode.IfNot);
            if (from != STATE_LOCKED)
                controller.AddTransition(from, STATE_LOCKED, 0, V.Fade)
                    .When(DecorationButton.IS_UNLOCKED_PARAMETER, AnimatorConditionMode.IfNot).When(DecorationButton.IS_SELECTED_PARAMETER, AnimatorConditionMode.IfNot);
        }
        // Stored only once the states and transitions are complete, so a failure midway leaves no
        // half-built controller to be reused.
        return s_buttonController = controller;
    }

    /// <summary>
    /// Makes a clip that holds fixed values for the length of the fade. Veil and ring act as
    /// switches, 1 for active and 0 for inactive, and also form the clip's name: locked gives
    /// "DecorationButton 10", selected "DecorationButton 01". Each look sets the same four curves,
    /// so a property added to one look belongs in all three, or its value could carry over.
    /// </summary>
    static AnimationClip Look(float veil, float ring, float scale) =>
        new AnimationClip("DecorationButton " + veil + ring)
            .SetCurve("Card/LockVeil", AnimatedProperty.Active, AnimationCurve.Constant(0f, V.Fade, veil))
            .SetCurve("SelectedRing", AnimatedProperty.Active, AnimationCurve.Constant(0f, V.Fade, ring))
            .SetCurve("Card", AnimatedProperty.LocalScaleX, AnimationCurve.Constant(0f, V.Fade, scale))
            .SetCurve("Card", AnimatedProperty.LocalScaleY, AnimationCurve.Constant(0f, V.Fade, scale));
}
