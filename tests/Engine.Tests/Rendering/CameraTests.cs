/*
 * Checks the camera's conversions between world, screen and viewport, its rays, its matrices and
 * the choice of Camera.Main. MakeCamera supplies cameras with fixed lens values, and most
 * conversion tests run for both perspective and orthographic projection. Rather than rely on
 * stored pixel values, the tests compare one path with another: a point is projected and turned
 * back, met again by a ray, or recomputed from the matrices. Screen coordinates start at the
 * bottom left, and their z is a distance in world units.
 */
using System.Numerics;
using Merivane.Engine.Rendering;
using Merivane.Engine.Tests.Core;

namespace Merivane.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Sets both the field of view and the orthographic size, so the flag alone decides which one
    /// matters. The position must be set before LookAt, because the direction to the target depends
    /// on it.
    /// </summary>
    static Camera MakeCamera(Vector3 position, Vector3 target, bool orthographic = false)
    {
        var go = new GameObject("cam");
        var camera = go.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.NearClip = 0.5f;
        camera.FarClip = 200f;
        camera.Orthographic = orthographic;
        camera.OrthographicSize = 3f;
        go.Transform.Position = position;
        go.Transform.LookAt(target);
        return camera;
    }

    [Fact]
    public void WorldAxesLandWhereALeftHandedViewerSeesThem()
    {
        using var w = new TestWorld();
        var camera = MakeCamera(new Vector3(0, 2, -5), Vector3.Zero);
        var centre = camera.WorldToScreenPoint(Vector3.Zero);
        // The camera looks straight at the origin, so it lands mid-screen at a depth equal to its
        // distance: sqrt(2² + 5²) = sqrt(29).
        Near.Equal(new Vector3(Screen.Width / 2f, Screen.Height / 2f, MathF.Sqrt(29f)), centre, 1e-3f);

        var right = camera.WorldToScreenPoint(Vector3.UnitX);
        var up = camera.WorldToScreenPoint(Vector3.UnitY);
        var ahead = camera.WorldToScreenPoint(Vector3.UnitZ);
        Assert.True(right.X > centre.X + 10, "+X should be on the right of the screen");
        // The camera has no roll and +X is at right angles to its view, so the point moves
        // sideways without changing height.
        Near.Equal(centre.Y, right.Y, 1e-2f);
        Assert.True(up.Y > centre.Y + 10, "+Y should be up the screen (origin bottom left)");
        Assert.True(ahead.Z > centre.Z, "+Z should be further away");
    }

    /// <summary>
    /// The points all lie in front of the camera, at differing depths and mostly off its axis, so a
    /// mistake in scaling by depth would show.
    /// </summary>
    public static TheoryData<bool, Vector3> RoundTripPoints => new()
    {
        { false, new Vector3(0, 0, 0) },
        { false, new Vector3(1.5f, -0.7f, 2f) },
        { false, new Vector3(-3f, 2f, 10f) },
        { true, new Vector3(0, 0, 0) },
        { true, new Vector3(1.5f, -0.7f, 2f) },
        { true, new Vector3(-2f, 1f, -1f) },
    };

    [Theory]
    [MemberData(nameof(RoundTripPoints))]
    public void ScreenAndViewportPointsTurnBackIntoTheSameWorldPoint(bool orthographic, Vector3 world)
    {
        using var w = new TestWorld();
        var camera = MakeCamera(new Vector3(1, 3, -6), new Vector3(0, 0.5f, 0), orthographic);
        var screen = camera.WorldToScreenPoint(world);
        // The inverse is possible only because the screen point carries its depth in z; x and y
        // alone describe a whole ray.
        Near.Equal(world, camera.ScreenToWorldPoint(screen), 1e-3f);
        var viewport = camera.WorldToViewportPoint(world);
        // Viewport x and y are the screen values divided by the screen size, so mid-screen is 0.5,
        // while z stays in world units.
        Near.Equal(new Vector3(screen.X / Screen.Width, screen.Y / Screen.Height, screen.Z), viewport, 1e-4f);
        Near.Equal(world, camera.ViewportToWorldPoint(viewport), 1e-3f);
        // z is the distance along the camera's forward.
        Near.Equal(Vector3.Dot(world - camera.Transform.Position, camera.Transform.Forward), screen.Z, 1e-3f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RaysThroughAScreenPointPassThroughTheWorldPointThere(bool orthographic)
    {
        using var w = new TestWorld();
        var camera = MakeCamera(new Vector3(-2, 4, -7), new Vector3(0, 1, 0), orthographic);
        var target = new Vector3(0.8f, 0.3f, 1.2f);
        var screen = camera.WorldToScreenPoint(target);
        var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var toTarget = target - ray.Origin;
        // Drops the target onto the ray to find the nearest point on its line, which must be the
        // target itself. The formula holds only if Direction has unit length.
        var closest = ray.Origin + ray.Direction * Vector3.Dot(toTarget, ray.Direction);
        Near.Equal(target, closest, 1e-3f);
        // Rays start on the near plane, 0.5 ahead, and not at the eye.
        Near.Equal(camera.NearClip, Vector3.Dot(ray.Origin - camera.Transform.Position, camera.Transform.Forward), 1e-4f);
        // Orthographic rays are parallel to the view direction; in perspective they fan out, so
        // this holds only for the centre of the screen.
        if (orthographic) Near.Equal(camera.Transform.Forward, ray.Direction);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheDrawingMatricesAgreeWithTheConversions(bool orthographic)
    {
        using var w = new TestWorld();
        var camera = MakeCamera(new Vector3(1, 3, -6), new Vector3(0, 0.5f, 0), orthographic);
        // System.Numerics treats vectors as rows, so the view matrix comes first; swapping the
        // factors would give a different transform.
        var viewProjection = camera.WorldToCameraMatrix * camera.ProjectionMatrix;
        foreach (var p in new[] { Vector3.Zero, new Vector3(1.2f, 0.4f, -0.5f), new Vector3(-2, 1, 3) })
        {
            var clip = Vector4.Transform(new Vector4(p, 1), viewProjection);
            var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
            var screen = camera.WorldToScreenPoint(p);
            // Maps -1..1 to 0..Width, so 0 falls on the middle. Y below is not flipped, as both
            // run upwards.
            Near.Equal((ndc.X * 0.5f + 0.5f) * Screen.Width, screen.X, 1e-2f);
            Near.Equal((ndc.Y * 0.5f + 0.5f) * Screen.Height, screen.Y, 1e-2f);
        }
        // The near plane maps to depth -1 and the far plane to +1; camera space looks down -Z.
        var forward = camera.Transform.Forward;
        var eye = camera.Transform.Position;
        foreach (var (distance, depth) in new[] { (camera.NearClip, -1f), (camera.FarClip, 1f) })
        {
            var clip = Vector4.Transform(new Vector4(eye + forward * distance, 1), viewProjection);
            Near.Equal(depth, clip.Z / clip.W, 1e-3f);
        }
        Near.Equal(-5f, Vector3.Transform(eye + forward * 5f, camera.WorldToCameraMatrix).Z, 1e-3f);
    }

    [Fact]
    public void MainIsTheEnabledCameraTaggedMainCameraElseTheFirstEnabled()
    {
        using var w = new TestWorld();
        Assert.Null(Camera.Main);
        var first = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        var tagged = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        tagged.Tag = Camera.MainCameraTag;
        // The tagged camera was created second, so it wins by its tag and not by its place in the
        // order.
        Assert.Same(tagged, Camera.Main);

        tagged.Enabled = false;
        Assert.Same(first, Camera.Main);

        first.GameObject.SetActive(false);
        // Both cameras are out here for different reasons: one component is disabled, the other's
        // object is inactive.
        Assert.Null(Camera.Main);

        tagged.Enabled = true;
        // The camera is enabled again first, so only its destruction can explain the null.
        // DestroyImmediate takes effect without a frame, so Main must forget the camera at once.
        EngineObject.DestroyImmediate(tagged.GameObject);
        Assert.Null(Camera.Main);
    }
}
