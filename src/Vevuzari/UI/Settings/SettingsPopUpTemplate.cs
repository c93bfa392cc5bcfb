/*
 * Builds the settings pop-up's whole object tree in code. Register hands over Build as a factory,
 * and Build works from the back forwards: veil, card with its ribbon, close button, content
 * column, rows, animators. SwitchRow and LinkButton both start from Row, which gives the column a
 * fixed height to lay out, while SettingsCardFitter is given the space taken by everything that is
 * not a row. SettingsPopUp is added last because Configure needs the finished rows and buttons.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.UI;
using VTCore.UI;
using VTLocalisation.Localisation;
using Image = Merivane.Engine.UI.Image;
using Text = Merivane.Engine.UI.Text;

namespace VTCore.UI;

/// <summary>
/// The settings pop-up's template, registered under <see cref="SettingsPopUp.PREFAB_NAME"/>: a cream card under a
/// strawberry ribbon, three switch rows (sound, music, haptics) and a column of link buttons that closes up around
/// the ones hidden. Laid out for a 1080 x 1920 canvas, like the core pop-ups.
/// </summary>
public static class SettingsPopUpTemplate
{
    public const float PanelWidth = 900f;
    public const float PanelHeight = 1480f;
    const float RibbonHeight = 230f;
    /// <summary>
    /// Ribbon, top gap and bottom gap take 230 + 70 + 70 = 370 of the card's height. At the
    /// starting 1480 that leaves 1110 for rows, while all nine rows need 9 * 120 + 8 * 22 = 1256,
    /// so the card's height has to follow the rows shown.
    /// </summary>
    const float ContentTop = 70f;
    const float ContentBottom = 70f;
    const float MinPanelHeight = 700f;
    const float RowHeight = 120f;
    const float RowSpacing = 22f;
    const float TrackWidth = 170f;
    const float TrackHeight = 84f;
    const float KnobSize = 68f;
    const float ButtonWidth = 620f;
    static readonly Color BlueberryDeep = new(0.412f, 0.588f, 0.820f);

    /// <summary>
    /// Only a delegate is passed on here; nothing is built until that delegate is called.
    /// </summary>
    [BeforeFirstSceneLoad]
    public static void Register() => Resources.Register(SettingsPopUp.PREFAB_NAME, () => Build());

    public static GameObject Build() => Template.Create("PopUp-Settings", root =>
    {
        var rootRt = (RectTransform)root.AddComponent<RectTransform>();
        // Anchors in opposite corners with a zero SizeDelta keep the root exactly as large as its
        // parent, whatever the screen's shape.
        rootRt.AnchorMin = Vector2.Zero;
        rootRt.AnchorMax = Vector2.One;
        rootRt.SizeDelta = Vector2.Zero;
        root.AddComponent<CanvasGroup>();
        // Takes raycasts so that presses beside the card stop here instead of reaching what lies
        // behind the pop-up.
        UiKit.Image(UiKit.Stretch("Veil", rootRt), UiPalette.Veil, null, raycast: true);

        var panel = UiKit.Node("Panel", rootRt, Vector2.Zero, new Vector2(PanelWidth, PanelHeight));
        UiKit.Panel("Card", panel, Vector2.Zero, new Vector2(PanelWidth, PanelHeight), UiPalette.Cream);
        // Both parts are fetched by object name, so the name given to the panel and these lookups
        // must change together. The card is required; the shadow may be missing, and the fitter's
        // setup below allows for that.
        var card = (RectTransform)panel.Find("Card")!;
        var shadow = (RectTransform?)panel.Find("Card Shadow");

        // The ribbon and its trimmings hang from the card's top edge, so the card can grow and shrink below them.
        var top = UiKit.Node("Top", card, Vector2.Zero, new Vector2(PanelWidth, 0f));
        // A zero-height node on the card's top edge: a child's negative y is its distance below
        // that edge, whatever the card's height. The ribbon's centre at -115 with height 230
        // covers 0 to -230.
        top.AnchorMin = top.AnchorMax = new Vector2(0.5f, 1f);
        top.AnchoredPosition = Vector2.Zero;
        UiKit.Image(UiKit.Node("Ribbon", top, new Vector2(0, -RibbonHeight * 0.5f), new Vector2(PanelWidth, RibbonHeight)),
            UiPalette.Strawberry, UiArt.Rounded(72f));
        // Covers -150 to -230, over the ribbon's rounded lower corners, so the ribbon ends in a
        // straight edge for the frosting to hang from.
        UiKit.Image(UiKit.Node("Ribbon Edge", top, new Vector2(0, 40f - RibbonHeight), new Vector2(PanelWidth, 80f)), UiPalette.Strawberry);
        UiKit.Drips("Frosting", top, -RibbonHeight - 10f, PanelWidth - 20f, 60f, UiPalette.Strawberry, 13);
        UiKit.Sprinkles("Sprinkles", top, new Vector2(0, -110f), new Vector2(PanelWidth - 200f, 110f), 10, 4242, clearWidth: 430f);
        UiKit.Title("Title", top, new Vector2(0, -105f), new Vector2(PanelWidth - 260f, 110f), "Settings", 80, UiPalette.White,
            UiPalette.StrawberryDeep);

        // Sits 60 in from the panel's right edge (x = 450 - 60 = 390) and 60 below its top. It is
        // made after the card so that it lies over the ribbon.
        var close = CloseButton(panel, new Vector2(PanelWidth * 0.5f - 60f, -60f));

        var content = UiKit.Node("Content", card, Vector2.Zero, Vector2.Zero);
        // Stretched over the card and then inset, so the column follows the card's size; the side
        // margins leave rows 900 - 140 = 760 wide.
        content.AnchorMin = new Vector2(0f, 0f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.OffsetMin = new Vector2(70f, ContentBottom);
        content.OffsetMax = new Vector2(-70f, -(RibbonHeight + ContentTop));
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        // The fitter gets the 370 that is not rows and the same spacing as the layout group, so
        // the two must agree. The last but one value is how much taller the shadow is than the
        // card, or 0 without a shadow.
        panel.GameObject.AddComponent<SettingsCardFitter>().Setup(panel, card, shadow, content, RibbonHeight + ContentTop + ContentBottom, RowSpacing,
            shadow != null ? shadow.SizeDelta.Y - PanelHeight : 0f, MinPanelHeight);
        layout.Spacing = RowSpacing;
        layout.ChildAlignment = TextAnchor.UpperCenter;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = true;
        // Spare height is not shared out among the rows: each keeps its preferred 120 and they
        // stay packed at the top.
        layout.ChildForceExpandHeight = false;

        var sound = SwitchRow(content, "Sound Toggle", "Sound");
        var music = SwitchRow(content, "Music Toggle", "Music");
        // The haptic switch has a row of its own around it, so the pop-up receives the group and
        // the switch's animator separately. No layout group sizes the inner row, so the anchors
        // below stretch it to fill the outer one.
        var hapticGroup = Row(content, "Haptic Toggle Group");
        var haptic = SwitchRow(hapticGroup, "Haptic Toggle", "Haptics");
        var hapticRt = (RectTransform)haptic.Transform;
        hapticRt.AnchorMin = Vector2.Zero;
        hapticRt.AnchorMax = Vector2.One;
        hapticRt.SizeDelta = Vector2.Zero;

        // Each call returns the whole row rather than the button in it, so hiding the result frees
        // the full slot of 120 plus 22 spacing.
        var restore = LinkButton(content, "Restore Purchases", "Restore Purchases", UiPalette.Butter, UiPalette.ButterDeep);
        var privacy = LinkButton(content, "Privacy Policy", "Privacy Policy", UiPalette.Blueberry, BlueberryDeep);
        var terms = LinkButton(content, "Terms And Conditions", "Terms & Conditions", UiPalette.Lavender, UiPalette.LavenderDeep);
        var adPreferences = LinkButton(content, "Ad Preferences", "Ad Preferences", UiPalette.Lavender, UiPalette.LavenderDeep);
        var subscription = LinkButton(content, "Subscription", "Manage Subscription", UiPalette.Butter, UiPalette.ButterDeep);
        var feedback = LinkButton(content, "Contact Support", "Contact Support", UiPalette.Mint, UiPalette.MintDeep);

        var animator = root.AddComponent<Animator>();
        animator.Controller = CorePopups.Controller();
        // Unscaled time lets the pop-up animate even when the game's time scale is zero.
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        var uiAnimator = root.AddComponent<UIAnimator>();
        uiAnimator.SetAnimator(animator);
        uiAnimator.AddState(PopUpBase.ANIM_INTRO);
        uiAnimator.AddState(PopUpBase.ANIM_OUTRO);
        uiAnimator.AddState("Idle");

        var popup = root.AddComponent<SettingsPopUp>();
        // The link rows and the close button are all plain GameObjects, so two swapped arguments
        // would still compile. Note that feedback comes before privacy here, unlike in the column.
        popup.Configure(restore, sound, music, hapticGroup.GameObject, haptic, feedback, privacy, terms, adPreferences, subscription, close);
    });

    /// <summary>
    /// The layout group reads the LayoutElement's preferred height and sets the width itself, which
    /// is why the node starts with width 0.
    /// </summary>
    static RectTransform Row(RectTransform parent, string name)
    {
        var row = UiKit.Node(name, parent, Vector2.Zero, new Vector2(0f, RowHeight));
        var element = row.GameObject.AddComponent<LayoutElement>();
        element.PreferredHeight = RowHeight;
        return row;
    }

    /// <summary>A whole-row switch: pressing anywhere on it flips it; its animator slides the knob.</summary>
    static UIAnimator SwitchRow(RectTransform parent, string name, string label)
    {
        var row = Row(parent, name);
        var face = UiKit.Image(row, UiPalette.Vanilla, UiArt.Pill, raycast: true);
        var button = row.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        button.PressScale = 0.97f;
        // A row stays selected after a tap; it must not look pressed from then on.
        var colors = ColorBlock.Default;
        colors.SelectedColor = colors.NormalColor;
        colors.PressedColor = new Color(0.93f, 0.93f, 0.93f, 1f);
        button.Colors = colors;

        // Measured from the row's centre, the label spans -340 to 80 and the track 165 to 335, so
        // the two stay 85 apart.
        UiKit.Label("Label", row, new Vector2(-130f, 0f), new Vector2(420f, RowHeight - 20f), label, 52, UiPalette.Cocoa, TextAnchor.MiddleLeft, true);

        var track = UiKit.Node("Track", row, new Vector2(250f, 0f), new Vector2(TrackWidth, TrackHeight));
        // This colour does not last: Setup below tints the track with the switch's off colour.
        var trackImage = UiKit.Image(track, UiPalette.Vanilla, UiArt.Pill);
        var knob = UiKit.Node("Knob", track, Vector2.Zero, new Vector2(KnobSize, KnobSize));
        UiKit.Image(knob, UiPalette.White, UiArt.Pill);

        var visual = row.GameObject.AddComponent<SettingsSwitch>();
        // The travel is 170 - 68 - 16 = 86, so the knob's centre moves between -43 and 43 and
        // keeps 8 clear of the track at either end.
        visual.Setup(trackImage, knob, TrackWidth - KnobSize - 16f);

        var animator = row.GameObject.AddComponent<Animator>();
        // The shared clips animate SettingsSwitch on the animator's own object, so both components
        // must sit on the row.
        animator.Controller = SettingsSwitch.SharedController();
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        var uiAnimator = row.GameObject.AddComponent<UIAnimator>();
        uiAnimator.SetAnimator(animator);
        // These are the four states SharedController creates; a state added there has to be listed
        // here too.
        foreach (string state in new[] { SettingsPopUp.ANIM_ON, SettingsPopUp.ANIM_OFF, SettingsPopUp.ANIM_SLIDEON, SettingsPopUp.ANIM_SLIDEOFF })
            uiAnimator.AddState(state);
        return uiAnimator;
    }

    /// <summary>A row holding one pill button with a wrapped label (the consent texts are written into it).</summary>
    static GameObject LinkButton(RectTransform parent, string name, string text, Color face, Color edge)
    {
        var row = Row(parent, name);
        var button = UiKit.CandyButton("Button", row, new Vector2(0f, 6f), new Vector2(ButtonWidth, RowHeight - 20f), text, face, edge);
        var label = button.GetComponentInChildren<Text>(true)!;
        // The size and the resize limit are lowered together, so that automatic resizing cannot
        // take the text above 46.
        label.FontSize = 46;
        label.ResizeTextMaxSize = 46;
        var wrapper = label.GameObject.AddComponent<UITextWrapper>();
        wrapper.SetTextComponent(label);
        return row.GameObject;
    }

    static GameObject CloseButton(RectTransform parent, Vector2 position)
    {
        var rt = UiKit.Node("Close", parent, Vector2.Zero, new Vector2(110f, 110f));
        // The anchors are set before the position because the position is measured from them, here
        // the parent's top centre.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1f);
        rt.AnchoredPosition = position;
        var image = UiKit.Image(rt, UiPalette.White, UiArt.Pill, raycast: true);
        var cross = UiKit.Label("Cross", rt, new Vector2(0f, 4f), new Vector2(90f, 90f), "X", 60, UiPalette.StrawberryDeep, TextAnchor.MiddleCenter, true);
        // Leaves the round face as the target for presses, the same image the button tints.
        cross.RaycastTarget = false;
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.PressScale = UiKit.ButtonPressScale;
        return rt.GameObject;
    }
}
