using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.Physics;
using Merivane.Engine.Rendering;
using Merivane.Engine.Slicing;
using Merivane.Engine.UI;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Dough;
using Merivane.Game.Level;
using VTCore.UI;

namespace Merivane.Game.Content.Tools;

/// <summary>
/// Registers the tools built in code: the nozzle with its bag, metal nozzle, jug and shaker, the turntable, the
/// dough surface and its deformers, the dough material, and each level's customer picture.
/// </summary>
public static class ToolsContent
{
    public const string NOZZLE_PATH = "Tools/Nozzle";
    public const string TURNTABLE_PATH = "Tools/LazySusan";
    public const string TERRAIN_DOUGH_PATH = "Tools/TerrainDough";
    public const string TERRAIN_DEFORMER_PATH = "Tools/TerrainDeformerManager";
    public const string DOUGH_MATERIAL_PATH = "Tools/DoughMaterial";
    public const string DOUGH_CONTROLLER_PATH = "Tools/DoughController";

    /// <summary>Height of the nozzle tip above the cake, world units (the dough's default nozzle height).</summary>
    public const float NOZZLE_HEIGHT = 50f;
    /// <summary>How far the nozzle lifts out of view when it is raised.</summary>
    public const float RAISED_LIFT = 60f;
    public const float MOVE_DURATION = 0.45f;
    public const float POUR_DURATION = 0.25f;

    public static readonly Color RawDough = new(0.96f, 0.86f, 0.62f);
    public static readonly Color BakedDough = new(0.78f, 0.50f, 0.24f);
    public static readonly Color Steel = new(0.80f, 0.82f, 0.86f);
    public static readonly Color BagWhite = new(0.97f, 0.97f, 0.95f);
    public static readonly Color JugBlue = new(0.55f, 0.72f, 0.88f);
    public static readonly Color ShakerRed = new(0.86f, 0.30f, 0.28f);
    public static readonly Color TurntableWhite = new(0.94f, 0.94f, 0.96f);

    static Material? s_doughMaterial;

    static ToolsContent() => StaticReset.Register(() => s_doughMaterial = null);

    public static void Register()
    {
        Resources.Register(DOUGH_MATERIAL_PATH, () => DoughMaterial);
        Resources.Register(NOZZLE_PATH, () => BuildNozzle());
        Resources.Register(TURNTABLE_PATH, () => BuildTurntable());
        Resources.Register(TERRAIN_DOUGH_PATH, () => BuildTerrainDough());
        Resources.Register(TERRAIN_DEFORMER_PATH, () => BuildDeformers());
        Resources.Register(DOUGH_CONTROLLER_PATH, () => BuildDoughController());
        ControlGuideContent.Register();
        CustomerPictures.Register();
    }

    /// <summary>The dough in the cross-fade shader: raw colour fading to baked as the fader rises.</summary>
    public static Material DoughMaterial => s_doughMaterial != null && s_doughMaterial ? s_doughMaterial : s_doughMaterial = MakeDoughMaterial(RawDough, BakedDough);

    public static Material MakeDoughMaterial(Color raw, Color baked)
    {
        var material = new Material(Material.CrossFadeShader) { Name = "Dough" };
        material.Color = raw;
        material.SetColor(Material.SecondColorProperty, baked);
        material.SetFloat(DoughController.CROSS_FADE_PROPERTY, 0f);
        material.SetFloat(Material.BlendProperty, 0f);
        material.SetFloat(Material.GlossinessProperty, 0.25f);
        return material;
    }

    static Material Lit(string name, Color colour, float gloss = 0.3f)
    {
        var m = new Material(Material.LitShader) { Name = name, Color = colour };
        m.SetFloat(Material.GlossinessProperty, gloss);
        return m;
    }

    static T Build<T>(string name, Action<GameObject> build) where T : Component =>
        Template.Create(name, build).GetComponent<T>() ?? throw new InvalidOperationException(name + " has no " + typeof(T).Name);

