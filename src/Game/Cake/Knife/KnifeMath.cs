using System.Numerics;
using Merivane.Engine;

namespace Merivane.Game.Cake.Knife;

/// <summary>The arithmetic of the knives, kept apart so it can be checked without a scene.</summary>
public static class KnifeMath
{
    /// <summary>Sway factor in -1..1 of the cut-the-cake knife after <paramref name="timer"/> seconds.</summary>
    public static float Sway(float timer, float duration)
    {
        if (!(duration > 0f)) return 0f;
        float phase = timer % duration / duration;
        return MathF.Sin(phase * 2f * MathF.PI);
    }

    /// <summary>1 with the knife over the guide (the sway centre), 0 at either end of the sway.</summary>
    public static float Alignment(float distance, float sway) =>
        1f - MathF.Abs(distance * sway) / MathF.Max(distance, 0.001f);

    /// <summary>White blended towards the aligned colour by the alignment (clamped), alpha included.</summary>
    public static Color AlignmentColour(Color aligned, float alignment)
    {
        float a = Math.Clamp(alignment, 0f, 1f);
        var white = Color.White;
        return new Color(
            white.r + (aligned.r - white.r) * a,
            white.g + (aligned.g - white.g) * a,
            white.b + (aligned.b - white.b) * a,
            white.a + (aligned.a - white.a) * a);
    }

    /// <summary>Angle of cut <paramref name="cutIndex"/> about the vertical, relative to the cake: the cuts share half a turn.</summary>
    public static float CutLocalAngleY(int cutCount, int cutIndex) => 180f / Math.Max(1, cutCount) * cutIndex;

    /// <summary>(value - target) wrapped into (-180, 180].</summary>
    public static float SignedDifference(float value, float target)
    {
        float d = value - target;
        d -= 360f * MathF.Floor(d / 360f);
        d = Math.Clamp(d, 0f, 360f);
        return d > 180f ? d - 360f : d;
    }

    /// <summary>
    /// How far to turn the cake so the cut at <paramref name="target"/> degrees lines up with a knife heading
    /// <paramref name="heading"/>: a cut line runs both ways, so the nearer of the heading and its reverse wins,
    /// the heading itself on a tie.
    /// </summary>
    public static float AlignDifference(float heading, float target)
    {
        float a = SignedDifference(heading, target);
        float b = SignedDifference(heading + 180f, target);
        return MathF.Abs(b) < MathF.Abs(a) ? b : a;
    }

    /// <summary>Heading of a direction about the vertical, degrees (atan2 of x over z).</summary>
    public static float Heading(Vector3 forward) => MathF.Atan2(forward.X, forward.Z) * (180f / MathF.PI);

    /// <summary>Where the levelling knife's drag wants to be: the start distance plus the drag along the knife.</summary>
    public static float DragTarget(Vector2 viewportDelta, Vector3 forward, float startDistance, float sensitivity)
    {
        float a = viewportDelta.Length();
        var dir = a > 0.00001f ? new Vector3(viewportDelta.X, 0f, viewportDelta.Y) / a : Vector3.Zero;
        return startDistance + Vector3.Dot(dir, forward) * a * sensitivity;
    }

    public static float MoveTowards(float current, float target, float maxDelta)
    {
        if (MathF.Abs(target - current) <= maxDelta) return target;
        return current + MathF.Sign(target - current) * maxDelta;
    }

    /// <summary>Unit direction from the centre to a point in the horizontal plane; zero when they (nearly) coincide.</summary>
    public static Vector3 OutwardDirection(Vector3 point, Vector3 centre)
    {
        var d = new Vector3(point.X - centre.X, 0f, point.Z - centre.Z);
        float l = d.Length();
        return l < 0.00001f ? Vector3.Zero : d / l;
    }

    /// <summary>
    /// The text after the last "(Clone)" of a piece's name: every piece of one slice shares it. None when the name
    /// has no such mark.
    /// </summary>
    public static string? SliceGroupKey(string name)
    {
        int i = name.LastIndexOf(CLONE_MARK, StringComparison.Ordinal);
        return i < 0 ? null : name[(i + CLONE_MARK.Length)..];
    }

    public const string CLONE_MARK = "(Clone)";

    /// <summary>Suffixes of the two sides of cut <paramref name="sliceId"/>: positive side first.</summary>
    public static string[] SideSuffixes(int sliceId) => new[] { "_" + sliceId + "a", "_" + sliceId + "b" };
}
