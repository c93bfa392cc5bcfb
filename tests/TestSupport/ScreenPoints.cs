using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;

namespace Merivane.TestSupport;

/// <summary>
/// Where things are on screen, read as a player sees them: a UI element's rectangle, the topmost UI target under a
/// point, a world point or box projected through the camera that draws it. Logical screen pixels, origin bottom left.
/// </summary>
public static class ScreenPoints
{
    public static Vector2 ScreenSize => new(Screen.Width, Screen.Height);

    public static Rect Screen01 => new(0f, 0f, Screen.Width, Screen.Height);

    /// <summary>The element's rectangle on screen (the box around its four corners) as the last frame laid it out.</summary>
    public static Rect Of(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        float x0 = corners.Min(c => c.X), x1 = corners.Max(c => c.X);
        float y0 = corners.Min(c => c.Y), y1 = corners.Max(c => c.Y);
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    public static Vector2 Centre(RectTransform rect) => Of(rect).Center;

    /// <summary>The rectangle of a UI component's element.</summary>
    public static Rect Of(Component ui) => Of(RectOf(ui));

    public static Vector2 Centre(Component ui) => Of(ui).Center;

    public static Vector2? Reachable(Component ui) => Reachable(RectOf(ui));

    static RectTransform RectOf(Component ui) =>
        ui.Transform as RectTransform ?? throw new ArgumentException(ui.GameObject.Name + " is not a UI element", nameof(ui));

    /// <summary>The topmost UI target under <paramref name="point"/>, as a press there would find it; null over the world.</summary>
    public static GameObject? TopmostAt(Vector2 point)
    {
        var events = EventSystem.Current;
        if (events == null) return null;
        var hit = events.Raycast(point);
        return hit.IsValid ? hit.GameObject : null;
    }

    /// <summary>
    /// A point of the element a press would reach: inside its rectangle, on screen, where the topmost UI target is
    /// the element or something inside it. The middle when it is free, else the first free point of a grid over it;
    /// null when the element is covered or off screen.
    /// </summary>
    public static Vector2? Reachable(RectTransform target)
    {
        var r = Of(target);
        foreach (var share in GridShares())
        {
            var p = new Vector2(r.X + share.X * r.Width, r.Y + share.Y * r.Height);
            if (!Screen01.Contains(p)) continue;
            var top = TopmostAt(p);
            if (top != null && IsInside(top.Transform, target)) return p;
        }
        return null;
    }

    static IEnumerable<Vector2> GridShares()
    {
        yield return new Vector2(0.5f, 0.5f);
        for (int y = 1; y <= 5; y++)
            for (int x = 1; x <= 5; x++)
                yield return new Vector2(x / 6f, y / 6f);
    }

    static bool IsInside(Transform? t, Transform root)
    {
        for (; t != null; t = t.Parent)
            if (ReferenceEquals(t, root)) return true;
        return false;
    }

    /// <summary>The camera that draws the world: the main camera.</summary>
    public static Camera? WorldCamera => Camera.Main;

    /// <summary>A world point on screen through <paramref name="camera"/> (the main camera); null behind it or without one.</summary>
    public static Vector2? Project(Vector3 world, Camera? camera = null)
    {
        camera ??= WorldCamera;
        if (camera == null) return null;
        var s = camera.WorldToScreenPoint(world);
        if (s.Z <= 0f || !float.IsFinite(s.X) || !float.IsFinite(s.Y)) return null;
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The screen box around a world box's eight corners; null when a corner lies behind the camera.</summary>
    public static Rect? Project(Bounds bounds, Camera? camera = null)
    {
        var min = bounds.Min;
        var max = bounds.Max;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            if (Project(corner, camera) is not { } p) return null;
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>The screen box of every renderer below <paramref name="root"/> that is drawn; null when none is.</summary>
    public static Rect? ProjectRenderers(GameObject root, Camera? camera = null)
    {
        Rect? box = null;
        foreach (var r in root.GetComponentsInChildren<Renderer>())
        {
            if (!r.Enabled || !r.GameObject.ActiveInHierarchy) continue;
            if (Project(r.Bounds, camera) is not { } b) continue;
            box = box is { } a ? Rect.MinMaxRect(MathF.Min(a.XMin, b.XMin), MathF.Min(a.YMin, b.YMin), MathF.Max(a.XMax, b.XMax), MathF.Max(a.YMax, b.YMax)) : b;
        }
        return box;
    }

    /// <summary>Whether <paramref name="inner"/> lies wholly inside <paramref name="outer"/>, give or take <paramref name="slack"/> pixels.</summary>
    public static bool Contains(Rect outer, Rect inner, float slack = 0f) =>
        inner.XMin >= outer.XMin - slack && inner.XMax <= outer.XMax + slack && inner.YMin >= outer.YMin - slack && inner.YMax <= outer.YMax + slack;
}
