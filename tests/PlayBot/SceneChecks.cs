using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;
using Merivane.Game.Cake;
using Merivane.Game.Level;
using Merivane.Game.Level.Steps;
using Merivane.Game.UI;
using Merivane.TestSupport;
using VTCore.UI;

namespace Merivane.PlayBot;

/// <summary>
/// What a player must be able to see at a moment of a step: the cake and the tool drawn inside the game area (the
/// screen above the banner) and clear of the step's panels, the step's title and progress bar showing.
/// </summary>
public static class SceneChecks
{
    /// <summary>Moments outside the steps, and moments a guide or picker covers on purpose, have nothing to check.</summary>
    public static bool Applies(BotMoment moment) =>
        moment.Stage is not null and not StageType.END && GameView.TopScreen() is GameScreen
        && !moment.Name.StartsWith("guide", StringComparison.Ordinal) && moment.Name is not ("oven" or "bake-result");

    /// <summary>The problems a player would see at this moment; none when all is well or nothing applies.</summary>
    public static List<string> AtMoment(BotMoment moment)
    {
        var problems = new List<string>();
        if (!Applies(moment)) return problems;
        var screen = (GameScreen)GameView.TopScreen()!;
        var area = GameArea();
        var panels = Panels(screen);

        var bar = screen.LevelProgressBar;
        if (bar == null || !bar.GameObject.ActiveInHierarchy || CanvasGroup.Effective(bar.Transform).alpha < 0.5f)
            problems.Add("the progress bar does not show");
        else
        {
            var title = bar.GetComponentsInChildren<Text>().FirstOrDefault(t => t.Value.Length > 0);
            if (title == null || !ScreenPoints.Contains(area, ScreenPoints.Of(title), 1f)) problems.Add("the step's title does not show");
        }

        // Enlarged, the customer's picture covers the cake on purpose; it must fit the screen.
        if (moment.Name == "reference-enlarged")
        {
            var reference = EngineObject.FindObjectsOfType<ReferencePicture>().FirstOrDefault(r => r && r.IsEnlarged);
            if (reference == null) problems.Add("the reference picture is not enlarged");
            else if (ScreenPoints.Of(reference.GetComponent<RectTransform>()!) is var rect && !ScreenPoints.Contains(area, rect, 1f))
                problems.Add($"the enlarged reference picture at {rect} leaves the game area {area}");
            return problems;
        }

        foreach (var (what, points) in Drawn(moment))
        {
            if (points.Count == 0)
            {
                problems.Add(what + " is not drawn");
                continue;
            }
            var box = Box(points);
            if (!ScreenPoints.Contains(area, box, 2f)) problems.Add($"{what} at {box} leaves the game area {area}");
            foreach (var (name, rect) in panels)
            {
                int inside = points.Count(p => Shrink(rect, 3f).Contains(p));
                if (inside > 0) problems.Add($"{what} lies behind {name} at {rect} ({inside} of {points.Count} points)");
            }
        }
        return problems;
    }

    static Rect Shrink(Rect r, float by) => Rect.MinMaxRect(r.XMin + by, r.YMin + by, r.XMax - by, r.YMax - by);

    /// <summary>The logical screen above the banner.</summary>
    public static Rect GameArea()
    {
        var screen = ScreenPoints.Screen01;
        var banner = EngineObject.FindObjectsOfType<VTAds.UI.BannerHeightFitter>().FirstOrDefault(b => b && b.GameObject.ActiveInHierarchy);
        float bottom = banner != null ? ScreenPoints.Of(banner).YMax : 0f;
        return Rect.MinMaxRect(0f, MathF.Max(0f, bottom), screen.XMax, screen.YMax);
    }

