/*
 * Builds the phone's object tree in code and hands back the InteractablePhone that runs its
 * screen. Build is the entry point: it makes the handset first, because the screen canvas needs
 * the transform of the handset's face, then the two arms and the slide animator, and last the
 * screen with its tabs, settings panel and tutorial overlays. Results reach the rest of the game
 * through fields set on the phone, the view and the tab buttons. The animation clips find their
 * targets by node name, so those names must match the tree built here.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;
using Merivane.Game.Level;
using Merivane.Game.Meta;
using Merivane.Game.UI;
using VTCore.UI;
using static Merivane.Game.Content.ContentBuilder;
using Text = Merivane.Engine.UI.Text;
using A = Merivane.Game.Content.Phone.PhoneAppValues;
using V = Merivane.Game.Content.Phone.PhoneValues;

namespace Merivane.Game.Content.Phone;

/// <summary>
/// The phone of the shop: a rounded handset held up by two arms in front of the phone view, and its screen (the
/// tab row, the page container, the settings button and panel with the bakery's name, and the way back to the
/// shop), laid over the handset's face. The arms are hidden until the phone view brings them up.
/// </summary>
public static class PhoneTemplate
{
    /// <summary>
    /// Node names are public constants, so other code can look a node up by the same text that
    /// built it. Changing a value here changes the name of the node itself.
    /// </summary>
    public const string ArmsName = "Phone Arms";
    public const string HandsetName = "Handset";
    public const string ScreenFaceName = "Screen Face";
    public const string CanvasName = "Phone Canvas";
    public const string ScreenName = "Phone Screen";
    public const string SettingsButtonName = "Settings Button";
    public const string SettingsPanelName = "Settings";
    public const string NameFieldName = "Bakery Name";
    public const string SettingsDoneName = "Settings Done";
    public const string BackToShopName = "Back To Shop";
    public const string TabsName = "Tabs";
    public const string ChallengesTutorialName = "Challenges Tutorial";
    public const string FreeBakeTutorialName = "Free Bake Tutorial";

    /// <summary>
    /// Adds a fresh arms object under the view and overwrites the view's ArmsAnimator and Phone. A
    /// second call on the same view would leave the first arms in place beside the new ones, so
    /// call it once for each view.
    /// </summary>
    public static InteractablePhone Build(PhoneCamera view)
    {
        var arms = new GameObject(ArmsName);
        arms.Transform.SetParent(view.Transform, false);
        // The handset comes first because it yields the face transform, which BuildScreen hands to
        // the follower that ties the canvas to the handset.
        BuildHandset(arms.Transform, out var face);
        BuildArm(arms.Transform, -1f);
        BuildArm(arms.Transform, 1f);

        var animator = arms.AddComponent<Animator>();
        var controller = AnimatorController.Create("PhoneArms");
        // The two clips are mirror images: the way in runs local Y from -ArmsDrop up to 0, the way
        // out from 0 down to -ArmsDrop. Each starts where the other ends, so playing one after the
        // other makes no jump.
        controller.AddState(PhoneCamera.ANIM_PHONEARMS_IN, Slide(PhoneCamera.ANIM_PHONEARMS_IN, -V.ArmsDrop, 0f, V.ArmsInTime));
        controller.AddState(PhoneCamera.ANIM_PHONEARMS_OUT, Slide(PhoneCamera.ANIM_PHONEARMS_OUT, 0f, -V.ArmsDrop, V.ArmsOutTime));
        animator.Controller = controller;
        view.ArmsAnimator = Helper(arms, animator, PhoneCamera.ANIM_PHONEARMS_IN, PhoneCamera.ANIM_PHONEARMS_OUT);

        var phone = BuildScreen(arms.Transform, face);
        view.Phone = phone;
        // The canvas hangs under the arms as well, so this one switch hides the hands, the handset
        // and the screen together.
        arms.SetActive(false);
        return phone;
    }

    /// <summary>
    /// Makes a clip that eases only the local Y of the animated object. The empty path means the
    /// object that carries the animator, here the arms root, so from and to are heights relative to
    /// the view and not offsets from the present position.
    /// </summary>
    static AnimationClip Slide(string name, float from, float to, float time)
    {
        var clip = new AnimationClip(name);
        clip.SetCurve("", AnimatedProperty.LocalPositionY, Ease(from, to, time));
        clip.Length = time;
        return clip;
    }

    // ---- the handset and the arms ----

    static void BuildHandset(Transform arms, out Transform face)
    {
        // Parts are placed relative to this node. The front of the phone looks along negative Z,
        // so anything meant to show on the face needs a Z below -HandsetDepth / 2.
        var handset = Empty(HandsetName, arms, V.HandsetCentre);
        Part("Case", handset, MeshBuilder.Paint(RoundedSlab(V.HandsetSize, V.HandsetDepth, V.HandsetRadius), V.CaseColour), Surface("Phone Case", 0.55f, 0.3f));
        // Adding 0.35 to both axes leaves a rim of 0.175 on each side of the screen. The corner
        // radius grows by nearly the same amount, 0.18, which keeps the rim about equally wide
        // round the corners.
        var bezelSize = V.ScreenSize + new Vector2(0.35f);
        Part("Bezel", handset, MeshBuilder.Paint(RoundedSlab(bezelSize, 0.1f, V.ScreenRadius + 0.18f), V.BezelColour), Surface("Glass", 0.95f, 0.9f),
            new Vector3(0f, 0f, -V.HandsetDepth / 2f - 0.02f));
        // The offsets stack the layers without sharing a plane. With D as half the case depth, the
        // bezel is 0.1 thick and centred at D + 0.02, so its front is at D + 0.07. The screen is
        // 0.05 thick and centred at D + 0.1, so it spans D + 0.075 to D + 0.125, just clear of the
        // bezel. Thicken the bezel and the two would cut into each other.
        var screen = Part(ScreenFaceName, handset, MeshBuilder.Paint(RoundedSlab(V.ScreenSize, 0.05f, V.ScreenRadius), V.ScreenColour), Unlit("Phone Screen"),
            new Vector3(0f, 0f, -V.HandsetDepth / 2f - 0.1f));
        face = screen.Transform;
        // A camera dot above the screen and side buttons, so it reads as a phone from any angle.
        Part("Camera Dot", handset, MeshBuilder.Paint(MeshBuilder.Sphere(0.16f, 16, 8), V.BezelColour), Surface("Glass", 0.95f, 0.9f),
            new Vector3(0f, V.HandsetSize.Y / 2f - 0.42f, -V.HandsetDepth / 2f - 0.05f));
        Part("Side Button", handset, MeshBuilder.Paint(MeshBuilder.Capsule(0.14f, 1.6f, 12, 4), ContentBuilder.Darken(V.CaseColour, 0.15f)), Surface("Phone Case", 0.55f, 0.3f),
            new Vector3(V.HandsetSize.X / 2f + 0.05f, 3.5f, 0f));
    }

    /// <summary>
    /// Builds one arm from capsules and a sphere. The side is -1 for the left and 1 for the right
    /// and multiplies only X values, so both arms come from one set of measurements as mirror
    /// images.
    /// </summary>
    static void BuildArm(Transform arms, float side)
    {
        var skin = Surface("Skin", 0.25f, 0.08f);
        var cloth = Surface("Sleeve", 0.15f, 0.04f);
        var grip = new Vector3(side * V.HandGrip.X, V.HandGrip.Y, V.HandGrip.Z);
        // The elbow is an offset from the grip and must not be zero: the direction from grip to
        // elbow is normalised below, and a zero vector would turn the positions into NaN.
        var elbow = grip + new Vector3(side * V.ElbowOffset.X, V.ElbowOffset.Y, V.ElbowOffset.Z);
        var arm = Empty(side < 0 ? "Left Arm" : "Right Arm", arms, Vector3.Zero);

        // The wrist lies 2.2 units from the grip towards the elbow, and the other pieces are
        // measured from it along the same line. The cuff covers 0 to 1.1 past the wrist and the
        // sleeve starts at 0.8, so they overlap by 0.3 and no gap shows. The sleeve runs 6 units
        // beyond the elbow.
        var wrist = grip + Vector3.Normalize(elbow - grip) * 2.2f;
        Limb("Sleeve", arm, wrist + Vector3.Normalize(elbow - grip) * 0.8f, elbow + Vector3.Normalize(elbow - grip) * 6f, V.SleeveRadius, V.SleeveColour, cloth);
        Limb("Cuff", arm, wrist, wrist + Vector3.Normalize(elbow - grip) * 1.1f, V.SleeveRadius * 1.08f, V.CuffColour, cloth);
        Limb("Wrist", arm, grip, wrist, V.HandRadius * 0.8f, V.SkinColour, skin);
        var palm = Part("Palm", arm, MeshBuilder.Paint(MeshBuilder.Sphere(V.HandRadius, 32, 16), V.SkinColour), skin, grip + new Vector3(side * 0.4f, 0f, 0.6f));
        palm.Transform.LocalScale = new Vector3(0.9f, 1.15f, 0.8f);
        // The thumb curls over the case's edge and the fingers wrap round its back.
        Limb("Thumb", arm, grip + new Vector3(side * 0.6f, -0.4f, -0.3f), new Vector3(side * (V.HandsetSize.X / 2f - 0.1f), grip.Y + 1.9f, V.Distance - 0.7f),
            0.55f, V.SkinColour, skin);
        // The fingers sit at 0.9, 1.95 and 3.0 above the grip. Each starts 0.5 outside the case's
        // edge and ends 1.2 inside it, and its Z grows from Distance + 0.3 to Distance + 0.9,
        // which leads it away from the viewer and behind the case.
        for (int i = 0; i < 3; i++)
        {
            float y = grip.Y + 0.9f + i * 1.05f;
            Limb("Finger " + (i + 1), arm, new Vector3(side * (V.HandsetSize.X / 2f + 0.5f), y, V.Distance + 0.3f),
                new Vector3(side * (V.HandsetSize.X / 2f - 1.2f), y + 0.2f, V.Distance + 0.9f), 0.5f, V.SkinColour, skin);
        }
    }

    /// <summary>A capsule from one point to another.</summary>
    static void Limb(string name, Transform parent, Vector3 from, Vector3 to, float radius, Color colour, Material material)
    {
        // The two points must differ, since their difference is normalised for the rotation below.
        float length = Vector3.Distance(from, to);
        // A capsule can't be shorter than its two round ends, so the length is held just above
        // twice the radius. With radius 0.5 and points 0.3 apart the capsule is 1.01 long and
        // reaches past both points, still centred between them.
        var mesh = MeshBuilder.Paint(MeshBuilder.Capsule(radius, MathF.Max(length, 2f * radius + 0.01f), 32, 8), colour);
        var part = Part(name, parent, mesh, material, (from + to) / 2f);
        // The capsule is built along Y, so it is turned from Y onto the line between the points.
        part.Transform.LocalRotation = Quat.FromToRotation(Vector3.UnitY, Vector3.Normalize(to - from));
    }

    /// <summary>A rounded rectangle in XY of the given size, <paramref name="depth"/> thick along Z, with smooth sides.</summary>
    public static Mesh RoundedSlab(Vector2 size, float depth, float radius, int cornerSegments = V.CornerSegments)
    {
        var half = size / 2f;
        // A radius above half the shorter side would push the corner centres past each other, so
        // it is capped there. A 4 by 2 slab asked for radius 3 gets 1 and has fully round ends.
        radius = MathF.Min(radius, MathF.Min(half.X, half.Y));
        var outline = new List<Vector2>();
        var normalsXY = new List<Vector2>();
        // The corners go anticlockwise from the top right, in step with the angles below: corner c
        // covers c * 90 to c * 90 + 90 degrees. Reordering them would make the outline cross
        // itself.
        var corners = new[] { new Vector2(1, 1), new Vector2(-1, 1), new Vector2(-1, -1), new Vector2(1, -1) };
        for (int c = 0; c < 4; c++)
        {
            var centre = (half - new Vector2(radius)) * corners[c];
            // Both ends of each arc are included, so the straight edges need no points of their
            // own: they join the last point of one corner to the first of the next. With 8
            // segments the outline has 4 * 9 = 36 points. At least one segment is needed, as zero
            // would divide zero by zero.
            for (int i = 0; i <= cornerSegments; i++)
            {
                float a = (c * 90f + 90f * i / cornerSegments) * Mathf.Deg2Rad;
                var n = new Vector2(MathF.Cos(a), MathF.Sin(a));
                outline.Add(centre + n * radius);
                normalsXY.Add(n);
            }
        }
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        float zf = -depth / 2f, zb = depth / 2f;
        // Adds one triangle and swaps two of its corners if the cross product points against the
        // wanted facing, so callers needn't track winding order. It reads positions from the
        // vertices list, so those must be added before the call.
        void Tri(int a, int b, int c, Vector3 facing)
        {
            var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            if (Vector3.Dot(n, facing) < 0f) (b, c) = (c, b);
            triangles.Add(a); triangles.Add(b); triangles.Add(c);
        }
        // Each face is a fan of triangles round a centre point, which works because the outline is
        // convex. The depth must be above zero: the sign of z picks the facing, and at zero depth
        // both faces would look towards positive Z.
        foreach (float z in new[] { zf, zb })
        {
            var facing = new Vector3(0f, 0f, z < 0 ? -1f : 1f);
            int centre = vertices.Count;
            vertices.Add(new Vector3(0f, 0f, z)); normals.Add(facing); uv.Add(new Vector2(0.5f, 0.5f));
            int first = vertices.Count;
            foreach (var p in outline)
            {
                // Dividing by the size and adding a half maps the slab's bounds onto 0 to 1, so
                // the left edge at -half gets 0 and the right edge gets 1.
                vertices.Add(new Vector3(p, z)); normals.Add(facing); uv.Add(p / size + new Vector2(0.5f));
            }
            // The modulo joins the last outline point back to the first and so closes the fan.
            for (int i = 0; i < outline.Count; i++) Tri(centre, first + i, first + (i + 1) % outline.Count, facing);
        }
        // The rim gets its own copies of the outline points, because its normals point outwards
        // while those of the faces point along Z. Sharing vertices would blur the hard edge
        // between them.
        int side = vertices.Count;
        for (int i = 0; i < outline.Count; i++)
        {
            var n = new Vector3(normalsXY[i], 0f);
            vertices.Add(new Vector3(outline[i], zf)); normals.Add(n); uv.Add(new Vector2(i / (float)outline.Count, 0f));
            vertices.Add(new Vector3(outline[i], zb)); normals.Add(n); uv.Add(new Vector2(i / (float)outline.Count, 1f));
        }
        for (int i = 0; i < outline.Count; i++)
        {
            // Rim vertices are stored in pairs, front then back, so point i has its front at side
            // + 2 * i and its back one after. Changing the order in the loop above would break
            // this sum.
            int a = side + 2 * i, b = side + 2 * ((i + 1) % outline.Count);
            // The sum of the two neighbouring normals points out of the quad between them, on an
            // arc as well as on a straight edge, where both are equal.
            var facing = new Vector3(normalsXY[i] + normalsXY[(i + 1) % outline.Count], 0f);
            Tri(a, a + 1, b + 1, facing);
            Tri(a, b + 1, b, facing);
        }
        var mesh = new Mesh("Rounded Slab") { Vertices = vertices.ToArray() };
        mesh.Normals = normals.ToArray();
        mesh.UV = uv.ToArray();
        mesh.Triangles = triangles.ToArray();
        return mesh;
    }

    // ---- the screen ----

    static InteractablePhone BuildScreen(Transform arms, Transform face)
    {
        var canvasGo = new GameObject(CanvasName, typeof(RectTransform));
        canvasGo.Transform.SetParent(arms, false);
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.SortingOrder = V.PhoneCanvasSortingOrder;
        canvasGo.AddComponent<CanvasScaler>();

        var screen = UiKit.Node(ScreenName, canvasGo.Transform, Vector2.Zero, V.Reference);
        // The follower gets the face transform, half the face's size in handset units and the
        // screen's size in canvas units, the values that relate one to the other. If ScreenSize
        // and Reference differ in proportions, the layout and the face no longer match.
        var follower = screen.GameObject.AddComponent<PhoneScreenFollower>();
        follower.Face = face;
        follower.FaceHalfSize = V.ScreenSize / 2f;
        follower.ReferenceSize = V.Reference;
        // The screen itself catches clicks, so nothing behind the phone reacts to a tap on it.
        UiKit.Image(screen, V.Wallpaper, UiArt.Rounded(V.ScreenCorner), raycast: true);
        UiKit.Sprinkles("Wallpaper Sprinkles", screen, new Vector2(0f, 40f), new Vector2(820f, 1400f), 40, 7);
        var notch = UiKit.Node("Notch", screen, V.Notch.Position, V.Notch.Size);
        UiKit.Image(notch, V.BezelColour, UiArt.Pill);

        // The phone component must exist before the buttons below, since they are bound to methods
        // on it by name. Using nameof makes the compiler catch a handler that was renamed.
        var phone = screen.GameObject.AddComponent<InteractablePhone>();

        var container = UiKit.Node("Page Container", screen, V.PageContainer.Position, V.PageContainer.Size);
        phone.PageContainer = container;

        var settingsButton = IconButton(SettingsButtonName, screen, V.SettingsButton, UiPalette.LavenderDeep, PhoneIcons.Gear);
        ButtonHandler.Bind(settingsButton, phone, nameof(InteractablePhone.OnSettingsButtonPressed));

        var tabs = UiKit.Node(TabsName, screen, new Vector2(0f, V.TabY), new Vector2(V.Reference.X, V.TabSize.Y));
        var challengesTab = Tab(tabs, PhoneTabButton.TabType.CHALLENGES, -V.TabX, LocalisationKeys.InteractablePhone_Tabs_Challenges, PhoneIcons.Star, UiPalette.Mint);
        var freeBakeTab = Tab(tabs, PhoneTabButton.TabType.FREE_BAKE, V.TabX, LocalisationKeys.InteractablePhone_Tabs_FreeBake, PhoneIcons.Whisk, UiPalette.Strawberry);
        // Each entry ties a page to the tab that opens it. Only the challenges entry is marked as
        // selected by default; keep it to one when adding a tab.
        phone.PagesSetup.Add(new TabPagePair { page = PhonePageTemplates.Challenges(), tabButton = challengesTab, defaultSelected = true });
        phone.PagesSetup.Add(new TabPagePair { page = PhonePageTemplates.FreeBake(), tabButton = freeBakeTab, defaultSelected = false });

        var back = Localise(UiKit.CandyButton(BackToShopName, screen, V.BackToShop.Position, V.BackToShop.Size, Loc(LocalisationKeys.InteractablePhone_BackToShop),
            UiPalette.Strawberry, UiPalette.StrawberryDeep), LocalisationKeys.InteractablePhone_BackToShop);
        var backLabel = back.GetComponentInChildren<Text>(true)!;
        // Both sizes are set because the label may be fitted to its box: the upper limit has to
        // move with the font size, or it would still hold the value the button was made with.
        backLabel.FontSize = V.BackToShopFontSize;
        backLabel.ResizeTextMaxSize = V.BackToShopFontSize;
        ButtonHandler.Bind(back, phone, nameof(InteractablePhone.OnReturnToShopPressed));

        BuildSettings(screen, phone);

        // The order of the texts matters: Overlay assigns them by position to Text1, Text2 and,
        // for the free bake page, Text3.
        phone.ChallengesPageUIController = Overlay<ChallengePageUIController>(ChallengesTutorialName, screen,
            (LocalisationKeys.PhoneTutorial_Challenges_Challenge, A.TutorialTextMid), (LocalisationKeys.PhoneTutorial_Challenges_Serve, A.TutorialTextLow));
        phone.FreeBakePageUIController = Overlay<FreeBakePageUIController>(FreeBakeTutorialName, screen,
            (LocalisationKeys.PhoneTutorial_FreeBake_Unlocked, A.TutorialTextTop), (LocalisationKeys.PhoneTutorial_FreeBake_Plate, A.TutorialTextHigh),
            (LocalisationKeys.PhoneTutorial_FreeBake_Bake, A.TutorialTextLow));
        return phone;
    }

    static Button IconButton(string name, Transform parent, UiBox box, Color colour, Sprite icon)
    {
        var rt = UiKit.Node(name, parent, box.Position, box.Size);
        var image = UiKit.Image(rt, colour, UiArt.Pill, raycast: true);
        // The icon is 0.7 of the button's box, so a 100 by 100 button shows a 70 by 70 icon with a
        // margin of 15 all round.
        var glyph = UiKit.Node("Icon", rt, Vector2.Zero, box.Size * 0.7f);
        UiKit.Image(glyph, UiPalette.White, icon).PreserveAspect = true;
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.PressScale = 0.92f;
        return button;
    }

    static PhoneTabButton Tab(RectTransform row, PhoneTabButton.TabType type, float x, string key, Sprite icon, Color accent)
    {
        var rt = UiKit.Node("Tab " + type, row, new Vector2(x, 0f), V.TabSize);
        var face = UiKit.Image(rt, UiPalette.White, UiArt.Rounded(V.TabCorner), raycast: true);
        // The clips below address Highlight, Dim and Lock by these exact names, relative to the
        // tab's root. Rename a node here and the curves in TabLook, LockedWiggle and Unlocked must
        // follow.
        var highlight = UiKit.Node("Highlight", rt, Vector2.Zero, V.TabSize);
        UiKit.Image(highlight, accent, UiArt.Rounded(V.TabCorner));
        var glyph = UiKit.Node("Icon", rt, V.TabIcon.Position, V.TabIcon.Size);
        UiKit.Image(glyph, UiPalette.White, icon).PreserveAspect = true;
        Localise(UiKit.Label("Label", rt, V.TabLabel.Position, V.TabLabel.Size, Loc(key), V.TabFontSize, UiPalette.Cocoa, TextAnchor.MiddleCenter, true), key);
        var dim = UiKit.Node("Dim", rt, Vector2.Zero, V.TabSize);
        UiKit.Image(dim, UiPalette.Cream.WithAlpha(0.65f), UiArt.Rounded(V.TabCorner));
        var lockRt = UiKit.Node("Lock", rt, V.TabLock.Position, V.TabLock.Size);
        UiKit.Image(lockRt, UiPalette.White, PhoneIcons.Lock).PreserveAspect = true;
        var badge = UiKit.Node("Badge", rt, V.TabBadge.Position, V.TabBadge.Size);
        UiKit.Image(badge, UiPalette.StrawberryDeep, UiArt.Pill);
        UiKit.Label("Mark", badge, Vector2.Zero, V.TabBadge.Size, "!", 40, UiPalette.White, TextAnchor.MiddleCenter, true);
        // The tab starts plain, with no badge, dimming, lock or highlight. Apart from the badge,
        // which the clips don't touch, this is the look of the ANIM_IDLE_OFF clip, so nothing
        // flashes up before the animator's first state applies.
        badge.GameObject.SetActive(false);
        dim.GameObject.SetActive(false);
        lockRt.GameObject.SetActive(false);
        highlight.GameObject.SetActive(false);

        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        button.PressScale = 0.94f;
        var tab = rt.GameObject.AddComponent<PhoneTabButton>();
        tab.Type = type;
        tab.Button = button;
        tab.Notification = badge.GameObject;
        tab.CanvasGroup = rt.GameObject.AddComponent<CanvasGroup>();
        // The animator sits on the tab's root, so an empty path in a clip means the whole tab. The
        // selected look starts at scale 0.92 to give a small bounce, while the other TabLook
        // states hold scale 1.
        tab.Animator = Animate(rt.GameObject, "PhoneTabButton", AnimatorUpdateMode.Normal,
            (PhoneTabButton.ANIM_IDLE_ON, TabLook(PhoneTabButton.ANIM_IDLE_ON, true, false, 1f, 1f), false),
            (PhoneTabButton.ANIM_IDLE_OFF, TabLook(PhoneTabButton.ANIM_IDLE_OFF, false, false, 1f, 1f), false),
            (PhoneTabButton.ANIM_SELECTED, TabLook(PhoneTabButton.ANIM_SELECTED, true, false, 0.92f, 1f), false),
            (PhoneTabButton.ANIM_DESELECTED, TabLook(PhoneTabButton.ANIM_DESELECTED, false, false, 1f, 1f), false),
            (PhoneTabButton.ANIM_LOCKED, LockedWiggle(), false),
            (PhoneTabButton.ANIM_LOCKED_IDLE, TabLook(PhoneTabButton.ANIM_LOCKED_IDLE, false, true, 1f, 1f), false),
            (PhoneTabButton.ANIM_UNLOCKED, Unlocked(), false));
        return tab;
    }

    /// <summary>
    /// Length in seconds of the clips made by TabLook. LockedWiggle and Unlocked set their own
    /// times.
    /// </summary>
    const float TabLookTime = 0.18f;

    /// <summary>
    /// Makes a clip for a resting or changing look of the tab. It writes highlight, dim, lock,
    /// scale and tilt even where they stay constant, so a state entered halfway through a wiggle
    /// doesn't keep that clip's tilt.
    /// </summary>
    static AnimationClip TabLook(string name, bool selected, bool locked, float fromScale, float toScale)
    {
        var clip = new AnimationClip(name);
        clip.SetCurve("Highlight", AnimatedProperty.Active, AnimationCurve.Constant(0f, TabLookTime, selected ? 1f : 0f));
        clip.SetCurve("Dim", AnimatedProperty.Active, AnimationCurve.Constant(0f, TabLookTime, locked ? 1f : 0f));
        clip.SetCurve("Lock", AnimatedProperty.Active, AnimationCurve.Constant(0f, TabLookTime, locked ? 1f : 0f));
        // Equal scales give a flat curve. Otherwise the scale overshoots by 5% at 60% of the time
        // and settles: from 0.92 to 1 the keys are 0.92 at 0 s, 1.05 at 0.108 s and 1 at 0.18 s.
        // The exact comparison works because callers pass literals.
        var scale = fromScale == toScale ? AnimationCurve.Constant(0f, TabLookTime, toScale)
            : new AnimationCurve(new Keyframe(0f, fromScale), new Keyframe(TabLookTime * 0.6f, toScale * 1.05f), new Keyframe(TabLookTime, toScale));
        clip.SetCurve("", AnimatedProperty.LocalScaleX, scale);
        clip.SetCurve("", AnimatedProperty.LocalScaleY, scale);
        clip.SetCurve("", AnimatedProperty.LocalEulerZ, AnimationCurve.Constant(0f, TabLookTime, 0f));
        clip.Length = TabLookTime;
        return clip;
    }

    static AnimationClip LockedWiggle()
    {
        var clip = new AnimationClip(PhoneTabButton.ANIM_LOCKED);
        // The swings shrink from 6 degrees to 2 and end at 0, so the tab stands upright when the
        // clip is over. The 0.44 in the last key must match the lengths below.
        clip.SetCurve("", AnimatedProperty.LocalEulerZ, SmoothKeys((0f, 0f), (0.08f, -6f), (0.18f, 6f), (0.28f, -4f), (0.36f, 2f), (0.44f, 0f)));
        clip.SetCurve("Lock", AnimatedProperty.Active, AnimationCurve.Constant(0f, 0.44f, 1f));
        clip.SetCurve("Dim", AnimatedProperty.Active, AnimationCurve.Constant(0f, 0.44f, 1f));
        clip.Length = 0.44f;
        return clip;
    }

    static AnimationClip Unlocked()
    {
        var clip = new AnimationClip(PhoneTabButton.ANIM_UNLOCKED);
        clip.SetCurve("Lock", AnimatedProperty.LocalScaleX, SmoothKeys((0f, 1f), (0.2f, 1.3f), (0.5f, 0f)));
        clip.SetCurve("Lock", AnimatedProperty.LocalScaleY, SmoothKeys((0f, 1f), (0.2f, 1.3f), (0.5f, 0f)));
        // The lock and the dimming are switched off at 0.5 s, the moment the lock has shrunk to
        // nothing, so it doesn't vanish while still visible. The clip runs 0.1 s longer.
        clip.SetCurve("Lock", AnimatedProperty.Active, FlatKeys((0f, 1f), (0.5f, 0f)));
        clip.SetCurve("Dim", AnimatedProperty.Active, FlatKeys((0f, 1f), (0.5f, 0f)));
        clip.Length = 0.6f;
        return clip;
    }

    static void BuildSettings(RectTransform screen, InteractablePhone phone)
    {
        var panel = UiKit.Stretch(SettingsPanelName, screen);
        // The veil spans the whole screen and takes taps, so the tabs and pages behind it don't
        // react while the settings are open.
        UiKit.Image(panel, UiPalette.Veil, UiArt.Rounded(V.ScreenCorner), raycast: true);
        UiKit.Panel("Card", panel, V.SettingsCard.Position, V.SettingsCard.Size, UiPalette.Cream, V.PageCorner);
        // The controls are children of the full-screen panel, not of the card's node, so each adds
        // the card's position to its own. With the card at (0, 100), a title at (0, 200) is placed
        // at (0, 300). A control added without that sum would miss the card when the card moves.
        var card = panel;
        Localise(UiKit.Title("Title", card, V.SettingsTitle.Position + V.SettingsCard.Position, V.SettingsTitle.Size, Loc(LocalisationKeys.InteractablePhone_Settings_Title),
            V.SettingsTitleFontSize, UiPalette.Cocoa, UiPalette.Vanilla), LocalisationKeys.InteractablePhone_Settings_Title);
        Localise(UiKit.Label("Name Label", card, V.NameLabel.Position + V.SettingsCard.Position, V.NameLabel.Size, Loc(LocalisationKeys.InteractablePhone_Settings_BakeryName),
            V.NameLabelFontSize, UiPalette.CocoaSoft), LocalisationKeys.InteractablePhone_Settings_BakeryName);

        var fieldRt = UiKit.Node(NameFieldName, card, V.NameField.Position + V.SettingsCard.Position, V.NameField.Size);
        var fieldImage = UiKit.Image(fieldRt, UiPalette.White, UiArt.Rounded(36f), raycast: true);
        // The text box is 60 narrower and 20 lower than the field, which leaves 30 free at each
        // side and 10 above and below. Best fit then shrinks a long name to stay within it.
        var text = UiKit.Label("Text", fieldRt, Vector2.Zero, V.NameField.Size - new Vector2(60f, 20f), "", V.NameFontSize, UiPalette.Cocoa, TextAnchor.MiddleCenter, true);
        text.ResizeTextForBestFit = true;
        var field = fieldRt.GameObject.AddComponent<InputField>();
        field.TargetGraphic = fieldImage;
        field.TextComponent = text;
        field.CaretColor = UiPalette.StrawberryDeep;
        phone.BakeryName = field;

        var done = Localise(UiKit.CandyButton(SettingsDoneName, card, V.SettingsDone.Position + V.SettingsCard.Position, V.SettingsDone.Size,
            Loc(LocalisationKeys.InteractablePhone_Settings_Done), UiPalette.Mint, UiPalette.MintDeep), LocalisationKeys.InteractablePhone_Settings_Done);
        ButtonHandler.Bind(done, phone, nameof(InteractablePhone.OnSettingsClosedButtonPressed));
        // The phone gets the whole panel, so veil, card and controls can be switched as one
        // object.
        phone.SettingsScreen = panel.GameObject;
    }

    /// <summary>
    /// Both tutorial overlays use this name for their button, so a search by name has to start from
    /// the overlay's own node. It is also the stem of the names looked up for the button's shadow
    /// and base.
    /// </summary>
    public const string TutorialContinueName = "Tutorial Continue";

    /// <summary>
    /// A tutorial overlay over the whole screen: the dimmer (which catches every tap while the overlay shows), its
    /// texts and the continue button; shown by the phone only while its tutorial runs.
    /// </summary>
    static T Overlay<T>(string name, RectTransform screen, params (string key, UiBox box)[] texts) where T : PhoneTutorialOverlay
    {
        var rt = UiKit.Stretch(name, screen);
        rt.GameObject.AddComponent<CanvasGroup>();
        var dimmer = UiKit.Stretch("Dimmer", rt);
        var background = UiKit.Image(dimmer, A.Dimmer, UiArt.Rounded(V.ScreenCorner), raycast: true);
        // The labels are kept in the order of the texts passed in, because they are assigned by
        // index further down. Their node names count from 1.
        var labels = new List<Text>();
        foreach (var (key, box) in texts)
        {
            var label = Localise(UiKit.Label("Text " + (labels.Count + 1), rt, box.Position, box.Size, Loc(key), A.TutorialFontSize, UiPalette.White, TextAnchor.MiddleCenter, true), key);
            label.ResizeTextMaxSize = A.TutorialFontSize;
            labels.Add(label);
        }
        var next = Localise(UiKit.CandyButton(TutorialContinueName, rt, A.TutorialContinue.Position, A.TutorialContinue.Size, Loc(LocalisationKeys.PhoneTutorial_Continue),
            UiPalette.Mint, UiPalette.MintDeep), LocalisationKeys.PhoneTutorial_Continue);
        var nextLabel = next.GetComponentInChildren<Text>(true)!;
        nextLabel.FontSize = A.TutorialFontSize;
        nextLabel.ResizeTextMaxSize = A.TutorialFontSize;
        // The candy's shadow and base follow the button when the overlay hides or shows it.
        var mirror = rt.GameObject.AddComponent<ActiveMirror>();
        mirror.Source = next.GameObject;
        // The pieces are looked up as the button's siblings, for example "Tutorial Continue
        // Shadow". One that isn't found is skipped without an error and would then stay on screen
        // when the button hides.
        foreach (var suffix in new[] { " Shadow", " Base" })
            if (rt.Find(TutorialContinueName + suffix) is { } part) mirror.Followers.Add(part.GameObject);
        var overlay = rt.GameObject.AddComponent<T>();
        ButtonHandler.Bind(next, overlay, nameof(PhoneTutorialOverlay.OnProgressTutorialButtonPressed));
        overlay.Background = background;
        // A text that wasn't passed leaves its field null instead of throwing. The challenges
        // overlay passes two and the free bake overlay three; a further one would be shown but
        // reach no field, so adding one needs a new field too.
        overlay.Text1 = labels.ElementAtOrDefault(0);
        overlay.Text2 = labels.ElementAtOrDefault(1);
        if (overlay is FreeBakePageUIController freeBake) freeBake.Text3 = labels.ElementAtOrDefault(2);
        overlay.ProgressTutorialButton = next;
        rt.GameObject.SetActive(false);
        return overlay;
    }
}
