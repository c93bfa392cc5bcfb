/*
 * Checks the X input path against a small scene that counts what reaches it. The script taps,
 * drags and types through PlayerInput at points worked out by ScreenPoints, and the test compares
 * the scene's counters once the run is over. Checks that need the moment itself, such as the
 * drag's points and the field's focus, are made inside the script.
 */
using System.Collections;
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.TestSupport;

namespace Merivane.Desktop.Tests.Play;

/// <summary>The player-input driver in a real window: its X pointer and key events land where the screen shows things, letterboxed or not.</summary>
[Collection(DisplayCollection.Name)]
public class PlayerInputWindowTests
{
    const string SceneName = "Input Test";

    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void XEventsTapDragTypeAndPressKeysWhereTheScreenShowsThings(int width, int height)
    {
        using var run = new WindowRun(width, height) { OneStepPerFrame = true };
        // The scene is built only when the run loads it, after the script object exists, so the
        // script gets a function that reads this variable later.
        InputTestScene? scene = null;
        var script = new WindowScript(run, player => Script(player, () => scene!));
        var options = new HostOptions
        {
            FirstScene = SceneName,
            Configure = () => SceneManager.RegisterScene(SceneName, _ => scene = InputTestScene.Build()),
        };
        run.Run(options, 3000);
        Assert.True(script.Finished, "the script did not finish within the frame budget");
        Assert.NotNull(scene);
        // Two taps are sent for this button, one at its centre and one 12 units left of its edge;
        // only the first may count.
        Assert.Equal(1, scene!.Clicks);
        // The centre is covered, so of the two taps only the one at the reachable point may click.
        Assert.Equal(1, scene.HalfCoveredClicks);
        Assert.Equal(1, scene.Pad.Begun);
        Assert.Equal(1, scene.Pad.Ended);
        Assert.Equal(1, scene.Keys.DownFrames);
        Assert.Equal("Ada 42", scene.Field.Text);
    }

    static IEnumerator Script(PlayerInput player, Func<InputTestScene> scene)
    {
        // Wait for the scene's first laid-out frame.
        yield return null;
        yield return null;
        var s = scene();
        var button = ScreenPoints.Of(s.Button);
        yield return player.Tap(button.Center);
        yield return player.Tap(new Vector2(button.XMin - 12f, button.Center.Y));
        var reachable = ScreenPoints.Reachable(s.HalfCovered);
        Assert.NotNull(reachable);
        yield return player.Tap(ScreenPoints.Centre(s.HalfCovered));
        yield return player.Tap(reachable.Value);

        var pad = ScreenPoints.Of(s.Pad);
        // 24 points along a wave, running from 0.2 to 0.775 of the pad's width (0.2 + 0.025 * 23).
        var path = Enumerable.Range(0, 24).Select(i => new Vector2(pad.X + pad.Width * (0.2f + 0.025f * i), pad.Center.Y + 30f * MathF.Sin(i * 0.4f))).ToList();
        yield return player.DragAlong(path);
        // The drag leaves the finger down; this release gives the pad its single end.
        yield return player.Release();
        // Each point arrives in order, rounded to the window's pixels at most.
        Assert.Equal(path.Count, s.Pad.Points.Count);
        // Rounding to whole window pixels shifts a point by up to half a pixel on each axis, about
        // 0.71 in all.
        for (int i = 0; i < path.Count; i++)
            Assert.True(Vector2.Distance(path[i], s.Pad.Points[i]) <= 1.5f, $"point {i}: sent {path[i]}, arrived {s.Pad.Points[i]}");

        yield return player.TapKey(KeyCode.Escape);
        yield return player.Tap(ScreenPoints.Centre(s.Field));
        Assert.True(s.Field.IsFocused, "the tapped field did not take the focus");
        yield return player.Type("Ada 42");
    }
}
