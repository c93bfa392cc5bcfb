/*
 * Builds the challenges page and the free-bake page as object trees, together with the row and
 * plate prefabs they hold. Page lays down the frame and title; the page builder then adds its
 * component, creates the parts, stores them in the component's fields and binds buttons to its
 * methods by name. Look and the functions around it make the animation clips, which find their
 * targets by node name, so a renamed node has to be renamed in its clips too. Parts that depend on
 * later state, such as claim buttons, locks and sparkles, start inactive.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.UI;
using Merivane.Game.Content.Screens;
using Merivane.Game.Meta;
using Merivane.Game.UI;
using VTCore.UI;
using static Merivane.Game.Content.ContentBuilder;
using A = Merivane.Game.Content.Phone.PhoneAppValues;
using Text = Merivane.Engine.UI.Text;
using V = Merivane.Game.Content.Phone.PhoneValues;

namespace Merivane.Game.Content.Phone;

/// <summary>
/// The phone's two apps: the challenges page (its rows, countdown, serve button, floating bank and claim blocker)
/// and the free-bake page (its plates, claim button and free-bake button), with the row and plate templates.
/// </summary>
public static class PhonePageTemplates
{
    public const string TitleName = "Title";
    public const string CountdownName = "Countdown";
    public const string RowsName = "Rows";
    public const string ServeName = "ServeButton";
    public const string BankName = "FloatingBank";
    public const string BlockerName = "InputBlocker";
    public const string DebugRefreshName = "DebugRefreshAll";
    public const string RefreshButtonName = "Refresh";
    public const string VideoButtonName = "RefreshVideo";
    public const string ClaimButtonName = "Claim";
    public const string ClaimedName = "Claimed";
    public const string GridName = "GridPlates";
    public const string TopName = "TopPlates";
    public const string TotalProfitName = "TotalProfit";
    public const string ClaimEarningsName = "ClaimEarnings";
    public const string FreeBakeButtonName = "FreeBakeButton";
    public const string TrashName = "Trash";
    /// <summary>
    /// Used both as the node's name and as the path in the plate's clips, as DimName is; the shared
    /// constant keeps the two in step.
    /// </summary>
    public const string LockName = "Lock";
    public const string DimName = "Dim";

    // ---- the challenges page ----

    public static ChallengesPage Challenges() => Template.Create("ChallengesPage", root =>
    {
        // Has to run first, since it makes the rectangle that every other part of the page is
        // placed in.
        var rt = Page(root, LocalisationKeys.InteractablePhone_ChallengesPage_Title, UiPalette.Mint);
        var countdown = UiKit.Label(CountdownName, rt, V.PageSubtitle.Position, V.PageSubtitle.Size, "", V.PageSubtitleFontSize, UiPalette.CocoaSoft);
        var page = root.AddComponent<ChallengesPage>();
        // The countdown label belongs to this separate component; the page component is not given
        // it.
        root.AddComponent<ChallengesRefreshTimer>().RefreshTimerText = countdown;

        var rows = UiKit.Node(RowsName, rt, A.Rows.Position, A.Rows.Size);
        var layout = rows.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = A.RowSpacing;
        layout.ChildAlignment = TextAnchor.UpperCenter;
        // Neither controlled nor stretched by the layout, the rows keep the RowSize they are built
        // with and are only placed, from the top down.
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        page.ChallengeItemsParent = rows;
        // The row is built once here and kept as the pattern for the rows; it is not put under the
        // Rows node.
        page.ChallengeItemPrefab = Row();

        var serveRt = UiKit.Node(ServeName, rt, A.Serve.Position, A.Serve.Size);
        var serve = serveRt.GameObject.AddComponent<ServeButton>();
        // The three looks lie on the same spot under one holder, and a single ServeButton
        // component receives the presses of them all.
        ServeLook(serve, serveRt, ServeButton.Type.NORMAL, LocalisationKeys.StartScreen_Serve, UiPalette.Mint, UiPalette.MintDeep);
        ServeLook(serve, serveRt, ServeButton.Type.FREE_BAKE, LocalisationKeys.StartScreen_FreeBake, UiPalette.Strawberry, UiPalette.StrawberryDeep);
        ServeLook(serve, serveRt, ServeButton.Type.VIP, LocalisationKeys.StartScreen_VIPServe, UiPalette.Lavender, UiPalette.LavenderDeep);
        page.ServeButton = serve;

        var blocker = UiKit.Stretch(BlockerName, rt);
        // Fully clear but still a raycast target, so it takes touches without being seen. It is
        // made after the rows and the serve button so that it lies over them, and starts inactive
        // because it would otherwise block them from the start.
        UiKit.Image(blocker, UiPalette.White.WithAlpha(0f), null, raycast: true);
        blocker.GameObject.SetActive(false);
        page.InputBlocker = blocker.GameObject;

        var bank = StoreWidgets.AddCoinCounter(rt);
        var bankRt = (RectTransform)bank.Transform;
        bank.GameObject.Name = BankName;
        // With the pivot on its left edge and the anchors at the page's top left, the x position
        // is the distance from the page's left edge to the bank's. Pivot and anchors are set
        // before the position because they decide what the position is measured from.
        bankRt.Pivot = new Vector2(0f, 0.5f);
        bankRt.AnchorMin = bankRt.AnchorMax = new Vector2(0f, 1f);
        bankRt.AnchoredPosition = new Vector2(ChallengesPage.BANK_HIDDEN_X, A.BankY);
        page.FloatingBank = bankRt;

        // Hidden in the template; the page holds the object, so it can be switched on from there.
        var debug = Candy(DebugRefreshName, rt, new Vector2(330f, 540f), new Vector2(120f, 60f), "R", UiPalette.CocoaSoft, UiPalette.Cocoa);
        ButtonHandler.Bind(debug, page, nameof(ChallengesPage.OnDebugRefreshAllChallengesPressed));
        debug.GameObject.SetActive(false);
        page.DebugRefreshAllChallengesButton = debug.GameObject;
    }).GetComponent<ChallengesPage>()!;

    /// <summary>
    /// Makes one look of the serve button and adds its entry to StartButtonConfigs. The entry holds
    /// the node to show, the label and the text key, so the component can swap looks and write the
    /// text again without searching the tree.
    /// </summary>
    static void ServeLook(ServeButton serve, RectTransform parent, ServeButton.Type type, string key, Color face, Color edge)
    {
        var look = UiKit.Node(type.ToString(), parent, Vector2.Zero, A.Serve.Size);
        // The 1 fills the number's place in the text for the start; a text without such a place
        // comes out unchanged.
        var button = Candy("Button", look, Vector2.Zero, A.ServeButtonSize, string.Format(Loc(key), 1), face, edge);
        var label = button.GetComponentInChildren<Text>(true)!;
        label.FontSize = A.ServeFontSize;
        label.ResizeTextMaxSize = A.ServeFontSize;
        ButtonHandler.Bind(button, serve, nameof(ServeButton.OnPlayButtonPressed));
        Animate(button.GameObject, "ServeButton", AnimatorUpdateMode.Normal, ("Idle", Pulse("ServeIdle", ""), true));
        // The normal look is the one left showing; the other two would otherwise be drawn on top
        // of it.
        look.GameObject.SetActive(type == ServeButton.Type.NORMAL);
        serve.StartButtonConfigs.Add(new StartButtonConfig { type = type, button = look.GameObject, buttonText = label, localeKey = key });
    }

    /// <summary>One challenge row: a card with the icon, title, progress bar, reward and the re-roll and claim buttons.</summary>
    public static ChallengeItem Row() => Template.Create("ChallengeItem", root =>
    {
        var rt = root.AddComponent<RectTransform>();
        rt.SizeDelta = A.RowSize;
        // The clips from Look drive this component's alpha by name, so without it the row could
        // not fade.
        root.AddComponent<CanvasGroup>();
        UiKit.Shadow("Shadow", rt, new Vector2(0f, -8f), A.RowSize, 22f, 10f);
        UiKit.Image(UiKit.Node("Card", rt, Vector2.Zero, A.RowSize), UiPalette.Cream, UiArt.Rounded(A.RowCorner));
        var item = root.AddComponent<ChallengeItem>();

        var iconBack = UiKit.Node("IconBack", rt, A.RowIcon.Position, A.RowIcon.Size);
        UiKit.Image(iconBack, UiPalette.Mint.WithAlpha(0.35f), UiArt.Pill);
        // The star is a starting picture, at 0.8 of its round backing; the component keeps the
        // image so that the challenge's own icon can replace it.
        var icon = UiKit.Image(UiKit.Node("Icon", iconBack, Vector2.Zero, A.RowIcon.Size * 0.8f), UiPalette.White, PhoneIcons.Star);
        icon.PreserveAspect = true;
        item.ChallengeIcon = icon;
        item.ChallengeTitle = UiKit.Label("Title", rt, A.RowTitle.Position, A.RowTitle.Size, "", A.RowTitleFontSize, UiPalette.Cocoa, TextAnchor.MiddleLeft, true);
        item.ChallengeProgressBar = Bar("Progress", rt, A.RowBar.Position, A.RowBar.Size, UiPalette.Vanilla, UiPalette.Mint);

        var reward = UiKit.Node("Reward", rt, A.RowReward.Position, A.RowReward.Size);
        var rewardIcon = UiKit.Image(UiKit.Node("Icon", reward, A.RowRewardIcon.Position, A.RowRewardIcon.Size), UiPalette.White, PhoneIcons.Coin);
        rewardIcon.PreserveAspect = true;
        item.RewardIcon = rewardIcon;
        item.RewardCount = UiKit.Label("Count", reward, A.RowRewardCount.Position, A.RowRewardCount.Size, "0", A.RowRewardFontSize, UiPalette.Cocoa, TextAnchor.MiddleLeft, true);

        // Shares the reward's centre but is 1.6 times its size, 256 by 112, so the sparkles spread
        // beyond the icon and count.
        var sparkles = UiKit.Node("MoneyVfx", rt, A.RowReward.Position, A.RowReward.Size * 1.6f);
        UiKit.Sprinkles("Sparkles", sparkles, Vector2.Zero, A.RowReward.Size * 1.6f, 14, 11);
        item.MoneyVfx = sparkles.GameObject.AddComponent<PhoneSparkles>();
        sparkles.GameObject.SetActive(false);

        var side = UiKit.Node("SideButtons", rt, A.RowSide.Position, A.RowSide.Size);
        // A group of its own lets the two side buttons be faded or shut off together, apart from
        // the row's own group.
        item.SideButtonGroup = side.GameObject.AddComponent<CanvasGroup>();
        // The free and the video button have the same box and cover each other, so the row is
        // given both objects and can show the one that applies.
        var free = IconPill(RefreshButtonName, side, A.RowSideButton, UiPalette.Mint, PhoneIcons.Refresh);
        ButtonHandler.Bind(free, item, nameof(ChallengeItem.OnFreeRefreshPressed));
        item.RefreshButton = free.GameObject;
        var video = IconPill(VideoButtonName, side, A.RowSideButton, UiPalette.Strawberry, PhoneIcons.Video);
        ButtonHandler.Bind(video, item, nameof(ChallengeItem.OnVideoRefreshPressed));
        item.AdButton = video.GameObject;

        var claim = Localise(Candy(ClaimButtonName, rt, A.RowClaim.Position, A.RowClaim.Size, Loc(LocalisationKeys.InteractablePhone_ChallengesPage_Claim),
            UiPalette.Butter, UiPalette.ButterDeep), LocalisationKeys.InteractablePhone_ChallengesPage_Claim);
        var claimLabel = claim.GetComponentInChildren<Text>(true)!;
        claimLabel.FontSize = A.RowClaimFontSize;
        claimLabel.ResizeTextMaxSize = A.RowClaimFontSize;
        // Overrides the label colour that Candy gave, for dark text on the light butter face.
        claimLabel.Color = UiPalette.Cocoa;
        ButtonHandler.Bind(claim, item, nameof(ChallengeItem.OnClaimRewardPressed));
        // Hidden to begin with, as the claim button shares its place with the side buttons and the
        // claimed tag.
        claim.GameObject.SetActive(false);
        item.ClaimButton = claim.GameObject;

        var claimed = UiKit.Node(ClaimedName, rt, A.RowClaimed.Position, A.RowClaimed.Size);
        UiKit.Image(claimed, UiPalette.MintDeep.WithAlpha(0.25f), UiArt.Pill);
        Localise(UiKit.Label("Label", claimed, Vector2.Zero, A.RowClaimed.Size, Loc(LocalisationKeys.InteractablePhone_ChallengesPage_Completed),
            A.RowClaimedFontSize, UiPalette.MintDeep, TextAnchor.MiddleCenter, true), LocalisationKeys.InteractablePhone_ChallengesPage_Completed);
        claimed.GameObject.SetActive(false);
        item.ClaimedGroup = claimed.GameObject;

        // A small button on the row's top left corner that calls OnBumpProgressPressed; like the
        // page's refresh button, it starts hidden.
        var debug = Candy("DebugComplete", rt, A.RowDebug.Position, A.RowDebug.Size, "+", UiPalette.CocoaSoft, UiPalette.Cocoa);
        ButtonHandler.Bind(debug, item, nameof(ChallengeItem.OnBumpProgressPressed));
        debug.GameObject.SetActive(false);
        item.DebugCompleteButton = debug.GameObject;

        // Loading holds the row faint and slightly small; the entry clip starts from the same
        // alpha of 0.35, so the fade goes on without a jump. The states carry ChallengeItem's own
        // constants as names, and that is how the component can refer to them.
        item.Animator = Animate(root, "ChallengeItem", AnimatorUpdateMode.Normal,
            (ChallengeItem.ANIM_LOADING, Look(ChallengeItem.ANIM_LOADING, A.RowLoadingAlpha, A.RowLoadingAlpha, 0.97f, 0.97f, A.RowInTime), false),
            (ChallengeItem.ANIM_IN, Look(ChallengeItem.ANIM_IN, A.RowLoadingAlpha, 1f, 0.9f, 1f, A.RowInTime), false));
    }).GetComponent<ChallengeItem>()!;

    /// <summary>
    /// Makes a pill-shaped button with an icon. The pill takes the touches and is the button's
    /// target graphic, while the icon on top is for show; binding the press is left to the caller.
    /// </summary>
    static Button IconPill(string name, Transform parent, UiBox box, Color colour, Sprite icon)
    {
        var rt = UiKit.Node(name, parent, box.Position, box.Size);
        var face = UiKit.Image(rt, colour, UiArt.Pill, raycast: true);
        UiKit.Image(UiKit.Node("Icon", rt, A.RowSideIcon.Position, A.RowSideIcon.Size), UiPalette.White, icon).PreserveAspect = true;
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        button.PressScale = 0.92f;
        return button;
    }

    /// <summary>A state of a row or plate: the root's alpha and scale eased from one look to another.</summary>
    static AnimationClip Look(string name, float fromAlpha, float toAlpha, float fromScale, float toScale, float time)
    {
        var clip = new AnimationClip(name);
        // The empty path means the object that carries the animator, here the root of the row or
        // plate.
        clip.SetCurve("", "CanvasGroup", "Alpha", AnimationCurve.Linear(0f, fromAlpha, time, toAlpha));
        // Equal scales give a flat curve, with no bounce. Otherwise the scale overshoots by 4
        // percent at 65 percent of the time and settles: from 0.9 to 1 in 0.25 s, it reaches 1.04
        // at about 0.16 s.
        var scale = fromScale == toScale ? AnimationCurve.Constant(0f, time, toScale)
            : new AnimationCurve(new Keyframe(0f, fromScale), new Keyframe(time * 0.65f, toScale * 1.04f), new Keyframe(time, toScale));
        clip.SetCurve("", AnimatedProperty.LocalScaleX, scale);
        clip.SetCurve("", AnimatedProperty.LocalScaleY, scale);
        clip.Length = time;
        return clip;
    }

    // ---- the free-bake page ----

    public static FreeBakePage FreeBake() => Template.Create("FreeBakePage", root =>
    {
        var rt = Page(root, LocalisationKeys.InteractablePhone_FreeBakePage_Title, UiPalette.Strawberry);
        var page = root.AddComponent<FreeBakePage>();
        page.TotalProfit = UiKit.Label(TotalProfitName, rt, A.TotalProfit.Position, A.TotalProfit.Size, "", A.TotalProfitFontSize, UiPalette.CocoaSoft, TextAnchor.MiddleCenter, true);

        var top = UiKit.Node(TopName, rt, A.TopPlates.Position, A.TopPlates.Size);
        var topLayout = top.GameObject.AddComponent<GridLayoutGroup>();
        topLayout.CellSize = A.TopPlateSize;
        topLayout.Spacing = A.PlateSpacing;
        // One fixed row, so more plates make it wider and not taller, centred in its box.
        topLayout.Constraint = GridConstraint.FixedRowCount;
        topLayout.ConstraintCount = 1;
        topLayout.ChildAlignment = TextAnchor.MiddleCenter;
        page.FreeBakeTopSlotsParent = top;

        var grid = UiKit.Node(GridName, rt, A.GridPlates.Position, A.GridPlates.Size);
        var gridLayout = grid.GameObject.AddComponent<GridLayoutGroup>();
        gridLayout.CellSize = A.PlateSize;
        gridLayout.Spacing = A.PlateSpacing;
        gridLayout.Constraint = GridConstraint.FixedColumnCount;
        // Tied to the plate sizes: three columns fill the 760 width exactly, and a fourth would
        // run over by 262.
        gridLayout.ConstraintCount = 3;
        gridLayout.ChildAlignment = TextAnchor.UpperCenter;
        page.FreeBakeGridSlotsParent = grid;
        // One plate prefab serves both parents; the grids' cell sizes make the top plates 190 high
        // and the others 215.
        page.FreeBakeSlotPrefab = Plate();

        // The label is handed to the page as ClaimEarningsAmount, so the claim word is just its
        // first text. For that reason it is not passed through Localise as the other labels are.
        var claim = Candy(ClaimEarningsName, rt, A.Claim.Position, A.Claim.Size, Loc(LocalisationKeys.Generic_Claim), UiPalette.Butter, UiPalette.ButterDeep);
        var claimLabel = claim.GetComponentInChildren<Text>(true)!;
        claimLabel.FontSize = A.ClaimFontSize;
        claimLabel.ResizeTextMaxSize = A.ClaimFontSize;
        claimLabel.Color = UiPalette.Cocoa;
        ButtonHandler.Bind(claim, page, nameof(FreeBakePage.OnClaimEarningsButtonPressed));
        page.ClaimButton = claim;
        page.ClaimEarningsAmount = claimLabel;
        // A child of the button, so it moves and disappears with it; it starts hidden until there
        // is something to point out.
        var badge = UiKit.Node("Badge", claim.Transform, A.ClaimBadge.Position, A.ClaimBadge.Size);
        UiKit.Image(badge, UiPalette.StrawberryDeep, UiArt.Pill);
        UiKit.Label("Mark", badge, Vector2.Zero, A.ClaimBadge.Size, "!", 40, UiPalette.White, TextAnchor.MiddleCenter, true);
        badge.GameObject.SetActive(false);
        page.ClaimEarningsNotification = badge.GameObject;
        // Placed beside the claim button in the tree and not under it, so that hiding the button
        // does not cut the sparkles off.
        var vfx = UiKit.Node("ClaimVfx", rt, A.Claim.Position, A.Claim.Size * 1.3f);
        UiKit.Sprinkles("Sparkles", vfx, Vector2.Zero, A.Claim.Size * 1.3f, 24, 5);
        page.ClaimEarningsVfx = vfx.GameObject.AddComponent<PhoneSparkles>();
        vfx.GameObject.SetActive(false);

        page.FreeBakeButton = FreeBakeButton(rt);
    }).GetComponent<FreeBakePage>()!;

    /// <summary>
    /// Puts the component on the holder but the animator on the inner button. The Timer node
    /// therefore has to be a child of that button, as the clips look for Label and Timer beneath
    /// it.
    /// </summary>
    static PhoneFreeBakeButton FreeBakeButton(RectTransform parent)
    {
        var holder = UiKit.Node(FreeBakeButtonName, parent, A.FreeBake.Position, A.FreeBake.Size);
        var button = PhoneFreeBake(holder);
        var component = holder.GameObject.AddComponent<PhoneFreeBakeButton>();
        ButtonHandler.Bind(button, component, nameof(PhoneFreeBakeButton.OnFreeBakeButtonPressed));
        var timer = UiKit.Node("Timer", button.Transform, Vector2.Zero, A.FreeBake.Size);
        UiKit.Image(UiKit.Node("Video", timer, A.FreeBakeTimerIcon.Position, A.FreeBakeTimerIcon.Size), UiPalette.White, PhoneIcons.Video).PreserveAspect = true;
        component.RvCooldownTimer = UiKit.Label("Time", timer, A.FreeBakeTimer.Position, A.FreeBakeTimer.Size, "", A.FreeBakeTimerFontSize, UiPalette.White, TextAnchor.MiddleCenter, true);
        timer.GameObject.SetActive(false);
        // The normal and the all-filled state have the same curves, label on and timer off; they
        // differ in name alone, which keeps them apart for the component.
        component.Animator = Animate(button.GameObject, "PhoneFreeBakeButton", AnimatorUpdateMode.Normal,
            (PhoneFreeBakeButton.ANIM_NORMAL, ButtonLook(PhoneFreeBakeButton.ANIM_NORMAL, false), false),
            (PhoneFreeBakeButton.ANIM_RV_TIMER, ButtonLook(PhoneFreeBakeButton.ANIM_RV_TIMER, true), false),
            (PhoneFreeBakeButton.ANIM_ALL_SLOTS_FILLED, ButtonLook(PhoneFreeBakeButton.ANIM_ALL_SLOTS_FILLED, false), false));
        return component;
    }

    /// <summary>
    /// Makes the button's face and its label without binding a press, which FreeBakeButton does
    /// once the component exists.
    /// </summary>
    static Button PhoneFreeBake(RectTransform holder)
    {
        var button = Localise(Candy("Button", holder, Vector2.Zero, A.FreeBake.Size, Loc(LocalisationKeys.InteractablePhone_FreeBakePage_Bake),
            UiPalette.Strawberry, UiPalette.StrawberryDeep), LocalisationKeys.InteractablePhone_FreeBakePage_Bake);
        var label = button.GetComponentInChildren<Text>(true)!;
        label.FontSize = A.FreeBakeFontSize;
        label.ResizeTextMaxSize = A.FreeBakeFontSize;
        return button;
    }

    /// <summary>
    /// Shows either the label or the timer. Both are set in each clip, so whichever state came
    /// before, exactly one of them is on afterwards.
    /// </summary>
    static AnimationClip ButtonLook(string name, bool timer)
    {
        var clip = new AnimationClip(name);
        clip.SetCurve("Label", AnimatedProperty.Active, AnimationCurve.Constant(0f, 0.1f, timer ? 0f : 1f));
        clip.SetCurve("Timer", AnimatedProperty.Active, AnimationCurve.Constant(0f, 0.1f, timer ? 1f : 0f));
        clip.Length = 0.1f;
        return clip;
    }

    /// <summary>One plate: a dish with the cake photo, its rate and the minute's progress, a bin, and a lock while it waits.</summary>
    public static FreeBakeCakeSlot Plate() => Template.Create("FreeBakeCakeSlot", root =>
    {
        var rt = root.AddComponent<RectTransform>();
        rt.SizeDelta = A.PlateSize;
        // Needed by the alpha curve of the plate's clips, which come from Look as the row's do.
        root.AddComponent<CanvasGroup>();
        UiKit.Image(UiKit.Node("Card", rt, Vector2.Zero, A.PlateSize), UiPalette.Cream, UiArt.Rounded(A.PlateCorner));
        var slot = root.AddComponent<FreeBakeCakeSlot>();
        var dish = UiKit.Node("Dish", rt, A.PlateDish.Position, A.PlateDish.Size);
        UiKit.Image(dish, UiPalette.White, UiArt.Pill);
        UiKit.Image(UiKit.Node("Rim", dish, Vector2.Zero, A.PlateDish.Size * 0.8f), UiPalette.Vanilla, UiArt.Pill);
        var cake = UiKit.Image(UiKit.Node("Cake", rt, A.PlateCake.Position, A.PlateCake.Size), UiPalette.White);
        cake.PreserveAspect = true;
        // Stays hidden while it has no photo, so that no blank white square lies on the dish.
        cake.GameObject.SetActive(false);
        slot.CakeImage = cake;
        UiKit.Image(UiKit.Node("RateBack", rt, A.PlateRate.Position, A.PlateRate.Size), A.PlateRateBack, UiArt.Pill);
        slot.MinutelyRateText = UiKit.Label("Rate", rt, A.PlateRate.Position, A.PlateRate.Size, "", A.PlateRateFontSize, A.PlateRateColour, TextAnchor.MiddleCenter, true);
        var fill = Bar("Minute", rt, A.PlateFill.Position, A.PlateFill.Size, UiPalette.Vanilla, UiPalette.Mint);
        slot.RewardProgressFill = fill;
        var trash = UiKit.Node(TrashName, rt, A.PlateTrash.Position, A.PlateTrash.Size);
        // The bin's round backing is the part that takes touches, so the whole 56-unit disc can be
        // pressed and not just the icon.
        var trashFace = UiKit.Image(trash, UiPalette.StrawberryDeep, UiArt.Pill, raycast: true);
        UiKit.Image(UiKit.Node("Icon", trash, Vector2.Zero, A.PlateTrash.Size * 0.75f), UiPalette.White, PhoneIcons.Trash).PreserveAspect = true;
        var trashButton = trash.GameObject.AddComponent<Button>();
        trashButton.TargetGraphic = trashFace;
        trashButton.PressScale = 0.9f;
        ButtonHandler.Bind(trashButton, slot, nameof(FreeBakeCakeSlot.OnClearCakeSlotPressed));
        trash.GameObject.SetActive(false);
        slot.TrashButton = trash.GameObject;
        var sparkles = UiKit.Node("FilledVfx", rt, Vector2.Zero, A.PlateSize * 1.2f);
        UiKit.Sprinkles("Sparkles", sparkles, Vector2.Zero, A.PlateSize * 1.2f, 18, 3);
        slot.SlotFilledVfx = sparkles.GameObject.AddComponent<PhoneSparkles>();
        sparkles.GameObject.SetActive(false);
        // Made after the plate's other parts so that it veils them, and before the lock, so that
        // the lock stays clear on top.
        var dim = UiKit.Node(DimName, rt, Vector2.Zero, A.PlateSize);
        UiKit.Image(dim, UiPalette.Vanilla.WithAlpha(0.7f), UiArt.Rounded(A.PlateCorner));
        dim.GameObject.SetActive(false);
        var lockRt = UiKit.Node(LockName, rt, A.PlateLock.Position, A.PlateLock.Size);
        UiKit.Image(lockRt, UiPalette.White, PhoneIcons.Lock).PreserveAspect = true;
        lockRt.GameObject.SetActive(false);

        // Four states come from PlateLook and differ in fade, scale and lock; unlocking has a clip
        // of its own because its lock moves.
        slot.Animator = Animate(root, "FreeBakeCakeSlot", AnimatorUpdateMode.Normal,
            (FreeBakeCakeSlot.ANIM_LOADING, PlateLook(FreeBakeCakeSlot.ANIM_LOADING, A.RowLoadingAlpha, A.RowLoadingAlpha, 0.97f, 0.97f, false), false),
            (FreeBakeCakeSlot.ANIM_IN, PlateLook(FreeBakeCakeSlot.ANIM_IN, A.RowLoadingAlpha, 1f, 0.9f, 1f, false), false),
            (FreeBakeCakeSlot.ANIM_IN_LOCKED, PlateLook(FreeBakeCakeSlot.ANIM_IN_LOCKED, A.RowLoadingAlpha, 1f, 0.9f, 1f, true), false),
            (FreeBakeCakeSlot.ANIM_LOCKED, PlateLook(FreeBakeCakeSlot.ANIM_LOCKED, 1f, 1f, 1f, 1f, true), false),
            (FreeBakeCakeSlot.ANIM_UNLOCKED, PlateUnlocked(), false));
    }).GetComponent<FreeBakeCakeSlot>()!;

    /// <summary>
    /// Adds the lock and the dimming to the clip from Look. They are switched off explicitly in the
    /// unlocked states as well, so a plate that was locked before does not keep them.
    /// </summary>
    static AnimationClip PlateLook(string name, float fromAlpha, float toAlpha, float fromScale, float toScale, bool locked)
    {
        var clip = Look(name, fromAlpha, toAlpha, fromScale, toScale, A.PlateInTime);
        clip.SetCurve(LockName, AnimatedProperty.Active, AnimationCurve.Constant(0f, A.PlateInTime, locked ? 1f : 0f));
        clip.SetCurve(DimName, AnimatedProperty.Active, AnimationCurve.Constant(0f, A.PlateInTime, locked ? 1f : 0f));
        return clip;
    }

    static AnimationClip PlateUnlocked()
    {
        // Alpha and scale stay at 1, so the plate itself holds still; Look is used here to make
        // the clip and set its 0.6 s length.
        var clip = Look(FreeBakeCakeSlot.ANIM_UNLOCKED, 1f, 1f, 1f, 1f, 0.6f);
        // The lock swells to 1.3 at 0.2 s and shrinks to nothing at 0.5 s, the moment it is
        // switched off, so it does not vanish in plain sight. The dimming goes at that same
        // moment.
        clip.SetCurve(LockName, AnimatedProperty.LocalScaleX, SmoothKeys((0f, 1f), (0.2f, 1.3f), (0.5f, 0f)));
        clip.SetCurve(LockName, AnimatedProperty.LocalScaleY, SmoothKeys((0f, 1f), (0.2f, 1.3f), (0.5f, 0f)));
        clip.SetCurve(LockName, AnimatedProperty.Active, FlatKeys((0f, 1f), (0.5f, 0f)));
        clip.SetCurve(DimName, AnimatedProperty.Active, FlatKeys((0f, 1f), (0.5f, 0f)));
        return clip;
    }

    // ---- shared ----

    static RectTransform Page(GameObject root, string titleKey, Color accent)
    {
        var rt = Root(root);
        UiKit.Image(rt, UiPalette.White.WithAlpha(0.92f), UiArt.Rounded(V.PageCorner));
        // The floating bank waits beyond the page's edge: nothing of a page draws outside it.
        root.AddComponent<RectMask2D>();
        // Larger than the title by 40 by 30, which leaves 20 at each side and 15 above and below.
        // It is made before the title so that it lies behind it.
        var band = UiKit.Node("Band", rt, V.PageTitle.Position, V.PageTitle.Size + new Vector2(40f, 30f));
        UiKit.Image(band, accent.WithAlpha(0.35f), UiArt.Pill);
        // The key is used twice: Loc gives the text to start with, and Localise ties the label to
        // the key.
        Localise(UiKit.Title(TitleName, rt, V.PageTitle.Position, V.PageTitle.Size, Loc(titleKey), V.PageTitleFontSize, UiPalette.Cocoa, UiPalette.Vanilla), titleKey);
        return rt;
    }
}
