/*
 * Checks how a textured renderer's alpha is turned into transparency answers, mask arrays and
 * world points. The constructor builds one renderer with a small readable texture, and each test
 * queries it as it stands or first takes away its material, texture, readability or mesh. World x
 * and z are mapped across the renderer's bounds to texture coordinates. The captured console shows
 * whether a fallback was reported or silent.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Game.Tooling;
using Merivane.TestSupport;

namespace Merivane.Game.Tests.Tooling;

/// <summary>
/// A 4 x 2 box (x by z) whose bounds start at (8, 0.9, 19), textured 2 x 2 with alphas 0 and 1 along the bottom
/// row and 0.2 and 0.8 along the top, so bilinear samples between them are easy to reckon.
/// </summary>
public sealed class MeshMaskUtilityTests : IDisposable
{
    readonly World m_world = new();
    readonly ConsoleCapture m_console = new();
    readonly MeshRenderer m_renderer;
    readonly Material m_material;
    readonly Texture2D m_texture;

    public MeshMaskUtilityTests()
    {
        m_console.Attach();
        var go = new GameObject("Mat");
        // The box is centred here, so its bounds run from 8 to 12 in x and from 19 to 21 in z. The
        // expected points and the corner samples below rest on these numbers.
        go.Transform.Position = new Vector3(10f, 1f, 20f);
        go.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(new Vector3(4f, 0.2f, 2f));
        m_renderer = go.AddComponent<MeshRenderer>();
        m_texture = new Texture2D(2, 2) { Name = "Stencil" };
        m_texture.SetPixel32(0, 0, new Color32(255, 255, 255, 0));
        m_texture.SetPixel32(1, 0, new Color32(255, 255, 255, 255));
        // Alpha bytes are read as shares of 255, so 51 gives 0.2 and 204 gives 0.8.
        m_texture.SetPixel32(0, 1, new Color32(255, 255, 255, 51));
        m_texture.SetPixel32(1, 1, new Color32(255, 255, 255, 204));
        m_texture.Apply();
        m_material = new Material(Material.UnlitShader) { MainTexture = m_texture };
        m_renderer.SharedMaterial = m_material;
    }

    public void Dispose()
    {
        m_console.Dispose();
        m_world.Dispose();
    }

    /// <summary>
    /// Evaluated afresh on each use, so it covers what has been logged up to that moment.
    /// </summary>
    IEnumerable<string> Warnings => m_console.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text);

    /// <summary>
    /// A point maps to u = (x - 8) / 4 and v = (z - 19) / 2. The middle, (10, 20), gives 0.5 and
    /// 0.5, where the four alphas average (0 + 1 + 0.2 + 0.8) / 4 = 0.5. The thresholds 0.49 and
    /// 0.51 therefore sit on either side of it.
    /// </summary>
    [Theory]
    // world x, y, z, threshold -> transparent
    [InlineData(8f, 0.95f, 19f, 0.5f, true)]     // corner with alpha 0
    [InlineData(12f, 50f, 19f, 0.5f, false)]     // alpha 1; the height does not matter
    [InlineData(12f, 1f, 19f, 1f, false)]        // alpha 1 is not below 1
    [InlineData(12f, 1f, 19f, 1.01f, true)]
    [InlineData(10f, 1f, 20f, 0.49f, false)]     // the middle averages to 0.5
    [InlineData(10f, 1f, 20f, 0.51f, true)]
    [InlineData(8f, 1f, 21f, 0.25f, true)]       // alpha 0.2
    [InlineData(8f, 1f, 21f, 0.15f, false)]
    [InlineData(7.9f, 1f, 20f, 2f, true)]        // outside the bounds: transparent whatever the threshold
    [InlineData(10f, 1f, 21.5f, 0f, true)]
    public void APointIsTransparentWhereTheTexturesAlphaIsBelowTheThreshold(float x, float y, float z, float threshold, bool transparent)
    {
        Assert.Equal(transparent, MeshMaskUtility.IsPointTransparent(m_renderer, new Vector3(x, y, z), threshold));
    }

    [Fact]
    public void WithoutARendererOrMaterialEveryPointIsTransparentAndWithoutAReadableTextureNone()
    {
        var inside = new Vector3(10f, 1f, 20f);
        Assert.True(MeshMaskUtility.IsPointTransparent(null, inside, 0.5f));
        m_renderer.SharedMaterial = null;
        Assert.True(MeshMaskUtility.IsPointTransparent(m_renderer, inside, 0.5f));

        // A material without a texture counts as opaque even at threshold 2, which no alpha could
        // reach.
        m_renderer.SharedMaterial = new Material(Material.UnlitShader);
        Assert.False(MeshMaskUtility.IsPointTransparent(m_renderer, inside, 2f));

        m_renderer.SharedMaterial = m_material;
        // The corner asked for next has alpha 0 and was transparent while the texture could be
        // read, so the false comes from the lost readability alone.
        m_texture.Apply(false, makeNoLongerReadable: true);
        Assert.False(MeshMaskUtility.IsPointTransparent(m_renderer, new Vector3(8f, 1f, 19f), 0.5f));
        // Outside the bounds does not help a texture that cannot be read.
        Assert.False(MeshMaskUtility.IsPointTransparent(m_renderer, new Vector3(0f, 1f, 0f), 0.5f));
    }

    /// <summary>
    /// Cell i of n samples at i / (n - 1), so the first and last cells lie on the edges. In the 3 x
    /// 3 case the middle row is halfway up: (0 + 0.2) / 2 = 0.1 on the left and (1 + 0.8) / 2 = 0.9
    /// on the right. An axis with a single cell has no span to divide and samples its start, which
    /// is why 1 x 1 gives the alpha 0 corner.
    /// </summary>
    [Theory]
    // resolution x, y -> the mask, row by row
    [InlineData(3, 3, new[] { 0f, 0.5f, 1f, 0.1f, 0.5f, 0.9f, 0.2f, 0.5f, 0.8f })]
    [InlineData(2, 2, new[] { 0f, 1f, 0.2f, 0.8f })]
    [InlineData(2, 1, new[] { 0f, 1f })]
    [InlineData(1, 3, new[] { 0f, 0.1f, 0.2f })]
    [InlineData(1, 1, new[] { 0f })]
    public void TheMaskSamplesTheTextureBilinearlyFromEdgeToEdge(int x, int y, float[] expected)
    {
        var mask = MeshMaskUtility.GenerateMaskFromTransparency(m_renderer, x, y)!;
        Assert.Equal(expected.Length, mask.Length);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], mask[i], 3);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void WithoutATextureTheMaskIsTheMaterialsAlpha()
    {
        // The colour channels differ from the alpha, so a mask built from the wrong channel would
        // not pass. The mask still has one value per cell, 3 x 2 = 6.
        m_renderer.SharedMaterial = new Material(Material.UnlitShader) { Color = new Color(1f, 0.5f, 0.5f, 0.25f) };
        Assert.Equal(new[] { 0.25f, 0.25f, 0.25f, 0.25f, 0.25f, 0.25f }, MeshMaskUtility.GenerateMaskFromTransparency(m_renderer, 3, 2));
        Assert.Empty(Warnings);
        // A missing renderer or material gives null, unlike a resolution below one, which gives an
        // empty array. Callers have to tell the two apart.
        Assert.Null(MeshMaskUtility.GenerateMaskFromTransparency(null, 3, 2));
        m_renderer.SharedMaterial = null;
        Assert.Null(MeshMaskUtility.GenerateMaskFromTransparency(m_renderer, 3, 2));
    }

    [Fact]
    public void AnUnreadableTextureIsWarnedOfAndTheMaskFallsBackToTheMaterialsAlpha()
    {
        m_material.Color = new Color(1f, 1f, 1f, 0.6f);
        // The texture stays assigned, so this takes the warned path, while a material with no
        // texture falls back silently.
        m_texture.Apply(false, makeNoLongerReadable: true);
        Assert.Equal(new[] { 0.6f, 0.6f }, MeshMaskUtility.GenerateMaskFromTransparency(m_renderer, 1, 2));
        Assert.Equal("[MeshMaskUtility] Texture Stencil is not readable. Mask will be based on material alpha.", Assert.Single(Warnings));
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(3, 0)]
    [InlineData(-2, 4)]
    public void AResolutionBelowOneGivesAnEmptyMaskAndALine(int x, int y)
    {
        // The negative row matters because multiplying the two sizes would give a negative array
        // length.
        Assert.Empty(MeshMaskUtility.GenerateMaskFromTransparency(m_renderer, x, y)!);
        Assert.Contains("[MeshMaskUtility]", Assert.Single(Warnings));
        Assert.Empty(MeshMaskUtility.GeneratePointsFromTransparency(m_renderer, x, y, 0f));
    }

    [Fact]
    public void ThePointsAreTheWorldPlacesOfTheCellsAtLeastAsOpaqueAsTheThreshold()
    {
        // The mask is 0, 0.5, 1 / 0.1, 0.5, 0.9 / 0.2, 0.5, 0.8, so 0.45 drops the left cell of
        // each row and keeps six. Points come row by row from low z to high, with x = 8 + 4 * i /
        // 2, which puts the kept columns at 10 and 12.
        var points = MeshMaskUtility.GeneratePointsFromTransparency(m_renderer, 3, 3, 0.45f);
        var expected = new[]
        {
            new Vector3(10f, 1f, 19f), new Vector3(12f, 1f, 19f),
            new Vector3(10f, 1f, 20f), new Vector3(12f, 1f, 20f),
            new Vector3(10f, 1f, 21f), new Vector3(12f, 1f, 21f),
        };
        Assert.Equal(expected.Length, points.Count);
        // Positions are reckoned in floats, so they are compared by distance and not for exact
        // equality. The order is checked too, as each point is held against the one at its own
        // index.
        for (int i = 0; i < expected.Length; i++) Assert.True(Vector3.Distance(expected[i], points[i]) < 1e-4f, $"point {i}: {points[i]}");

        // A threshold of 0 keeps every cell; one above 1 none.
        Assert.Equal(9, MeshMaskUtility.GeneratePointsFromTransparency(m_renderer, 3, 3, 0f).Count);
        Assert.Empty(MeshMaskUtility.GeneratePointsFromTransparency(m_renderer, 3, 3, 1.1f));
    }

    [Fact]
    public void WithoutARendererOrMeshThereAreNoPoints()
    {
        Assert.Empty(MeshMaskUtility.GeneratePointsFromTransparency(null, 3, 3, 0f));
        // The renderer and its material remain, so only the missing mesh can empty the result:
        // threshold 0 would otherwise keep all nine cells.
        EngineObject.DestroyImmediate(m_renderer.GetComponent<MeshFilter>());
        Assert.Empty(MeshMaskUtility.GeneratePointsFromTransparency(m_renderer, 3, 3, 0f));
    }
}
