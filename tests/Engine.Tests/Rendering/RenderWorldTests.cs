/*
 * Checks what RenderWorld hands out for drawing, and in what order, as components are enabled,
 * hidden, copied and destroyed. Tests build objects inside a TestWorld, change their state, and
 * query again through lists that the calls fill. MakeRenderer and Visible are the common way in
 * and out for renderers, which share one static box mesh that the tests must leave unchanged.
 * Further tests cover when a renderer gets its own material instance, how materials store named
 * properties, and how screen text scales.
 */
using System.Numerics;
using Merivane.Engine.Rendering;
using Merivane.Engine.Tests.Core;

namespace Merivane.Engine.Tests.Rendering;

public class RenderWorldTests
{
    static readonly Mesh s_mesh = MeshBuilder.Box(Vector3.One);

    /// <summary>
    /// The mesh is set on the MeshFilter, where the renderer finds it, and not on the renderer
    /// itself. Without a material argument each renderer gets a new one, so tests about sharing
    /// have to pass theirs in.
    /// </summary>
    static MeshRenderer MakeRenderer(string name, int layer = 0, Material? material = null)
    {
        var go = new GameObject(name) { Layer = layer };
        go.AddComponent<MeshFilter>().SharedMesh = s_mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material ?? new Material();
        return r;
    }

    static List<MeshRenderer> Visible(Camera camera)
    {
        var list = new List<MeshRenderer>();
        RenderWorld.GetVisibleRenderers(camera, list);
        return list;
    }

    /// <summary>
    /// A layer is seen when its bit in the mask is set: layer 8 passes 1 &lt;&lt; 8 and fails its
    /// complement. Layer 31 with int.MinValue covers the sign bit, where a test for "greater than
    /// zero" instead of "not zero" would go wrong.
    /// </summary>
    [Theory]
    [InlineData(0, -1, true)]
    [InlineData(8, -1, true)]
    [InlineData(8, 1 << 8, true)]
    [InlineData(8, ~(1 << 8), false)]
    [InlineData(0, 1 << 5, false)]
    [InlineData(31, int.MinValue, true)]
    [InlineData(3, 0, false)]
    public void CullingMaskDecidesWhichLayersACameraSees(int layer, int mask, bool seen)
    {
        using var w = new TestWorld();
        var camera = new GameObject("cam").AddComponent<Camera>();
        camera.CullingMask = mask;
        var r = MakeRenderer("r", layer);
        Assert.Equal(seen, Visible(camera).Contains(r));
        // The camera's own answer has to agree with what gathering did.
        Assert.Equal(seen, camera.SeesLayer(layer));
    }

    [Fact]
    public void OnlyEnabledRenderersWithAMeshOnActiveObjectsAreGathered()
    {
        using var w = new TestWorld();
        var camera = new GameObject("cam").AddComponent<Camera>();
        var shown = MakeRenderer("shown");
        var disabled = MakeRenderer("disabled");
        disabled.Enabled = false;
        var hidden = MakeRenderer("hidden");
        hidden.GameObject.SetActive(false);
        var meshless = MakeRenderer("meshless");
        // The renderer stays enabled on an active object; the missing mesh alone keeps it out.
        meshless.GetComponent<MeshFilter>()!.SharedMesh = null;
        var parent = new GameObject("parent");
        var child = MakeRenderer("child");
        // The child's own active flag stays on, so this covers being hidden through a parent.
        child.Transform.SetParent(parent.Transform);
        parent.SetActive(false);

        Assert.Equal(new[] { shown }, Visible(camera));

        hidden.GameObject.SetActive(true);
        parent.SetActive(true);
        disabled.Enabled = true;
        // Names are sorted because the gathering order is not part of this test. The meshless
        // renderer is still left out, as its mesh was not given back.
        Assert.Equal(new[] { "child", "disabled", "hidden", "shown" }, Visible(camera).Select(r => r.Name).OrderBy(n => n));
    }

