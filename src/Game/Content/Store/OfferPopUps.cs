/*
 * Builds four pop-up templates in code and registers a factory for each under its resource path.
 * Each Build method first calls Card for the veil, panel, ribbon, title and animator, then adds
 * the pop-up component to the root and fills the returned card. Wrap gives that component a handle
 * on a label so its text can be set later, and the button helpers store their handler as a method
 * name on a PopUpButtonBinding. Heights are written as top minus a distance, because positions
 * count from the card's centre. The only mutable static state is the cached chest texture, cleared
 * through StaticReset.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;
using Merivane.Game.Content.Screens;
using Merivane.Game.Meta;
using VTAds.UI;
using VTCore.UI;
using VTLocalisation.Localisation;
using VTMarket;
using static Merivane.Game.Content.ContentBuilder;
using Text = Merivane.Engine.UI.Text;
using V = Merivane.Game.Content.Store.OfferPopUpValues;

namespace Merivane.Game.Content.Store;

/// <summary>
/// The store's offer pop-ups in the game's look: the VIP offer (lavender), the special offer (butter, with a chest
/// of coins drawn in the template), the no-ads offer (strawberry) and the interstitial's cover; each a cream card
/// with a ribbon, frosting edge and sprinkles over a veil, popped in by "Intro" and out by "Outro" on real time.
/// </summary>
public static class OfferPopUps
{
    public const string SubscriptionPath = "Prefabs/PopUps/SubscriptionFullScreenPopUp";
    public const string SpecialOfferPath = "Prefabs/PopUps/SpecialOfferPopup";
    public const string NoAdsPath = "Prefabs/PopUps/NoAdsPopup";
    public const string ClearInterstitialPath = PopupClearInterstitial.PREFAB_NAME;

    public const string WeeklyButtonName = "WeeklyButton";
    public const string MonthlyButtonName = "MonthlyButton";
    public const string PrivacyButtonName = "PrivacyButton";
    /// <summary>
    /// Names the round corner button, and also the wide Continue button of the interstitial cover,
    /// which has no corner button; a search by this name therefore finds the closing control on
    /// each of the four cards.
    /// </summary>
    public const string CloseButtonName = "CloseButton";
    public const string PurchaseButtonName = "PurchaseButton";
    public const string ContinueButtonName = "ContinueButton";
    public const string PictureName = "Picture";

    /// <summary>
    /// Read by the same index as the benefit keys in BuildSubscription, so both arrays must keep
    /// the same length and order; a fourth key without a fourth fallback would throw while the
    /// template is built.
    /// </summary>
    static readonly string[] BenefitFallbacks = { "No more ads", "All VIP decorations", "Bonus coins every day" };

    /// <summary>
    /// Filled by Chest on first use and then shared by each special offer built afterwards, so
    /// changing its pixels would change them all.
    /// </summary>
    static Texture2D? s_chest;

    /// <summary>
    /// A static constructor runs before the first static method call or field access, so the reset
    /// is in place before Chest can fill the cache. Reading one of the constants does not trigger
    /// it, as they are compiled into the caller.
    /// </summary>
    static OfferPopUps() => StaticReset.Register(() => s_chest = null);

    /// <summary>
    /// Only hands over factories; a template is built when its lambda is called, so the texts
    /// looked up by Loc are those of that moment and not of registration.
    /// </summary>
    public static void Register()
    {
        Resources.Register(SubscriptionPath, () => BuildSubscription());
        Resources.Register(SpecialOfferPath, () => BuildSpecialOffer());
        Resources.Register(NoAdsPath, () => BuildNoAds());
        Resources.Register(ClearInterstitialPath, () => BuildClearInterstitial());
    }

    public static GameObject BuildSubscription() => Template.Create("SubscriptionFullScreenPopUp", root =>
    {
        var card = Card(root, V.VipHeight, UiPalette.Lavender, UiPalette.LavenderDeep, Loc("SubscriptionPopup.Title", "Become a VIP baker"));
        var popup = root.AddComponent<SubscriptionFullScreenPopUp>();
        root.AddComponent<ProjectVIPPopUp>();
        // Half of 1560 is 780, so the card runs from 780 down to -780. The crown at top - 430
        // lands at 350, below the ribbon, which ends at 510. Changing VipHeight moves all rows
        // with the top edge, and the last one, the link at -690, must stay above the bottom edge.
        float top = V.VipHeight * 0.5f;
        Crown(card, new Vector2(0f, top - 430f), 150f);
        Localise(UiKit.Label("Body", card, new Vector2(0f, top - 560f), new Vector2(V.CardWidth - 140f, 70f),
            Loc("SubscriptionPopup.Body", "Unlock everything and bake without ads."), 42, UiPalette.CocoaSoft), "SubscriptionPopup.Body");
        string[] benefits = { "SubscriptionPopup.Benefit1", "SubscriptionPopup.Benefit2", "SubscriptionPopup.Benefit3" };
        for (int i = 0; i < benefits.Length; i++)
        {
            // Rows step down by 82, giving 120, 38 and -44 for the three benefits; the 64-high
            // labels leave a gap of 18 between them.
            float y = top - 660f - i * 82f;
            var tick = UiKit.Node("Tick " + (i + 1), card, new Vector2(-250f, y), new Vector2(58f));
            UiKit.Image(tick, UiPalette.Mint, UiArt.Pill);
            UiKit.Image(UiKit.Node("Icon", tick, Vector2.Zero, new Vector2(36f)), UiPalette.White, UiArt.CheckIcon).PreserveAspect = true;
            Localise(UiKit.Label("Benefit " + (i + 1), card, new Vector2(50f, y), new Vector2(520f, 64f), Loc(benefits[i], BenefitFallbacks[i]), 44,
                UiPalette.Cocoa, TextAnchor.MiddleLeft, true), benefits[i]);
        }

        var tryFree = UiKit.Label("TryForFree", card, new Vector2(0f, top - 930f), new Vector2(V.CardWidth - 160f, 60f),
            Loc("VIP.Tryforfree", "Try for free"), 46, UiPalette.LavenderDeep, TextAnchor.MiddleCenter, true);
        popup.TryForFreeForXDays = Wrap(tryFree);

        // The button starts without text. Its label comes back from Button and is wrapped, so the
        // pop-up can write the price through PriceStringWeekly; the monthly button below works the
        // same way.
        var weekly = Button(card, WeeklyButtonName, new Vector2(0f, top - 1050f), new Vector2(760f, 150f), "", UiPalette.Mint, UiPalette.MintDeep,
            nameof(SubscriptionFullScreenPopUp.OnSubscribeWeeklyPressed), 44);
        popup.PriceStringWeekly = Wrap(weekly);
        var monthly = Button(card, MonthlyButtonName, new Vector2(0f, top - 1230f), new Vector2(640f, 120f), "", UiPalette.Lavender, UiPalette.LavenderDeep,
            nameof(SubscriptionFullScreenPopUp.OnSubscribeMonthlyPressed), 44);
        popup.PriceStringMonthly = Wrap(monthly);

        var smallPrint = UiKit.Label("SmallPrint", card, new Vector2(0f, top - 1370f), new Vector2(V.CardWidth - 120f, 110f), "", 30, UiPalette.CocoaSoft);
        smallPrint.LineSpacing = 1.1f;
        popup.SmallPrint = Wrap(smallPrint);
        var link = LinkButton(card, PrivacyButtonName, new Vector2(0f, top - 1470f), new Vector2(620f, 64f), nameof(SubscriptionFullScreenPopUp.OnPrivacyAndTermsPressed));
        popup.TermsAndPrivacyLink = Wrap(link);
        CloseButton(card, top, nameof(PopUpBase.OnClosedPopUpPressed));
    });

    public static GameObject BuildSpecialOffer() => Template.Create("SpecialOfferPopup", root =>
    {
        var card = Card(root, V.OfferHeight, UiPalette.Butter, UiPalette.ButterDeep, "");
        float top = V.OfferHeight * 0.5f;
        var popup = root.AddComponent<SpecialOfferPopup>();
        // Card creates the title, so it has to run first. "Title" is required, and a missing one
        // fails here, while "Title Drop" may be absent and then leaves the wrapper without a
        // shadow. Wrapping both keeps the drop in step when the empty title is given its text.
        popup.TitleText = Wrap((Text)card.Find("Title")!.GetComponent<Text>()!, card.Find("Title Drop")?.GetComponent<Text>());
        var subtitle = UiKit.Label("Subtitle", card, new Vector2(0f, top - 390f), new Vector2(V.CardWidth - 140f, 70f), "", 46, UiPalette.StrawberryDeep, TextAnchor.MiddleCenter, true);
        popup.SubtitleText = Wrap(subtitle);

        // The frame is 40 larger than the picture each way, which shows as a 20 wide Vanilla
        // border. The chest's glow fades to the same Vanilla at its corners, so picture and frame
        // run into each other.
        var frame = UiKit.Node("PictureFrame", card, new Vector2(0f, top - 640f), new Vector2(520f, 360f));
        UiKit.Image(frame, UiPalette.Vanilla, UiArt.Rounded(48f));
        var picture = UiKit.Image(UiKit.Node(PictureName, frame, Vector2.Zero, new Vector2(480f, 320f)), UiPalette.White, Sprite.Create(Chest()));
        picture.PreserveAspect = true;
        popup.MainImage = picture;

        var body = UiKit.Label("Body", card, new Vector2(0f, top - 900f), new Vector2(V.CardWidth - 140f, 120f), "", 44, UiPalette.Cocoa);
        body.LineSpacing = 1.1f;
        popup.BodyText = Wrap(body);

        var was = UiKit.Node("FormerPrice", card, new Vector2(0f, top - 1010f), new Vector2(560f, 60f));
        var words = UiKit.Label("FormerPriceWords", was, new Vector2(-110f, 0f), new Vector2(300f, 56f), "", 36, UiPalette.CocoaSoft, TextAnchor.MiddleRight);
        var price = UiKit.Label("FormerPriceValue", was, new Vector2(150f, 0f), new Vector2(200f, 56f), "", 40, UiPalette.CocoaSoft, TextAnchor.MiddleLeft, true);
        // The strike is a child of the price label, so it moves and hides with it. Its width is a
        // fixed 130 and does not follow the length of the price.
        UiKit.Image(UiKit.Node("Strike", price.Transform, Vector2.Zero, new Vector2(130f, 5f)), UiPalette.StrawberryDeep);
        popup.OfferDescriptorText = Wrap(words);
        popup.OfferText = Wrap(price);

        var buy = Button(card, PurchaseButtonName, new Vector2(0f, top - 1140f), new Vector2(640f, 150f), "", UiPalette.Mint, UiPalette.MintDeep,
            nameof(SpecialOfferPopup.OnCTAPressed), 54);
        popup.CbaButtonText = Wrap(buy);
        CloseButton(card, top, nameof(PopUpBase.OnClosedPopUpPressed));
    });

    public static GameObject BuildNoAds() => Template.Create("NoAdsPopup", root =>
    {
        var card = Card(root, V.NoAdsHeight, UiPalette.Strawberry, UiPalette.StrawberryDeep, Loc(NoAdsPopup.TITLE_KEY, "No more ads"));
        float top = V.NoAdsHeight * 0.5f;
        var popup = root.AddComponent<NoAdsPopup>();
        // Card has already put the looked-up title on both labels; wrapping them here lets a later
        // SetText replace the two together.
        popup.TitleText = Wrap((Text)card.Find("Title")!.GetComponent<Text>()!, card.Find("Title Drop")?.GetComponent<Text>());
        NoAdsSign(card, new Vector2(0f, top - 470f), 190f);
        var one = UiKit.Label("DescriptionOne", card, new Vector2(0f, top - 640f), new Vector2(V.CardWidth - 140f, 70f), Loc(NoAdsPopup.DESCRIPTION_ONE_KEY), 48, UiPalette.Cocoa, TextAnchor.MiddleCenter, true);
        var two = UiKit.Label("DescriptionTwo", card, new Vector2(0f, top - 760f), new Vector2(V.CardWidth - 160f, 130f), Loc(NoAdsPopup.DESCRIPTION_TWO_KEY), 42, UiPalette.CocoaSoft);
        two.LineSpacing = 1.1f;
        popup.DescriptionOneText = Wrap(one);
        popup.DescriptionTwoText = Wrap(two);
        var go = Button(card, ContinueButtonName, new Vector2(0f, top - 930f), new Vector2(600f, UiKit.ButtonHeight), Loc(NoAdsPopup.BUTTON_KEY, "Continue"),
            UiPalette.Mint, UiPalette.MintDeep, nameof(NoAdsPopup.OnContinuePurchaseButton), 60);
        popup.ButtonText = Wrap(go);
        // This card closes through NoAdsPopup's own handler, where the VIP and special offers name
        // the one from PopUpBase.
        CloseButton(card, top, nameof(NoAdsPopup.OnClosePopupButton));
    });

    public static GameObject BuildClearInterstitial() => Template.Create("PopupClearInterstitial", root =>
    {
        // Accent and deep are the same Blueberry, so the title's drop has the colour of the ribbon
        // behind it.
        var card = Card(root, V.CoverHeight, UiPalette.Blueberry, UiPalette.Blueberry, Loc("PopupClearInterstitial.Body", "Thanks for watching!"));
        root.AddComponent<PopupClearInterstitial>();
        float top = V.CoverHeight * 0.5f;
        Button(card, CloseButtonName, new Vector2(0f, top - 470f), new Vector2(480f, UiKit.ButtonHeight), Loc("Generic.Continue", "Continue"),
            UiPalette.Mint, UiPalette.MintDeep, nameof(PopupClearInterstitial.OnClosePressed), 60);
    });

    // ---- shared parts ----------------------------------------------------------------------------------

    // A veil and a cream card with a ribbon in the accent colour, frosting and sprinkles, and the title on the
    // ribbon; animated like the kit's own pop-ups ("Veil" fades, "Panel" pops) on real time, so it runs paused.
    static RectTransform Card(GameObject root, float height, Color accent, Color deep, string title)
    {
        var rootRt = Root(root);
        var veil = UiKit.Stretch("Veil", rootRt);
        // The veil fills the screen and takes raycasts, so presses beside the card end on it
        // instead of reaching what lies behind.
        UiKit.Image(veil, UiPalette.Veil, null, raycast: true);
        veil.GameObject.AddComponent<CanvasGroup>();
        var size = new Vector2(V.CardWidth, height);
        var panel = UiKit.Node("Panel", rootRt, new Vector2(0f, V.CardLift), size);
        UiKit.Panel("Card", panel, Vector2.Zero, size, UiPalette.Cream, V.CardRadius);
        var card = (RectTransform)panel.Find("Card")!;
        float top = height * 0.5f;
        UiKit.Image(UiKit.Node("Ribbon", card, new Vector2(0f, top - V.RibbonHeight * 0.5f), new Vector2(V.CardWidth, V.RibbonHeight)), accent, UiArt.Rounded(V.CardRadius));
        // Squares off the ribbon's lower corners. The ribbon ends 270 below the top and its 72
        // radius starts to curve at 198; this plain strip covers 190 to 270, so the frosting hangs
        // from a straight edge.
        UiKit.Image(UiKit.Node("Ribbon Edge", card, new Vector2(0f, top - V.RibbonHeight + 40f), new Vector2(V.CardWidth, 80f)), accent);
        UiKit.Drips("Frosting", card, top - V.RibbonHeight - 10f, V.CardWidth - 20f, 64f, accent, 13);
        // The cast binds before the multiplication, so a height of 1560 passes 48360. The four
        // card heights differ, and so does this argument from card to card, yet it stays the same
        // each time a card is rebuilt.
        UiKit.Sprinkles("Sprinkles", card, new Vector2(0f, top - 70f), new Vector2(V.CardWidth - 110f, 60f), 12, (int)height * 31, 300f);
        UiKit.Title("Title", card, new Vector2(0f, top - 165f), new Vector2(V.CardWidth - 200f, 110f), title, 72, UiPalette.White, deep);

        var animator = root.AddComponent<Animator>();
        animator.Controller = CorePopups.Controller();
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        var uiAnimator = root.AddComponent<UIAnimator>();
        uiAnimator.SetAnimator(animator);
        // The state names come from PopUpBase, so the pop-up and its animator agree on them; the
        // controller from CorePopups has to contain these states.
        uiAnimator.AddState(PopUpBase.ANIM_INTRO);
        uiAnimator.AddState(PopUpBase.ANIM_OUTRO);
        uiAnimator.AddState("Idle");
        return card;
    }

    /// <summary>
    /// Returns the label and not the button, because callers wrap it for later text. The handler is
    /// kept as a plain string, so callers pass nameof to let the compiler catch a renamed or
    /// removed method.
    /// </summary>
    static Text Button(RectTransform card, string name, Vector2 position, Vector2 size, string text, Color face, Color edge, string handler, int fontSize)
    {
        var button = UiKit.CandyButton(name, card, position, size, text, face, edge);
        button.GameObject.AddComponent<PopUpButtonBinding>().Handler = handler;
        // Searches inactive children too and takes the first Text, relying on CandyButton to
        // create a label even when the text is empty.
        var label = button.GetComponentInChildren<Text>(true)!;
        label.FontSize = fontSize;
        // The upper limit for resizing is set along with the font size, so a short text is not
        // enlarged beyond the size asked for.
        label.ResizeTextMaxSize = fontSize;
        return label;
    }

    static Text LinkButton(RectTransform card, string name, Vector2 position, Vector2 size, string handler)
    {
        var rt = UiKit.Node(name, card, position, size);
        // At an alpha of 0.01 the face can hardly be seen, but it gives the text link a pressable
        // area of the full size and a target graphic for the button.
        var face = UiKit.Image(rt, UiPalette.Cream.WithAlpha(0.01f), UiArt.Pill, raycast: true);
        var label = UiKit.Label("Label", rt, Vector2.Zero, size, "", 34, UiPalette.LavenderDeep, TextAnchor.MiddleCenter, true);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        button.PressScale = UiKit.ButtonPressScale;
        rt.GameObject.AddComponent<PopUpButtonBinding>().Handler = handler;
        return label;
    }

    // A round white button with a cocoa cross at the card's top-right corner.
    static void CloseButton(RectTransform card, float top, string handler)
    {
        // The centre sits 70 in from both edges: x is 450 - 70 = 380, and with a size of 96 the
        // button ends at 428, within the card's 450.
        var position = new Vector2(V.CardWidth * 0.5f - 70f, top - 70f);
        UiKit.Shadow("Close Shadow", card, position, new Vector2(V.CloseSize), 20f, 10f);
        var rt = UiKit.Node(CloseButtonName, card, position, new Vector2(V.CloseSize));
        var face = UiKit.Image(rt, UiPalette.White, UiArt.Pill, raycast: true);
        // Two bars of 48 by 12 share one centre and are turned 45 degrees each way to form the
        // cross; the rotation call takes radians, hence the conversion.
        foreach (float angle in new[] { 45f, -45f })
        {
            var bar = UiKit.Node("Cross", rt, Vector2.Zero, new Vector2(V.CloseSize * 0.5f, 12f));
            bar.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);
            UiKit.Image(bar, UiPalette.Cocoa, UiArt.Pill);
        }
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        button.PressScale = UiKit.ButtonPressScale;
        rt.GameObject.AddComponent<PopUpButtonBinding>().Handler = handler;
    }

    // A butter crown: three points with strawberry gems over a band.
    static void Crown(Transform parent, Vector2 position, float size)
    {
        var crown = UiKit.Node("Crown", parent, position, new Vector2(size));
        UiKit.Image(UiKit.Node("Band", crown, new Vector2(0f, -size * 0.28f), new Vector2(size, size * 0.3f)), UiPalette.ButterDeep, UiArt.Rounded(18f));
        for (int i = -1; i <= 1; i++)
        {
            // Places the points at -0.36, 0 and 0.36 of the size, the middle one raised. For a
            // size of 150 that is x -54, 0 and 54, with y 12 in the middle and -3 at the sides.
            var point = UiKit.Node("Point", crown, new Vector2(i * size * 0.36f, i == 0 ? size * 0.08f : -size * 0.02f), new Vector2(size * 0.34f, size * 0.55f));
            point.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
            // Replaces the node's tall size with a square, since a square turned by 45 degrees
            // gives an upright diamond. At 150 it is 54 wide and about 76 from tip to tip, so its
            // lower tip overlaps the band.
            point.SizeDelta = new Vector2(size * 0.36f);
            UiKit.Image(point, UiPalette.Butter, UiArt.Rounded(10f));
            // The gem hangs on the crown and not on the turned point, so it repeats the point's
            // position plus a small lift; move one and the other must follow.
            UiKit.Image(UiKit.Node("Gem", crown, new Vector2(i * size * 0.36f, (i == 0 ? size * 0.08f : -size * 0.02f) + size * 0.02f), new Vector2(size * 0.14f)), UiPalette.Strawberry, UiArt.Pill);
        }
        UiKit.Image(UiKit.Node("Shine", crown, new Vector2(-size * 0.22f, -size * 0.24f), new Vector2(size * 0.3f, size * 0.07f)), UiPalette.White.WithAlpha(0.5f), UiArt.Pill);
    }

    // A no-ads sign: a white disc with a little screen and a strawberry ring crossed through.
    static void NoAdsSign(Transform parent, Vector2 position, float size)
    {
        var sign = UiKit.Node("NoAdsSign", parent, position, new Vector2(size));
        UiKit.Image(sign, UiPalette.StrawberryDeep, UiArt.Pill);
        // The ring is what the smaller white disc leaves uncovered: at a size of 190 the inner
        // disc is 152, which leaves a ring 19 wide.
        UiKit.Image(UiKit.Node("Inner", sign, Vector2.Zero, new Vector2(size * 0.8f)), UiPalette.White, UiArt.Pill);
        var screen = UiKit.Node("Screen", sign, Vector2.Zero, new Vector2(size * 0.46f, size * 0.32f));
        UiKit.Image(screen, UiPalette.Blueberry, UiArt.Rounded(12f));
        UiKit.Label("Ad", screen, Vector2.Zero, new Vector2(size * 0.4f, size * 0.28f), "AD", 40, UiPalette.White, TextAnchor.MiddleCenter, true);
        // Added last so it crosses over the screen. At 0.84 of the size it is longer than the
        // inner disc's 0.8, so both ends run into the ring without a gap.
        var slash = UiKit.Node("Slash", sign, Vector2.Zero, new Vector2(size * 0.84f, size * 0.1f));
        slash.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 4f);
        UiKit.Image(slash, UiPalette.StrawberryDeep, UiArt.Pill);
    }

    /// <summary>The special offer's own picture: a chest spilling gold coins on a soft butter glow.</summary>
    public static Texture2D Chest()
    {
        // Reuses the texture only if it is not null and also converts to true; otherwise the
        // picture is drawn again and the cache replaced.
        if (s_chest is { } t && t) return t;
        const int w = V.PictureWidth, h = V.PictureHeight;
        var texture = new Texture2D(w, h) { Name = "SpecialOfferChest", FilterMode = FilterMode.Bilinear };
        var pixels = new Color[w * h];
        var glowInner = new Color(1f, 0.95f, 0.78f);
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            // Distances are scaled by half the width and half the height, so the glow is an
            // ellipse around (240, 144). The corner (0, 0) gives dx -1 and dy -0.9, a radius of
            // about 1.35 that is clamped to 1 and so becomes pure Vanilla.
            float dx = (x - w * 0.5f) / (w * 0.5f), dy = (y - h * 0.45f) / (h * 0.5f);
            float r = MathF.Sqrt(dx * dx + dy * dy);
            pixels[y * w + x] = Color.Lerp(glowInner, UiPalette.Vanilla, Math.Clamp(r, 0f, 1f));
        }
        // The chest: a cocoa box with a lighter lid band and a gold lock.
        FillRect(pixels, w, 120, 40, 240, 120, UiPalette.CocoaSoft);
        // Painting order matters, as each fill overwrites the last. The body covers rows 40 to 159
        // and this band rows 140 to 165, so it hides the top 20 rows of the body and rises 6 above
        // it.
        FillRect(pixels, w, 120, 140, 240, 26, UiPalette.Cocoa);
        FillRect(pixels, w, 228, 100, 24, 34, UiPalette.ButterDeep);
        // Coins piled over the rim and a few beside the chest.
        var coins = new (float X, float Y, float R)[]
        {
            (170, 178, 26), (210, 190, 28), (250, 184, 27), (290, 176, 25), (190, 210, 24), (235, 218, 26), (275, 206, 24),
            (84, 44, 22), (112, 30, 18), (398, 40, 22), (372, 26, 17), (420, 70, 16),
        };
        // Coins come after the chest to lie over its rim, and a later coin covers an earlier one
        // where they meet.
        foreach (var (cx, cy, cr) in coins) Coin(pixels, w, h, cx, cy, cr);
        texture.SetPixels(pixels);
        texture.Apply();
        return s_chest = texture;
    }

    /// <summary>
    /// Does no clipping: the rectangle must lie within the picture. A column past the width would
    /// land in the next row, and a row past the height would run off the array.
    /// </summary>
    static void FillRect(Color[] pixels, int w, int x0, int y0, int width, int height, Color colour)
    {
        for (int y = y0; y < y0 + height; y++)
        for (int x = x0; x < x0 + width; x++)
            pixels[y * w + x] = colour;
    }

    static void Coin(Color[] pixels, int w, int h, float cx, float cy, float radius)
    {
        for (int y = (int)(cy - radius - 1); y <= cy + radius + 1; y++)
        for (int x = (int)(cx - radius - 1); x <= cx + radius + 1; x++)
        {
            // Unlike FillRect, a coin may hang over the border; pixels outside the picture are
            // skipped.
            if (x < 0 || y < 0 || x >= w || y >= h) continue;
            float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
            if (d > radius) continue;
            // The outer 22 percent is the darker rim: for a radius of 26 it starts about 20.3 from
            // the centre. The next test puts a white glint in the upper left of the face, y
            // growing upwards.
            var c = d > radius * 0.78f ? UiPalette.ButterDeep : UiPalette.Butter;
            if (x - cx < -radius * 0.2f && y - cy > radius * 0.25f && d < radius * 0.5f) c = UiPalette.White;
            // Softens the outline by blending the last pixel into what is already painted: with a
            // radius of 26, a distance of 25.4 gives 0.6 coin and 0.4 background, and from 25
            // inwards the coin is solid.
            float edge = Math.Clamp(radius - d, 0f, 1f);
            pixels[y * w + x] = Color.Lerp(pixels[y * w + x], c, edge);
        }
    }

    /// <summary>
    /// Adds a new wrapper component to the label's object on each call, so a label should be
    /// wrapped once.
    /// </summary>
    static TextWrapper Wrap(Text label, Text? shadow = null)
    {
        var wrapper = label.GameObject.AddComponent<ShadowedTextWrapper>();
        wrapper.SetTextComponent(label);
        wrapper.Shadow = shadow;
        return wrapper;
    }
}

/// <summary>A label wrapper that keeps the label's drop shadow (a second label behind it) in the same text.</summary>
public class ShadowedTextWrapper : UITextWrapper
{
    [SerializeField] Text? m_shadow;

    /// <summary>
    /// Setting the shadow only stores it; its text changes with the next SetText.
    /// </summary>
    public Text? Shadow { get => m_shadow; set => m_shadow = value; }

    public override void SetText(string text)
    {
        base.SetText(text);
        // The shadow is optional, and labels wrapped without one simply skip this step.
        if (m_shadow != null) m_shadow.Value = text;
    }
}
