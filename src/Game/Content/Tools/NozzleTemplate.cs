using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Dough;
using VTCore.UI;
using static Merivane.Game.Content.ContentBuilder;
using V = Merivane.Game.Content.Tools.NozzleValues;

namespace Merivane.Game.Content.Tools;

/// <summary>
/// The nozzle tool: the movement node carries a geometry node (scaled to the radius) holding each tool (dough bag,
/// piping bag with its metal star nozzle, icing jet, glaze jug, shaker), spawn points at the tips, the aim marker and
/// the animators with the states the steps await.
/// </summary>
public static class NozzleTemplate
{
    public static MoveNozzle Build() => ComponentTemplate<MoveNozzle>("Nozzle", root =>
    {
        var nozzle = root.AddComponent<MoveNozzle>();
        // The movement node rides at the tip's height: what reads the nozzle's position (the shaker's drop points,
        // the reticule's ray) starts above the cake, not inside it.
        var movement = root.Transform;
        movement.Position = new Vector3(0f, V.NOZZLE_HEIGHT, 0f);
        var lift = Empty("Lift", movement);
        var geometry = Empty("Geometry", lift, Vector3.Zero);
        nozzle.m_horizontalMovementNode = movement;
        nozzle.m_geometryNode = geometry;

        var bagMaterial = Lit("IcingBag", V.BagWhite, V.BagGloss);
        var steel = Lit("Steel", V.Steel, V.SteelGloss);

        // The dough nozzle: a wide bag with a round tip; unit sizes, the geometry node scales them.
        var doughNozzle = Empty("DoughNozzle", geometry).GameObject;
        // Its round tip is as wide as the dough it lets out.
        Part("Bag", doughNozzle.Transform, Bag(0.46f, 0.9f, 1.6f), bagMaterial, V.DoughBagPosition);
        Part("Tip", doughNozzle.Transform, Cone(0.42f, 0.48f, 0.2f), steel, Vector3.Zero);
        nozzle.m_doughNozzle = doughNozzle;

        // The piping bag with a metal star nozzle for icing.
        // Held leaning to the side about its tip: straight up, the steep decorating view would see only its round end.
        var icingBag = Empty("IcingBag", geometry).GameObject;
        icingBag.Transform.LocalRotation = Quat.Euler(0f, 0f, V.PipingBagLean);
        var pipingBag = Part("PipingBag", icingBag.Transform, Bag(0.12f, 0.5f, 1.5f), bagMaterial, V.PipingBagPosition);
        var metal = Part("MetalIcingNozzle", icingBag.Transform, StarTip(0.16f, 0.28f), steel, Vector3.Zero);
        nozzle.m_icingBagObject = icingBag;
        nozzle.m_icingBagMaterial = bagMaterial;
        nozzle.m_icingBagColour = V.BagWhite;
        nozzle.m_pipingBag = pipingBag;
        nozzle.m_metalIcingNozzle = metal;

        // The icing jet under the tip, shown while pouring.
        var jet = Part("IcingJet", geometry, MeshBuilder.Cylinder(0.06f, 1f, 12), Lit("IcingJet", V.BagWhite, V.JetGloss), V.JetPosition);
        jet.Transform.LocalScale = V.JetRestScale;
        nozzle.m_icingJetRenderer = jet.GetComponent<MeshRenderer>();
        nozzle.m_icingJetDefaultMaterial = nozzle.m_icingJetRenderer!.SharedMaterial;
        nozzle.m_icingJetAnimator = JetAnimator(jet, "IcingJet");

        // The glaze jug: a tilted pitcher with its liquid and a stream below the lip.
        var jug = Empty("Jug", geometry).GameObject;
        var jugBody = Part("JugBody", jug.Transform, PropMeshes.Jug(), Lit("Jug", V.JugBlue, V.JugGloss), V.JugPosition);
        var liquidMaterial = Lit("JugLiquid", CakeMeshValues.Glaze, V.LiquidGloss);
        var liquid = Part("JugLiquid", jugBody.Transform, MeshBuilder.Cylinder(V.LiquidRadius, 0.05f, 24), liquidMaterial, V.LiquidPosition);
        // The stream hangs from the geometry node, not the tipping jug, so it can run straight from the spout to
        // the cake; the pour clips stretch a length holder on the jug, which the stream follows.
        var stream = Part("GlazeStream", geometry, MeshBuilder.Cylinder(V.StreamRadius, 1f, 16), liquidMaterial, V.JetPosition);
        stream.GetComponent<MeshRenderer>()!.Enabled = false;
        var streamLength = Empty("GlazeStreamLength", jug.Transform);
        streamLength.LocalScale = V.JetRestScale;
        var pour = stream.AddComponent<GlazingPour>();
        pour.m_jug = jugBody.Transform;
        pour.m_heightOffset = V.PourHeightOffset;
        pour.m_spout = Empty("Spout", jugBody.Transform, V.SpoutPosition);
        pour.m_length = streamLength;
        stream.SetActive(false);
        nozzle.m_jug = jug;
        nozzle.m_jugLiquidRenderers = new Renderer[] { liquid.GetComponent<MeshRenderer>()! };
        nozzle.m_jugLiquidDefaultMaterial = liquidMaterial;
        nozzle.m_jugGlazingPour = stream;
        nozzle.m_jugLiquidPourRenderer = stream.GetComponent<MeshRenderer>();
        nozzle.m_jugJetRenderer = stream.GetComponent<MeshRenderer>();
        nozzle.m_jugJetDefaultMaterial = liquidMaterial;
        nozzle.m_jugJetAnimator = JetAnimator(streamLength.GameObject, "JugJet");
        nozzle.m_jugAnimator = JugAnimator(jug);

        // The shaker: the sprinkle controller places its own shaker copy under this parent.
        var shakerParent = Empty("ShakerParent", geometry);
        var defaultShaker = Empty("DefaultShaker", geometry);
        Part("Shaker", defaultShaker, PropMeshes.Shaker(V.ShakerRed), Lit("Shaker", Color.White, V.ShakerGloss));
        nozzle.m_shakerParent = shakerParent;
        nozzle.m_defaultShaker = defaultShaker.GameObject;

        nozzle.m_doughSpawnPoint = Empty("DoughSpawnPoint", geometry);
        pour.m_target = nozzle.m_doughSpawnPoint;
        nozzle.m_icingSpawnPoint = Empty("IcingSpawnPoint", geometry);

        nozzle.m_reticule = BuildReticule(movement);
        nozzle.m_nozzleAnimator = NozzleAnimator(root, lift);

        icingBag.SetActive(false);
        jug.SetActive(false);
        shakerParent.GameObject.SetActive(false);
        defaultShaker.GameObject.SetActive(false);
    });

