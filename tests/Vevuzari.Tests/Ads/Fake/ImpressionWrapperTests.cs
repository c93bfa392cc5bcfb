/*
 * Checks the load timer and the ids of the fake provider's impression wrapper on a clock the test
 * moves by hand. The clock is a static member shared by wrappers of the same info type, so each
 * test installs its own before it makes a wrapper. The test then sets the time, calls the wrapper
 * as a provider would (start, pause, loaded, paid) and reads the duration and ids back.
 * StaticReset.ResetAll sits in a finally block so that it also runs when an assertion fails.
 */
using Merivane.Engine;
using Merivane.TestSupport;
using VTAds.Ads;

namespace VevuzariTests.Ads.Fake;

public class ImpressionWrapperTests
{
    static FakeAdSettingsInfo Info(double revenue) => new() { adUnit = "unit", revenue = revenue, adNetwork = new FakeAdSettingsInfo.AdNetwork("Net", 0, 1) };

    /// <summary>Steps of one wrapper's life at the times given (epoch ms): "start", "pause", "resume", "loaded".</summary>
    [Theory]
    [InlineData("start@1000 loaded@8000", 7000L)]
    [InlineData("start@1000 pause@2000 resume@7000 loaded@8000", 2000L)]
    [InlineData("start@1000 resume@3000 loaded@8000", 7000L)]
    [InlineData("start@1000 pause@2000 pause@3000 resume@4000 loaded@8000", 6000L)]
    [InlineData("start@1000", null)]
    [InlineData("start@1000 loaded@8000 start@9000", null)]
    [InlineData("start@1000 loaded@8000 pause@8500 resume@9500", 7000L)]
    [InlineData("loaded@8000", null)]
    public void TheLoadDurationLeavesOutTheTimePausedAndIsAbsentUntilALoadHasEnded(string steps, long? duration)
    {
        // The second row loads from 1000 to 8000, which is 7000 ms, less the pause from 2000 to
        // 7000, which leaves 2000. Of two pauses in a row the later one counts: 7000 - (4000 -
        // 3000) = 6000.
        var clock = new ManualClock();
        ImpressionDataWrapperBase<FakeAdSettingsInfo>.Clock = clock.Read;
        try
        {
            var wrapper = new FAImpressionDataWrapper();
            foreach (var step in steps.Split(' '))
            {
                var parts = step.Split('@');
                // The time must be set before the step runs, because the wrapper reads the clock
                // inside the call.
                clock.Now = long.Parse(parts[1]);
                switch (parts[0])
                {
                    case "start": wrapper.StartLoad(); break;
                    case "pause": wrapper.OnApplicationPause(true); break;
                    case "resume": wrapper.OnApplicationPause(false); break;
                    case "loaded": wrapper.AdLoaded(Info(0.5)); break;
                }
            }
            Assert.Equal(duration, wrapper.GetLoadDuration());
        }
        finally
        {
            StaticReset.ResetAll();
        }
    }

    [Fact]
    public void IdsAndTimesGoWithTheLoadAndAPaymentChangesOnlyTheRecord()
    {
        var clock = new ManualClock { Now = 1000 };
        ImpressionDataWrapperBase<FakeAdSettingsInfo>.Clock = clock.Read;
        try
        {
            var wrapper = new FAImpressionDataWrapper();
            wrapper.StartLoad();
            Assert.False(wrapper.IsLoaded());
            Assert.Null(wrapper.GetAdUniqueID());
            string request = wrapper.GetAdRequestUniqueID()!;
            Assert.Equal(36, request.Length);
            var competitor = wrapper.GetCompetitorImpressionData();
            Assert.Same(competitor, wrapper.GetCompetitorImpressionData());

            clock.Now = 3000;
            wrapper.AdLoaded(Info(0.5));
            string unique = wrapper.GetAdUniqueID()!;
            // The payment brings a new revenue of 0.9, while the ids and the 2000 ms duration stay
            // those of the load.
            wrapper.AdPaid(Info(0.9));
            Assert.Equal(unique, wrapper.GetAdUniqueID());
            Assert.Equal(request, wrapper.GetAdRequestUniqueID());
            Assert.Equal(2000L, wrapper.GetLoadDuration());
            Assert.Equal(0.9, wrapper.GetRevenue());

            clock.Now = 5000;
            wrapper.StartLoad();
            Assert.NotEqual(request, wrapper.GetAdRequestUniqueID());
            Assert.Null(wrapper.GetLoadDuration());
        }
        finally
        {
            StaticReset.ResetAll();
        }
    }
}
