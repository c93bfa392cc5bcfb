using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.Physics;
using Merivane.Engine.Rendering;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Knife;
using Merivane.Game.Level;
using Merivane.Game.Level.Steps;
using VTCore.UI;
using static Merivane.Game.Content.ContentBuilder;
using static Merivane.Game.Content.Knife.KnifeValues;

namespace Merivane.Game.Content.Knife;

/// <summary>
/// The knives built in code: the levelling props (cube slicer and saw knife), the cut-the-cake knife with its
/// slicing and way-out clips, and the dotted guide line, each registered under its asset key.
/// </summary>
public static class KnifeContent
{
    public static void Register()
    {
        AssetStore.Register(LevelStepKnife.ADDRESSABLE_LEVELSTEPKNIFE_OBJECTS, () => BuildLevelStepKnifeObjects());
        AssetStore.Register(LevelStepCutTheCake.ADDRESSABLE_KNIFE_OBJECT, () => BuildKnifeSlicer().GameObject);
        AssetStore.Register(LevelStepCutTheCake.ADDRESSABLE_DOTTED_LINES, () => BuildDottedLines().GameObject);
        AnimationClips.Register(SliceClip());
        AnimationClips.Register(OutClip());
    }

    // ---- levelling -----------------------------------------------------------------------------------------

    /// <summary>The levelling props: a cube slicer at the cake's centre and the saw knife at the far side.</summary>
    public static GameObject BuildLevelStepKnifeObjects() => Template.Create(LevelStepKnife.ADDRESSABLE_LEVELSTEPKNIFE_OBJECTS, root =>
    {
        new GameObject("CubeSlicer").AddComponent<CubeSlicer>().Transform.SetParent(root.Transform, false);

        var knife = new GameObject("CakeLeveler");
        knife.Transform.SetParent(root.Transform, false);
        knife.Transform.LocalPosition = LevelerStart;
        var body = knife.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var blade = knife.AddComponent<BoxCollider>();
        blade.IsTrigger = true;
        blade.Center = LevelerBladeCentre;
        blade.Size = LevelerBladeSize;

        var saw = Empty("SawPivot", knife.Transform, SawPivot);
        var leveler = knife.AddComponent<CakeLeveler>();
        leveler.m_sawPivot = saw;
        leveler.m_cakeLevelerMeshGroup = SawModel("Regular", saw, Lit("Saw steel", Steel, SawSteelGloss));
        leveler.m_vipKnifeMeshGroup = SawModel("VIP", saw, Lit("Saw gold", Gold, GoldGloss));
        leveler.m_vipKnifeMeshGroup.SetActive(false);
    });

    /// <summary>A long serrated blade lying across the cake with a handle at one end.</summary>
    static GameObject SawModel(string name, Transform parent, Material blade)
    {
        var group = Empty(name, parent).GameObject;
        Part("Blade", group.Transform, PropMeshes.SawBlade(SawBladeSize.X / 2f, SawBladeSize.Y, SawBladeSize.Z, SawTeeth, ToothDepth), blade);
        Grip(group.Transform, SawHandleSize, new Vector3(SawHandleX, SawBladeSize.Y / 2f, 0f), Vector3.UnitX, blade);
        return group;
    }

    /// <summary>
    /// A rounded wooden grip with a steel collar where it meets the blade (on the side <paramref name="outward"/>
    /// points away from) and two rivets on each face.
    /// </summary>
    static void Grip(Transform parent, Vector3 size, Vector3 centre, Vector3 outward, Material metal)
    {
        var wood = Lit("Handle wood", Handle, HandleGloss);
        float length = MathF.Abs(Vector3.Dot(size, outward));
        Part("Handle", parent, PropMeshes.RoundedBox(size, MathF.Min(size.X, MathF.Min(size.Y, size.Z)) * HandleRounding, 2), wood, centre);
        var o = Abs(outward);
        var collarSize = size * CollarGrowth * (Vector3.One - o) + CollarLength * o;
        Part("Collar", parent, PropMeshes.RoundedBox(collarSize, CollarLength * 0.3f, 2), metal, centre - outward * (length / 2f));
        // The rivets sit on the grip's two broad faces.
        var across = size.Z < size.X ? Vector3.UnitZ : Vector3.UnitX;
        float faceOffset = MathF.Abs(Vector3.Dot(size, across)) / 2f;
        var rivet = MeshBuilder.Cylinder(RivetRadius, RivetDepth, 10);
        var turn = Quaternion.CreateFromAxisAngle(across == Vector3.UnitZ ? Vector3.UnitX : Vector3.UnitZ, MathF.PI / 2f);
        foreach (float along in new[] { -0.22f, 0.22f })
            foreach (float side in new[] { -1f, 1f })
                Part("Rivet", parent, rivet, metal, centre + outward * (length * along) + across * (faceOffset * side), turn);
    }

    static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    // ---- cut the cake --------------------------------------------------------------------------------------

