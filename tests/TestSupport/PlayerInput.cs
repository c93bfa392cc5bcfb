using System.Collections;
using System.Numerics;
using Merivane.Engine;

namespace Merivane.TestSupport;

// The player-input driver of tests.
//
// It acts only as a player can: the finger (the mouse, finger 0) goes down, moves, stays and comes up; keys are
// tapped; text is typed. Where it acts is read from what is on screen (ScreenPoints: a UI element's rectangle, a
// world point projected through the camera that draws it). It never calls a handler, sets a field or raises an
// event of the game.
//
// Every gesture is a frame script: each step of the enumerator is one frame. Run scripts with FrameScript
// (headless: FrameScript.RunHeadless; in a window the runner steps the script once per drawn frame). A gesture
// goes on only once the frame has seen what it sent (the engine's fed input), so a window back-end whose events
// arrive a frame late plays the same gesture frame for frame as the headless one.
//
//   var player = new PlayerInput(new HeadlessInputBackend());
//   yield return player.Tap(ScreenPoints.Centre(button.RectTransform));
//   yield return player.Press(at);  yield return player.DragAlong(path);  yield return player.Release();
//   yield return player.HoldUntil(() => gauge.Fill >= 0.5f, 600);
//   yield return player.TapKey(KeyCode.Escape);  yield return player.Type("Ada");
//
// Positions are logical screen pixels, origin at the bottom left, as Input reports them.

/// <summary>Where a driver's input goes: the engine's feed (headless) or a real window (X events).</summary>
public interface IInputBackend
{
    /// <summary>Sends the finger to <paramref name="screen"/>, down or up; returns the point the engine will see there.</summary>
    Vector2 Pointer(Vector2 screen, bool down);

    void Key(KeyCode key, bool down);

    void Type(string text);

    /// <summary>Whether the finger lands on whole pixels (a real window), not where it was sent.</summary>
    bool LandsOnWholePixels => false;
}

/// <summary>The headless back-end: feeds the engine's pointer and keys, read by the next frame.</summary>
public sealed class HeadlessInputBackend : IInputBackend
{
    public Vector2 Pointer(Vector2 screen, bool down)
    {
        Input.FeedPointer(0, screen, down);
        return screen;
    }

    public void Key(KeyCode key, bool down) => Input.FeedKey(key, down);

    public void Type(string text) => Input.FeedText(text);
}

/// <summary>A player's finger and keyboard (see the note at the top of this file).</summary>
public sealed class PlayerInput(IInputBackend backend)
{
    /// <summary>Frames a gesture waits for the engine to see what was sent before the test fails.</summary>
    public int MaxAckFrames { get; set; } = 240;

    public IInputBackend Backend { get; } = backend;

    /// <summary>Where the finger is (as the engine sees it), and whether it is down.</summary>
    public Vector2 Position { get; private set; }

    public bool IsDown { get; private set; }

    /// <summary>The finger down at <paramref name="at"/> (moving there first while up).</summary>
    public IEnumerator Press(Vector2 at)
    {
        if (IsDown) yield return Release();
        if (Position != at) yield return Send(at, false);
        yield return Send(at, true);
    }

    /// <summary>The finger up where it is.</summary>
    public IEnumerator Release()
    {
        if (!IsDown) yield break;
        yield return Send(Position, false);
    }

    /// <summary>Press, <paramref name="holdFrames"/> frames down, release.</summary>
    public IEnumerator Tap(Vector2 at, int holdFrames = 2)
    {
        yield return Press(at);
        yield return Hold(holdFrames);
        yield return Release();
    }

    /// <summary>Moves the finger (down or up) in a straight line to <paramref name="to"/>, one step per frame.</summary>
    public IEnumerator MoveTo(Vector2 to, int frames = 1)
    {
        var from = Position;
        frames = Math.Max(1, frames);
        for (int i = 1; i <= frames; i++) yield return Send(Vector2.Lerp(from, to, i / (float)frames), IsDown);
    }

    /// <summary>The finger down along <paramref name="path"/>, one point per frame (pressed at the first point when up).</summary>
    public IEnumerator DragAlong(IEnumerable<Vector2> path)
    {
        foreach (var point in path)
        {
            if (!IsDown) yield return Press(point);
            else yield return Send(point, true);
        }
    }

    /// <summary>Press at <paramref name="from"/>, move to <paramref name="to"/> over <paramref name="frames"/>, release.</summary>
    public IEnumerator Drag(Vector2 from, Vector2 to, int frames)
    {
        yield return Press(from);
        yield return MoveTo(to, frames);
        yield return Release();
    }

    /// <summary>Keeps the finger as it is for <paramref name="frames"/> frames.</summary>
    public IEnumerator Hold(int frames)
    {
        for (int i = 0; i < frames; i++) yield return null;
    }

    /// <summary>Keeps the finger as it is until <paramref name="done"/> holds, checked once per frame.</summary>
    public IEnumerator HoldUntil(Func<bool> done, int maxFrames, string? what = null)
    {
        for (int i = 0; !done(); i++)
        {
            if (i >= maxFrames) Fail("waited " + maxFrames + " frames for " + (what ?? "a condition") + " while holding");
            yield return null;
        }
    }

    /// <summary>Presses and releases a key.</summary>
    public IEnumerator TapKey(KeyCode key)
    {
        Backend.Key(key, true);
        yield return Ack(() => Input.IsKeyFed(key), key + " down");
        Backend.Key(key, false);
        yield return Ack(() => !Input.IsKeyFed(key), key + " up");
    }

    /// <summary>Types <paramref name="text"/>; ends once the frames have received all of it.</summary>
    public IEnumerator Type(string text)
    {
        Backend.Type(text);
        var seen = new System.Text.StringBuilder();
        yield return Ack(() => seen.Append(Input.InputString).ToString().Contains(text, StringComparison.Ordinal), "the text '" + text + "'");
    }

    IEnumerator Send(Vector2 at, bool down)
    {
        var arrives = Backend.Pointer(at, down);
        Position = arrives;
        IsDown = down;
        yield return Ack(() => Input.FedPointer(0) is { } fed && fed.Down == down && Vector2.DistanceSquared(fed.Position, arrives) < 0.01f,
            (down ? "the finger down at " : "the finger up at ") + arrives);
    }

    IEnumerator Ack(Func<bool> seen, string what)
    {
        // At least one frame, so the frame has run with what was sent.
        int frames = 0;
        do
        {
            if (frames++ >= MaxAckFrames) Fail("the engine did not see " + what + " within " + MaxAckFrames + " frames");
            yield return null;
        }
        while (!seen());
    }

    static void Fail(string message) => throw new PlayerInputException(message);
}

public sealed class PlayerInputException(string message) : Exception(message);