    static GameObject Part(string name, Transform parent, Mesh mesh, Material material, Vector3 localPosition)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = localPosition;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }

    static Transform Empty(string name, Transform parent, Vector3 localPosition = default)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = localPosition;
        return go.Transform;
    }

    /// <summary>A cone narrowing downwards to the tip at the origin.</summary>
    static Mesh Cone(float tipRadius, float topRadius, float height, int segments = 32) =>
        MeshBuilder.Lathe(new[] { new Vector2(0.001f, 0f), new Vector2(tipRadius, 0f), new Vector2(topRadius, height), new Vector2(0.001f, height) }, segments);

    /// <summary>A star-shaped piping tip: a short cone with notched rim.</summary>
    static Mesh StarTip(float radius, float height)
    {
        var profile = new List<Vector2> { new(0.001f, 0f) };
        for (int i = 0; i <= 6; i++) profile.Add(new Vector2(radius * (0.55f + 0.45f * i / 6f) * (i % 2 == 0 ? 1f : 0.88f), height * i / 6f));
        profile.Add(new Vector2(0.001f, height));
        return MeshBuilder.Lathe(profile, 12);
    }

    // ---- nozzle ------------------------------------------------------------------------------------------

    /// <summary>
    /// The nozzle tool: the movement node carries a geometry node (scaled to the radius) holding each tool,
    /// spawn points at the tips, the aim marker and the animators with the states the steps await.
    /// </summary>
    public static MoveNozzle BuildNozzle() => Build<MoveNozzle>("Nozzle", root =>
    {
        var nozzle = root.AddComponent<MoveNozzle>();
        // The movement node rides at the tip's height: what reads the nozzle's position (the shaker's drop points,
        // the reticule's ray) starts above the cake, not inside it.
        var movement = root.Transform;
        movement.Position = new Vector3(0f, NOZZLE_HEIGHT, 0f);
        var lift = Empty("Lift", movement);
        var geometry = Empty("Geometry", lift, Vector3.Zero);
        nozzle.m_horizontalMovementNode = movement;
        nozzle.m_geometryNode = geometry;

        var bagMaterial = Lit("IcingBag", BagWhite, 0.5f);
        var steel = Lit("Steel", Steel, 0.9f);

        // The dough nozzle: a wide bag with a round tip; unit sizes, the geometry node scales them.
        var doughNozzle = Empty("DoughNozzle", geometry).GameObject;
        Part("Bag", doughNozzle.Transform, Cone(0.12f, 0.55f, 1.6f), bagMaterial, new Vector3(0f, 0.18f, 0f));
        Part("Tip", doughNozzle.Transform, Cone(0.09f, 0.14f, 0.2f), steel, Vector3.Zero);
        nozzle.m_doughNozzle = doughNozzle;

        // The piping bag with a metal star nozzle for icing.
        var icingBag = Empty("IcingBag", geometry).GameObject;
        var pipingBag = Part("PipingBag", icingBag.Transform, Cone(0.1f, 0.45f, 1.5f), bagMaterial, new Vector3(0f, 0.25f, 0f));
        var metal = Part("MetalIcingNozzle", icingBag.Transform, StarTip(0.16f, 0.28f), steel, Vector3.Zero);
        nozzle.m_icingBagObject = icingBag;
        nozzle.m_icingBagMaterial = bagMaterial;
        nozzle.m_icingBagColour = BagWhite;
        nozzle.m_pipingBag = pipingBag;
        nozzle.m_metalIcingNozzle = metal;

        // The icing jet under the tip, shown while pouring.
        var jet = Part("IcingJet", geometry, MeshBuilder.Cylinder(0.06f, 1f, 12), Lit("IcingJet", BagWhite, 0.6f), new Vector3(0f, -1f, 0f));
        jet.Transform.LocalScale = new Vector3(1f, 0f, 1f);
        nozzle.m_icingJetRenderer = jet.GetComponent<MeshRenderer>();
        nozzle.m_icingJetDefaultMaterial = nozzle.m_icingJetRenderer!.SharedMaterial;
        nozzle.m_icingJetAnimator = JetAnimator(jet, "IcingJet");

        // The glaze jug: a tilted pitcher with its liquid and a stream below the lip.
        var jug = Empty("Jug", geometry).GameObject;
        var jugBody = Part("JugBody", jug.Transform, MeshBuilder.Lathe(new[]
        {
            new Vector2(0.001f, 0f), new Vector2(0.42f, 0f), new Vector2(0.5f, 0.5f), new Vector2(0.4f, 0.95f), new Vector2(0.46f, 1.05f), new Vector2(0.001f, 1.05f),
        }, 32), Lit("Jug", JugBlue, 0.7f), new Vector3(0.35f, 0.3f, 0f));
        var liquidMaterial = Lit("JugLiquid", CakePalette.Glaze, 0.8f);
        var liquid = Part("JugLiquid", jugBody.Transform, MeshBuilder.Cylinder(0.4f, 0.05f, 24), liquidMaterial, new Vector3(0f, 0.9f, 0f));
        var stream = Part("GlazeStream", jug.Transform, MeshBuilder.Cylinder(0.08f, 1f, 12), liquidMaterial, new Vector3(0f, -1f, 0f));
        stream.GetComponent<MeshRenderer>()!.Enabled = false;
        var pour = stream.AddComponent<GlazingPour>();
        pour.m_jug = jugBody.Transform;
        pour.m_heightOffset = 1.3f;
        stream.SetActive(false);
        nozzle.m_jug = jug;
        nozzle.m_jugLiquidRenderers = new Renderer[] { liquid.GetComponent<MeshRenderer>()! };
        nozzle.m_jugLiquidDefaultMaterial = liquidMaterial;
        nozzle.m_jugGlazingPour = stream;
        nozzle.m_jugLiquidPourRenderer = stream.GetComponent<MeshRenderer>();
        nozzle.m_jugJetRenderer = stream.GetComponent<MeshRenderer>();
        nozzle.m_jugJetDefaultMaterial = liquidMaterial;
        nozzle.m_jugJetAnimator = JetAnimator(stream, "JugJet");
        nozzle.m_jugAnimator = JugAnimator(jug);

        // The shaker: the sprinkle controller places its own shaker copy under this parent.
        var shakerParent = Empty("ShakerParent", geometry);
        var defaultShaker = Empty("DefaultShaker", geometry);
        Part("ShakerBody", defaultShaker, MeshBuilder.Cylinder(0.3f, 0.9f, 24), Lit("Shaker", ShakerRed, 0.5f), new Vector3(0f, 0.5f, 0f));
        Part("ShakerCap", defaultShaker, MeshBuilder.Cylinder(0.32f, 0.15f, 24), steel, new Vector3(0f, 0.08f, 0f));
        nozzle.m_shakerParent = shakerParent;
        nozzle.m_defaultShaker = defaultShaker.GameObject;

        nozzle.m_doughSpawnPoint = Empty("DoughSpawnPoint", geometry);
        nozzle.m_icingSpawnPoint = Empty("IcingSpawnPoint", geometry);

        nozzle.m_reticule = BuildReticule(movement);
        nozzle.m_nozzleAnimator = NozzleAnimator(root, lift);

        icingBag.SetActive(false);
        jug.SetActive(false);
        shakerParent.GameObject.SetActive(false);
        defaultShaker.GameObject.SetActive(false);
    });

    /// <summary>"MoveUp" lifts the tool out of view, "MoveDown" brings it to the cake; "DownIdle" and "PopUp" are kept for the steps.</summary>
    static AnimatorHelper NozzleAnimator(GameObject root, Transform lift)
    {
        var animator = root.AddComponent<Animator>();
        var controller = AnimatorController.Create("Nozzle");
        string path = lift.GameObject.Name;
        var up = new AnimationClip(MoveNozzle.ANIM_MOVE_UP);
        up.SetCurve(path, AnimatedProperty.LocalPositionY, Ease(0f, RAISED_LIFT, MOVE_DURATION));
        var down = new AnimationClip(MoveNozzle.ANIM_MOVE_DOWN);
        down.SetCurve(path, AnimatedProperty.LocalPositionY, Ease(RAISED_LIFT, 0f, MOVE_DURATION));
        var idle = new AnimationClip(MoveNozzle.ANIM_DOWN_IDLE);
        idle.SetCurve(path, AnimatedProperty.LocalPositionY, AnimationCurve.Constant(0f, 0.1f, 0f));
        var popUp = new AnimationClip(MoveNozzle.ANIM_POP_UP);
        popUp.SetCurve(path, AnimatedProperty.LocalPositionY, new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.12f, 4f), new Keyframe(0.3f, 0f)));
        var none = new AnimationClip(MoveNozzle.ANIM_NULL);
        none.SetCurve(path, AnimatedProperty.LocalPositionY, AnimationCurve.Constant(0f, 0.1f, RAISED_LIFT));
        controller.AddState(MoveNozzle.ANIM_NULL, none, loop: false);
        controller.AddState(MoveNozzle.ANIM_MOVE_UP, up, loop: false);
        controller.AddState(MoveNozzle.ANIM_MOVE_DOWN, down, loop: false);
        controller.AddState(MoveNozzle.ANIM_DOWN_IDLE, idle, loop: true);
        controller.AddState(MoveNozzle.ANIM_POP_UP, popUp, loop: false);
        controller.layers[0].defaultState = MoveNozzle.ANIM_DOWN_IDLE;
        animator.Controller = controller;
        return Helper(root, animator, MoveNozzle.ANIM_NULL, MoveNozzle.ANIM_MOVE_UP, MoveNozzle.ANIM_MOVE_DOWN, MoveNozzle.ANIM_DOWN_IDLE, MoveNozzle.ANIM_POP_UP);
    }

    /// <summary>A jet's "Pour start" stretches it down to the cake, "Pour end" pulls it back up.</summary>
    static AnimatorHelper JetAnimator(GameObject jet, string name)
    {
        var animator = jet.AddComponent<Animator>();
        var controller = AnimatorController.Create(name);
        var start = new AnimationClip(MoveNozzle.ANIM_POUR_START);
        start.SetCurve("", AnimatedProperty.LocalScaleY, Ease(0f, 1f, POUR_DURATION));
        var loop = new AnimationClip(MoveNozzle.ANIM_POUR_LOOP);
        loop.SetCurve("", AnimatedProperty.LocalScaleY, new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.2f, 0.96f), new Keyframe(0.4f, 1f)));
        var end = new AnimationClip(MoveNozzle.ANIM_POUR_END);
        end.SetCurve("", AnimatedProperty.LocalScaleY, Ease(1f, 0f, POUR_DURATION));
        controller.AddState(MoveNozzle.ANIM_POUR_END, end, loop: false);
        controller.AddState(MoveNozzle.ANIM_POUR_START, start, loop: false);
        controller.AddState(MoveNozzle.ANIM_POUR_LOOP, loop, loop: true);
        controller.layers[0].defaultState = MoveNozzle.ANIM_POUR_END;
        animator.Controller = controller;
        return Helper(jet, animator, MoveNozzle.ANIM_POUR_START, MoveNozzle.ANIM_POUR_LOOP, MoveNozzle.ANIM_POUR_END);
    }

    /// <summary>"PourIntro" tips the jug over the cake, "PourOutro" sets it upright.</summary>
    static AnimatorHelper JugAnimator(GameObject jug)
    {
        var animator = jug.AddComponent<Animator>();
        var controller = AnimatorController.Create("Jug");
        var intro = new AnimationClip(MoveNozzle.ANIM_POUR_INTRO);
        intro.SetCurve("", AnimatedProperty.LocalEulerZ, Ease(0f, 55f, NozzleDrawingStateManager.POUR_ANIM_DURATION));
        var outro = new AnimationClip(MoveNozzle.ANIM_POUR_OUTRO);
        outro.SetCurve("", AnimatedProperty.LocalEulerZ, Ease(55f, 0f, NozzleDrawingStateManager.POUR_ANIM_DURATION));
        controller.AddState(MoveNozzle.ANIM_POUR_OUTRO, outro, loop: false);
        controller.AddState(MoveNozzle.ANIM_POUR_INTRO, intro, loop: false);
        controller.layers[0].defaultState = MoveNozzle.ANIM_POUR_OUTRO;
        animator.Controller = controller;
        return Helper(jug, animator, MoveNozzle.ANIM_POUR_INTRO, MoveNozzle.ANIM_POUR_OUTRO);
    }

    static AnimatorHelper Helper(GameObject go, Animator animator, params string[] states)
    {
        var helper = go.AddComponent<AnimatorHelper>();
        helper.Animator = animator;
        foreach (var state in states) helper.AnimStates.Add(new AnimatorHelper.AnimationHelperState { animationName = state });
        return helper;
    }

    static AnimationCurve Ease(float from, float to, float duration) =>
        new(new Keyframe(0f, from, 0f, 0f), new Keyframe(duration, to, 0f, 0f));

    /// <summary>The aim marker: a dot and a ring lying flat on the cake.</summary>
    static Reticule BuildReticule(Transform parent)
    {
        var root = Empty("Reticule", parent);
        var reticule = root.GameObject.AddComponent<Reticule>();
        var flat = Quat.Euler(90f, 0f, 0f);
        var dot = new GameObject("Dot").AddComponent<SpriteRenderer>();
        dot.Transform.SetParent(root, false);
        dot.Transform.LocalRotation = flat;
        dot.Sprite = MarkerSprite("ReticuleDot", ring: false);
        var ringHolder = Empty("RingSpin", root);
        var ring = new GameObject("Ring").AddComponent<SpriteRenderer>();
        ring.Transform.SetParent(ringHolder, false);
        ring.Transform.LocalRotation = flat;
        ring.Sprite = MarkerSprite("ReticuleRing", ring: true);
        reticule.m_dot = dot;
        reticule.m_ring = ring;
        reticule.m_terrainDot = dot.Sprite;
        reticule.m_terrainRing = ring.Sprite;
        reticule.m_ringStartColour = new Color(1f, 1f, 1f, 1f);
        reticule.m_ringEndColour = new Color(1f, 0.78f, 0.32f, 1f);
        reticule.m_opacityCurve = new AnimationCurve(new Keyframe(0f, 0.35f), new Keyframe(1f, 0.95f));
        return reticule;
    }

    static Sprite MarkerSprite(string name, bool ring)
    {
        const int size = 64;
        var texture = new Texture2D(size, size) { Name = name };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(size / 2f)) / (size / 2f);
                float a = ring ? Math.Clamp(1f - MathF.Abs(d - 0.85f) * 14f, 0f, 1f) : Math.Clamp((1f - d) * 12f, 0f, 1f);
                texture.SetPixel32(x, y, new Color32(255, 255, 255, (byte)(a * 255)));
            }
        return Sprite.Create(texture, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), size / 10f);
    }

    // ---- turntable, dough surface --------------------------------------------------------------------------

    /// <summary>The turntable: a white plate on a short pedestal, under the tray.</summary>
    public static LazySusan BuildTurntable() => Build<LazySusan>("LazySusan", root =>
    {
        var susan = root.AddComponent<LazySusan>();
        var plate = Lit("Turntable", TurntableWhite, 0.6f);
        Part("Plate", root.Transform, MeshBuilder.Cylinder(42f, 2.5f, 64), plate, new Vector3(0f, -3.8f, 0f));
        Part("Pedestal", root.Transform, MeshBuilder.Cylinder(14f, 6f, 48), Lit("TurntableBase", new Color(0.82f, 0.82f, 0.86f), 0.5f), new Vector3(0f, -9.5f, 0f));
        susan.m_spinSpeed = 5f;
    });

    public static TerrainDough BuildTerrainDough() => Build<TerrainDough>("TerrainDough", root =>
    {
        var dough = root.AddComponent<TerrainDough>();
        dough.m_surfaceParent = root.Transform;
        dough.m_defaultMaterial = DoughMaterial;
        dough.m_surfacePrefab = BuildSurface();
    });

    /// <summary>
    /// The dough surface object: mesh, collider, a slicer whose cut faces take the dough material, a kinematic
    /// body, and the parts the knife steps look for (cube and slice segment).
    /// </summary>
    public static GameObject BuildSurface() => Template.Create("PlaneMesh", root =>
    {
        // On the dough layer: the shaker's drop points and landing pieces look for dough there only.
        root.Layer = GameLayers.Dough;
        root.AddComponent<MeshFilter>();
        root.AddComponent<MeshRenderer>().SharedMaterial = DoughMaterial;
        root.AddComponent<MeshCollider>().Convex = false;
        root.AddComponent<Sliceable>().CutFaceMaterial = DoughMaterial;
        root.AddComponent<Rigidbody>().IsKinematic = true;
        root.AddComponent<CakeCube>();
        root.AddComponent<Merivane.Game.Cake.Knife.CakeSliceSegment>();
    });

    /// <summary>The level's dough controller: section parents, the dough's animator, the turntable and the dough material.</summary>
    public static DoughController BuildDoughController() => Build<DoughController>("DoughController", root =>
    {
        var controller = root.AddComponent<DoughController>();
        controller.m_staticDoughSectionsParent = Empty("StaticSections", root.Transform);
        controller.m_dynamicDoughSectionsParent = Empty("DynamicSections", root.Transform);
        controller.m_lazySusanTemplate = BuildTurntable();
        controller.m_doughMaterial = DoughMaterial;
        Merivane.Game.Content.Bake.BakeContent.AttachDoughAnimator(root);
    });

    public static TerrainDeformerManager BuildDeformers() => Build<TerrainDeformerManager>("TerrainDeformerManager", root => root.AddComponent<TerrainDeformerManager>());
}