    /// <summary>A cone narrowing downwards to the tip at the origin.</summary>
    static Mesh Cone(float tipRadius, float topRadius, float height, int segments = 32) =>
        MeshBuilder.Lathe(new[] { new Vector2(0.001f, 0f), new Vector2(tipRadius, 0f), new Vector2(topRadius, height), new Vector2(0.001f, height) }, segments);

    /// <summary>A filled piping bag: it swells from the tip to its widest and is gathered at the top where it is twisted shut.</summary>
    static Mesh Bag(float tipRadius, float widest, float height)
    {
        var profile = new List<Vector2> { new(0.001f, 0f), new(tipRadius, 0f) };
        const int rows = 10;
        for (int i = 1; i <= rows; i++)
        {
            float t = i / (float)rows;
            // Straight flanks below, a rounded shoulder above.
            float swell = t < 0.65f ? t / 0.65f : MathF.Cos((t - 0.65f) / 0.35f * MathF.PI / 2f * 0.8f);
            profile.Add(new Vector2(tipRadius + (widest - tipRadius) * swell, height * t));
        }
        profile.Add(new Vector2(widest * 0.18f, height * 1.06f));
        profile.Add(new Vector2(0.001f, height * 1.06f));
        return MeshBuilder.Lathe(profile.ToArray(), 32);
    }

