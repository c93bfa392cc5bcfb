/*
 * Compares the pictures of all catalogued decorations painted with and without tile skipping.
 * PaintAll sets the static switch, registers the content in a new DecorWorld and copies the pixels
 * out by decoration id. The test runs it once per setting and compares the two results pixel by
 * pixel.
 */
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Game.Content.Decor;
using Merivane.Game.Tests.Cake.Decor;

namespace Merivane.Game.Tests.Content;

/// <summary>Skipping the tiles far outside a shape paints every decoration picture exactly as the plain per-pixel pass.</summary>
public sealed class PictureTileSkipTests
{
    static Dictionary<string, Color[]> PaintAll(bool skip)
    {
        bool before = PictureCanvas.SkipEmptyTiles;
        // The switch is set before Register so that it already applies when the pictures are made.
        // It is static, so the finally block puts the old value back even if painting throws.
        PictureCanvas.SkipEmptyTiles = skip;
        try
        {
            using var w = new DecorWorld();
            DecorContent.Register();
            var pictures = new Dictionary<string, Color[]>();
            foreach (var (_, _, ids) in DecorContent.Catalogues)
                foreach (var id in ids)
                {
                    var texture = (Texture2D)DecorContent.Get(id)!.m_displayImage!.Texture!;
                    var pixels = new Color[texture.Width * texture.Height];
                    for (int y = 0; y < texture.Height; y++)
                        for (int x = 0; x < texture.Width; x++)
                            pixels[y * texture.Width + x] = texture.GetPixel(x, y);
                    pictures[id] = pixels;
                }
            return pictures;
        }
        finally
        {
            PictureCanvas.SkipEmptyTiles = before;
        }
    }

    [Fact]
    public void EveryDecorationPictureIsPaintedPixelForPixelAsByThePlainPass()
    {
        var plain = PaintAll(skip: false);
        var skipped = PaintAll(skip: true);
        Assert.Equal(plain.Keys.Order(), skipped.Keys.Order());
        Assert.True(plain.Count > 30, "too few pictures: " + plain.Count);
        foreach (var (id, pixels) in plain)
        {
            int differ = pixels.Zip(skipped[id]).Count(p => !p.First.Equals(p.Second));
            Assert.True(differ == 0, $"{id}: {differ} pixels differ");
            // A picture needs at least one pixel that is not fully transparent; otherwise two
            // blank results would count as equal.
            Assert.Contains(pixels, c => c.a > 0f);
        }
    }
}
