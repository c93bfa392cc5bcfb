/*
 * Checks the material used for the cut inside of a cake, made from the raw dough's material by
 * CrumbMaterial.For. Two doughs, one light and one dark, show that the crumb's colour follows its
 * dough while the pore texture is shared. The texture is then scanned pixel by pixel for
 * brightness, pore share and tiling.
 */
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Game.Cake.Dough;
using Merivane.Game.Content.Tools;

namespace Merivane.Game.Tests.Cake.Dough;

public sealed class CrumbMaterialTests : IDisposable
{
    /// <summary>
    /// Statics are reset before and after, since For hands back the same crumb for the same dough
    /// and that memory would otherwise outlast the test.
    /// </summary>
    public CrumbMaterialTests() => StaticReset.ResetAll();

    public void Dispose() => StaticReset.ResetAll();

    [Fact]
    public void TheCrumbIsThePalerInsideOfItsOwnDoughWithTileablePores()
    {
        var vanilla = DoughSurfaceTemplates.MakeDoughMaterial(new Color(0.96f, 0.85f, 0.62f), new Color(0.8f, 0.55f, 0.3f));
        var chocolate = DoughSurfaceTemplates.MakeDoughMaterial(new Color(0.45f, 0.28f, 0.18f), new Color(0.3f, 0.18f, 0.1f));
        var crumb = CrumbMaterial.For(vanilla);
        Assert.Same(crumb, CrumbMaterial.For(vanilla));
        Assert.True(CrumbMaterial.IsCrumb(crumb));
        Assert.False(CrumbMaterial.IsCrumb(vanilla));

        // Paler than the raw dough, and a dark dough cuts dark.
        Assert.True(crumb.Color.r >= vanilla.Color.r && crumb.Color.g >= vanilla.Color.g && crumb.Color.b >= vanilla.Color.b);
        var dark = CrumbMaterial.For(chocolate);
        Assert.True(dark.Color.r < crumb.Color.r - 0.3f, $"chocolate crumb {dark.Color} reads like vanilla's {crumb.Color}");

        var pores = Assert.IsType<Texture2D>(crumb.MainTexture);
        Assert.Same(pores, dark.MainTexture);
        Assert.Equal(TextureWrapMode.Repeat, pores.WrapMode);
        int n = pores.Width, dim = 0;
        float sum = 0f, seam = 0f, inner = 0f;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float v = pores.GetPixel(x, y).r;
                sum += v;
                if (v < 0.85f) dim++;
                // The step from the last column to the first is summed over the rows, and the step
                // between two middle columns serves as the yardstick.
                if (x == n - 1) seam += MathF.Abs(v - pores.GetPixel(0, y).r);
                if (x == n / 2) inner += MathF.Abs(v - pores.GetPixel(x + 1, y).r);
            }
        // Mostly crumb with pores in it, and no seam where the tiles meet (no bigger a step than inside a tile).
        Assert.InRange(sum / (n * n), 0.85f, 0.98f);
        // Pores, meaning pixels under 0.85, must cover between a fiftieth and a third of the tile.
        Assert.InRange(dim, n * n / 50, n * n / 3);
        Assert.True(seam <= inner * 1.5f + 0.5f, $"the tiles' seam steps by {seam} against {inner} inside");
    }
}
