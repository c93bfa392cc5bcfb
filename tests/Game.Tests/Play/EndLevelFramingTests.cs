using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.EndLevel;
using Merivane.Game.UI;
using Merivane.PlayBot;
using Merivane.TestSupport;

namespace Merivane.Game.Tests.Play;

/// <summary>
/// The end of the first three levels (round, square and heart tins) as the bot plays them (headless, 540x960): under the stars the finished cake shows whole and
/// clear of them; then the level-complete card stands in front of the whole cake, none of it showing dimmed around the card.
/// </summary>
public class EndLevelFramingTests
{
    [Fact]
    public void TheCakeShowsUnderTheStarsAndTheLevelCompleteCardCoversItWhole()
    {
        using var run = new BotRun();
        var problems = new List<string>();
        int starsSeen = 0, cardSeen = 0;
        int paid = 0;
        run.Bot.OnMoment = m =>
        {
            if (m.Name == "paid") paid++;
            if (m.Name is not ("stars" or "level-complete")) return;
            // What stands above the dough sheet's floor: the sheet's flat margin lies hidden on the table.
            var dough = GameView.Instance?.TerrainDough;
            var cake = dough != null && dough ? SceneChecks.MeshPoints(dough.GameObject, lifted: true) : null;
            if (cake == null || cake.Count == 0)
            {
                problems.Add(m.Level + " " + m.Name + ": the cake is not drawn");
                return;
            }
            var box = SceneChecks.Box(cake);
            if (m.Name == "stars")
            {
                starsSeen++;
                var area = SceneChecks.GameArea();
                if (!ScreenPoints.Contains(area, box, 2f)) problems.Add($"{m.Level} stars: the cake at {box} leaves the game area {area}");
                var widget = ((GameScreen)GameView.TopScreen()!).StarFeedback!;
                foreach (var star in widget.GetComponentsInChildren<Image>().Where(i => i.Name.StartsWith("Star", StringComparison.Ordinal)))
                    if (ScreenPoints.Of(star) is var rect && rect.Overlaps(box)) problems.Add($"{m.Level} stars: the cake at {box} lies behind {star.Name} at {rect}");
            }
            else
            {
                cardSeen++;
                var screen = (LevelCompleteScreen)GameView.TopScreen()!;
                var card = screen.GetComponentsInChildren<RectTransform>().First(r => r.Name == "Card");
                var cardRect = ScreenPoints.Of(card);
                if (!ScreenPoints.Contains(cardRect, box, 4f)) problems.Add($"{m.Level} level-complete: the cake at {box} shows around the card at {cardRect}");
            }
        };
        CakeShapePlay.PlayUntil(run, run.Bot.PlayLevels(3), () => paid == 3);
        Assert.True(starsSeen == 3 && cardSeen == 3, $"the bot reached the stars {starsSeen} and the level-complete screen {cardSeen} times of 3");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
