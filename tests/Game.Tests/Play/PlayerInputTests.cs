/*
 * Plays scripted taps, drags, key presses and typing into a small test scene on a headless host,
 * then checks what the scene recorded. The constructor builds the scene and runs two frames before
 * any test reads a rectangle. Input scripts are enumerators that do nothing until Play or
 * FrameScript.RunHeadless steps them, so a bare call to Tap or Release would have no effect. The
 * finger's state lives in m_player and carries over between scripts, which is why the press
 * helpers end with a release.
 */
using System.Collections;
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.TestSupport;

namespace Merivane.Game.Tests.Play;

/// <summary>The player-input driver on the headless host: presses land where the screen shows things, drags arrive point by point, keys and text reach the frame.</summary>
public sealed class PlayerInputTests : IDisposable
{
    /// <summary>
    /// Initialisers run in textual order and before the constructor body, so the world exists
    /// before the backend and the scene are created.
    /// </summary>
    readonly World m_world = new();
    readonly InputTestScene m_scene;
    readonly PlayerInput m_player = new(new HeadlessInputBackend());

    public PlayerInputTests()
    {
        m_scene = InputTestScene.Build();
        m_world.Host.RunFrames(2);
    }

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Drops the frame count that RunHeadless returns; the drag test calls RunHeadless itself to
    /// keep it.
    /// </summary>
    void Play(IEnumerator script) => FrameScript.RunHeadless(m_world.Host, script, 5000);

    [Fact]
    public void ATapAtAButtonsRectangleClicksItOnceAndATapBesideItDoesNot()
    {
        var rect = ScreenPoints.Of(m_scene.Button);
        Assert.True(rect.Width > 0 && ScreenPoints.Screen01.Contains(rect.Center), "the button is not on screen: " + rect);
        Play(m_player.Tap(ScreenPoints.Centre(m_scene.Button)));
        Assert.Equal(1, m_scene.Clicks);
        // Ten units left of the edge at the button's own mid height, so only X makes it miss. The
        // count must stay at the 1 left by the first tap.
        Play(m_player.Tap(new Vector2(rect.XMin - 10f, rect.Center.Y)));
        Assert.Equal(1, m_scene.Clicks);
        Assert.False(m_player.IsDown);
    }

    [Fact]
    public void AReachablePointOfAHalfCoveredButtonLiesUnderTheUncoveredHalfAndPressingThereClicksIt()
    {
        var button = (RectTransform)m_scene.HalfCovered.Transform;
        var cover = ScreenPoints.Of(m_scene.Cover);
        // The middle lies under the cover: a press there would hit the cover.
        Assert.True(cover.Contains(ScreenPoints.Centre(button)));
        var point = ScreenPoints.Reachable(button);
        Assert.NotNull(point);
        Assert.False(cover.Contains(point.Value), "the reachable point " + point + " lies under the cover " + cover);
        Play(m_player.Tap(ScreenPoints.Centre(button)));
        Assert.Equal(0, m_scene.HalfCoveredClicks);
        Play(m_player.Tap(point.Value));
        Assert.Equal(1, m_scene.HalfCoveredClicks);

        // Covered whole, nothing of it can be reached.
        ((RectTransform)m_scene.Cover.Transform).SizeDelta = new Vector2(500f, 400f);
        m_world.Host.Step();
        Assert.Null(ScreenPoints.Reachable(button));
    }

    [Fact]
    public void ADragArrivesPointByPointInOrderAndEndsOnce()
    {
        var pad = ScreenPoints.Of(m_scene.Pad);
        // X climbs from 0.2 to 0.78 of the pad's width (0.2 + 0.02 * 29) while Y swings up to 40
        // around the centre. No two points are equal, so a lost, repeated or swapped point breaks
        // the comparison below.
        var path = Enumerable.Range(0, 30).Select(i => new Vector2(pad.X + pad.Width * (0.2f + 0.02f * i), pad.Center.Y + 40f * MathF.Sin(i * 0.3f))).ToList();
        int frames = FrameScript.RunHeadless(m_world.Host, Drag(path), 5000);
        Assert.Equal(1, m_scene.Pad.Begun);
        Assert.Equal(1, m_scene.Pad.Ended);
        // The press and then each later point of the path, one per frame.
        Assert.Equal(path, m_scene.Pad.Points);
        // For 30 points this allows 31 to 33 frames, leaving one to three for the release and the
        // script's end.
        Assert.InRange(frames, path.Count + 1, path.Count + 3);
    }

    IEnumerator Drag(IReadOnlyList<Vector2> path)
    {
        yield return m_player.DragAlong(path);
        yield return m_player.Release();
    }

    [Fact]
    public void HoldUntilKeepsTheFingerDownUntilTheConditionThenFailsPastItsBudget()
    {
        var at = ScreenPoints.Centre(m_scene.Pad);
        int held = 0;
        // The condition counts its own calls and turns true on the 20th, well inside the budget of
        // 100. Exactly 20 afterwards also shows it was not asked again.
        Play(Hold(at, () => ++held >= 20));
        Assert.Equal(20, held);
        Assert.False(m_player.IsDown);
        Assert.Throws<PlayerInputException>(() => Play(m_player.HoldUntil(() => false, 10, "nothing")));
    }

    IEnumerator Hold(Vector2 at, Func<bool> until)
    {
        yield return m_player.Press(at);
        // Checked inside the script because the finger is already up again when Play returns.
        Assert.True(Input.GetMouseButton(0));
        yield return m_player.HoldUntil(until, 100);
        Assert.True(Input.GetMouseButton(0));
        yield return m_player.Release();
    }

    [Fact]
    public void AKeyTapIsSeenDownOnOneFrameAndTypedTextReachesTheFocusedField()
    {
        Play(m_player.TapKey(KeyCode.Escape));
        Assert.Equal(1, m_scene.Keys.DownFrames);
        Assert.InRange(m_scene.Keys.HeldFrames, 1, 2);

        // The tap gives the field focus, so it has to come before the typing.
        Play(m_player.Tap(ScreenPoints.Centre(m_scene.Field)));
        Assert.True(m_scene.Field.IsFocused);
        Play(m_player.Type("Ada 42"));
        Assert.Equal("Ada 42", m_scene.Field.Text);
    }

    [Fact]
    public void AWorldPointProjectsWhereTheCameraDrawsIt()
    {
        var centre = ScreenPoints.Project(Vector3.Zero, m_scene.Camera);
        Assert.NotNull(centre);
        // The last argument is a tolerance: the origin may land up to one unit from the middle.
        Assert.Equal(ScreenPoints.ScreenSize.X / 2f, centre.Value.X, 1f);
        Assert.Equal(ScreenPoints.ScreenSize.Y / 2f, centre.Value.Y, 1f);
        // +X is to the right of the screen, a point behind the camera is nowhere.
        Assert.True(ScreenPoints.Project(m_scene.Marker.Transform.Position, m_scene.Camera)!.Value.X > centre.Value.X);
        Assert.Null(ScreenPoints.Project(new Vector3(0f, 2f, -10f), m_scene.Camera));
        var box = ScreenPoints.ProjectRenderers(m_scene.Marker, m_scene.Camera);
        Assert.NotNull(box);
        Assert.True(box.Value.Contains(ScreenPoints.Project(m_scene.Marker.Transform.Position, m_scene.Camera)!.Value));
    }
}
