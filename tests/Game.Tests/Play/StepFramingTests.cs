using System.Numerics;
using Merivane.Engine;
using Merivane.Game.Level;
using Merivane.Game.Level.Steps;
using Merivane.Game.UI;
using Merivane.PlayBot;
using Merivane.TestSupport;

namespace Merivane.Game.Tests.Play;

/// <summary>
/// At every moment the bot stops at from the knife on, the cake and the saw project inside the game area and clear
/// of the step's panels (headless, a 540x960 screen: the game area of a 1280x720 window is the same 9:16 after the
/// letterbox).
/// </summary>
public class StepFramingTests
{
    [Fact]
    public void TheCakeAndTheSawAreFramedAtEveryStepAfterTheBakeOfTheFirstThreeLevels()
    {
        using var run = new BotRun();
        var problems = new List<string>();
        int levelsPaid = 0, checkedMoments = 0;
        run.Bot.OnMoment = m =>
        {
            if (m.Name == "paid") levelsPaid++;
            if (!SceneChecks.Applies(m) || m.Stage == StageType.DOUGH) return;
            var screen = (GameScreen)GameView.TopScreen()!;
            var subjects = new List<(string, List<Vector2>)>();
            if (GameView.Instance?.TerrainDough?.MeshObject() is { } cake) subjects.Add(("the cake", SceneChecks.MeshPoints(cake)));
            if (m.Stage == StageType.KNIFE && GameView.Step is LevelStepKnife { CakeLeveler: { } saw })
                subjects.Add(("the saw", SceneChecks.MeshPoints(saw.GameObject)));
            checkedMoments++;
            var area = SceneChecks.GameArea();
            var panels = SceneChecks.Panels(screen);
            foreach (var (what, points) in subjects)
            {
                if (points.Count == 0) { problems.Add($"{m.Level} {m.Name}: {what} is not drawn"); continue; }
                var box = SceneChecks.Box(points);
                if (!ScreenPoints.Contains(area, box, 2f)) problems.Add($"{m.Level} {m.Name}: {what} at {box} leaves the game area {area}");
                foreach (var (name, rect) in panels)
                {
                    var inner = Rect.MinMaxRect(rect.XMin + 3f, rect.YMin + 3f, rect.XMax - 3f, rect.YMax - 3f);
                    int behind = points.Count(inner.Contains);
                    if (behind > 0) problems.Add($"{m.Level} {m.Name}: {what} lies behind {name} at {rect} ({behind} of {points.Count} points)");
                }
            }
        };
        CakeShapePlay.PlayUntil(run, run.Bot.PlayLevels(3), () => levelsPaid == 3);
        Assert.True(checkedMoments >= 12, "only " + checkedMoments + " moments were checked");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
