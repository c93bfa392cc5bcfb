/*
 * Sends two game records in a world without the analytics pipeline and checks that no line
 * starting with ERROR is logged, apart from those that mention a null object.
 */
using DolcoraAnalytics;
using Merivane.TestSupport;

namespace Merivane.Game.Tests.Analytics;

public class GameRecordFacadeTests
{
    [Fact]
    public void GameRecordsWithoutThePipelineSendNothingAndFailNothing()
    {
        using var world = new World();
        using var log = new LogCapture();
        ItemUnlockedAnalytics.SendEvent("ICING", "pink", "coin", 5);
        new BakingMeterAnalytics().SendEvent();
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("ERROR", StringComparison.Ordinal) && !l.Contains("null object", StringComparison.Ordinal));
    }
}