    /// <summary>
    /// The cut-the-cake knife: its forward axis along the cut, its blade standing upright (the blade's right axis
    /// points up), so the blade's plane is vertical through the knife. The pivot carries the blade down in a cut.
    /// </summary>
    public static KnifeSlicer BuildKnifeSlicer() => Template.Create(LevelStepCutTheCake.ADDRESSABLE_KNIFE_OBJECT, root =>
    {
        root.Transform.LocalPosition = new Vector3(0f, SLICER_HEIGHT, 0f);
        var body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var pivot = Empty("Pivot", root.Transform);
        var bladeNode = Empty("Blade", pivot);
        bladeNode.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        var blade = bladeNode.GameObject.AddComponent<BoxCollider>();
        blade.IsTrigger = true;
        blade.Center = SlicerBladeCentre;
        blade.Size = SlicerBladeSize;

        var knife = root.AddComponent<KnifeSlicer>();
        knife.m_bladeCollider = blade;
        knife.m_oscillationDistance = SWAY_DISTANCE;
        knife.m_oscillationDuration = SWAY_DURATION;
        knife.m_cakeLevelerMeshGroup = KnifeModel("Regular", pivot, Lit("Knife steel", Steel, KnifeSteelGloss));
        knife.m_vipKnifeMeshGroup = KnifeModel("VIP", pivot, Lit("Knife gold", Gold, GoldGloss));
        knife.m_vipKnifeMeshGroup.SetActive(false);

        var animator = root.AddComponent<Animator>();
        var controller = AnimatorController.Create("KnifeSlicer");
        var idle = new AnimationClip("KnifeSlicer-Idle");
        idle.SetCurve(pivot.GameObject.Name, AnimatedProperty.LocalPositionY, AnimationCurve.Constant(0f, HoldTime, 0f));
        controller.AddState("KnifeSlicer-Idle", idle, loop: true);
        controller.AddState(KnifeSlicer.ANIM_KNIFESLICER_SLICE, SliceClip(), loop: false);
        controller.AddState(KnifeSlicer.ANIM_OUT, OutClip(), loop: false);
        controller.layers[0].defaultState = "KnifeSlicer-Idle";
        animator.Controller = controller;
        knife.m_animator = Helper(root, animator, KnifeSlicer.ANIM_KNIFESLICER_SLICE, KnifeSlicer.ANIM_OUT);
    }).GetComponent<KnifeSlicer>()!;

    /// <summary>A chef's knife standing on its edge along the cut, handle towards the viewer's side.</summary>
    static GameObject KnifeModel(string name, Transform parent, Material steel)
    {
        var group = Empty(name, parent).GameObject;
        // Built along x, turned so it runs along the cut (z) with the heel towards the handle.
        var blade = PropMeshes.ChefBlade(KnifeBladeLength / 2f, KnifeBladeDepth, KnifeEdgeThickness, KnifeSpineThickness);
        var alongZ = new Matrix4x4(0f, 0f, 1f, 0f, 0f, 1f, 0f, 0f, -1f, 0f, 0f, 0f, 0f, 0f, 0f, 1f);
        Part("Blade", group.Transform, MeshBuilder.Combine(new[] { (blade, alongZ) }), steel, new Vector3(0f, KnifeSpineY, 0f));
        Grip(group.Transform, KnifeHandleSize, KnifeHandlePosition, -Vector3.UnitZ, steel);
        return group;
    }

    /// <summary>Down into the cake and back; the blade meets the cake at the event.</summary>
    public static AnimationClip SliceClip()
    {
        if (AnimationClips.Get(KnifeSlicer.ANIM_KNIFESLICER_SLICE) is { } known) return known;
        var clip = new AnimationClip(KnifeSlicer.ANIM_KNIFESLICER_SLICE);
        clip.SetCurve("Pivot", AnimatedProperty.LocalPositionY, new AnimationCurve(
            new Keyframe(0f, 0f, 0f, 0f), new Keyframe(SLICE_DOWN_TIME, -SLICE_DEPTH, 0f, 0f),
            new Keyframe(SLICE_DOWN_TIME + SLICE_REST, -SLICE_DEPTH, 0f, 0f), new Keyframe(SLICE_DURATION, 0f, 0f, 0f)));
        clip.AddEvent(SLICE_DOWN_TIME, nameof(KnifeSlicer.AnimEvent_OnKnifeEnteredCake));
        clip.Length = SLICE_DURATION;
        return clip;
    }

    /// <summary>Up and away out of view.</summary>
    public static AnimationClip OutClip()
    {
        if (AnimationClips.Get(KnifeSlicer.ANIM_OUT) is { } known) return known;
        var clip = new AnimationClip(KnifeSlicer.ANIM_OUT);
        clip.SetCurve("Pivot", AnimatedProperty.LocalPositionY, new AnimationCurve(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(OUT_DURATION, OUT_RISE, 0f, 0f)));
        clip.Length = OUT_DURATION;
        return clip;
    }

    /// <summary>The guide: a row of dashes along its local z axis, a thin trigger along the same line.</summary>
    public static CutTheCakeCollider BuildDottedLines() => Template.Create(LevelStepCutTheCake.ADDRESSABLE_DOTTED_LINES, root =>
    {
        var parts = new List<(Mesh, Matrix4x4)>();
        var dash = MeshBuilder.Box(DashSize);
        int dashes = GuideDashes;
        for (int i = 0; i < dashes; i++)
        {
            float z = -GUIDE_LENGTH / 2f + (i + 0.5f) * GUIDE_LENGTH / dashes;
            parts.Add((dash, Matrix4x4.CreateTranslation(0f, 0f, z)));
        }
        var material = Unlit("Dotted line");
        var line = Part("Dashes", root.Transform, MeshBuilder.Combine(parts), material);
        var trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(GUIDE_WIDTH, GuideTriggerHeight, GUIDE_LENGTH);
        var guide = root.AddComponent<CutTheCakeCollider>();
        guide.m_mesh = line.GetComponent<MeshRenderer>();
        guide.m_alignedColour = GuideAligned;
    }).GetComponent<CutTheCakeCollider>()!;
}
