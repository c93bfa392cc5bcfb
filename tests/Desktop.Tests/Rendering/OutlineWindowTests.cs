/*
 * Runs the game in a real window and compares two screenshots of one frozen moment, with the
 * customer's outline on and then off. The AfterFrame callback moves through three stages, kept in
 * frozenAt and offAt: wait for the game to be up and stop time, save the outlined picture and
 * disable the outline, save the plain picture and finish. The figure's screen box is measured
 * during the run, because the later pixel count uses it to tell the ring around the figure from
 * the rest of the picture.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Game;
using Merivane.Game.Content.EndLevel;
using Merivane.TestSupport;
using VTCore.UI;

namespace Merivane.Desktop.Tests.Rendering;

/// <summary>The customer at the counter in the window, with its outline and then with the outline switched off.</summary>
[Collection(DisplayCollection.Name)]
public class OutlineWindowTests
{
    /// <summary>
    /// Straight-line distance in RGB with channels scaled to 0..1; alpha is ignored. A difference
    /// of 0.1 in all three channels gives about 0.17.
    /// </summary>
    static float Distance(Color32 p, Color c) =>
        MathF.Sqrt(Sq(p.r / 255f - c.r) + Sq(p.g / 255f - c.g) + Sq(p.b / 255f - c.b));

    static float Sq(float f) => f * f;

    /// <summary>The figure's box on screen, pixels from the top left, from its renderers' world boxes.</summary>
    static (int X0, int Y0, int X1, int Y1) ScreenBox(MeshOutline outline, int height)
    {
        var camera = RenderWorld.MainCamera!;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var data in outline.RenderDatas)
        {
            var b = data.renderer!.Bounds;
            for (int i = 0; i < 8; i++)
            {
                // The three low bits of i pick the sign on x, y and z, so i = 5 gives (+1, -1,
                // +1). All eight corners are projected because any of them may be the outermost on
                // screen.
                var corner = b.Center + b.Extents * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
                var s = camera.WorldToScreenPoint(corner);
                x0 = MathF.Min(x0, s.X); x1 = MathF.Max(x1, s.X);
                // Screen points count y from the bottom, while the pictures are read from the top,
                // so y is flipped before taking the extremes.
                y0 = MathF.Min(y0, height - s.Y); y1 = MathF.Max(y1, height - s.Y);
            }
        }
        return ((int)x0, (int)y0, (int)x1, (int)y1);
    }

    [SkippableFact]
    public void TheCustomersOutlineRingsTheFigureAndGoesWhenSwitchedOff()
    {
        using var run = new WindowRun();
        string folder = Path.Combine(AppContext.BaseDirectory, "artifacts", "outline");
        Directory.CreateDirectory(folder);
        string outlined = Path.Combine(folder, "outlined.png"), plain = Path.Combine(folder, "plain.png");
        MeshOutline? outline = null;
        (int X0, int Y0, int X1, int Y1) box = default;
        // Frame numbers, with -1 meaning the stage has not been reached. Frozen at frame 100, the
        // run saves the outlined picture at 103 and the plain one at 106.
        int frozenAt = -1, offAt = -1;
        GameUp.Reset();
        run.AfterFrame = frame =>
        {
            if (frozenAt < 0)
            {
                if (!GameUp.Now()) return;
                // Still, so the two pictures differ only by the outline.
                Time.TimeScale = 0f;
                frozenAt = frame;
                return;
            }
            if (offAt < 0)
            {
                if (frame < frozenAt + 3) return;
                outline = EngineObject.FindObjectsOfType<MeshOutline>().FirstOrDefault(o => o.GameObject.ActiveInHierarchy && o.Enabled);
                Assert.NotNull(outline);
                box = ScreenBox(outline!, Merivane.Engine.Screen.Height);
                run.Save(outlined);
                // Disabled only after the outlined picture is saved; the plain one follows three
                // frames later.
                outline!.Enabled = false;
                offAt = frame;
                return;
            }
            if (frame < offAt + 3) return;
            run.Save(plain);
            run.Finish();
        };
        run.Run(new HostOptions
        {
            FirstScene = GameEntry.FirstScene,
            Configure = () =>
            {
                StartupAnswers.Record();
                GameEntry.Configure();
            },
        }, 3000);

        // Still null if the game was not up in time for the outlined picture.
        Assert.NotNull(outline);
        Assert.Equal(CustomerOutlineValues.Mode, outline!.OutlineMode);
        var a = ImageCodec.Load(outlined);
        var b = ImageCodec.Load(plain);
        // Pixels that are the outline's cocoa with the outline on and something else with it off, by where they lie
        // around the figure's middle: left, right and above.
        var colour = CustomerOutlineValues.Colour;
        int left = 0, right = 0, top = 0, inside = 0, changedElsewhere = 0;
        float cx = (box.X0 + box.X1) * 0.5f, w = box.X1 - box.X0, h = box.Y1 - box.Y0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                var p = a.PixelFromTop(x, y);
                var q = b.PixelFromTop(x, y);
                // The gap between the two limits leaves out blended edge pixels, and brown parts
                // of the figure that look the same in both pictures do not count.
                bool ring = Distance(p, colour) < 0.12f && Distance(q, colour) > 0.25f;
                // The margin of 8 pixels takes in the part of the ring that lies outside the
                // meshes' own bounds.
                bool inBox = x >= box.X0 - 8 && x <= box.X1 + 8 && y >= box.Y0 - 8 && y <= box.Y1 + 8;
                if (!inBox)
                {
                    if (Distance(p, ToColor(q)) > 0.05f) changedElsewhere++;
                    continue;
                }
                if (!ring) continue;
                inside++;
                // For a box from x = 100 to 300, left means x below 140 and right means x above
                // 260. A pixel near an upper corner can count for a side and for the top.
                if (x < cx - w * 0.3f) left++;
                if (x > cx + w * 0.3f) right++;
                if (y < box.Y0 + h * 0.25f) top++;
            }
        Assert.True(inside > 200, $"only {inside} outline pixels around the figure");
        Assert.True(left > 20 && right > 20 && top > 20, $"the outline does not ring the figure (left {left}, right {right}, top {top})");
        // Away from the figure nothing changed: the outline adds nothing else to the picture.
        Assert.True(changedElsewhere < 50, $"{changedElsewhere} pixels away from the figure changed");
    }

    /// <summary>
    /// Lets Distance compare two picture pixels; alpha is dropped.
    /// </summary>
    static Color ToColor(Color32 p) => new(p.r / 255f, p.g / 255f, p.b / 255f);
}
