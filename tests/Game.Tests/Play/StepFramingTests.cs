using Merivane.PlayBot;

namespace Merivane.Game.Tests.Play;

/// <summary>
/// At every moment the bot stops at during the steps of the first three levels (round, square and heart tins), the
/// cake and the tool in hand project inside the game area and clear of the step's panels, and the title and progress
/// bar show, and the customer's picture, enlarged, fits the screen (headless, a 540x960 screen: the game area of a 1280x720 window is the same 9:16 after the letterbox).
/// </summary>
public class StepFramingTests
{
    [Fact]
    public void TheCakeAndTheToolAreFramedAtEveryStepOfTheFirstThreeLevels()
    {
        using var run = new BotRun();
        var problems = new List<string>();
        var stages = new HashSet<string>();
        int levelsPaid = 0;
        run.Bot.OnMoment = m =>
        {
            if (m.Name == "paid") levelsPaid++;
            if (!SceneChecks.Applies(m)) return;
            stages.Add(m.Name == "reference-enlarged" ? m.Name : m.Stage!.Value.ToString());
            problems.AddRange(SceneChecks.AtMoment(m).Select(p => $"{m.Level} {m.Name}: {p}"));
        };
        CakeShapePlay.PlayUntil(run, run.Bot.PlayLevels(3), () => levelsPaid == 3);
        Assert.Superset(new HashSet<string> { "DOUGH", "KNIFE", "GLAZING", "reference-enlarged" }, stages);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
