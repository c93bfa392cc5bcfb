using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;
using Merivane.Game.EndLevel;
using Merivane.Game.Level;
using Merivane.Game.Meta.Customers;
using Merivane.Game.UI;
using VTCore.UI;
using static Merivane.Game.Content.Screens.ScreenArt;
using Image = Merivane.Engine.UI.Image;
using Text = Merivane.Engine.UI.Text;

namespace Merivane.Game.Content.EndLevel;

/// <summary>
/// The end of a level: the level-complete screen with its multiplier dial, the last-chance offer, the unlock
/// pop-up, and the shop's customers (a set of figures, a billionaire, and the spot where they walk in and ask).
/// </summary>
public static class EndLevelContent
{
    public const string CustomerSpotName = "Customer Spot";
    public const string CustomerHolderRootName = "Customer Holder Root";
    public const string DefaultCustomerId = "customer_default";
    public const string BillionaireCustomerId = "customer_billionaire";
    public static readonly string[] CustomerIds = { "customer_01", "customer_02", "customer_03", "customer_04" };

    /// <summary>Model states of walking in, drawn at random.</summary>
    public static readonly string[] InAnimations = { "Anim_In_01", "Anim_In_02" };

    /// <summary>Model reaction states by stars - 1.</summary>
    public static readonly string[] ReactAnimations = { "Anim_React_One_Star", "Anim_React_Two_Star", "Anim_React_Three_Star" };

    public const string IDLE_STATE = "Idle_";
    public const float WALK_IN_TIME = 1.4f;
    public const float REACT_TIME = 1.6f;
    public const float OUT_TIME = 1.5f;

    // The customer's cake sits on a holder scaled from the set's metres back into the tools' units.
    const float CakeHolderParentScale = 0.6f / 60f;

    public static void Register()
    {
        Resources.Register(GameScreenManager.GetScreenDir(GameScreenManager.ScreenID.LEVEL_COMPLETE), () => BuildLevelCompleteScreen());
        Resources.Register(PopUpQTELastChance.PREFAB_NAME, () => BuildLastChance());
        Resources.Register(UnlockPopup.PATH, () => BuildUnlockPopup());
        CustomerManager.SetUp = Fill;
        CustomerManager.BuildHolder = () =>
        {
            var spot = GameObject.Find(CustomerSpotName);
            return spot != null ? PlaceCustomerHolder(spot.Transform) : null;
        };
        GameScreen.ConfigureShopLevelComplete = (screen, stars) => (screen as LevelCompleteScreen)?.Config(FreeBakeFinished, stars);
        // Every loaded level gets its customer; the manager asks once per level, however often it is told.
        GameplayEvents.LevelInstanceLoaded -= SpawnCustomer;
        GameplayEvents.LevelInstanceLoaded += SpawnCustomer;
    }

    static void SpawnCustomer()
    {
        try { CustomerManager.Instance?.InitialiseCustomerLevel(); }
        catch (Exception e) { Log.Exception(e, "customers, level loaded"); }
    }

    /// <summary>After a free-bake level is paid: the spin stops and the game moves on (no shelf takes the cake yet).</summary>
    static void FreeBakeFinished()
    {
        var game = GameManager.Exist ? GameManager.Instance : null;
        if (game == null) return;
        game.FinishEndOfLevelSequence();
        if (!game.ShowUnlocksUi()) game.LoadNextLevel();
    }

    /// <summary>Gives a customer manager its models: the listed figures, the billionaire and the default.</summary>
    public static void Fill(CustomerManager manager)
    {
        if (manager.CustomerPrefabs.Count == 0)
            for (int i = 0; i < CustomerIds.Length; i++)
                manager.CustomerPrefabs.Add(new CustomerManager.CustomerContainer { clientID = CustomerIds[i], customerObject = BuildCustomer(CustomerIds[i], Looks[i], false) });
        manager.BillionaireCustomer ??= new CustomerManager.CustomerContainer
        {
            clientID = BillionaireCustomerId,
            customerObject = BuildCustomer(BillionaireCustomerId, new Look(new Color(0.16f, 0.16f, 0.2f), new Color(0.96f, 0.8f, 0.66f), new Color(0.55f, 0.55f, 0.58f)), true),
        };
        manager.DefaultCustomerModel ??= BuildCustomer(DefaultCustomerId, Looks[0], false);
    }

    // ---- customers ---------------------------------------------------------------------------------------

    public readonly record struct Look(Color Body, Color Skin, Color Hair);

