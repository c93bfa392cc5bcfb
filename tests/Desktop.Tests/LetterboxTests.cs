using System.Numerics;

namespace Merivane.Desktop.Tests;

public class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]     // exactly 9:16
    [InlineData(1080, 960, 270, 0, 540, 960)]  // wide: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]  // tall: bars above and below
    [InlineData(800, 800, 175, 0, 450, 800)]
    [InlineData(1000, 1777, 0, 0, 1000, 1777)] // a pixel short of 9:16 rounds to fit, never past the window
    public void TheScreenIsTheLargestCentred916Area(int w, int h, int x, int y, int width, int height)
    {
        var box = Letterbox.Fit(w, h);
        Assert.Equal((x, y, width, height), (box.X, box.Y, box.Width, box.Height));
        Assert.True(box.X + box.Width <= w && box.Y + box.Height <= h);
    }

    [Fact]
    public void DegenerateWindowSizesStillGiveAUsableArea()
    {
        var box = Letterbox.Fit(0, 0);
        Assert.True(box.Width >= 1 && box.Height >= 1);
    }

    [Theory]
    [InlineData(175f, 0f, 0f, 800f)]       // top-left corner of the screen area
    [InlineData(625f, 800f, 450f, 0f)]     // bottom-right corner
    [InlineData(400f, 400f, 225f, 400f)]   // centre
    [InlineData(100f, 400f, -75f, 400f)]   // in the left bar: outside the screen
    public void WindowPixelsMapToBottomLeftLogicalPixels(float wx, float wy, float sx, float sy)
    {
        var box = Letterbox.Fit(800, 800);
        var screen = box.WindowToScreen(new Vector2(wx, wy), box.Width, box.Height);
        Assert.Equal(new Vector2(sx, sy), screen);
        Assert.Equal(sx is >= 0 and < 450 && sy > 0 && sy <= 800, box.Contains(new Vector2(wx, wy)));
    }

    [Fact]
    public void ALogicalScreenOfAnotherSizeIsScaled()
    {
        var box = Letterbox.Fit(1080, 1920);
        Assert.Equal(new Vector2(270f, 480f), box.WindowToScreen(new Vector2(540f, 960f), 540, 960));
    }
}
