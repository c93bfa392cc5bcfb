using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.UI;
using VTCore.UI;
using VTLocalisation.Localisation;
using Text = Merivane.Engine.UI.Text;

namespace VTCore.UI;

/// <summary>
/// The kit's own templates of the core pop-ups, registered under their resource paths: a cream card with a
/// strawberry ribbon and frosting edge, a round badge, the body text and one big button, faded and popped in by
/// "Intro" and out by "Outro".
/// </summary>
public static class CorePopups
{
    public const string InfoPath = "Prefabs/Popups/PopUpInfo";
    public const string ForceUpgradePath = "Prefabs/Popups/PopupForceUpgrade";
    public const string ForceConnectionPath = "Prefabs/Popups/PopUpForceConnection";

    public const float PanelWidth = 860f;
    public const float PanelHeight = 1000f;
    public const float RibbonHeight = 300f;
    const float IntroTime = 0.32f;
    const float OutroTime = 0.2f;

    static AnimatorController? s_controller;

    static CorePopups() => StaticReset.Register(() => s_controller = null);

    /// <summary>Registers the three templates (built on first load).</summary>
    public static void Register()
    {
        Resources.Register(InfoPath, () => BuildInfo());
        Resources.Register(ForceUpgradePath, () => BuildForceUpgrade());
        Resources.Register(ForceConnectionPath, () => BuildForceConnection());
    }

    public static GameObject BuildInfo() => Template.Create("PopUpInfo", root =>
    {
        var card = Card<PopUpInfo>(root, UiPalette.Mint, UiArt.InfoIcon, "Oops!", out var popup, out var title);
        popup.TitleText = title;
        popup.BodyText = Body(card, "Something went wrong. Please try again.");
        popup.ButtonText = CardButton(card, "OK", UiPalette.Mint, UiPalette.MintDeep, nameof(PopUpBase.OnClosedPopUpPressed));
    });

    public static GameObject BuildForceUpgrade() => Template.Create("PopupForceUpgrade", root =>
    {
        var card = Card<PopupForceUpgrade>(root, UiPalette.Lavender, UiArt.UpgradeIcon, "Fresh batch ready!", out var popup, out var title);
        popup.TitleText = title;
        popup.BodyText = Body(card, "A new version is out of the oven. Update to keep baking.");
        popup.ButtonText = CardButton(card, "Update", UiPalette.Lavender, UiPalette.LavenderDeep, nameof(PopupForceUpgrade.OnUpgradePressed));
    });

    public static GameObject BuildForceConnection() => Template.Create("PopUpForceConnection", root =>
    {
        var card = Card<PopUpForceConnection>(root, UiPalette.Blueberry, UiArt.WifiIcon, "No connection", out var popup, out var title);
        popup.TitleText = title;
        popup.BodyText = Body(card, "Connect to the internet to keep baking.");
        BouncingDots.Create(card, new Vector2(0, -300), UiPalette.Strawberry);
        popup.WaitingText = Wrap(UiKit.Label("Waiting", card, new Vector2(0, -390), new Vector2(700, 70), "Waiting for connection...", 40,
            UiPalette.CocoaSoft));
    });

    /// <summary>
    /// The shared card: full-screen veil, the card with its ribbon, frosting and sprinkles, the badge and the title.
    /// Returns the card's transform, where the body and the button go. Other pop-ups in the core style build on it.
    /// </summary>
    public static RectTransform Card<T>(GameObject root, Color badge, Sprite icon, string titleText, out T popup, out TextWrapper title) where T : PopUpBase
    {
        var rootRt = (RectTransform)root.AddComponent<RectTransform>();
        rootRt.AnchorMin = Vector2.Zero;
        rootRt.AnchorMax = Vector2.One;
        rootRt.SizeDelta = Vector2.Zero;
        var veil = UiKit.Stretch("Veil", rootRt);
        UiKit.Image(veil, UiPalette.Veil, null, raycast: true);
        veil.GameObject.AddComponent<CanvasGroup>();

        var panel = UiKit.Node("Panel", rootRt, new Vector2(0, 40), new Vector2(PanelWidth, PanelHeight));
        var size = new Vector2(PanelWidth, PanelHeight);
        UiKit.Panel("Card", panel, Vector2.Zero, size, UiPalette.Cream);
        var card = (RectTransform)panel.Find("Card")!;

        float top = PanelHeight * 0.5f;
        UiKit.Image(UiKit.Node("Ribbon", card, new Vector2(0, top - RibbonHeight * 0.5f), new Vector2(PanelWidth, RibbonHeight)),
            UiPalette.Strawberry, UiArt.Rounded(72f));
        // Squares the ribbon's lower corners so the frosting hangs from a straight edge.
        UiKit.Image(UiKit.Node("Ribbon Edge", card, new Vector2(0, top - RibbonHeight + 40f), new Vector2(PanelWidth, 80f)), UiPalette.Strawberry);
        UiKit.Drips("Frosting", card, top - RibbonHeight - 10f, PanelWidth - 20f, 64f, UiPalette.Strawberry, 13);
        UiKit.Sprinkles("Sprinkles", card, new Vector2(0, top - 70f), new Vector2(PanelWidth - 110f, 60f), 12, titleText.Length * 7919, 300f);

        UiKit.Badge("Badge", panel, new Vector2(0, top + 20f), 200f, badge, icon, UiPalette.White);

        var titleLabel = UiKit.Title("Title", card, new Vector2(0, top - 200f), new Vector2(PanelWidth - 100f, 110f), titleText, 76,
            UiPalette.White, UiPalette.StrawberryDeep);
        title = Wrap(titleLabel);

        // Played by the interface animator: fade the veil, pop the panel (fading the panel would show its layers).
        var animator = root.AddComponent<Animator>();
        animator.Controller = Controller();
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        var uiAnimator = root.AddComponent<UIAnimator>();
        uiAnimator.SetAnimator(animator);
        uiAnimator.AddState(PopUpBase.ANIM_INTRO);
        uiAnimator.AddState(PopUpBase.ANIM_OUTRO);
        uiAnimator.AddState("Idle");

        popup = root.AddComponent<T>();
        return card;
    }

