using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Bake;
using Merivane.Game.Cake.Decor;
using Merivane.Game.Cake.Dough;
using Merivane.Game.Level;
using Merivane.PlayBot;
using Merivane.TestSupport;

namespace Merivane.Game.Tests.Play;

/// <summary>What the cake's mesh was at the end of the bake and after the knife, for one level the bot played.</summary>
public sealed class CakeShapes
{
    public string Level = "", Tray = "";
    public Vector3[] Baked = [];
    public Vector3[] Levelled = [], LevelledNormals = [];
    public float? TrayRadius;
    public Vector2 TrayMin, TrayMax;
    public float PlateTop = float.NaN;
}

/// <summary>
/// The bot plays the first three customer levels (round, square and heart tins) once, and the test level on the tall
/// ring tin in a second boot; the shapes are shared.
/// </summary>
public sealed class CakeShapePlay : IDisposable
{
    public const int Levels = 3;
    readonly Lazy<List<CakeShapes>> m_shapes = new(Play);

    public List<CakeShapes> Shapes => m_shapes.Value;

    static List<CakeShapes> Play() => [.. Play(Levels, null), .. Play(1, TestLevels.RingLevelName)];

    static Vector3[] World(MeshFilter filter) =>
        filter.SharedMesh!.Vertices.Select(v => Vector3.Transform(v, filter.Transform.LocalToWorldMatrix)).ToArray();

    static List<CakeShapes> Play(int levels, string? firstLevel)
    {
        using var run = new BotRun(firstLevel: firstLevel);
        var shapes = new List<CakeShapes>();
        CakeShapes? current = null;
        bool knifeSeen = false;
        void OnBaked()
        {
            var dough = GameView.Instance?.TerrainDough;
            var tray = StageQueries.Instance?.GetDecorationManager<TrayManager>()?.CurrentTrayComponent;
            if (current == null || dough?.GetMeshFilter() is not { } filter || tray == null) return;
            current.Baked = World(filter);
            current.Tray = tray.GameObject.Name;
            var set = DoughController.ClipSetFor(tray, null);
            var radials = tray.RadialClips().Where(c => c != null && c).ToList();
            current.TrayRadius = radials.Count == 1 ? set.Radial?.Radius : null;
            var corners = tray.GetComponentsInChildren<Renderer>().Select(r => r.Bounds).ToList();
            current.TrayMin = new Vector2(corners.Min(b => b.Min.X), corners.Min(b => b.Min.Z));
            current.TrayMax = new Vector2(corners.Max(b => b.Max.X), corners.Max(b => b.Max.Z));
        }
        GameplayEvents.EndBaking += OnBaked;
        try
        {
            run.Bot.OnMoment = m =>
            {
                if (m.Name == "start-screen") { current = new CakeShapes(); knifeSeen = false; shapes.Add(current); }
                if (current == null) return;
                current.Level = m.Level;
                if (m.Stage == StageType.KNIFE)
                {
                    knifeSeen = true;
                    if (GameView.Instance?.DoughController?.LazySusan is { } susan) current.PlateTop = susan.Transform.Position.Y;
                }
                else if (knifeSeen && current.Levelled.Length == 0 && GameView.Instance?.TerrainDough?.GetMeshFilter() is { } filter)
                {
                    current.Levelled = World(filter);
                    current.LevelledNormals = filter.SharedMesh!.Normals.Select(n => Vector3.Normalize(Vector3.TransformNormal(n, filter.Transform.LocalToWorldMatrix))).ToArray();
                }
            };
            PlayUntil(run, run.Bot.PlayLevels(levels), () => shapes.Count == levels && shapes[^1].Levelled.Length > 0);
        }
        finally
        {
            GameplayEvents.EndBaking -= OnBaked;
        }
        return shapes;
    }

    /// <summary>
    /// Runs the bot's script until <paramref name="done"/> holds: what these tests look at is over before the last
    /// level's end, and the start screen that follows it is not theirs to judge.
    /// </summary>
    public static void PlayUntil(BotRun run, System.Collections.IEnumerator script, Func<bool> done, int maxFrames = 200_000)
    {
        var frames = new Merivane.TestSupport.FrameScript(script);
        while (!done() && frames.Step())
        {
            Assert.True(frames.Frames <= maxFrames, "the bot ran past " + maxFrames + " frames");
            run.Host.Step();
        }
        Assert.True(done(), "the bot's play ended before what the test waits for");
    }

    public void Dispose() { }
}

