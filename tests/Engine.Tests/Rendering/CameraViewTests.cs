/*
 * Checks how a camera maps points between world, viewport and screen space, and how it decides
 * what is in view. Each test opens a TestWorld before taking a camera from MakeCamera, which
 * stands at (0, 3, -8) and looks at the origin, so the origin must land in the middle of the view.
 * The other expected numbers follow from that pose, the clip distances of 0.5 and 50, and the
 * current Screen size or target texture.
 */
using System.Numerics;
using Merivane.Engine.Rendering;
using Merivane.Engine.Tests.Core;
using Merivane.Engine.UI;

namespace Merivane.Engine.Tests.Rendering;

public class CameraViewTests
{
    static Camera MakeCamera(bool orthographic = false)
    {
        var camera = new GameObject("cam").AddComponent<Camera>();
        camera.FieldOfView = 45f;
        camera.NearClip = 0.5f;
        camera.FarClip = 50f;
        camera.Orthographic = orthographic;
        camera.OrthographicSize = 4f;
        camera.Transform.Position = new Vector3(0, 3, -8);
        // Comes after the position is set, because the direction to the origin depends on where
        // the camera stands.
        camera.Transform.LookAt(Vector3.Zero);
        return camera;
    }

    /// <summary>
    /// The rect covers x from 0.5 to 1 and y from 0.25 to 0.75 of the screen, so its middle is at
    /// 0.75 of the width and 0.5 of the height. Both projections must agree on this.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APartOfTheScreenIsItsOwnViewport(bool orthographic)
    {
        using var world = new TestWorld();
        var camera = MakeCamera(orthographic);
        camera.Rect = new Rect(0.5f, 0.25f, 0.5f, 0.5f);
        // Half the width over half the height: the halves cancel, so the aspect equals that of the
        // full screen.
        Near.Equal(Screen.Width * 0.5f / (Screen.Height * 0.5f), camera.Aspect);

        var centre = camera.WorldToScreenPoint(Vector3.Zero);
        Near.Equal(Screen.Width * 0.75f, centre.X, 1e-2f);
        Near.Equal(Screen.Height * 0.5f, centre.Y, 1e-2f);
        var p = new Vector3(0.7f, -0.4f, 1.5f);
        // The round trip works because the screen point carries its depth in Z, which the way back
        // needs to find one point on the ray.
        Near.Equal(p, camera.ScreenToWorldPoint(camera.WorldToScreenPoint(p)), 1e-3f);
        var vp = camera.WorldToViewportPoint(p);
        Near.Equal(camera.ViewportToScreenPoint(vp), camera.WorldToScreenPoint(p), 1e-2f);
        // A ray through the bottom-left corner of the rect leaves from that corner of the view.
        var ray = camera.ScreenPointToRay(new Vector2(Screen.Width * 0.5f, Screen.Height * 0.25f));
        // Viewport Z is the distance in front of the camera, so Z equal to NearClip says the ray
        // starts on the near plane and not at the eye.
        Near.Equal(new Vector3(0, 0, camera.NearClip), camera.WorldToViewportPoint(ray.Origin), 1e-3f);
    }

    [Fact]
    public void ATargetTextureSetsThePixelSizeAndAspect()
    {
        using var world = new TestWorld();
        var camera = MakeCamera();
        camera.TargetTexture = new RenderTexture(300, 100);
        Assert.Equal((300, 100), (camera.PixelWidth, camera.PixelHeight));
        Near.Equal(3f, camera.Aspect);
        var centre = camera.WorldToScreenPoint(Vector3.Zero);
        Near.Equal(150f, centre.X, 1e-2f);
        Near.Equal(50f, centre.Y, 1e-2f);
        camera.Aspect = 1.5f;
        Near.Equal(1.5f, camera.Aspect);
        // Setting Aspect overrides the value derived from the texture, here 1.5 instead of 300 /
        // 100 = 3. The override has to be reset, and the texture removed, before the aspect
        // follows the screen again.
        camera.ResetAspect();
        camera.TargetTexture = null;
        Near.Equal((float)Screen.Width / Screen.Height, camera.Aspect);
    }

