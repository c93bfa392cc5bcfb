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
    /// nears the screen's edge or the interface, as a player re-grips. A stretch between two waypoints that
    /// <paramref name="pipeable"/> rejects is crossed without piping: the finger is set down afresh and the tool
    /// moved while the aim marker still closes (before the warm-up ends), again and again until it is across.
    /// Ends after the last waypoint, once <paramref name="done"/> holds (checked after the waypoints).
    /// </summary>
    IEnumerator SteerThrough(MoveNozzle nozzle, IReadOnlyList<Vector2> waypoints, Func<bool>? done = null, int maxFrames = 6000,
        Func<Vector2, bool>? pipeable = null)
    {
        LastPath = waypoints;
        yield return Player.Press(GripPoint());
        int next = 0, frames = 0;
        bool crossing = false;
        var from = ToolXZ(nozzle);
        // Where the finger is meant to be: a window rounds each move to whole pixels, so the bot keeps the part of a
        // pixel it asked for and carries it into the next move instead of losing or doubling it each frame.
        var aim = Player.Position;
        while (true)
        {
            if (++frames > maxFrames) Fail("the tool did not get through its " + waypoints.Count + " waypoints in " + maxFrames + " frames (at " + next + ")");
            var tool = ToolXZ(nozzle);
            while (next < waypoints.Count && Vector2.Distance(tool, waypoints[next]) < (crossing ? Reach * 0.6f : Reach))
            {
                from = waypoints[next];
                next++;
                crossing = false;
            }
            if (next >= waypoints.Count && (done == null || done())) break;
            var target = next < waypoints.Count ? waypoints[next] : waypoints[^1];
            var state = nozzle.DrawingState;
            bool drawing = state?.IsDrawing ?? false;
            if (Trace != null && frames % 20 == 0) Trace($"steer f{frames} next {next}/{waypoints.Count} tool {tool} target {target} from {from} crossing {crossing} drawing {drawing} marker {state?.ReticuleSize:0.00} finger {Player.Position} down {Player.IsDown}");
            if (!crossing && pipeable != null && next < waypoints.Count && !Pipeable(pipeable, from, target))
            {
                // Across a gap of the shape: start afresh so the tool travels before it pipes again.
                crossing = true;
                yield return Player.Release();
                yield return Player.Press(GripPoint());
                continue;
            }
            if (crossing && (drawing || (state?.ReticuleSize ?? 0f) > 0.75f))
            {
                yield return Player.Release();
                yield return Player.Press(GripPoint());
                continue;
            }
            // Piping waits where the stroke starts while the warm-up runs (the aim marker closing).
            if (!crossing && !drawing && pipeable != null && (state?.ReticuleSize ?? 0f) is > 0f and < 1f) target = from;
            var error = target - tool;
            var velocity = error / SteerTime;
            float speed = MathF.Min(crossing ? SteerSpeed * 1.5f : SteerSpeed, 0.9f * (nozzle.Movement?.MaxSpeed ?? SteerSpeed));
            if (velocity.Length() > speed) velocity = Vector2.Normalize(velocity) * speed;
            // The tool's control: a finger move of one screen width asks for sensitivity units of travel in that frame.
            float sensitivity = nozzle.Movement?.Sensitivity ?? 100f;
            float dt = Time.DeltaTime > 0f ? Time.DeltaTime : 1f / 60f;
            var move = velocity * dt / sensitivity * Screen.Width;
            // The tool eases its speed towards the finger's, frame by frame: in a window on a narrow screen a slow
            // finger lands on a new pixel only every other frame or so, and the frames it stands still hold the tool
            // back as much as the others push it, so it crawls. A player's moving finger crosses a pixel a frame.
            float lead = MathF.Max(MathF.Abs(move.X), MathF.Abs(move.Y));
            if (Player.Backend.LandsOnWholePixels && lead is > 0f and < 1f) move /= lead;
            if (Vector2.Distance(aim, Player.Position) > 2f) aim = Player.Position;
            var to = aim + move;
            if (!Inside(to))
            {
                yield return Player.Release();
                yield return Player.Press(GripPoint());
                aim = Player.Position;
                continue;
            }
            aim = to;
            yield return Player.MoveTo(to);
        }
        yield return Player.Release();
    }

    /// <summary>Where the bot writes what it is doing, frame by frame, when set.</summary>
    public Action<string>? Trace { get; set; }

    /// <summary>
    /// Where a finger steering a tool goes down: the middle of the largest stretch of the screen's middle column that
    /// no interface covers, so the finger has room to move before it needs to re-grip.
    /// </summary>
    public static Vector2 GripPoint()
    {
        var size = ScreenPoints.ScreenSize;
        float x = size.X * 0.5f, step = MathF.Max(4f, size.Y / 160f);
        float bestStart = 0f, bestLength = 0f, runStart = -1f;
        for (float y = step; y < size.Y; y += step)
        {
            bool free = ScreenPoints.TopmostAt(new Vector2(x, y)) == null && y < size.Y - step;
            if (free && runStart < 0f) runStart = y;
            if (!free && runStart >= 0f)
            {
                if (y - runStart > bestLength) { bestLength = y - runStart; bestStart = runStart; }
                runStart = -1f;
            }
        }
        if (bestLength <= 0f) return FreePoint(size * 0.5f);
        return new Vector2(x, bestStart + bestLength * 0.5f);
    }

    /// <summary>Whether the straight stretch between two points lies inside the shape.</summary>
    static bool Pipeable(Func<Vector2, bool> inside, Vector2 a, Vector2 b)
    {
        int steps = Math.Max(2, (int)MathF.Ceiling(Vector2.Distance(a, b) / 0.4f));
        for (int i = 0; i <= steps; i++)
            if (!inside(Vector2.Lerp(a, b, i / (float)steps))) return false;
        return true;
    }

    static bool Inside(Vector2 p)
    {
        var size = ScreenPoints.ScreenSize;
        float margin = 0.06f * size.X;
        return p.X > margin && p.Y > margin && p.X < size.X - margin && p.Y < size.Y - margin && ScreenPoints.TopmostAt(p) == null;
    }

    /// <summary>
    /// A path over a shape as a careful player traces it: back and forth over a filled shape (rows
    /// <paramref name="spacing"/> apart, keeping clear of its edge), along the middle of a thin one (a band or a line).
    /// </summary>
    static List<Vector2> ShapePath(Func<Vector2, bool> allowed, float spacing, float extent = 14f)
    {
        const float grid = 0.5f;
        var points = new List<(Vector2 P, float Clearance)>();
        for (float x = -extent; x <= extent; x += grid)
            for (float z = -extent; z <= extent; z += grid)
            {
                var p = new Vector2(x, z);
                if (allowed(p)) points.Add((p, Clearance(allowed, p)));
            }
        if (points.Count == 0) return new List<Vector2>();
        float widest = points.Max(t => t.Clearance);
        if (widest >= FilledClearance) return Serpentine(extent, spacing, p => allowed(p) && Clearance(allowed, p) >= EdgeClearance);

        // Thin: the band's middle (points at least as clear of the edge as their neighbours), followed from its outer end.
        var clearance = points.ToDictionary(t => (MathF.Round(t.P.X / grid), MathF.Round(t.P.Y / grid)), t => t.Clearance);
        float ClearanceAt(Vector2 p) => clearance.TryGetValue((MathF.Round(p.X / grid), MathF.Round(p.Y / grid)), out var c) ? c : 0f;
        bool Ridge((Vector2 P, float Clearance) t)
        {
            if (t.Clearance < 0.5f) return false;
            for (int dx = -1; dx <= 1; dx++)
                for (int dz = -1; dz <= 1; dz++)
                    if ((dx != 0 || dz != 0) && ClearanceAt(t.P + grid * new Vector2(dx, dz)) > t.Clearance + 0.01f) return false;
            return true;
        }
        var ridge = points.Where(Ridge).Select(t => t.P).ToList();
        var path = new List<Vector2>();
        var at = ridge.OrderByDescending(p => p.LengthSquared()).First();
        while (ridge.Count > 0)
        {
            var next = ridge.OrderBy(p => Vector2.DistanceSquared(p, at)).First();
            ridge.Remove(next);
            if (path.Count == 0 || Vector2.Distance(path[^1], next) >= 0.9f) path.Add(next);
            at = next;
        }
        return path;
    }

    const float FilledClearance = 2.75f, EdgeClearance = 1.2f;

    /// <summary>How far the shape reaches around a point in every direction (0 to 3 world units, in quarters).</summary>
    static float Clearance(Func<Vector2, bool> allowed, Vector2 p)
    {
        float clear = 0f;
        for (float r = 0.25f; r <= 3f; r += 0.25f)
        {
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4f;
                if (!allowed(p + r * new Vector2(MathF.Cos(a), MathF.Sin(a)))) return clear;
            }
            clear = r;
        }
        return clear;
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
