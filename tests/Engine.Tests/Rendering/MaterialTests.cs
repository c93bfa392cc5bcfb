/*
 * Checks that materials store properties by name, blend between two others with Lerp, and are
 * copied per renderer on demand. Dough supplies the two ends of the blend, which differ in a
 * float, a colour, a vector and a texture offset. Lerp writes into a third material, which keeps
 * its own texture and shader. The renderer test separates SharedMaterial, which several renderers
 * may hold, from Material and Materials, which belong to one renderer.
 */
using System.Numerics;
using Merivane.Engine.Rendering;
using Merivane.Engine.Tests.Core;

namespace Merivane.Engine.Tests.Rendering;

public class MaterialTests
{
    /// <summary>
    /// Builds two materials whose values differ in each blended component, so a mixed-up channel or
    /// axis gives a wrong number. The assertions in the Lerp test repeat these start values and
    /// differences, so change both together.
    /// </summary>
    static (Material raw, Material baked) Dough()
    {
        var raw = new Material(Material.CrossFadeShader) { Color = new Color(1f, 0.9f, 0.7f, 1f) };
        raw.SetFloat(Material.BlendProperty, 0f);
        raw.SetFloat(Material.GlossinessProperty, 0.2f);
        raw.SetVector(Material.OverlayScaleProperty, new Vector4(1, 1, 0, 0));
        raw.MainTextureOffset = new Vector2(0, 0);
        var baked = new Material(Material.CrossFadeShader) { Color = new Color(0.8f, 0.5f, 0.2f, 1f) };
        baked.SetFloat(Material.BlendProperty, 1f);
        baked.SetFloat(Material.GlossinessProperty, 0.6f);
        baked.SetVector(Material.OverlayScaleProperty, new Vector4(3, 5, 0, 0));
        baked.MainTextureOffset = new Vector2(1, 2);
        return (raw, baked);
    }

    /// <summary>
    /// The second argument is t after clamping to 0..1, and the expected values are start +
    /// difference * expected. At 0.25 that gives a glossiness of 0.2 + 0.4 * 0.25 = 0.3, an overlay
    /// scale of (1.5, 2) and an offset of (0.25, 0.5).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1f, 1f)]
    [InlineData(-3f, 0f)]
    [InlineData(7f, 1f)]
    public void LerpBlendsEveryKindOfPropertyAndClampsT(float t, float expected)
    {
        var (raw, baked) = Dough();
        var texture = new Texture2D(2, 2);
        var target = new Material(Material.LitShader) { MainTexture = texture };
        // Kept to show that Lerp moves the version, even at t = 0, where the result equals the
        // first material.
        int version = target.Version;
        target.Lerp(raw, baked, t);
        Assert.True(target.Version > version);
        Near.Equal(expected, target.GetFloat(Material.BlendProperty));
        Near.Equal(0.2f + 0.4f * expected, target.GetFloat(Material.GlossinessProperty));
        var c = target.Color;
        Near.Equal(new Vector3(1f - 0.2f * expected, 0.9f - 0.4f * expected, 0.7f - 0.5f * expected), new Vector3(c.r, c.g, c.b));
        var s = target.GetVector(Material.OverlayScaleProperty);
        Near.Equal(new Vector3(1 + 2 * expected, 1 + 4 * expected, 0), new Vector3(s.X, s.Y, s.Z));
        Near.Equal(new Vector3(expected, 2 * expected, 0), new Vector3(target.MainTextureOffset, 0));
        // Textures and the shader are not blended.
        Assert.Same(texture, target.MainTexture);
        Assert.Equal(Material.LitShader, target.ShaderName);
    }

    [Fact]
    public void LerpTowardsAPropertyOnlyOneSideHasStartsFromTheMaterialsOwn()
    {
        var a = new Material();
        var b = new Material();
        b.SetFloat("_Rise", 10f);
        var target = new Material();
        target.SetFloat("_Rise", 2f);
        target.Lerp(a, b, 0.5f);
        // The first material has no _Rise, so the target's own 2 stands in for it: 2 + (10 - 2) *
        // 0.5 = 6. Starting from the unset default of 0 would give 5.
        Near.Equal(6f, target.GetFloat("_Rise"));

        // Lerping a material between itself and another is the same as from a copy of itself.
        var self = new Material();
        self.SetFloat("_Rise", 0f);
        // The target is also the start here, so its old value must be read before it is
        // overwritten: 0 + 10 * 0.25 = 2.5.
        self.Lerp(self, b, 0.25f);
        Near.Equal(2.5f, self.GetFloat("_Rise"));
    }

    [Fact]
    public void PropertiesOfEachKindAreKeptByNameWithDefaultsWhenUnset()
    {
        var m = new Material();
        var tex = new Texture2D(1, 1);
        m.SetFloat("_F", 1.5f);
        m.SetColor("_C", Color.Cyan);
        m.SetVector("_V", new Vector4(1, 2, 3, 4));
        m.SetTexture("_T", tex);
        m.SetTextureScale("_T", new Vector2(2, 3));
        Assert.Equal(1.5f, m.GetFloat("_F"));
        Assert.Equal(Color.Cyan, m.GetColor("_C"));
        Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector("_V"));
        Assert.Same(tex, m.GetTexture("_T"));
        Assert.Equal(new Vector2(2, 3), m.GetTextureScale("_T"));
        // Setting only the scale leaves the offset at zero. Scale and offset are kept per texture
        // name.
        Assert.Equal(Vector2.Zero, m.GetTextureOffset("_T"));
        Assert.True(m.HasProperty("_F") && m.HasProperty("_C") && m.HasProperty("_V") && m.HasProperty("_T"));

        // Reading an unset name does not throw: it gives 0 or the caller's fallback for a float,
        // Clear for a colour, null for a texture and a scale of one.
        Assert.Equal(0f, m.GetFloat("_None"));
        Assert.Equal(7f, m.GetFloat("_None", 7f));
        Assert.Equal(Color.Clear, m.GetColor("_None"));
        Assert.Null(m.GetTexture("_None"));
        Assert.Equal(Vector2.One, m.GetTextureScale("_None"));
        Assert.Equal(Color.White, m.Color);

        // The copy has its own property values, so changing its _F leaves the source at 1.5, but
        // both refer to the same texture object.
        var copy = new Material(m);
        copy.SetFloat("_F", 9f);
        Assert.Equal(1.5f, m.GetFloat("_F"));
        Assert.Same(tex, copy.GetTexture("_T"));
    }

    [Fact]
    public void RendererMaterialInstancesLeaveTheSharedOnesAlone()
    {
        using var world = new TestWorld();
        var shared = new Material { Name = "Icing" };
        var second = new Material { Name = "Sprinkles" };
        var a = new GameObject("a").AddComponent<MeshRenderer>();
        var b = new GameObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterials = new[] { shared, second };
        b.SharedMaterial = shared;

        // Reading Materials is what makes the instances: from here on the renderer holds copies,
        // and colouring them leaves the shared ones white.
        var own = a.Materials;
        Assert.Equal(2, own.Length);
        own[0].Color = Color.Red;
        own[1].Color = Color.Blue;
        Assert.Equal(Color.White, shared.Color);
        Assert.Equal(Color.White, second.Color);
        Assert.Same(shared, b.SharedMaterial);
        // Later reads must return the same instances. A new copy on each read would lose the
        // colours set above.
        Assert.Same(own[0], a.Material);
        Assert.Same(own[1], a.Materials[1]); // made once
        Assert.Equal("Icing (Instance)", own[0].Name);
    }
}
