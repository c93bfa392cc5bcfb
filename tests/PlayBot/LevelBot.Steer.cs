using System.Collections;
using System.Numerics;
using Merivane.Engine;
using Merivane.Game.Cake;
using Merivane.TestSupport;

namespace Merivane.PlayBot;

public sealed partial class LevelBot
{
    /// <summary>The bot's own speed limit for the tool, world units per second.</summary>
    const float SteerSpeed = 14f;
    /// <summary>Seconds the bot's steering takes to close the gap to a waypoint.</summary>
    const float SteerTime = 0.25f;
    /// <summary>How close counts as over a waypoint, world units.</summary>
    const float Reach = 1.6f;

    /// <summary>Where the tool works: its tip, straight above where it pipes.</summary>
    static Vector2 ToolXZ(MoveNozzle nozzle)
    {
        var p = nozzle.GetDoughSpawnPoint();
        return new Vector2(p.X, p.Z);
    }

    /// <summary>
    /// Holds the finger and steers the tool through <paramref name="waypoints"/> (world x, z), the way the tool's
    /// control answers a finger: its movement follows the finger's. The finger is lifted and set down again when it
    /// nears the screen's edge or the interface, as a player re-grips. Ends after the last waypoint, once
    /// <paramref name="done"/> holds (checked after the waypoints), or when the tool stops taking input.
    /// </summary>
    IEnumerator SteerThrough(MoveNozzle nozzle, IReadOnlyList<Vector2> waypoints, Func<bool>? done = null, int maxFrames = 6000, Func<bool>? stillPlaying = null)
    {
        stillPlaying ??= () => true;
        var grip = FreePoint(ScreenPoints.ScreenSize * new Vector2(0.5f, 0.45f));
        yield return Player.Press(grip);
        // Where the finger is meant to be: a window pointer lands on whole pixels, so steps smaller than a pixel
        // add up here instead of being rounded away every frame.
        var finger = Player.Position;
        int next = 0, frames = 0;
        while (stillPlaying())
        {
            if (++frames > maxFrames) Fail("the tool did not get through its " + waypoints.Count + " waypoints in " + maxFrames + " frames (at " + next + ")");
            var tool = ToolXZ(nozzle);
            while (next < waypoints.Count && Vector2.Distance(tool, waypoints[next]) < Reach) next++;
            if (next >= waypoints.Count && (done == null || done())) break;
            var target = next < waypoints.Count ? waypoints[next] : waypoints[^1];
            var error = target - tool;
            var velocity = error / SteerTime;
            float speed = MathF.Min(SteerSpeed, 0.9f * (nozzle.Movement?.MaxSpeed ?? SteerSpeed));
            if (velocity.Length() > speed) velocity = Vector2.Normalize(velocity) * speed;
            // The tool's control: a finger move of one screen width asks for sensitivity units of travel in that frame.
            float sensitivity = nozzle.Movement?.Sensitivity ?? 100f;
            float dt = Time.DeltaTime > 0f ? Time.DeltaTime : 1f / 60f;
            var move = velocity * dt / sensitivity * Screen.Width;
            var to = finger + move;
            if (!Inside(to))
            {
                yield return Player.Release();
                yield return Player.Press(FreePoint(ScreenPoints.ScreenSize * new Vector2(0.5f, 0.45f)));
                finger = Player.Position;
                continue;
            }
            yield return Player.MoveTo(to);
            finger = to;
        }
        yield return Player.Release();
    }


    static bool Inside(Vector2 p)
    {
        var size = ScreenPoints.ScreenSize;
        float margin = 0.06f * size.X;
        return p.X > margin && p.Y > margin && p.X < size.X - margin && p.Y < size.Y - margin && ScreenPoints.TopmostAt(p) == null;
    }

    /// <summary>A back-and-forth path over the points of a grid (world x, z) that <paramref name="keep"/> accepts, row by row.</summary>
    static List<Vector2> Serpentine(float half, float spacing, Func<Vector2, bool> keep)
    {
        var path = new List<Vector2>();
        int rows = (int)MathF.Floor(2f * half / spacing) + 1;
        for (int r = 0; r < rows; r++)
        {
            float z = half - r * spacing;
            var row = new List<Vector2>();
            for (float x = -half; x <= half + 1e-3f; x += spacing * 0.5f)
                if (keep(new Vector2(x, z))) row.Add(new Vector2(x, z));
            if (r % 2 == 1) row.Reverse();
            path.AddRange(row);
        }
        return path;
    }
}