/// <summary>
/// The cake keeps its tin's shape: after the bake it lies inside the tin's outline, on the turntable's plate once the
/// tin is gone, with no vertex below its base and a height to width a cake has; after the knife its top is flat.
/// </summary>
public sealed class BakedCakeShapeTests(CakeShapePlay play) : IClassFixture<CakeShapePlay>
{
    // Height over width of the baked cake by tin: a cake is about as tall as wide or flatter, whatever its tin; the
    // tall ring holds the same piped dough as the round tin, so its cake keeps the same proportions.
    public static TheoryData<string, string, float, float> Tins => new()
    {
        { "Level_001", "round", 0.45f, 1.0f },
        { "Level_002", "square", 0.45f, 1.0f },
        { "Level_003", "heart", 0.45f, 1.0f },
        { TestLevels.RingLevelName, "ring", 0.45f, 1.0f },
    };

    CakeShapes Of(string level)
    {
        var shape = play.Shapes.SingleOrDefault(s => s.Level == level);
        Assert.True(shape != null, level + " was not played: " + string.Join(", ", play.Shapes.Select(s => s.Level)));
        return shape!;
    }

    [Theory]
    [MemberData(nameof(Tins))]
    public void AfterTheBakeTheCakeFillsItsTinsOutlineAndStandsOnThePlate(string level, string tin, float minRatio, float maxRatio)
    {
        var s = Of(level);
        Assert.Contains(tin, s.Tray, StringComparison.OrdinalIgnoreCase);
        Assert.NotEmpty(s.Baked);
        float baseY = s.Baked.Min(v => v.Y), top = s.Baked.Max(v => v.Y);
        foreach (var v in s.Baked)
        {
            Assert.InRange(v.X, s.TrayMin.X, s.TrayMax.X);
            Assert.InRange(v.Z, s.TrayMin.Y, s.TrayMax.Y);
            if (s.TrayRadius is { } r) Assert.True(new Vector2(v.X, v.Z).Length() <= r + 0.01f, $"{level}: {v} outside the tin's wall of radius {r}");
        }
        // Straight sides: the base reaches as far out as any part of the cake, so nothing bulges or hangs over.
        var footprint = s.Baked.Where(v => v.Y < baseY + 0.01f).ToList();
        float reach = s.Baked.Max(v => new Vector2(v.X, v.Z).Length());
        float baseReach = footprint.Max(v => new Vector2(v.X, v.Z).Length());
        Assert.True(baseReach >= reach - 0.01f, $"{level}: the base reaches {baseReach}, the cake {reach}");
        // The outline is the tin's: a square tin's cake reaches further along its diagonals than along its sides
        // (a rounded square's corners reach about 1.3 times as far), a round cake as far every way.
        var middle = new Vector2(footprint.Min(v => v.X) + footprint.Max(v => v.X), footprint.Min(v => v.Z) + footprint.Max(v => v.Z)) / 2f;
        var flat = footprint.Select(v => new Vector2(v.X, v.Z) - middle).ToList();
        float corners = flat.Max(p => p.Length()) / flat.Max(p => MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)));
        if (tin == "square") Assert.True(corners > 1.2f, $"{level}: the square tin's cake is round (diagonal over side {corners})");
        else if (tin is "round" or "ring") Assert.True(corners < 1.08f, $"{level}: the round cake has corners (diagonal over side {corners})");
        // Its base is the plate's top once the tin has moved away.
        Assert.False(float.IsNaN(s.PlateTop), level + ": no turntable at the knife");
        Assert.True(MathF.Abs(baseY - s.PlateTop) < 0.05f, $"{level}: the cake's base at {baseY}, the plate's top at {s.PlateTop}");
        float width = MathF.Max(s.Baked.Max(v => v.X) - s.Baked.Min(v => v.X), s.Baked.Max(v => v.Z) - s.Baked.Min(v => v.Z));
        float ratio = (top - baseY) / width;
        Assert.True(ratio >= minRatio && ratio <= maxRatio, $"{level}: {top - baseY} high on {baseY}, {width} wide ({ratio}); tin {s.TrayMin}..{s.TrayMax}");
    }

    [Theory]
    [MemberData(nameof(Tins))]
    public void AfterTheKnifeTheTopIsFlat(string level, string tin, float minRatio, float maxRatio)
    {
        _ = (tin, minRatio, maxRatio);
        var s = Of(level);
        Assert.NotEmpty(s.Levelled);
        float baseY = s.Levelled.Min(v => v.Y), height = s.Levelled.Max(v => v.Y) - baseY;
        var top = s.Levelled.Where((v, i) => s.LevelledNormals[i].Y > 0.5f).ToList();
        Assert.NotEmpty(top);
        float spread = top.Max(v => v.Y) - top.Min(v => v.Y);
        Assert.True(spread <= 0.02f * height, $"{level}: the top's heights spread {spread} over a cake {height} high");
        Assert.True(s.Levelled.Max(v => v.Y) < s.Baked.Max(v => v.Y) - 0.01f, level + ": the knife took nothing off");
    }
}