    /// <summary>The body text of a card, in the middle of its lower part.</summary>
    public static TextWrapper Body(RectTransform card, string text)
    {
        var label = UiKit.Label("Body", card, new Vector2(0, -30f), new Vector2(PanelWidth - 140f, 340f), text, 50, UiPalette.Cocoa);
        label.LineSpacing = 1.15f;
        return Wrap(label);
    }

    /// <summary>The card's big button near its bottom, bound to the pop-up's handler of that name.</summary>
    public static TextWrapper CardButton(RectTransform card, string text, Color face, Color edge, string handler)
    {
        var button = UiKit.CandyButton("Button", card, new Vector2(0, -340f), new Vector2(560f, UiKit.ButtonHeight), text, face, edge);
        button.GameObject.AddComponent<PopUpButtonBinding>().Handler = handler;
        return Wrap(button.GetComponentInChildren<Text>(true)!);
    }

    public static TextWrapper Wrap(Text label)
    {
        var wrapper = label.GameObject.AddComponent<UITextWrapper>();
        wrapper.SetTextComponent(label);
        return wrapper;
    }

    /// <summary>
    /// "Intro" fades the veil in and pops the panel up with a little overshoot; "Outro" swells the panel slightly,
    /// then shrinks it away while the veil fades; "Idle" holds the open pose.
    /// </summary>
    public static AnimatorController Controller()
    {
        if (s_controller is { } c && c) return c;
        var intro = new AnimationClip("PopUpIntro");
        intro.SetCurve("Veil", "CanvasGroup", "Alpha", AnimationCurve.Linear(0f, 0f, 0.2f, 1f));
        var pop = new AnimationCurve(new Keyframe(0f, 0.45f), new Keyframe(0.2f, 1.06f), new Keyframe(IntroTime, 1f));
        intro.SetCurve("Panel", AnimatedProperty.LocalScaleX, pop);
        intro.SetCurve("Panel", AnimatedProperty.LocalScaleY, pop);
        intro.Length = IntroTime;

        var outro = new AnimationClip("PopUpOutro");
        outro.SetCurve("Veil", "CanvasGroup", "Alpha", AnimationCurve.Linear(0f, 1f, OutroTime, 0f));
        var shrink = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.06f, 1.05f), new Keyframe(OutroTime, 0.1f));
        outro.SetCurve("Panel", AnimatedProperty.LocalScaleX, shrink);
        outro.SetCurve("Panel", AnimatedProperty.LocalScaleY, shrink);
        outro.Length = OutroTime;

        var idle = new AnimationClip("PopUpIdle");
        idle.SetCurve("Veil", "CanvasGroup", "Alpha", AnimationCurve.Constant(0f, 0.1f, 1f));
        idle.SetCurve("Panel", AnimatedProperty.LocalScaleX, AnimationCurve.Constant(0f, 0.1f, 1f));
        idle.SetCurve("Panel", AnimatedProperty.LocalScaleY, AnimationCurve.Constant(0f, 0.1f, 1f));

        var controller = AnimatorController.Create("CorePopUp");
        controller.AddState(PopUpBase.ANIM_INTRO, intro);
        controller.AddState(PopUpBase.ANIM_OUTRO, outro);
        controller.AddState("Idle", idle, loop: true);
        controller.AddExitTransition(PopUpBase.ANIM_INTRO, "Idle");
        return s_controller = controller;
    }
}