    [Fact]
    public void DestroyedRenderersLeaveAndTheRestStay()
    {
        using var w = new TestWorld();
        var camera = new GameObject("cam").AddComponent<Camera>();
        var renderers = Enumerable.Range(0, 6).Select(i => MakeRenderer($"r{i}")).ToArray();
        EngineObject.Destroy(renderers[1].GameObject);
        // Destroys the component alone, where its neighbours lose the whole object.
        EngineObject.Destroy(renderers[4]);
        EngineObject.DestroyImmediate(renderers[5].GameObject);
        // Destroy, unlike DestroyImmediate, may take effect later, so a frame passes before the
        // checks.
        w.Frames(1);
        Assert.Equal(new[] { "r0", "r2", "r3" }, Visible(camera).Select(r => r.Name).OrderBy(n => n));
        // Looks at the registry itself: destroyed renderers must be gone from it, not merely
        // filtered out of the visible list.
        Assert.Equal(3, RenderWorld.Renderers.Count);
    }

    [Fact]
    public void TemplatesAreNotDrawnButTheirCopiesAre()
    {
        using var w = new TestWorld();
        var camera = new GameObject("cam").AddComponent<Camera>();
        // The template carries a complete renderer with a mesh, so its absence below comes from
        // being a template and not from missing parts.
        var template = Template.Create("cake", go =>
        {
            go.AddComponent<MeshFilter>().SharedMesh = s_mesh;
            go.AddComponent<MeshRenderer>();
        });
        Assert.Empty(Visible(camera));
        var copy = EngineObject.Instantiate(template);
        var drawn = Assert.Single(Visible(camera));
        Assert.Same(copy, drawn.GameObject);
    }

    [Fact]
    public void CamerasDrawInDepthOrderThenInTheOrderTheyWereEnabled()
    {
        using var w = new TestWorld();
        Camera Make(string name, float depth)
        {
            var c = new GameObject(name).AddComponent<Camera>();
            c.Depth = depth;
            return c;
        }
        // Made out of depth order on purpose, so returning cameras in creation order would fail.
        var overlay = Make("overlay", 5);
        var main = Make("main", -1);
        var a = Make("a", 0);
        var b = Make("b", 0);
        var order = new List<Camera>();
        RenderWorld.GetCamerasByDepth(order);
        Assert.Equal(new[] { main, a, b, overlay }, order);

        // Enabling again registers the camera anew, which puts it behind b at the same depth.
        a.Enabled = false;
        a.Enabled = true;
        // The list still holds four cameras from the first call; getting exactly four back shows
        // that it is cleared before being filled.
        RenderWorld.GetCamerasByDepth(order);
        Assert.Equal(new[] { main, b, a, overlay }, order);
    }

