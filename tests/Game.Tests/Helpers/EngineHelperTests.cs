/*
 * Tests helpers that extend the engine: awaiting an animation, listing children and setting
 * layers, tweens run by the routine host, and conversion of screen points to canvas points.
 * InterfaceWorld supplies the frames, and nothing advances until a test steps it, so each test can
 * look at the state just before and just after a step.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Game.Helpers;
using Merivane.TestSupport;
using VTCore.Utils;
using VTGameCore;

namespace Merivane.Game.Tests.Helpers;

public class EngineHelperTests : IDisposable
{
    readonly InterfaceWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// The controller has a single state, Jump, half a second long. One frame passes before the
    /// animator is handed out, so no test plays on a rig that has never been updated.
    /// </summary>
    Animator NewAnimator()
    {
        var animator = new GameObject("Rig").AddComponent<Animator>();
        animator.Controller = Templates.Controller(("Jump", 0.5f));
        m_world.Frames(1);
        return animator;
    }

    [Fact]
    public void PlayAsyncFromTheEndCompletesAfterOneFrame()
    {
        // The start time is a fraction of the clip, so 1 leaves nothing to play. The task still
        // waits for a frame and does not complete within the call.
        var task = NewAnimator().PlayAsync("Jump", startTime: 1f);
        Assert.False(task.IsCompleted);
        m_world.Frames(1);
        Assert.True(task.IsCompletedSuccessfully);
    }

    [Fact]
    public void PlayAsyncWaitsForTheRestOfTheClip()
    {
        // Starting halfway through the 0.5 s clip leaves 0.25 s: still pending after 0.15 s,
        // complete after 0.30 s.
        var task = NewAnimator().PlayAsync("Jump", startTime: 0.5f);
        m_world.Seconds(0.15f);
        Assert.False(task.IsCompleted);
        m_world.Seconds(0.15f);
        Assert.True(task.IsCompletedSuccessfully);
    }

    [Fact]
    public void FirstLevelChildrenSkipGrandchildrenAndInactiveOnesWhenAsked()
    {
        var root = new GameObject("Root");
        GameObject Child(string name, Transform parent)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(parent, false);
            return go;
        }
        var a = Child("A", root.Transform);
        var b = Child("B", root.Transform);
        Child("A1", a.Transform);
        b.SetActive(false);

        Assert.Equal(new[] { "A", "B" }, root.Transform.GetFirstLevelChildren(true).Select(t => t.GameObject.Name));
        Assert.Equal(new[] { "A" }, root.Transform.GetFirstLevelChildren(false).Select(t => t.GameObject.Name));

        // Unlike the child listing, the layer change goes below the first level and reaches A1.
        // The inactive B keeps layer 0 until inactive objects are included.
        root.SetLayer(5, includeInactive: false, withChildren: true);
        Assert.Equal(5, a.Transform.GetChild(0).GameObject.Layer);
        Assert.Equal(0, b.Layer);
        root.SetLayer(6, includeInactive: true, withChildren: true);
        Assert.Equal(6, b.Layer);
    }

    [Fact]
    public void AutoStartersRunOnTheRoutineHostAndStopByTheirHandle()
    {
        var moved = new GameObject("Moved").Transform;
        bool finished = false;
        AutoExtensionsCore.AutoMoveTo(moved, Vector3.Zero, new Vector3(10f, 0f, 0f), 0.5f, VTEase.Type.LINEAR, finishedCallback: () => finished = true);
        m_world.Seconds(0.6f);
        Assert.True(finished);
        Assert.Equal(10f, moved.Position.X, 3);

        float last = -1f;
        var handle = AutoExtensionsCore.AutoLerpTo(0f, 1f, 1f, v => last = v);
        m_world.Seconds(0.25f);
        CoroutineHelper.Instance!.Stop(handle);
        float stoppedAt = last;
        m_world.Seconds(1f);
        // The value climbs from 0 to 1 in one second, so it is near 0.25 when stopped; the wide
        // range allows for frame steps. Had the handle not stopped it, the further second would
        // have carried it to 1.
        Assert.InRange(stoppedAt, 0.1f, 0.4f);
        Assert.Equal(stoppedAt, last);
    }
}

public class CanvasPositioningTests : IDisposable
{
    readonly InterfaceWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void ScreenPointsMapRelativeToTheCanvasCentre()
    {
        var canvas = InterfaceWorld.NewCanvas("Canvas");
        var rect = (Merivane.Engine.UI.RectTransform)canvas.Transform;
        rect.SizeDelta = new Vector2(1080f, 1920f);
        // The size is read after a frame and used for the expected values, because the canvas need
        // not keep the size assigned above.
        m_world.Frames(1);
        var size = rect.Size;
        Assert.True(size.X > 0f && size.Y > 0f);
        float w = Merivane.Engine.Screen.Width, h = Merivane.Engine.Screen.Height;

        Assert.Equal(Vector3.Zero, canvas.ScreenToCanvasPosition(new Vector3(w / 2f, h / 2f, 0f)));
        // The bottom right of the screen maps to plus half the width and minus half the height,
        // since y grows upwards from the centre.
        var corner = canvas.ScreenToCanvasPosition(new Vector3(w, 0f, 0f));
        Assert.Equal(size.X / 2f, corner.X, 3);
        Assert.Equal(-size.Y / 2f, corner.Y, 3);
        // Viewport points run from 0 to 1, so 0.25 and 0.75 lie a quarter of the size left of and
        // above the centre. The depth of 5 is dropped.
        Assert.Equal(new Vector3(-size.X / 4f, size.Y / 4f, 0f), canvas.ViewportToCanvasPosition(new Vector3(0.25f, 0.75f, 5f)));
    }
}