    /// <summary>
    /// The view direction is (0, -3, 8) / 8.54, which gives the depths: the box at z = 80 lies
    /// about 83.4 ahead, beyond the far plane at 50, and the one at z = -12 lies about 3.7 behind
    /// the camera.
    /// </summary>
    public static TheoryData<Vector3, float, bool> Boxes => new()
    {
        { Vector3.Zero, 1f, true },             // looked at
        { new Vector3(0, 3, -12), 1f, false },  // behind the camera
        { new Vector3(30, 0, 0), 1f, false },   // far to the side
        { new Vector3(0, 0, 80), 1f, false },   // past the far plane
        { new Vector3(0, 3, -8.2f), 2f, true }, // around the camera, reaching past the near plane
        { new Vector3(4, 0, 0), 6f, true },     // a big box centred outside, its edge reaching into view
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void FrustumTestsKeepWhatMayBeSeen(Vector3 centre, float size, bool visible)
    {
        using var world = new TestWorld();
        var camera = MakeCamera();
        Assert.Equal(visible, camera.IsVisible(new Bounds(centre, new Vector3(size))));
    }

    [Fact]
    public void FrustumPlanesAgreeWithTheViewport()
    {
        using var world = new TestWorld();
        var camera = MakeCamera();
        // Room for the six sides of the frustum; GetFrustumPlanes fills the caller's span.
        Span<Plane> planes = stackalloc Plane[6];
        camera.GetFrustumPlanes(planes);
        // Points just inside and just outside each edge of the viewport, at some depth.
        foreach (var (vx, vy) in new[] { (0.02f, 0.5f), (0.98f, 0.5f), (0.5f, 0.02f), (0.5f, 0.98f) })
        {
            var inside = camera.ViewportToWorldPoint(new Vector3(vx, vy, 10f));
            // Pushes only the tested axis over the edge and leaves the one at 0.5 alone: (0.02,
            // 0.5) becomes (-0.02, 0.5) and (0.98, 0.5) becomes (1.02, 0.5). The depth of 10 lies
            // between the clip planes, so a side plane must do the rejecting.
            var outside = camera.ViewportToWorldPoint(new Vector3(vx < 0.5f ? -0.02f : vx > 0.5f ? 1.02f : vx, vy < 0.5f ? -0.02f : vy > 0.5f ? 1.02f : vy, 10f));
            // Plane normals point into the view, so one negative distance puts a point outside.
            // The planes come in as a parameter because a local function cannot capture a span.
            bool In(Vector3 p, ReadOnlySpan<Plane> ps)
            {
                foreach (var pl in ps) if (pl.GetDistanceToPoint(p) < 0) return false;
                return true;
            }
            Assert.True(In(inside, planes), $"{inside} should be inside");
            Assert.False(In(outside, planes), $"{outside} should be outside");
        }
    }

    [Fact]
    public void CullingMasksApplyToEveryKindOfRenderer()
    {
        using var world = new TestWorld();
        var camera = MakeCamera();
        // Bits 0 and 4 are set, so layers 5, 6 and 7 used below are hidden.
        camera.CullingMask = (1 << 0) | (1 << 4);
        T Make<T>(int layer) where T : Renderer => new GameObject(typeof(T).Name + layer) { Layer = layer }.AddComponent<T>();
        var sprite = Make<SpriteRenderer>(4);
        var hiddenSprite = Make<SpriteRenderer>(5);
        var line = Make<LineRenderer>(0);
        var hiddenLine = Make<LineRenderer>(7);
        var particles = Make<ParticleSystem>(4);
        var instancer = Make<MeshInstancer>(6);
        var visible = new List<Renderer>();
        RenderWorld.GetVisibleRenderers(camera, visible);
        // Compares sorted names, so the order in which renderers are returned is left open. Type
        // name plus layer makes each name here unique.
        Assert.Equal(new Renderer[] { sprite, line, particles }.Select(r => r.Name).OrderBy(n => n), visible.Select(r => r.Name).OrderBy(n => n));
        Assert.DoesNotContain(hiddenSprite, visible);
        Assert.DoesNotContain(hiddenLine, visible);
        Assert.DoesNotContain(instancer, visible);

        // -1 sets all 32 bits. The list still holds three entries from the first call, so a count
        // of six also shows that the call replaces the contents instead of adding to them.
        camera.CullingMask = -1;
        RenderWorld.GetVisibleRenderers(camera, visible);
        Assert.Equal(6, visible.Count);
    }
}
