/*
 * Checks the second set of coroutine tweens, VTGameplay.CoroutineUtils, reached through the alias
 * GameplayRoutines because its class name matches the one tested elsewhere in this namespace. The
 * tests use RoutineWorld in the usual way: Step sets the frame time, Start runs the first step at
 * once, and later steps advance the routine. They stress what callers of this set rely on: easing
 * by an optional curve, where null means linear, value tweens that pass their end value to the
 * finished callback, and colours read at the call. The later tests follow which material or tint a
 * render tween writes to.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.Rendering;
using GameplayRoutines = VTGameplay.CoroutineUtils;

namespace VevuzariTests.UI.Tweens;

public class GameplayCoroutineUtilsTests
{
    static Transform NewTransform() => new GameObject("cake").Transform;

    /// <summary>
    /// Steps of 0.2 s over 0.5 s give the fractions 0.4, 0.8 and 1.2, the last clamped to 1. The
    /// third step therefore reaches the end exactly, and the fourth only finishes.
    /// </summary>
    [Fact]
    public void TheShelfMoveAndTurnLandExactlyOnTheirFourthStep()
    {
        using var w = new RoutineWorld();
        var cake = NewTransform();
        var shelfPoint = new Vector3(2f, 1f, 0f);
        var shelfRotation = new Vector3(0f, 80f, 0f);
        var end = Quat.Euler(shelfRotation);
        bool moved = false, turned = false;
        w.Step(0.2f);
        w.Start(GameplayRoutines.MoveTo(cake, Vector3.Zero, shelfPoint, 0.5f, null, () => moved = true));
        w.Start(GameplayRoutines.RotateOverTime(cake, shelfRotation, 0.5f, null, () => turned = true));
        Assert.Equal(shelfPoint * 0.4f, cake.Position);
        // The turn blends quaternions with Quat.Lerp and not Euler angles, so the expected
        // rotation is built in the same way.
        Assert.True(Quat.Angle(Quat.Lerp(Quaternion.Identity, end, 0.4f), cake.Rotation) < 0.01f);
        w.Step(0.2f);
        Assert.Equal(0.8f, cake.Position.X / shelfPoint.X, 4);
        w.Step(0.2f);
        Assert.Equal(shelfPoint, cake.Position);
        Assert.False(moved || turned);
        w.Step(0.2f);
        Assert.True(moved && turned);
        Assert.Equal(shelfPoint, cake.Position);
        Assert.True(Quat.Angle(end, cake.Rotation) < 0.01f);
    }

    /// <summary>
    /// Unlike the moves, this rotation doesn't write its target when it finishes. Whatever the
    /// curve or the missing clamp produced on the third step, at 0.6 s, is what remains.
    /// </summary>
    [Fact]
    public void RotateOverTimeEndsOnTheLastRotationItApplied()
    {
        using var w = new RoutineWorld();
        var there = NewTransform();
        var beyond = NewTransform();
        var back = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));
        w.Step(0.2f);
        w.Start(GameplayRoutines.RotateOverTime(there, new Vector3(0f, 90f, 0f), 0.5f, back));
        w.Start(GameplayRoutines.RotateOverTime(beyond, new Vector3(0f, 50f, 0f), 0.5f, null, null, clamp: false));
        w.Steps(4, 0.2f);
        // A curve that comes back to 0 ends at the start, with no snap to the target.
        Assert.True(Quat.Angle(Quaternion.Identity, there.Rotation) < 0.01f);
        // Unclamped, the last step at t = 1.2 overshoots and that is where it stays.
        var overshoot = Quat.LerpUnclamped(Quaternion.Identity, Quat.Euler(0f, 50f, 0f), 1.2f);
        Assert.True(Quat.Angle(overshoot, beyond.Rotation) < 0.01f);
        // The overshoot is roughly 60 degrees, so a bound of 55 rules out a snap back to 50.
        Assert.True(beyond.EulerAngles.Y > 55f);
    }

    /// <summary>
    /// With a duration of 0 no eased step is applied, so there is no last rotation to stay on and
    /// the target is set directly, inside Start.
    /// </summary>
    [Fact]
    public void RotateOverTimeWithNoTimeSetsTheTarget()
    {
        using var w = new RoutineWorld();
        var t = NewTransform();
        bool done = false;
        w.Step(0.1f);
        w.Start(GameplayRoutines.RotateOverTime(t, new Vector3(10f, 0f, 0f), 0f, null, () => done = true));
        Assert.True(done);
        Assert.Equal(10f, t.EulerAngles.X, 2);
    }

    /// <summary>
    /// Unclamped, the last value delivered is 12, at fraction 1.2, while the finished callback
    /// receives the exact end, 10. A caller that must land on the end should take it from the
    /// finished callback.
    /// </summary>
    [Fact]
    public void ValueTweensHandTheirEndValueToTheFinishedCallback()
    {
        using var w = new RoutineWorld();
        var values = new List<float>();
        float? finishedWith = null;
        Vector3? vectorEnd = null;
        Color? colourEnd = null;
        w.Step(0.2f);
        w.Start(GameplayRoutines.LerpFloat(0f, 10f, 0.5f, values.Add, v => finishedWith = v, null, clamp: false));
        w.Start(GameplayRoutines.LerpVector(Vector3.Zero, Vector3.One, 0.5f, _ => { }, null, v => vectorEnd = v));
        w.Start(GameplayRoutines.LerpColour(Color.Black, Color.Red, 0.5f, _ => { }, null, c => colourEnd = c));
        w.Steps(3, 0.2f);
        Assert.Equal(12f, values[^1], 4);
        Assert.Equal(10f, finishedWith);
        Assert.Equal(Vector3.One, vectorEnd);
        Assert.Equal(Color.Red, colourEnd);
    }

    /// <summary>
    /// No step is applied, so the value callback stays silent, but the end still arrives: ScaleTo
    /// writes it to the transform and LerpFloat passes it to the finished callback.
    /// </summary>
    [Fact]
    public void ANegativeDurationFinishesAtOnce()
    {
        using var w = new RoutineWorld();
        var t = NewTransform();
        int values = 0;
        float? finishedWith = null;
        bool placed = false;
        w.Step(0.1f);
        w.Start(GameplayRoutines.ScaleTo(t, Vector3.One, new Vector3(3f), -1f, null, () => placed = true));
        w.Start(GameplayRoutines.LerpFloat(1f, 2f, -1f, _ => values++, v => finishedWith = v));
        Assert.True(placed);
        Assert.Equal(new Vector3(3f), t.LocalScale);
        Assert.Equal(0, values);
        Assert.Equal(2f, finishedWith);
    }

    [Fact]
    public void AtTimeScaleZeroTweensAndGameTimeDelaysHoldWhileRealTimeDelaysEnd()
    {
        using var w = new RoutineWorld();
        var t = NewTransform();
        var log = new List<string>();
        // Set before the Step so that the first step inside Start already sees a scaled frame time
        // of zero.
        Time.TimeScale = 0f;
        w.Step(1f / 60f);
        w.Start(GameplayRoutines.MoveToLocal(t, Vector3.Zero, Vector3.One, 0.1f, null, () => log.Add("moved")));
        w.Start(GameplayRoutines.Delay(0.1f, () => log.Add("delay")));
        w.Start(GameplayRoutines.DelayRealTime(0.1f, () => log.Add("real")));
        // Thirty frames are half a second of real time, well past the 0.1 s of the real-time
        // delay.
        w.Steps(30, 1f / 60f);
        Assert.Equal(new[] { "real" }, log);
        Assert.Equal(Vector3.Zero, t.LocalPosition);
        Time.TimeScale = 1f;
        w.Steps(10, 1f / 60f);
        // The move and the delay both end within these ten frames, but their order isn't part of
        // the rule under test. The entries after the first are therefore sorted before comparing.
        Assert.Equal(new[] { "real", "delay", "moved" }, log.Take(1).Concat(log.Skip(1).OrderBy(s => s)));
    }

    /// <summary>
    /// The missing callback isn't checked up front: the routine waits out its time first, so the
    /// handle isn't done after Start and the single error appears only when the delay ends.
    /// </summary>
    [Fact]
    public void ADelayWithoutItsCallbackEndsWithAnErrorAndNothingElse()
    {
        using var w = new RoutineWorld();
        w.Step(1f / 60f);
        var c = w.Start(GameplayRoutines.Delay(0.05f, null!));
        Assert.False(c.IsDone);
        w.Steps(5, 1f / 60f);
        Assert.True(c.IsDone);
        Assert.Single(w.Errors);
    }

    /// <summary>
    /// The fade is made while the image holds 0.1, 0.2, 0.3 and is started after the image has
    /// turned blue. The first step writes the older r, g and b back with alpha 0.5, so a colour set
    /// in between is lost.
    /// </summary>
    [Fact]
    public void ImageTweensWriteTheColourAndKeepTheRgbReadAtTheCall()
    {
        using var w = new RoutineWorld();
        var image = new GameObject("img").AddComponent<RoutineWorld.Tint>();
        image.Color = new Color(0.1f, 0.2f, 0.3f, 0f);
        int done = 0;
        var fade = GameplayRoutines.LerpAlpha(image, 0f, 1f, 0.5f, null, () => done++);
        image.Color = Color.Blue;
        w.Step(0.25f);
        w.Start(fade);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.5f), image.Color);
        w.Steps(3, 0.25f);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), image.Color);
        Assert.Equal(1, done);

        // The curve returns 2 at any time. Without the clamp, going from black to white would give
        // channels of 2 instead of white.
        w.Start(GameplayRoutines.LerpImageColour(image, Color.Black, Color.White, 0.5f, AnimationCurve.Constant(0f, 1f, 2f)));
        // The curve's value is clamped too.
        Assert.Equal(Color.White, image.Color);
    }

    /// <summary>
    /// The curve holds the turn at half of 90 degrees for as long as the routine runs. The
    /// finishing step ignores the curve and sets the full 90.
    /// </summary>
    [Fact]
    public void RotateUsesTheCurveOnTheFraction()
    {
        using var w = new RoutineWorld();
        var t = NewTransform();
        bool done = false;
        var half = AnimationCurve.Constant(0f, 1f, 0.5f);
        w.Step(0.1f);
        w.Start(GameplayRoutines.Rotate(t, new Vector3(0f, 0f, 90f), 1f, half, () => done = true));
        Assert.Equal(45f, t.EulerAngles.Z, 2);
        w.Steps(9, 0.1f);
        Assert.False(done);
        Assert.Equal(45f, t.EulerAngles.Z, 2);
        // Ten additions of 0.1 may fall on either side of 1 in floating point, so two steps are
        // run to be sure of the finish.
        w.Steps(2, 0.1f);
        Assert.True(done);
        Assert.Equal(90f, t.EulerAngles.Z, 2);
    }

    const float Frame = 1f / 60f;

    static MeshRenderer NewRenderer(Material shared)
    {
        var r = new GameObject("cake").AddComponent<MeshRenderer>();
        r.SharedMaterial = shared;
        return r;
    }

    /// <summary>
    /// Start plus 14 frames make 15 of 30, the halfway point, and 15 more reach the duration. The
    /// callbacks follow within two frames, as the rounded sum of frame times may need one extra
    /// step.
    /// </summary>
    [Fact]
    public void MaterialColourAndRendererAlphaLandOnTheirEndsAtTheDuration()
    {
        using var w = new RoutineWorld();
        var icing = new Material { Color = Color.White };
        var shared = new Material { Color = new Color(0.3f, 0.5f, 0.7f, 1f) };
        var renderer = NewRenderer(shared);
        var to = new Color(0.9f, 0.1f, 0.4f, 1f);
        var log = new List<string>();
        w.Step(Frame);
        w.Start(GameplayRoutines.LerpMaterialColour(icing, Color.White, to, 0.5f, null, () => log.Add("icing")));
        var fade = GameplayRoutines.LerpAlpha(renderer, 1f, 0f, 0.5f, null, () => log.Add("fade"));
        // The r, g, b are those read at the call.
        renderer.Material.Color = Color.Red;
        w.Start(fade);
        w.Steps(14, Frame);
        ColourAssert.Near(Color.Lerp(Color.White, to, 0.5f), icing.Color);
        Assert.Equal(0.5f, renderer.Material.Color.a, 4);
        w.Steps(15, Frame);
        ColourAssert.Near(to, icing.Color);
        ColourAssert.Near(new Color(0.3f, 0.5f, 0.7f, 0f), renderer.Material.Color);
        Assert.Empty(log);
        w.Steps(2, Frame);
        // Both tweens add up the same frame times and so end together, in the order they were
        // started.
        Assert.Equal(new[] { "icing", "fade" }, log);
        Assert.Equal(new Color(0.3f, 0.5f, 0.7f, 1f), shared.Color);
    }

    /// <summary>
    /// Fading a sprite by alpha writes to the material instance of its renderer, while
    /// LerpSpriteColour writes to the tint. The two leave each other's colour alone, so a sprite
    /// faded this way keeps its tint's alpha of 1.
    /// </summary>
    [Fact]
    public void ASpriteAlphaFadesItsOwnSpriteMaterialNotItsTint()
    {
        using var w = new RoutineWorld();
        var sprite = new GameObject("sprinkle").AddComponent<SpriteRenderer>();
        sprite.Color = new Color(1f, 0.5f, 0f, 1f);
        w.Step(0.25f);
        w.Start(GameplayRoutines.LerpAlpha(sprite, 1f, 0f, 0.5f));
        w.Steps(3, 0.25f);
        Assert.Equal(new Color(1f, 0.5f, 0f, 1f), sprite.Color);
        var own = sprite.Material;
        Assert.Equal(Color.White.WithAlpha(0f), own.Color);
        // Still drawn as a blended sprite: the instance is of the sprite's built-in material.
        Assert.Equal(Material.SpriteShader, own.ShaderName);
        Assert.True(own.IsTransparent);
        // The built-in material must stay white, or other sprites drawn with it would fade too.
        Assert.Equal(Color.White, DefaultMaterials.Sprite.Color);

        w.Start(GameplayRoutines.LerpSpriteColour(sprite, Color.Black, Color.Blue, 0.5f));
        w.Steps(3, 0.25f);
        Assert.Equal(Color.Blue, sprite.Color);
        Assert.Equal(Color.White.WithAlpha(0f), own.Color);
    }

    /// <summary>
    /// Each step blends from the material's present state and not from a stored start, so the
    /// approach is faster than linear. The fractions 0.4, 0.8 and 1 give 0.4, then 0.4 + 0.8 * 0.6
    /// = 0.88, then 1.
    /// </summary>
    [Fact]
    public void TheSkinnedMeshMaterialMovesOnFromWhereItWasEachStep()
    {
        using var w = new RoutineWorld();
        var raw = new Material { Color = Color.Black };
        raw.SetFloat(Material.BlendProperty, 0f);
        var baked = new Material { Color = Color.White };
        baked.SetFloat(Material.BlendProperty, 1f);
        var mesh = new GameObject("dough").AddComponent<SkinnedMeshRenderer>();
        mesh.SharedMaterial = raw;
        var handed = new List<Material>();
        var blends = new List<float>();
        Material? finishedWith = null;
        w.Step(0.2f);
        w.Start(GameplayRoutines.LerpSkinnedMeshMaterial(mesh, baked, 0.5f, m =>
        {
            handed.Add(m);
            blends.Add(m.GetFloat(Material.BlendProperty));
        }, null, m => finishedWith = m));
        w.Steps(2, 0.2f);
        Assert.Equal(new[] { 0.4f, 0.88f, 1f }, blends.Select(b => MathF.Round(b, 4)));
        Assert.Null(finishedWith);
        // The callback receives the same instance on each step, so keeping a reference to it
        // doesn't preserve an earlier state.
        var instance = Assert.Single(handed.Distinct());
        Assert.Same(mesh.Material, instance);
        ColourAssert.Near(Color.White, instance.Color);
        w.Step(0.2f);
        // The finished callback gets the target material itself, not the instance that the mesh is
        // showing.
        Assert.Same(baked, finishedWith);
        Assert.Equal(3, handed.Count);
        // Only the mesh's own instance changed; the mesh keeps it.
        Assert.Equal(Color.Black, raw.Color);
        Assert.Same(instance, mesh.SharedMaterial);
    }

    /// <summary>
    /// The check for the callback comes before any blending, so the mesh keeps its black and the
    /// finished callback stays silent. The error appears inside Start, unlike the one from Delay,
    /// which waits first.
    /// </summary>
    [Fact]
    public void ASkinnedMeshBlendWithoutItsCallbackEndsBeforeTouchingTheMaterial()
    {
        using var w = new RoutineWorld();
        var mesh = new GameObject("dough").AddComponent<SkinnedMeshRenderer>();
        mesh.SharedMaterial = new Material { Color = Color.Black };
        bool finished = false;
        w.Step(0.1f);
        var c = w.Start(GameplayRoutines.LerpSkinnedMeshMaterial(mesh, new Material { Color = Color.White }, 1f, null!, null, _ => finished = true));
        Assert.True(c.IsDone);
        Assert.False(finished);
        Assert.Equal(Color.Black, mesh.Material.Color);
        Assert.Single(w.Errors);
    }

    /// <summary>
    /// The names choose the renderer type, the routine to start and the object to destroy. "skinned
    /// mesh" is handled by the default arm of the switch.
    /// </summary>
    public static TheoryData<string> RenderTargets => new() { "material", "renderer", "skinned mesh" };

    [Theory]
    [MemberData(nameof(RenderTargets))]
    public void ARenderTweenWhoseTargetIsDestroyedStopsWritingAndNeverFinishes(string kind)
    {
        using var w = new RoutineWorld();
        Renderer renderer = kind == "skinned mesh"
            ? new GameObject("dough").AddComponent<SkinnedMeshRenderer>()
            : new GameObject("cake").AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material { Color = Color.White };
        var material = kind == "material" ? new Material { Color = Color.White } : renderer.Material;
        int finished = 0;
        w.Step(Frame);
        var c = w.Start(kind switch
        {
            "material" => GameplayRoutines.LerpMaterialColour(material, Color.White, Color.Black, 0.5f, null, () => finished++),
            "renderer" => GameplayRoutines.LerpRendererColour(renderer, Color.White, Color.Black, 0.5f, null, () => finished++),
            _ => GameplayRoutines.LerpSkinnedMeshMaterial((SkinnedMeshRenderer)renderer, new Material { Color = Color.Black }, 0.5f, _ => { }, null,
                _ => finished++),
        });
        w.Steps(5, Frame);
        var colourBefore = material.Color;
        // Makes sure that the tween had really begun to write, otherwise an unchanged colour
        // afterwards would prove nothing.
        Assert.NotEqual(Color.White, colourBefore);
        EngineObject.DestroyImmediate(kind == "material" ? material : renderer.GameObject);
        // Twice the length of the tween, so one that kept running would have reached black and
        // called back.
        w.Steps(60, Frame);
        Assert.Equal(colourBefore, material.Color);
        Assert.Equal(0, finished);
        Assert.True(c.IsDone);
    }
}