    [Fact]
    public void MaterialInstanceIsMadeOnceAndLeavesTheSharedOneAlone()
    {
        using var w = new TestWorld();
        var shared = new Material { Name = "Glaze" };
        shared.SetFloat(Material.GlossinessProperty, 0.8f);
        var a = MakeRenderer("a", material: shared);
        var b = MakeRenderer("b", material: shared);

        // Reading Material is what makes the instance: it copies the shared material and puts the
        // copy in the renderer's SharedMaterial slot, so a second read finds the same object. Code
        // that only wants to look should read SharedMaterial.
        var instance = a.Material;
        Assert.NotSame(shared, instance);
        Assert.Same(instance, a.Material);
        Assert.Same(instance, a.SharedMaterial);
        Assert.Equal("Glaze (Instance)", instance.Name);
        Assert.Equal(0.8f, instance.GetFloat(Material.GlossinessProperty));

        instance.Color = Color.Red;
        Assert.Equal(Color.White, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
    }

    [Fact]
    public void ACopiedRendererMakesItsOwnInstanceAndSharesItsMesh()
    {
        using var w = new TestWorld();
        var original = MakeRenderer("original");
        // Gives the original an instance of its own before it is copied.
        original.Material.Color = Color.Blue;
        var copy = EngineObject.Instantiate(original.GameObject).GetComponent<MeshRenderer>()!;
        Assert.Same(s_mesh, copy.Mesh);
        Assert.Equal(Color.Blue, copy.Material.Color);
        // The copy has to make a separate instance at this read; if it kept the original's, the
        // original would turn green too.
        copy.Material.Color = Color.Green;
        Assert.Equal(Color.Blue, original.Material.Color);
    }

    [Fact]
    public void MaterialPropertiesAreNamedAndCopied()
    {
        var m = new Material(Material.UnlitShader);
        Assert.True(m.HasProperty(Material.ColorProperty));
        Assert.False(m.HasProperty("_Tint"));
        // Reading an unknown property does not fail: floats come back as 0 and colours as Clear.
        Assert.Equal(0f, m.GetFloat("_Missing"));
        Assert.Equal(Color.Clear, m.GetColor("_Tint"));
        int version = m.Version;
        m.SetColor("_Tint", Color.Yellow);
        m.SetColor(Material.ColorProperty, Color.Cyan);
        Assert.Equal(Color.Cyan, m.Color);
        Assert.True(m.Version > version);

        // The copy takes the values as they are now, so the black set on the source afterwards
        // must not reach it.
        var copy = new Material(m);
        m.SetColor("_Tint", Color.Black);
        Assert.Equal(Material.UnlitShader, copy.ShaderName);
        Assert.Equal(Color.Yellow, copy.GetColor("_Tint"));
        Assert.Equal(Color.Cyan, copy.Color);
    }

    [Fact]
    public void LightsAndTextsRegisterWhileEnabled()
    {
        using var w = new TestWorld();
        // The dim light is registered first, so taking the first light instead of the strongest
        // would fail.
        var dim = new GameObject("dim").AddComponent<Light>();
        dim.Intensity = 0.3f;
        var bright = new GameObject("bright").AddComponent<Light>();
        bright.Intensity = 1.2f;
        Assert.Same(bright, RenderWorld.MainLight);
        // Hiding the strongest light hands the role to the next one still registered.
        bright.GameObject.SetActive(false);
        Assert.Same(dim, RenderWorld.MainLight);

        var late = new GameObject("late").AddComponent<ScreenText>();
        late.Text = "late";
        // Made before the other text but sorted after it, since the default order comes first.
        late.SortOrder = 1;
        var early = new GameObject("early").AddComponent<ScreenText>();
        early.Text = "early";
        var empty = new GameObject("empty").AddComponent<ScreenText>();
        var texts = new List<ScreenText>();
        RenderWorld.GetTexts(texts);
        Assert.Equal(new[] { early, late }, texts);

        // The same list is filled again and must not keep the text that has been switched off.
        late.Enabled = false;
        RenderWorld.GetTexts(texts);
        Assert.Equal(new[] { early }, texts);
        // An empty text stays registered but is not drawn.
        Assert.Equal(new[] { early, empty }, RenderWorld.Texts);
    }

    [Fact]
    public void ScreenTextSizeScalesFromThePortraitReference()
    {
        using var w = new TestWorld();
        var text = new GameObject("t").AddComponent<ScreenText>();
        // A tenth of the 1920 reference height, so the text comes out a tenth of the screen's
        // height, whatever that is. Position is a fraction of the screen in the same way, with X
        // taken from the width and Y from the height.
        text.FontSize = 192f;
        text.Position = new Vector2(0.25f, 0.75f);
        Near.Equal(192f * Screen.Height / 1920f, text.PixelFontSize);
        Near.Equal(0.25f * Screen.Width, text.ScreenPosition.X);
        Near.Equal(0.75f * Screen.Height, text.ScreenPosition.Y);
    }
}
