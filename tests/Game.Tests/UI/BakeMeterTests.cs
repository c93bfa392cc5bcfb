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

    /// <summary>Fills: the start, the bare bar, just outside, on and inside the perfect zone's bounds, the overbaked zone, full.</summary>
    public static TheoryData<float, BakeMeter.ZoneResultType?> DrawnFills => new()
    {
        { 0f, null }, { 0.3f, null }, { 0.745f, null }, { 0.75f, BakeMeter.ZoneResultType.Perfect }, { 0.755f, BakeMeter.ZoneResultType.Perfect },
        { 0.8f, BakeMeter.ZoneResultType.Perfect }, { 0.845f, BakeMeter.ZoneResultType.Perfect }, { 0.85f, BakeMeter.ZoneResultType.Perfect },
        { 0.855f, BakeMeter.ZoneResultType.Overbaked }, { 0.95f, BakeMeter.ZoneResultType.Overbaked }, { 1f, BakeMeter.ZoneResultType.Overbaked },
    };

    /// <summary>
    /// The game's own meter, its needle turned by the gauge's mapping to a fill: the zone the meter reports is the
    /// zone whose drawn arc lies under the needle (none over the bare bar).
    /// </summary>
    [Theory]
    [MemberData(nameof(DrawnFills))]
    public void TheReportedZoneIsTheZoneDrawnUnderTheNeedle(float fill, BakeMeter.ZoneResultType? expected)
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var meter = Merivane.Game.Content.Screens.BakeMeterTemplate.Build(canvas.Transform);
        meter.SetPerfectRange(0.1f, 0.1f, 0.8f, 0.8f);
        m_host.Step();
        meter.RebuildMeter();
        m_host.Step();

        // The gauge turns the needle from 0 down to minus the meter's angle as it fills.
        var pivot = meter.NeedlePivot!;
        pivot.LocalEulerAngles = new System.Numerics.Vector3(0f, 0f, -meter.MeterTotalAngle * fill);
        float reading = Merivane.Game.Cake.Bake.BakeGuage.ReadAsMeter(pivot.LocalEulerAngles.Z, meter.MeterTotalAngle);
        var reported = meter.GetCurrentZoneFromFillAmount(0f, -meter.MeterTotalAngle, reading);
        // Exact bounds sit on the edge of the drawn arc: the view allows a hair of tolerance there.
        var drawn = Merivane.PlayBot.BakeMeterView.ZoneAt(meter, Merivane.PlayBot.BakeMeterView.NeedleDirection(meter), 0.05f);

        Assert.Equal(expected, reported?.resultType);
        Assert.Same(reported, drawn);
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
            // The second zone runs on from the perfect zone's end to the end of the dial.
            var over = meter.MeterZones[1];
            Assert.Equal(perfect.barPosition + perfect.barSize / 2f, over.barPosition - over.barSize / 2f, 4);
            Assert.Equal(1f, over.barPosition + over.barSize / 2f, 4);
        }
        Assert.True(seen.Count > 1, "the perfect zone never moved");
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
