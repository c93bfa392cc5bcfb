using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Meta;

namespace Merivane.Game.Tests.UI;

public sealed class BakeMeterTests : IDisposable
{
    readonly HeadlessHost m_host;

    public BakeMeterTests()
    {
        StaticReset.ResetAll();
        m_host = new HeadlessHost(new HostOptions { DataDir = Path.Combine(Path.GetTempPath(), "merivane-meter-tests", Guid.NewGuid().ToString("N")) });
        m_host.Start();
    }

    public void Dispose()
    {
        m_host.Dispose();
        StaticReset.ResetAll();
    }

    static BakeMeter NewMeter(float perfectSize, float perfectPos)
    {
        var root = new GameObject("Meter", typeof(RectTransform));
        var meter = root.AddComponent<BakeMeter>();
        var group = new GameObject("Zone", typeof(RectTransform));
        group.Transform.SetParent(root.Transform, false);
        var pivot = new GameObject("Pivot", typeof(RectTransform));
        pivot.Transform.SetParent(group.Transform, false);
        var fill = new GameObject("Fill", typeof(RectTransform));
        fill.Transform.SetParent(pivot.Transform, false);
        meter.MeterZoneGroup = group;
        meter.MeterZonePivot = pivot.Transform;
        meter.MeterZoneFill = fill.AddComponent<Image>();
        meter.MeterZones.Add(new BakeMeter.MeterZone { name = "Perfect", resultType = BakeMeter.ZoneResultType.Perfect, barSize = perfectSize, barPosition = perfectPos });
        meter.MeterZones.Add(new BakeMeter.MeterZone { name = "Overbaked", resultType = BakeMeter.ZoneResultType.Overbaked, barSize = 1f - perfectPos, barPosition = 1f });
        // Fixed, so that the first frame's randomising keeps the zone the test describes.
        meter.SetPerfectRange(perfectSize, perfectSize, perfectPos, perfectPos);
        return meter;
    }

    // The needle's fill angle t·180 back from 360; a perfect zone of width 0.1 centred at 0.8.
    [Theory]
    [InlineData(0f, null)]       // 360: the meter's start
    [InlineData(0.5f, null)]
    [InlineData(0.74f, null)]
    [InlineData(0.75f, BakeMeter.ZoneResultType.Perfect)] // both bounds count as inside
    [InlineData(0.8f, BakeMeter.ZoneResultType.Perfect)]
    [InlineData(0.85f, BakeMeter.ZoneResultType.Perfect)]
    [InlineData(0.86f, BakeMeter.ZoneResultType.Overbaked)]
    [InlineData(1f, BakeMeter.ZoneResultType.Overbaked)]
    public void TheFillAngleFallsInTheZoneOfItsShare(float t, BakeMeter.ZoneResultType? expected)
    {
        var meter = NewMeter(0.1f, 0.8f);
        float fillAmount = 360f - t * 180f;
        var zone = meter.GetCurrentZoneFromFillAmount(0f, 0f, fillAmount);
        Assert.Equal(expected, zone?.resultType);
    }

    [Fact]
    public void RandomisingKeepsThePerfectZoneInsideItsRanges()
    {
        var meter = NewMeter(0.1f, 0.8f);
        meter.SetPerfectRange(0.1f, 0.175f, 0.7f, 0.9f);
        var seen = new HashSet<float>();
        for (int i = 0; i < 50; i++)
        {
            meter.RandomiseZone();
            var perfect = meter.MeterZones[0];
            Assert.InRange(perfect.barSize, 0.1f, 0.175f);
            Assert.InRange(perfect.barPosition, 0.7f, 0.9f);
            seen.Add(perfect.barPosition);
        }
        Assert.True(seen.Count > 1, "the perfect zone never moved");
        Assert.Equal(1f, meter.MeterZones[1].barPosition);
    }

    [Fact]
    public void AThirdZoneGetsACopyOfTheSegmentNamedAfterIt()
    {
        var meter = NewMeter(0.1f, 0.8f);
        m_host.Step();
        Assert.Equal(2, meter.SpawnedGroups.Count);
        Assert.Equal("Perfect", meter.SpawnedGroups[0]!.Name);
        Assert.Equal("Overbaked", meter.SpawnedGroups[1]!.Name);

        meter.MeterZones.Add(new BakeMeter.MeterZone { name = "", colour = Color.Red, barSize = 0.2f, barPosition = 0.1f });
        m_host.Step();

        Assert.Equal(3, meter.SpawnedGroups.Count);
        var third = meter.SpawnedGroups[2]!;
        Assert.Equal("Segment_2", third.Name);
        var fill = meter.ViewCache[2].fill!;
        Assert.Equal(Color.Red, fill.Color);
        Assert.Equal(0.2f * 0.5f, fill.FillAmount, 5);

        meter.MeterZones.RemoveAt(2);
        m_host.Step();
        Assert.False(third.ActiveSelf);
    }
}