    /// <summary>
    /// The step's panels: the drawn images of the gameplay screen and of the open pop-ups that are large enough to
    /// hide something (cards, bars, buttons), the outermost of each nest; full-screen veils and vignettes are not panels.
    /// </summary>
    public static List<(string Name, Rect Rect)> Panels(GameScreen screen)
    {
        var roots = new List<Component> { screen };
        roots.AddRange(EngineObject.FindObjectsOfType<PopUpBase>().Where(p => p && !p.IsClosing && p.GameObject.ActiveInHierarchy));
        float screenArea = ScreenPoints.Screen01.Width * ScreenPoints.Screen01.Height;
        var panels = new List<(string, Rect, Transform)>();
        foreach (var root in roots)
            foreach (var image in root.GetComponentsInChildren<Image>())
            {
                if (!image.Enabled || image.Color.a < 0.3f || CanvasGroup.Effective(image.Transform).alpha < 0.3f) continue;
                // Soft shadows under cards fade out; the card itself is the panel.
                if (image.GameObject.Name.EndsWith("Shadow", StringComparison.Ordinal)) continue;
                var rect = ScreenPoints.Of(image);
                float share = rect.Width * rect.Height / screenArea;
                if (share < 0.004f || share > 0.5f || !rect.Overlaps(ScreenPoints.Screen01)) continue;
                panels.Add((root.GameObject.Name + "/" + image.GameObject.Name, rect, image.Transform));
            }
        // Keep the outermost: a panel inside another is part of it.
        return panels.Where(p => !panels.Any(q => !ReferenceEquals(q.Item3, p.Item3) && IsBelow(p.Item3, q.Item3) && q.Item2.Overlaps(p.Item2)))
            .Select(p => (p.Item1, p.Item2)).ToList();
    }

    static bool IsBelow(Transform t, Transform ancestor)
    {
        for (var p = t.Parent; p != null; p = p.Parent)
            if (ReferenceEquals(p, ancestor)) return true;
        return false;
    }

    /// <summary>The cake and the tool of the moment, as the screen points of their drawn meshes.</summary>
    public static IEnumerable<(string What, List<Vector2> Points)> Drawn(BotMoment moment)
    {
        var instance = GameView.Instance;
        if (instance == null) yield break;
        if (instance.TerrainDough is { } dough && dough && dough.MeshObject() != null)
        {
            // Before the bake the dough is an open sheet over the whole grid: what shows is what was piped on it.
            var points = moment.Stage == StageType.DOUGH ? MeshPoints(dough.GameObject, lifted: true) : MeshPoints(dough.GameObject);
            if (moment.Stage != StageType.DOUGH || points.Count > 0) yield return ("the cake", points);
        }
        switch (moment.Stage)
        {
            case StageType.KNIFE when GameView.Step is LevelStepKnife { CakeLeveler: { } saw }:
                yield return ("the knife", MeshPoints(saw.GameObject));
                break;
            case StageType.CUT_THE_CAKE:
                if (EngineObject.FindObjectsOfType<Merivane.Game.Cake.Knife.KnifeSlicer>().FirstOrDefault(k => k && k.GameObject.ActiveInHierarchy) is { } knife)
                    yield return ("the knife", MeshPoints(knife.GameObject));
                break;
            case StageType.DOUGH or StageType.GLAZING or StageType.ICING or StageType.SPRINKLES or StageType.TOPPINGS
                when instance.Nozzle is { } nozzle && nozzle && nozzle.GameObject.ActiveInHierarchy && nozzle.GetCanPipe():
                yield return ("the tool", MeshPoints(nozzle.GameObject, skip: t => t.GetComponent<Merivane.Game.Cake.Dough.Reticule>() != null));
                break;
        }
    }

    /// <summary>How far above the sheet's floor a vertex counts as piped dough, world units.</summary>
    const float LiftedBy = 0.5f;

    /// <summary>Screen points of the vertices of every drawn mesh below <paramref name="root"/> (every few, for speed).</summary>
    public static List<Vector2> MeshPoints(GameObject root, Func<Transform, bool>? skip = null, bool lifted = false)
    {
        var points = new List<Vector2>();
        foreach (var renderer in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (!renderer.Enabled || !renderer.GameObject.ActiveInHierarchy) continue;
            if (skip != null && Enumerable.Any(Ancestry(renderer.Transform), skip)) continue;
            var mesh = renderer.GetComponent<MeshFilter>()?.SharedMesh;
            if (mesh == null) continue;
            var vertices = mesh.Vertices;
            var m = renderer.Transform.LocalToWorldMatrix;
            float floor = lifted && vertices.Length > 0 ? vertices.Min(v => v.Y) + LiftedBy : float.NegativeInfinity;
            var kept = vertices.Where(v => v.Y > floor).ToArray();
            int step = Math.Max(1, kept.Length / 400);
            for (int i = 0; i < kept.Length; i += step)
                if (ScreenPoints.Project(Vector3.Transform(kept[i], m)) is { } p) points.Add(p);
        }
        return points;
    }

    static IEnumerable<Transform> Ancestry(Transform t)
    {
        for (var p = t; p != null; p = p.Parent) yield return p;
    }

    public static Rect Box(IReadOnlyList<Vector2> points) =>
        Rect.MinMaxRect(points.Min(p => p.X), points.Min(p => p.Y), points.Max(p => p.X), points.Max(p => p.Y));
}