    static readonly Look[] Looks =
    {
        new(UiPalette.Strawberry, new Color(0.98f, 0.82f, 0.7f), UiPalette.Cocoa),
        new(UiPalette.Mint, new Color(0.78f, 0.58f, 0.44f), new Color(0.15f, 0.1f, 0.08f)),
        new(UiPalette.Lavender, new Color(0.95f, 0.77f, 0.64f), UiPalette.ButterDeep),
        new(UiPalette.Blueberry, new Color(0.55f, 0.38f, 0.28f), new Color(0.2f, 0.12f, 0.1f)),
    };

    static Material Surface(string name, float glossiness, float specular)
    {
        var m = new Material { Name = name };
        m.SetFloat(Material.GlossinessProperty, glossiness);
        m.SetFloat(Material.SpecularProperty, specular);
        return m;
    }

    static GameObject Part(Transform parent, string name, Mesh mesh, Color color, Material material, Vector3 position)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = position;
        go.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Paint(mesh, color);
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }

    static GameObject Empty(Transform parent, string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = position;
        return go;
    }

    /// <summary>A customer figure in metres, facing the counter (-z), with its animator and its cake holder.</summary>
    public static GameObject BuildCustomer(string id, Look look, bool billionaire) => Template.Create(id, root =>
    {
        var cloth = Surface("Cloth", 0.25f, 0.08f);
        var skin = Surface("Skin", 0.35f, 0.12f);
        var shiny = Surface("Shiny", 0.9f, 0.7f);
        var figure = Empty(root.Transform, "Figure", Vector3.Zero).Transform;
        Part(figure, "Body", MeshBuilder.Capsule(0.3f, 1.1f, 32, 8), look.Body, cloth, new Vector3(0f, 0.8f, 0f));
        var head = Empty(figure, "Head", new Vector3(0f, 1.55f, 0f)).Transform;
        Part(head, "Face", MeshBuilder.Sphere(0.22f, 32, 16), look.Skin, skin, Vector3.Zero);
        Part(head, "Hair", MeshBuilder.Sphere(0.235f, 32, 16), look.Hair, cloth, new Vector3(0f, 0.06f, 0.05f)).Transform.LocalScale = new Vector3(1f, 0.8f, 1f);
        Part(head, "Eye L", MeshBuilder.Sphere(0.03f, 12, 8), UiPalette.Cocoa, shiny, new Vector3(-0.08f, 0.02f, -0.2f));
        Part(head, "Eye R", MeshBuilder.Sphere(0.03f, 12, 8), UiPalette.Cocoa, shiny, new Vector3(0.08f, 0.02f, -0.2f));
        Part(head, "Cheek L", MeshBuilder.Sphere(0.035f, 12, 8), UiPalette.Strawberry, skin, new Vector3(-0.13f, -0.06f, -0.16f));
        Part(head, "Cheek R", MeshBuilder.Sphere(0.035f, 12, 8), UiPalette.Strawberry, skin, new Vector3(0.13f, -0.06f, -0.16f));
        Part(figure, "Arm L", MeshBuilder.Capsule(0.08f, 0.6f, 16, 6), look.Body, cloth, new Vector3(-0.36f, 0.95f, -0.05f)).Transform.LocalEulerAngles = new Vector3(0f, 0f, -12f);
        Part(figure, "Arm R", MeshBuilder.Capsule(0.08f, 0.6f, 16, 6), look.Body, cloth, new Vector3(0.36f, 0.95f, -0.05f)).Transform.LocalEulerAngles = new Vector3(0f, 0f, 12f);
        if (billionaire)
        {
            var gold = new Color(1f, 0.82f, 0.3f);
            Part(head, "Hat", MeshBuilder.Cylinder(0.17f, 0.28f, 32), new Color(0.1f, 0.1f, 0.12f), cloth, new Vector3(0f, 0.3f, 0f));
            Part(head, "Hat Brim", MeshBuilder.Cylinder(0.27f, 0.03f, 32), new Color(0.1f, 0.1f, 0.12f), cloth, new Vector3(0f, 0.17f, 0f));
            Part(head, "Hat Band", MeshBuilder.Cylinder(0.175f, 0.05f, 32), gold, shiny, new Vector3(0f, 0.2f, 0f));
            Part(figure, "Chain", MeshBuilder.Torus(0.16f, 0.015f, 32, 8), gold, shiny, new Vector3(0f, 1.2f, -0.22f)).Transform.LocalEulerAngles = new Vector3(70f, 0f, 0f);
        }
        var holderParent = Empty(figure, "Cake Holder Parent", new Vector3(0f, 1.02f, -0.5f));
        holderParent.Transform.LocalScale = Vector3.One * CakeHolderParentScale;
        var cakeHolder = Empty(holderParent.Transform, "Cake Holder", Vector3.Zero);
        root.AddComponent<Customer>().CakeHolder = cakeHolder.Transform;
        var animator = root.AddComponent<Animator>();
        animator.Controller = CustomerAnimator;
    });

    static AnimatorController? s_customerAnimator;

    /// <summary>The figures' states: walking in, three idles switched by a trigger, a reaction per star count and leaving.</summary>
    public static AnimatorController CustomerAnimator => s_customerAnimator != null && s_customerAnimator ? s_customerAnimator : s_customerAnimator = BuildCustomerAnimator();

    static AnimationCurve Wave(float length, float amplitude, int cycles, float rest = 0f)
    {
        var keys = new List<Keyframe>();
        int steps = cycles * 4;
        for (int i = 0; i <= steps; i++)
        {
            float t = length * i / steps;
            float v = (i % 4) switch { 1 => amplitude, 3 => -amplitude, _ => 0f };
            keys.Add(new Keyframe(t, rest + v));
        }
        return new AnimationCurve(keys.ToArray());
    }

    static AnimationCurve Hops(float length, float height, int hops)
    {
        var keys = new List<Keyframe>();
        for (int i = 0; i < hops; i++)
        {
            float start = length * i / hops;
            float span = length / hops;
            keys.Add(new Keyframe(start, 0f));
            keys.Add(new Keyframe(start + span * 0.45f, height));
        }
        keys.Add(new Keyframe(length, 0f));
        return new AnimationCurve(keys.ToArray());
    }

    static AnimatorController BuildCustomerAnimator()
    {
        var c = AnimatorController.Create("CustomerAnimator");
        c.AddParameter(CustomerHolder.NUM_STARS_ANIM_PARAM, AnimatorControllerParameterType.Int);
        c.AddParameter(CustomerHolder.IDLE_ANIM_NUM_PARAM, AnimatorControllerParameterType.Int);
        c.AddParameter(CustomerHolder.TRIGGER_IDLE_ANIM_PARAM, AnimatorControllerParameterType.Trigger);
        c.AddParameter(CustomerHolder.CAN_IDLE_PARAM, AnimatorControllerParameterType.Bool);

        var idle0 = new AnimationClip(IDLE_STATE + 0) { Loop = true };
        idle0.SetCurve("Figure", AnimatedProperty.LocalScaleY, Wave(2f, 0.02f, 1, 1f));
        var idle1 = new AnimationClip(IDLE_STATE + 1) { Loop = true };
        idle1.SetCurve("Figure/Head", AnimatedProperty.LocalEulerZ, Wave(2.4f, 9f, 1));
        var idle2 = new AnimationClip(IDLE_STATE + 2) { Loop = true };
        idle2.SetCurve("Figure", AnimatedProperty.LocalEulerY, Wave(3f, 14f, 1));
        c.AddState(IDLE_STATE + 0, idle0, loop: true);
        c.AddState(IDLE_STATE + 1, idle1, loop: true);
        c.AddState(IDLE_STATE + 2, idle2, loop: true);
        for (int from = 0; from < CustomerHolder.NUM_IDLE_ANIMS; from++)
            for (int to = 0; to < CustomerHolder.NUM_IDLE_ANIMS; to++)
                if (from != to)
                    c.AddTriggerTransition(IDLE_STATE + from, IDLE_STATE + to, CustomerHolder.TRIGGER_IDLE_ANIM_PARAM, 0, 0.25f)
                        .When(CustomerHolder.IDLE_ANIM_NUM_PARAM, AnimatorConditionMode.Equals, to);

        var in1 = new AnimationClip(InAnimations[0]);
        in1.SetCurve("Figure", AnimatedProperty.LocalPositionY, Hops(WALK_IN_TIME, 0.05f, 4));
        var in2 = new AnimationClip(InAnimations[1]);
        in2.SetCurve("Figure", AnimatedProperty.LocalPositionY, Hops(WALK_IN_TIME, 0.04f, 4));
        in2.SetCurve("Figure/Arm R", AnimatedProperty.LocalEulerZ, Wave(WALK_IN_TIME, 40f, 2, 12f));
        c.AddState(InAnimations[0], in1);
        c.AddState(InAnimations[1], in2);
        foreach (var name in InAnimations) c.AddExitTransition(name, IDLE_STATE + 0, 0, 0.25f);

        var one = new AnimationClip(ReactAnimations[0]);
        one.SetCurve("Figure/Head", AnimatedProperty.LocalEulerY, Wave(REACT_TIME, 22f, 3));
        one.SetCurve("Figure", AnimatedProperty.LocalEulerX, AnimationCurve.Linear(0f, 0f, REACT_TIME, 8f));
        var two = new AnimationClip(ReactAnimations[1]);
        two.SetCurve("Figure/Head", AnimatedProperty.LocalEulerX, Wave(REACT_TIME, 14f, 2));
        var three = new AnimationClip(ReactAnimations[2]);
        three.SetCurve("Figure", AnimatedProperty.LocalPositionY, Hops(REACT_TIME, 0.22f, 2));
        three.SetCurve("Figure/Arm L", AnimatedProperty.LocalEulerZ, Wave(REACT_TIME, 50f, 3, -60f));
        three.SetCurve("Figure/Arm R", AnimatedProperty.LocalEulerZ, Wave(REACT_TIME, 50f, 3, 60f));
        c.AddState(ReactAnimations[0], one);
        c.AddState(ReactAnimations[1], two);
        c.AddState(ReactAnimations[2], three);

        var leave = new AnimationClip(CustomerHolder.CUSTOMER_LEAVE);
        leave.SetCurve("Figure", AnimatedProperty.LocalEulerY, AnimationCurve.Linear(0f, 0f, 0.3f, 90f));
        leave.SetCurve("Figure", AnimatedProperty.LocalPositionX, AnimationCurve.Linear(0.2f, 0f, OUT_TIME, 3f));
        leave.SetCurve("Figure", AnimatedProperty.LocalPositionY, Hops(OUT_TIME, 0.05f, 5));
        c.AddState(CustomerHolder.CUSTOMER_LEAVE, leave);
        c.layers[0].defaultState = IDLE_STATE + 0;
        return c;
    }

    /// <summary>
    /// Places the customer's holder at the spot: a root that hides the customer for its first frame, the holder
    /// with its walk animations, the speech bubble above the counter, the star effects and the billionaire's mark.
    /// </summary>
    public static CustomerHolder PlaceCustomerHolder(Transform spot)
    {
        var root = Empty(spot, CustomerHolderRootName, Vector3.Zero);
        var holderObject = Empty(root.Transform, nameof(CustomerHolder), Vector3.Zero);
        var holderTransform = holderObject.Transform;

        var bubbleMat = Surface("Bubble", 0.4f, 0.1f);
        var bubble = Empty(holderTransform, "Bubble", new Vector3(0.75f, 2.05f, -0.1f));
        var disc = Part(bubble.Transform, "Disc", MeshBuilder.Cylinder(0.42f, 0.04f, 48), UiPalette.White, bubbleMat, Vector3.Zero);
        disc.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
        Part(bubble.Transform, "Tail", MeshBuilder.Sphere(0.08f, 16, 8), UiPalette.White, bubbleMat, new Vector3(-0.38f, -0.36f, 0f));
        Part(bubble.Transform, "Tail Small", MeshBuilder.Sphere(0.045f, 12, 8), UiPalette.White, bubbleMat, new Vector3(-0.52f, -0.5f, 0f));
        var picture = new GameObject("Picture");
        picture.Transform.SetParent(bubble.Transform, false);
        picture.Transform.LocalPosition = new Vector3(0f, 0f, -0.03f);
        picture.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
        picture.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.PlaneGrid(0.56f, 0.56f, 1, 1);
        var pictureRenderer = picture.AddComponent<MeshRenderer>();
        pictureRenderer.SharedMaterial = new Material(Material.UnlitShader) { Name = "Request" };
        var speech = bubble.AddComponent<SpeechBubble>();
        speech.RequestRenderer = pictureRenderer;

        var effectMat = Surface("Star", 0.9f, 0.6f);
        var effects = new List<GameObject>();
        for (int stars = 1; stars <= 3; stars++)
        {
            var effect = Empty(holderTransform, "Reaction " + stars, new Vector3(0f, 2.05f, -0.1f));
            for (int i = 0; i < stars; i++)
                Part(effect.Transform, "Star " + (i + 1), MeshBuilder.Sphere(0.09f, 16, 8), stars == 1 ? UiPalette.Blueberry : UiPalette.Butter, effectMat,
                    new Vector3((i - (stars - 1) / 2f) * 0.26f, i == 1 ? 0.08f : 0f, 0f));
            effect.SetActive(false);
            effects.Add(effect);
        }
        var billionaire = Part(holderTransform, "Billionaire Mark", MeshBuilder.Torus(0.3f, 0.04f, 48, 12), new Color(1f, 0.82f, 0.3f), effectMat, new Vector3(0f, 2.2f, 0f));
        billionaire.SetActive(false);

        var animator = holderObject.AddComponent<Animator>();
        animator.Controller = HolderAnimator;
        var ui = holderObject.AddComponent<UIAnimator>();
        ui.SetAnimator(animator);
        foreach (var state in HolderStates) ui.AddState(state);

        var holder = holderObject.AddComponent<CustomerHolder>();
        holder.Animator = ui;
        holder.SpeechBubble = speech;
        holder.BillionaireUI = billionaire;
        holder.ReactionEffects.AddRange(effects);
        holder.InAnimations.AddRange(InAnimations);
        holder.ReactAnimations.AddRange(ReactAnimations);
        return holder;
    }

    static readonly string[] HolderStates =
    {
        CustomerHolder.WALK_IN_ANIM, CustomerHolder.ASK_FOR_CAKE_ANIM, CustomerHolder.HIDE_SPEECH_BUBBLE,
        CustomerHolder.REACT_1_STAR, CustomerHolder.REACT_2_STAR, CustomerHolder.REACT_3_STAR,
    };

    static AnimatorController? s_holderAnimator;

    public static AnimatorController HolderAnimator => s_holderAnimator != null && s_holderAnimator ? s_holderAnimator : s_holderAnimator = BuildHolderAnimator();

    static AnimationClip Scale(string name, string path, AnimationCurve curve)
    {
        var clip = new AnimationClip(name);
        clip.SetCurve(path, AnimatedProperty.LocalScaleX, curve);
        clip.SetCurve(path, AnimatedProperty.LocalScaleY, curve);
        clip.SetCurve(path, AnimatedProperty.LocalScaleZ, curve);
        return clip;
    }

    static AnimatorController BuildHolderAnimator()
    {
        var c = AnimatorController.Create("CustomerHolderAnimator");
        var walkIn = Scale(CustomerHolder.WALK_IN_ANIM, "Bubble", AnimationCurve.Constant(0f, WALK_IN_TIME, 0f));
        walkIn.SetCurve("", AnimatedProperty.LocalPositionX, new AnimationCurve(new Keyframe(0f, -3.2f), new Keyframe(WALK_IN_TIME, 0f)));
        c.AddState(CustomerHolder.WALK_IN_ANIM, walkIn);
        c.AddState(CustomerHolder.ASK_FOR_CAKE_ANIM, Scale(CustomerHolder.ASK_FOR_CAKE_ANIM, "Bubble",
            new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.25f, 1.12f), new Keyframe(0.4f, 1f))));
        c.AddState(CustomerHolder.HIDE_SPEECH_BUBBLE, Scale(CustomerHolder.HIDE_SPEECH_BUBBLE, "Bubble", AnimationCurve.Linear(0f, 1f, 0.25f, 0f)));
        foreach (var (state, height) in new[] { (CustomerHolder.REACT_1_STAR, 0f), (CustomerHolder.REACT_2_STAR, 0.05f), (CustomerHolder.REACT_3_STAR, 0.12f) })
        {
            var clip = Scale(state, "Bubble", AnimationCurve.Constant(0f, 0.5f, 0f));
            clip.SetCurve("", AnimatedProperty.LocalPositionY, Hops(0.5f, height, 1));
            c.AddState(state, clip);
        }
        c.layers[0].defaultState = CustomerHolder.WALK_IN_ANIM;
        return c;
    }

    // ---- level-complete screen -----------------------------------------------------------------------------

    public const float DialRadius = 300f;

    public static GameObject BuildLevelCompleteScreen() => Template.Create("LevelCompleteScreen", root =>
    {
        var rt = Root(root);
        var screen = root.AddComponent<LevelCompleteScreen>();
        var background = UiKit.Image(UiKit.Stretch("Background", rt), new Color(0f, 0f, 0f, 0f), raycast: true);
        screen.Background = background;

        var card = UiKit.Node("Card", rt, new Vector2(0f, -80f), new Vector2(940f, 1060f));
        UiKit.Panel("Panel", card, Vector2.Zero, new Vector2(940f, 1060f), UiPalette.Cream);
        UiKit.Title("Title", card, new Vector2(0f, 430f), new Vector2(860f, 130f), "Level complete!", 84, UiPalette.Strawberry, UiPalette.StrawberryDeep)
            .GameObject.AddComponent<LocalisedLabel>().Key = LocalisationKeys.LevelCompleteScreen_Title;

        var qteRt = UiKit.Node("EarningsQTE", card, new Vector2(0f, -20f), new Vector2(900f, 820f));
        var qte = qteRt.GameObject.AddComponent<EarningsQTE>();
        screen.EarningsQTE = qte;
        UiKit.Label("Multiply", qteRt, new Vector2(0f, 300f), new Vector2(700f, 80f), "Multiply!", 56, UiPalette.Cocoa, TextAnchor.MiddleCenter, true)
            .GameObject.AddComponent<LocalisedLabel>().Key = LocalisationKeys.EarningsQTE_Title;

        // The dial: five slots on an arc above the needle's pivot, the first on the left.
        var pivotY = -120f;
        var dial = UiKit.Node("Dial", qteRt, new Vector2(0f, pivotY), new Vector2(10f, 10f));
        UiKit.Image(UiKit.Node("Arc", dial, new Vector2(0f, DialRadius * 0.5f), new Vector2(DialRadius * 2.3f, DialRadius * 1.25f)), UiPalette.Vanilla, UiArt.Rounded(300f));
        var slotColours = new[] { UiPalette.Mint, UiPalette.Butter, UiPalette.Strawberry, UiPalette.Butter, UiPalette.Mint };
        for (int i = 0; i < 5; i++)
        {
            float angle = MathF.PI * (1f - i / 4f);
            var position = new Vector2(MathF.Cos(angle) * DialRadius, MathF.Sin(angle) * DialRadius);
            var slot = UiKit.Node("Slot " + i, dial, position, new Vector2(150f, 150f));
            UiKit.Image(slot, slotColours[i], UiArt.Pill);
            UiKit.Label("x", slot, new Vector2(-38f, 0f), new Vector2(50f, 70f), "x", 44, UiPalette.Cocoa, TextAnchor.MiddleCenter, true);
            qte.MultiTexts.Add(UiKit.Label("Mult", slot, new Vector2(14f, 0f), new Vector2(80f, 90f), "", 64, UiPalette.Cocoa, TextAnchor.MiddleCenter, true));
        }
        var needle = UiKit.Node("Needle", dial, Vector2.Zero, new Vector2(10f, 10f));
        UiKit.Image(UiKit.Node("Shaft", needle, new Vector2(0f, DialRadius * 0.42f), new Vector2(26f, DialRadius * 0.84f)), UiPalette.Cocoa, UiArt.Pill);
        var tip = UiKit.Node("Tip", needle, new Vector2(0f, DialRadius * 0.86f), new Vector2(46f, 46f));
        UiKit.Image(tip, UiPalette.StrawberryDeep, UiArt.Pill);
        UiKit.Image(UiKit.Node("Hub", dial, Vector2.Zero, new Vector2(80f, 80f)), UiPalette.CocoaSoft, UiArt.Pill);
        qte.Needle = needle;
        qte.NeedleTip = tip;

        var rv = Candy("Claim", qteRt, new Vector2(0f, -260f), new Vector2(600f, 150f), "", UiPalette.Mint, UiPalette.MintDeep);
        var rvLabel = rv.GetComponentInChildren<Text>()!;
        rvLabel.Value = "";
        rvLabel.RectTransform.AnchoredPosition = new Vector2(50f, 4f);
        var icon = UiKit.Node("Video", rv.Transform, new Vector2(-210f, 4f), new Vector2(80f, 60f));
        UiKit.Image(icon, UiPalette.White, UiArt.Rounded(14f));
        UiKit.Image(UiKit.Node("Play", icon, new Vector2(3f, 0f), new Vector2(26f, 30f)), UiPalette.MintDeep, UiArt.Pill);
        qte.RvIcons.Add(icon.GameObject);
        qte.RVButtonText = rvLabel;
        qte.RvButton = rv;
        ButtonHandler.Bind(rv, qte, nameof(EarningsQTE.OnRVPressed));

        var decline = UiKit.Node("Decline", qteRt, new Vector2(0f, -390f), new Vector2(600f, 90f));
        UiKit.Image(decline, new Color(1f, 1f, 1f, 0.001f), raycast: true);
        var collectText = UiKit.Label("Label", decline, Vector2.Zero, new Vector2(600f, 90f), "", 44, UiPalette.CocoaSoft, TextAnchor.MiddleCenter, true);
        var declineButton = decline.GameObject.AddComponent<Button>();
        declineButton.TargetGraphic = decline.GameObject.GetComponent<Image>();
        qte.DeclineButton = declineButton;
        qte.CollectButtonText = collectText;
        ButtonHandler.Bind(declineButton, qte, nameof(EarningsQTE.OnCollectPressed));
        var vip = UiKit.Label("VIP", qteRt, new Vector2(330f, 300f), new Vector2(160f, 60f), "VIP x2", 36, UiPalette.LavenderDeep, TextAnchor.MiddleCenter, true);
        qte.VipBonusIndicators.Add(vip.GameObject);

        var money = UiKit.Node("MoneyReward", card, new Vector2(0f, 40f), new Vector2(600f, 600f));
        UiKit.Sprinkles("Confetti", money, Vector2.Zero, new Vector2(600f, 600f), 40, 7);
        UiKit.Image(UiKit.Node("Coin", money, new Vector2(0f, 120f), new Vector2(220f, 220f)), UiPalette.Butter, UiArt.Pill);
        UiKit.Image(UiKit.Node("Coin Inner", money, new Vector2(0f, 120f), new Vector2(160f, 160f)), UiPalette.ButterDeep, UiArt.Pill);
        screen.MoneyRewardVFX = money.GameObject;
        screen.TotalText = UiKit.Label("Total", money, new Vector2(0f, -110f), new Vector2(600f, 140f), "", 110, UiPalette.Cocoa, TextAnchor.MiddleCenter, true);
    });

    // ---- last-chance offer -------------------------------------------------------------------------------

    static RectTransform PopUpRoot(GameObject root, string name)
    {
        var rt = Root(root);
        root.AddComponent<CanvasGroup>();
        Animate(root, name, AnimatorUpdateMode.UnscaledTime,
            (PopUpBase.ANIM_INTRO, Fade(name + "Intro", "", 0f, 1f, 0.2f), false), (PopUpBase.ANIM_OUTRO, Fade(name + "Outro", "", 1f, 0f, 0.2f), false));
        UiKit.Image(UiKit.Stretch("Veil", rt), UiPalette.Veil, raycast: true);
        return rt;
    }

    public static GameObject BuildLastChance() => Template.Create("PopUpQTELastChance", root =>
    {
        var rt = PopUpRoot(root, "PopUpQTELastChance");
        var popup = root.AddComponent<PopUpQTELastChance>();
        var card = UiKit.Node("Card", rt, Vector2.Zero, new Vector2(880f, 900f));
        UiKit.Panel("Panel", card, Vector2.Zero, new Vector2(880f, 900f), UiPalette.Cream);
        popup.BodyText = UiKit.Label("Body", card, new Vector2(0f, 300f), new Vector2(780f, 180f), "", 56, UiPalette.Cocoa, TextAnchor.MiddleCenter, true);
        popup.BaseEarnings = UiKit.Label("Base", card, new Vector2(-220f, 90f), new Vector2(300f, 110f), "", 64, UiPalette.CocoaSoft, TextAnchor.MiddleCenter, true);
        popup.Multiplier = UiKit.Label("Multiplier", card, new Vector2(0f, 90f), new Vector2(160f, 110f), "", 72, UiPalette.Strawberry, TextAnchor.MiddleCenter, true);
        popup.MultipliedEarnings = UiKit.Label("Multiplied", card, new Vector2(220f, 90f), new Vector2(300f, 110f), "", 72, UiPalette.MintDeep, TextAnchor.MiddleCenter, true);
        var vip = UiKit.Label("VIP", card, new Vector2(300f, 380f), new Vector2(160f, 60f), "VIP x2", 36, UiPalette.LavenderDeep, TextAnchor.MiddleCenter, true);
        popup.VipBonusIndicators.Add(vip.GameObject);
        var claim = Candy("Claim", card, new Vector2(0f, -140f), new Vector2(600f, 150f), "Claim", UiPalette.Mint, UiPalette.MintDeep);
        claim.GetComponentInChildren<Text>()!.GameObject.AddComponent<LocalisedLabel>().Key = LocalisationKeys.Generic_Claim;
        ButtonHandler.Bind(claim, popup, nameof(PopUpQTELastChance.OnClaimBonusPressed));
        var decline = UiKit.Node("Decline", card, new Vector2(0f, -320f), new Vector2(500f, 90f));
        UiKit.Image(decline, new Color(1f, 1f, 1f, 0.001f), raycast: true);
        UiKit.Label("Label", decline, Vector2.Zero, new Vector2(500f, 90f), "No thanks", 44, UiPalette.CocoaSoft, TextAnchor.MiddleCenter, true)
            .GameObject.AddComponent<LocalisedLabel>().Key = LocalisationKeys.Generic_NoThanks;
        var declineButton = decline.GameObject.AddComponent<Button>();
        declineButton.TargetGraphic = decline.GameObject.GetComponent<Image>();
        ButtonHandler.Bind(declineButton, popup, nameof(PopUpQTELastChance.OnDeclineBonusPressed));
    });

    // ---- unlock pop-up -------------------------------------------------------------------------------------

    static UnlockedItem BuildItem(string name, Color rim)
    {
        var item = Template.Create(name, root =>
        {
            var rt = root.AddComponent<RectTransform>();
            rt.SizeDelta = new Vector2(220f, 220f);
            UiKit.Image(UiKit.Node("Rim", rt, Vector2.Zero, new Vector2(220f, 220f)), rim, UiArt.Pill);
            UiKit.Image(UiKit.Node("Disc", rt, Vector2.Zero, new Vector2(190f, 190f)), UiPalette.White, UiArt.Pill);
            var picture = UiKit.Image(UiKit.Node("Picture", rt, Vector2.Zero, new Vector2(150f, 150f)), UiPalette.White);
            picture.PreserveAspect = true;
            root.AddComponent<UnlockedItem>().Image = picture;
        });
        return item.GetComponent<UnlockedItem>()!;
    }

    static RectTransform Row(string name, Transform parent, Vector2 position, float width)
    {
        var row = UiKit.Node(name, parent, position, new Vector2(width, 240f));
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 30f;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        return row;
    }

    public static GameObject BuildUnlockPopup() => Template.Create("PopUpUnlock", root =>
    {
        var rt = Root(root);
        root.AddComponent<CanvasGroup>();
        var enter = Pop(UnlockPopup.ANIM_ENTRY, "Card", 0.6f, 1f, 0.35f);
        Animate(root, "PopUpUnlock", AnimatorUpdateMode.UnscaledTime,
            (PopUpBase.ANIM_INTRO, Fade("UnlockIntro", "", 0f, 1f, 0.2f), false), (PopUpBase.ANIM_OUTRO, Fade("UnlockOutro", "", 1f, 0f, 0.2f), false),
            (UnlockPopup.ANIM_ENTRY, enter, false));
        UiKit.Image(UiKit.Stretch("Veil", rt), UiPalette.Veil, raycast: true);
        var popup = root.AddComponent<UnlockPopup>();
        var card = UiKit.Node("Card", rt, Vector2.Zero, new Vector2(900f, 1000f));
        UiKit.Panel("Panel", card, Vector2.Zero, new Vector2(900f, 1000f), UiPalette.Cream);
        UiKit.Title("Title", card, new Vector2(0f, 390f), new Vector2(800f, 130f), "New item!", 84, UiPalette.Strawberry, UiPalette.StrawberryDeep)
            .GameObject.AddComponent<LocalisedLabel>().Key = LocalisationKeys.NewItemScreen_Title;

        var decorationTemplate = BuildItem("UnlockedDecoration", UiPalette.Butter);
        var featureTemplate = BuildItem("UnlockedFeature", UiPalette.Lavender);
        decorationTemplate.Transform.SetParent(rt, false);
        featureTemplate.Transform.SetParent(rt, false);
        decorationTemplate.GameObject.SetActive(false);
        featureTemplate.GameObject.SetActive(false);
        popup.DecorationPrefab = decorationTemplate;
        popup.FeaturePrefab = featureTemplate;

        var single = UiKit.Node("Single", card, Vector2.Zero, new Vector2(900f, 700f));
        popup.SingleDecorationRoot = single.GameObject;
        popup.SingleDecorationSpawnRoot = Row("Item", single, new Vector2(0f, 80f), 300f);
        popup.SingleDecorationNameText = UiKit.Label("Name", single, new Vector2(0f, -130f), new Vector2(800f, 100f), "", 60, UiPalette.Cocoa, TextAnchor.MiddleCenter, true);

        var multiple = UiKit.Node("Multiple", card, Vector2.Zero, new Vector2(900f, 700f));
        popup.MultipleDecorationsRoot = multiple.GameObject;
        popup.MultiDecorationBottomSpawnRoot = Row("Items", multiple, new Vector2(0f, 40f), 860f);

        var feature = UiKit.Node("Feature", card, Vector2.Zero, new Vector2(900f, 700f));
        popup.FeatureRoot = feature.GameObject;
        popup.FeatureTopSpawnRoot = Row("Feature", feature, new Vector2(0f, 170f), 300f);
        popup.FeatureBottomSpawnRoot = Row("Decorations", feature, new Vector2(0f, -90f), 860f);
        popup.MoreText = UiKit.Label("More", feature, new Vector2(0f, -230f), new Vector2(600f, 70f), "+ more", 44, UiPalette.CocoaSoft, TextAnchor.MiddleCenter, true);
        var rv = Candy("Claim", card, new Vector2(0f, -300f), new Vector2(560f, 140f), "Watch", UiPalette.Mint, UiPalette.MintDeep);
        rv.GetComponentInChildren<Text>()!.GameObject.AddComponent<LocalisedLabel>().Key = LocalisationKeys.Generic_Watch;
        ButtonHandler.Bind(rv, popup, nameof(UnlockPopup.OnRVClaimedForFeatureUnlock));
        popup.RvClaimButton = rv.GameObject;

        var tap = UiKit.Node("TapToContinue", card, new Vector2(0f, -420f), new Vector2(700f, 110f));
        var group = tap.GameObject.AddComponent<CanvasGroup>();
        UiKit.Image(tap, new Color(1f, 1f, 1f, 0.001f), raycast: true);
        UiKit.Label("Label", tap, Vector2.Zero, new Vector2(700f, 110f), "Continue", 56, UiPalette.Cocoa, TextAnchor.MiddleCenter, true)
            .GameObject.AddComponent<LocalisedLabel>().Key = LocalisationKeys.Generic_Continue;
        var tapButton = tap.GameObject.AddComponent<Button>();
        tapButton.TargetGraphic = tap.GameObject.GetComponent<Image>();
        ButtonHandler.Bind(tapButton, popup, nameof(UnlockPopup.OnContinueButtonPressed));
        popup.TapToContinue = group;
        popup.ContinueShowDelay = 1f;
    });
}