    /// <summary>A star-shaped piping tip: a short cone with notched rim.</summary>
    static Mesh StarTip(float radius, float height)
    {
        var profile = new List<Vector2> { new(0.001f, 0f) };
        for (int i = 0; i <= 6; i++) profile.Add(new Vector2(radius * (0.55f + 0.45f * i / 6f) * (i % 2 == 0 ? 1f : 0.88f), height * i / 6f));
        profile.Add(new Vector2(0.001f, height));
        return MeshBuilder.Lathe(profile, 12);
    }

    /// <summary>"MoveUp" lifts the tool out of view, "MoveDown" brings it to the cake; "DownIdle" and "PopUp" are kept for the steps.</summary>
    static AnimatorHelper NozzleAnimator(GameObject root, Transform lift)
    {
        var animator = root.AddComponent<Animator>();
        var controller = AnimatorController.Create("Nozzle");
        string path = lift.GameObject.Name;
        var up = new AnimationClip(MoveNozzle.ANIM_MOVE_UP);
        up.SetCurve(path, AnimatedProperty.LocalPositionY, Ease(0f, V.RAISED_LIFT, V.MOVE_DURATION));
        var down = new AnimationClip(MoveNozzle.ANIM_MOVE_DOWN);
        down.SetCurve(path, AnimatedProperty.LocalPositionY, Ease(V.RAISED_LIFT, 0f, V.MOVE_DURATION));
        var idle = new AnimationClip(MoveNozzle.ANIM_DOWN_IDLE);
        idle.SetCurve(path, AnimatedProperty.LocalPositionY, AnimationCurve.Constant(0f, V.HoldTime, 0f));
        var popUp = new AnimationClip(MoveNozzle.ANIM_POP_UP);
        popUp.SetCurve(path, AnimatedProperty.LocalPositionY, FlatKeys(V.PopUpKeys));
        var none = new AnimationClip(MoveNozzle.ANIM_NULL);
        none.SetCurve(path, AnimatedProperty.LocalPositionY, AnimationCurve.Constant(0f, V.HoldTime, V.RAISED_LIFT));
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
        start.SetCurve("", AnimatedProperty.LocalScaleY, Ease(0f, 1f, V.POUR_DURATION));
        var loop = new AnimationClip(MoveNozzle.ANIM_POUR_LOOP);
        loop.SetCurve("", AnimatedProperty.LocalScaleY, FlatKeys(V.PourLoopKeys));
        var end = new AnimationClip(MoveNozzle.ANIM_POUR_END);
        end.SetCurve("", AnimatedProperty.LocalScaleY, Ease(1f, 0f, V.POUR_DURATION));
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
        intro.SetCurve("", AnimatedProperty.LocalEulerZ, Ease(0f, V.JugTilt, NozzleDrawingStateManager.POUR_ANIM_DURATION));
        var outro = new AnimationClip(MoveNozzle.ANIM_POUR_OUTRO);
        outro.SetCurve("", AnimatedProperty.LocalEulerZ, Ease(V.JugTilt, 0f, NozzleDrawingStateManager.POUR_ANIM_DURATION));
        controller.AddState(MoveNozzle.ANIM_POUR_OUTRO, outro, loop: false);
        controller.AddState(MoveNozzle.ANIM_POUR_INTRO, intro, loop: false);
        controller.layers[0].defaultState = MoveNozzle.ANIM_POUR_OUTRO;
        animator.Controller = controller;
        return Helper(jug, animator, MoveNozzle.ANIM_POUR_INTRO, MoveNozzle.ANIM_POUR_OUTRO);
    }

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
        reticule.m_ringStartColour = V.RingStartColour;
        reticule.m_ringEndColour = V.RingEndColour;
        reticule.m_opacityCurve = FlatKeys(V.OpacityKeys);
        return reticule;
    }

    static Sprite MarkerSprite(string name, bool ring)
    {
        const int size = V.MarkerSize;
        var texture = new Texture2D(size, size) { Name = name };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(size / 2f)) / (size / 2f);
                float a = ring ? Math.Clamp(1f - MathF.Abs(d - V.RingRadius) * V.RingSharpness, 0f, 1f) : Math.Clamp((1f - d) * V.DotSharpness, 0f, 1f);
                texture.SetPixel32(x, y, new Color32(255, 255, 255, (byte)(a * 255)));
            }
        return Sprite.Create(texture, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), V.MarkerPixelsPerUnit);
    }
}
