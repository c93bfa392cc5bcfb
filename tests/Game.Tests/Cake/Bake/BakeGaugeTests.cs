/*
 * Drives the bake gauge through a simulated finger and checks the result, the dough's growth and
 * colour, and the events raised. The constructor builds the gauge by hand with a known speed and
 * known meter zones, so that held time converts directly into fill. Each test sends the camera
 * event, which lets baking start, and holds the finger down for a set time, then either lifts it
 * or holds on until the gauge is full. The fill reached decides the result; after that the dough
 * goes on changing by itself until baking ends.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Bake;
using Merivane.Game.Level;
using Merivane.Game.Meta;

namespace Merivane.Game.Tests.Cake.Bake;

/// <summary>The bake gauge driven by a held finger through the engine's input.</summary>
public sealed class BakeGaugeTests : IDisposable
{
    readonly HeadlessHost m_host;
    readonly DoughController m_dough;
    readonly BakeGuage m_gauge;
    readonly GameObject m_hint;
    readonly List<float> m_deltas = new();
    int m_perfects;
    int m_tapStarts;

    public BakeGaugeTests()
    {
        StaticReset.ResetAll();
        m_host = new HeadlessHost();
        m_host.Start();
        m_dough = new GameObject("Dough").AddComponent<DoughController>();
        m_dough.TraySource = () => null;

        var root = new GameObject("Gauge");
        var pointer = new GameObject("Pointer");
        pointer.Transform.SetParent(root.Transform, false);
        m_hint = new GameObject("Hint");
        m_hint.Transform.SetParent(root.Transform, false);
        m_hint.SetActive(false);
        var meterObject = new GameObject("Meter");
        meterObject.Transform.SetParent(root.Transform, false);
        var meter = meterObject.AddComponent<BakeMeter>();

        m_gauge = root.AddComponent<BakeGuage>();
        m_gauge.m_pointer = pointer.Transform;
        m_gauge.m_bakeMeter = meter;
        m_gauge.m_tapAndHoldHint = m_hint;
        var flavour = new GameObject("Flavour");
        flavour.Transform.SetParent(root.Transform, false);
        m_gauge.m_flavourText = flavour.AddComponent<Merivane.Engine.UI.Text>();
        m_gauge.m_pointerStartAngle = 0f;
        m_gauge.m_pointerEndAngle = -180f;
        m_gauge.DoughSource = () => m_dough;
        // Half the gauge per second, so a full sweep takes 2 s; the hold times in the tests follow
        // from this unless they replace the settings.
        m_gauge.Settings = new PostVexaGameSettings { doughBakeSettings = { bakeSpeedMultiplier = 0.5f } };
        GameplayEvents.BakeDelta += m_deltas.Add;
        GameplayEvents.PerfectBake += () => m_perfects++;
        GameplayEvents.BakeTapStarted += () => m_tapStarts++;
        m_host.Step();
        // Set after the meter's own start, which lays out its zones: perfect from 40 % to 60 % of the sweep, then over-baked.
        meter.MeterTotalAngle = 180f;
        meter.MeterZones.Clear();
        // barPosition is the centre and barSize the width: 0.5 with 0.2 covers 0.4 to 0.6, and 0.8
        // with 0.4 covers 0.6 to 1. What lies below 0.4 has no zone and counts as underbaked.
        meter.MeterZones.Add(new BakeMeter.MeterZone { name = "Perfect", resultType = BakeMeter.ZoneResultType.Perfect, barPosition = 0.5f, barSize = 0.2f });
        meter.MeterZones.Add(new BakeMeter.MeterZone { name = "Over", resultType = BakeMeter.ZoneResultType.Overbaked, barPosition = 0.8f, barSize = 0.4f });
    }

    public void Dispose()
    {
        m_host.Dispose();
        StaticReset.ResetAll();
    }

    /// <summary>
    /// The finger stays in this state until the next call. The gauge reads it on a later frame, so
    /// tests run the host before checking the effect of a press or release.
    /// </summary>
    void Finger(bool down) => Input.FeedPointer(0, new Vector2(270f, 480f), down);

    [Fact]
    public void FingerHeldThroughTheCameraMoveStartsAtOnceAndTheHintFollowsTwoSecondsLater()
    {
        m_gauge.Settings = new PostVexaGameSettings { doughBakeSettings = { bakeSpeedMultiplier = 0.25f } };
        Finger(true);
        m_host.Step();
        // The finger is already down, so the tap starts inside this call, with no frame in
        // between.
        GameplayEvents.SendStartBakingCameraTransitionedEvent();
        Assert.True(m_gauge.TapDown);
        Assert.Equal(1, m_tapStarts);
        // 1.9 s and then 2.1 s lie on either side of the hint's 2 s delay.
        m_host.RunSeconds(1.9f);
        Assert.False(m_hint.ActiveSelf);
        m_host.RunSeconds(0.2f);
        Assert.True(m_hint.ActiveSelf);
        // At 0.25 per second for 2.1 s, the dough has grown with the fill.
        Assert.InRange(m_dough.BakeAmount, 0.5f, 0.54f);
        Assert.Equal(1f + m_dough.BakeAmount, m_dough.ExtrusionScale, 4);
        Finger(false);
        m_host.Step();
        Assert.False(m_hint.ActiveSelf);
        Assert.True(m_gauge.BakeComplete);
    }

    [Fact]
    public void HoldingToAFullGaugeEndsTheTapWithoutARelease()
    {
        GameplayEvents.SendStartBakingCameraTransitionedEvent();
        Finger(true);
        m_host.RunSeconds(2.2f); // 0.5 per second: full after 2 s
        Assert.False(m_gauge.TapDown);
        Assert.True(m_gauge.BakeComplete);
        Assert.Equal(1f, m_gauge.GetFillDelta());
        // The pointer stopped at the end of its sweep: over-baked.
        Assert.Equal(BakeMeter.ZoneResultType.Overbaked, m_gauge.Result);
        // 2.2 s at 0.5 would be 1.1, but no delta raised goes above 1.
        Assert.Equal(1f, m_deltas.Max());
    }

    [Fact]
    public void OverbakingFromFullTakesHalfASecondAndDeepensTheColour()
    {
        GameplayEvents.SendStartBakingCameraTransitionedEvent();
        Finger(true);
        m_host.RunSeconds(2.05f);
        Finger(false);
        // No frame is needed after the release, because the gauge ended the tap by itself when it
        // filled at 2 s.
        Assert.Equal(BakeMeter.ZoneResultType.Overbaked, m_gauge.Result);
        m_host.RunSeconds(0.55f);
        // About 0.6 s have passed since full, more than the half second ShaderFader takes to go
        // from 1 to 1.5; the size stays at its full value.
        Assert.Equal(1.5f, m_dough.ShaderFader, 3);
        Assert.Equal(1f, m_dough.BakeAmount, 3);
        Assert.Equal(2f, m_dough.ExtrusionScale, 3);
        Assert.False(m_gauge.BakingEnded); // the flavour text (2 s) still runs
        m_host.RunSeconds(1.6f);
        Assert.True(m_gauge.BakingEnded);
        Assert.Equal(0, m_perfects);
    }

    [Fact]
    public void ReleasingEarlyStillBakesTheDoughToFullSize()
    {
        GameplayEvents.SendStartBakingCameraTransitionedEvent();
        Finger(true);
        m_host.RunSeconds(0.6f); // fill 0.3: below the perfect zone
        Finger(false);
        m_host.Step();
        Assert.Equal(BakeMeter.ZoneResultType.Underbaked, m_gauge.Result);
        float fill = m_gauge.FillAmount;
        Assert.InRange(fill, 0.29f, 0.33f);
        // (1 - fill) / 0.5 seconds to full size.
        float duration = BakeGuage.BakeDuration(fill, 1f, false, 0.5f);
        // At a fill of 0.3 this is 0.7 / 0.5 = 1.4 s.
        Assert.Equal((1f - fill) / 0.5f, duration, 4);
        // Stops about 0.1 s before the end and then passes it by about as much, so the duration is
        // pinned from both sides.
        m_host.RunSeconds(duration - 0.1f);
        Assert.True(m_dough.BakeAmount < 1f);
        m_host.RunSeconds(0.2f);
        Assert.Equal(1f, m_dough.BakeAmount, 3);
        Assert.Equal(fill, m_dough.ShaderFader, 3); // colour stays where the finger left it
    }

    [Fact]
    public void StoppingInThePerfectZoneSaysSo()
    {
        GameplayEvents.SendStartBakingCameraTransitionedEvent();
        Finger(true);
        m_host.RunSeconds(1f); // fill 0.5: the middle of the perfect zone
        Finger(false);
        m_host.Step();
        Assert.Equal(BakeMeter.ZoneResultType.Perfect, m_gauge.Result);
        Assert.Equal(1, m_perfects);
    }
}
