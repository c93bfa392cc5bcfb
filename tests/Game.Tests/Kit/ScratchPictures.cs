/*
 * Writes the pictures of the cosmetic items and of six prizes as PNG files into /tmp/cos, for a
 * person to look at. Nothing is asserted, so a test here fails only when something throws. Both
 * classes write to the same folder, and the prefix p_ sets the prize files apart.
 */
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Game.Content.Cosmetics;
using Merivane.TestSupport;

namespace Merivane.Game.Tests.Kit;

public class ScratchPictures
{
    [Fact]
    public void Dump()
    {
        using var w = new World();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var items = CosmeticItems.Build();
        var ms = sw.ElapsedMilliseconds;
        // The second build is run only for its duration: time.txt gets the first and the repeat
        // build in milliseconds, in that order.
        sw.Restart(); CosmeticItems.Build(); var ms2 = sw.ElapsedMilliseconds;
        Directory.CreateDirectory("/tmp/cos");
        foreach (var item in items)
        {
            var tex = (Texture2D)item.displayImage!.Texture!;
            File.WriteAllBytes("/tmp/cos/" + item.clientID + ".png", tex.EncodeToPNG());
        }
        File.WriteAllText("/tmp/cos/time.txt", ms + " " + ms2);
    }
}
public class ScratchPrizePictures
{
    [Fact]
    public void Dump()
    {
        using var w = new World();
        Directory.CreateDirectory("/tmp/cos");
        foreach (var (n, s) in new[] { ("closed", Merivane.Game.Content.Prizes.PrizePictures.ChestClosed), ("open", Merivane.Game.Content.Prizes.PrizePictures.ChestOpen), ("key", Merivane.Game.Content.Prizes.PrizePictures.Key), ("coin", Merivane.Game.Content.Prizes.PrizePictures.Coin), ("heap", Merivane.Game.Content.Prizes.PrizePictures.CoinHeap), ("video", Merivane.Game.Content.Prizes.PrizePictures.Video) })
            File.WriteAllBytes("/tmp/cos/p_" + n + ".png", ((Texture2D)s.Texture!).EncodeToPNG());
    }
}
