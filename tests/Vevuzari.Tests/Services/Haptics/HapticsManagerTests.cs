/*
 * Tests the haptics manager against a backend that records pulses in place of a device.
 * HapticsWorld builds the game core, gives the manager the recording backend and registers it as
 * the shared Vevuzari.Haptics. A test asks for pulses, runs the host so that game time passes, and
 * then reads the types and times recorded; timed pulses do not arrive unless the host is run. The
 * same path serves bursts, continuous buzzes, the saved on/off switch, the ticker component and
 * presses on UI controls, while the desktop backend is tested by itself.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Platform.Haptics;
using Merivane.TestSupport;
using VTAnalytics;
using VTCore;
using VTCore.SaveData;
using VTHaptics.Haptics;
using VevuzariTests.Core.Bank;
using HapticIntensityDir = VTHaptics.Haptics.HapticsManager.HapticIntensityDir;
using HapticType = VTHaptics.Haptics.HapticsManager.HapticType;

namespace VevuzariTests.Services.Haptics;

/// <summary>A backend that writes down every pulse with the game time it came at.</summary>
public sealed class RecordingHaptics : HapticsBase
{
    public bool Supported = true;
    public readonly List<(HapticType Type, float Time)> Pulses = new();

    public override bool IsSupported() => Supported;

    /// <summary>
    /// The backend interface takes the type as a number, so it is cast back to let tests compare
    /// enum values.
    /// </summary>
    public override void Trigger(int type) => Pulses.Add(((HapticType)type, Merivane.Engine.Time.CurrentTime));
}

public sealed class HapticsWorld : IDisposable
{
    /// <summary>
    /// The manager gets its backend before it is registered, so code that reaches it through
    /// Vevuzari.Haptics does not meet one without a backend.
    /// </summary>
    public HapticsWorld(bool supported = true)
    {
        Core = new GameCoreWorld();
        Backend = new RecordingHaptics { Supported = supported };
        Haptics = HapticsManager.Create();
        Haptics.Initialise(Backend);
        Vevuzari.InitialiseHapticsVevuzari(Haptics);
    }

    public GameCoreWorld Core { get; }
    public RecordingHaptics Backend { get; }
    public HapticsManager Haptics { get; }
    public HeadlessHost Host => Core.Host;

    public void Dispose() => Core.Dispose();
}

public class HapticsManagerTests
{
    /// <summary>
    /// Pulses are graded from the given type to the end of the light, medium, heavy scale and
    /// spread evenly over the count: medium ascending over 4 has two grades left, so each gets two
    /// pulses. SELECTION is outside the scale and repeats unchanged even when a direction is given.
    /// </summary>
    public static TheoryData<HapticType, HapticIntensityDir, int, HapticType[]> Bursts => new()
    {
        { HapticType.LIGHT, HapticIntensityDir.Ascending, 3, new[] { HapticType.LIGHT, HapticType.MEDIUM, HapticType.HEAVY } },
        { HapticType.MEDIUM, HapticIntensityDir.Ascending, 4, new[] { HapticType.MEDIUM, HapticType.MEDIUM, HapticType.HEAVY, HapticType.HEAVY } },
        { HapticType.HEAVY, HapticIntensityDir.Descending, 3, new[] { HapticType.HEAVY, HapticType.MEDIUM, HapticType.LIGHT } },
        { HapticType.SELECTION, HapticIntensityDir.Ascending, 3, new[] { HapticType.SELECTION, HapticType.SELECTION, HapticType.SELECTION } },
        { HapticType.LIGHT, HapticIntensityDir.Ascending, 1, new[] { HapticType.LIGHT } },
        { HapticType.SUCCESS, HapticIntensityDir.Flat, 2, new[] { HapticType.SUCCESS, HapticType.SUCCESS } },
    };

    [Theory]
    [MemberData(nameof(Bursts))]
    public void ABurstGradesItsPulsesAndThenCompletes(HapticType type, HapticIntensityDir direction, int count, HapticType[] expected)
    {
        using var w = new HapticsWorld();
        int completed = 0;
        w.Haptics.TriggerBurst(count, 0.1f, type, direction, false, () => completed++);
        // Runs half a gap beyond the burst, for example 0.35 seconds for 3 pulses, so that the
        // completion callback has time to come and a surplus pulse or second callback would be
        // noticed.
        w.Host.RunSeconds(0.1f * count + 0.05f);

        Assert.Equal(expected, w.Backend.Pulses.Select(p => p.Type));
        Assert.Equal(1, completed);
        var gaps = w.Backend.Pulses.Zip(w.Backend.Pulses.Skip(1), (a, b) => b.Time - a.Time);
        // Pulses land on frames, so a gap of 0.1 may come out slightly off. With a single pulse
        // there are no gaps and the check passes on an empty list.
        Assert.All(gaps, g => Assert.InRange(g, 0.095f, 0.12f));
    }

    [Fact]
    public void AContinuousBuzzPulsesInBurstsRestsAndStopsItselfWithTheCallback()
    {
        using var w = new HapticsWorld();
        int done = 0;
        // Times are measured from here because the game clock need not stand at zero once the
        // world is built.
        float start = Merivane.Engine.Time.CurrentTime;
        w.Haptics.TriggerForDuration(HapticType.MEDIUM, 1.0f, 0.3f, 0.5f, false, () => done++);
        w.Host.RunSeconds(1.5f);

        var times = w.Backend.Pulses.Select(p => p.Time - start).ToList();
        // Five pulses in the 0.3 second burst put them about 0.06 apart. After the 0.5 second rest
        // the next burst starts near 0.8 and is cut off at 1.0, which leaves room for three or
        // four more.
        Assert.Equal(5, times.Count(t => t < 0.5f));
        // The window lies inside the rest, which runs from 0.3 to 0.8, with 0.05 to spare at each
        // end for frame rounding.
        Assert.Equal(0, times.Count(t => t is > 0.35f and < 0.75f));
        Assert.InRange(times.Count(t => t >= 0.75f), 3, 4);
        Assert.All(times, t => Assert.True(t <= 1.0f, "no pulse after the buzz stopped"));
        Assert.Equal(1, done);

        // Once stopped another buzz may start.
        w.Haptics.TriggerForDuration(HapticType.LIGHT, 0.2f, 0f, 0f, false, () => done++);
        w.Host.RunSeconds(0.3f);
        Assert.Equal(2, done);
    }

    [Fact]
    public void ASecondBuzzWhileOneRunsIsRefusedAndNeverCallsBack()
    {
        using var w = new HapticsWorld();
        bool secondCalled = false;
        // A duration of 0 sets no end within this test: the buzz is still running after half a
        // second and stops when told to.
        w.Haptics.TriggerForDuration(HapticType.LIGHT, 0f, 0f, 0f, true, null);
        w.Haptics.TriggerForDuration(HapticType.HEAVY, 0.2f, 0f, 0f, true, () => secondCalled = true);
        w.Host.RunSeconds(0.5f);

        Assert.Equal(1, w.Core.Analytics.Log.Count("Haptics already running and cannot start another one"));
        Assert.False(secondCalled);
        // The refused buzz asked for HEAVY and the running one for LIGHT, so a single HEAVY pulse
        // would prove that the second had started.
        Assert.DoesNotContain(w.Backend.Pulses, p => p.Type == HapticType.HEAVY);
        int pulses = w.Backend.Pulses.Count;
        Assert.InRange(pulses, 7, 10);

        w.Haptics.StopAllContinousHaptics();
        w.Host.RunSeconds(0.5f);
        // An equal count after another half second shows that the stop took effect with no pulse
        // left over.
        Assert.Equal(pulses, w.Backend.Pulses.Count);
    }

    /// <summary>
    /// Each row turns off just one of the two conditions, so either alone must be enough to keep
    /// pulses from the backend.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void SwitchedOffOrUnsupportedNoPulseReachesTheDeviceButTheTimingStillRuns(bool supported, bool switchOn)
    {
        using var w = new HapticsWorld(supported);
        w.Haptics.SetHapticsEnable(switchOn);
        int completed = 0;
        w.Haptics.TriggerBurst(3, 0.05f, HapticType.LIGHT, false, () => completed++);
        w.Haptics.Trigger(HapticType.HEAVY);
        w.Host.RunSeconds(0.3f);

        Assert.Empty(w.Backend.Pulses);
        Assert.Equal(1, completed);
        // GetSupported speaks for the device and not for the switch, so it stays true in the row
        // where haptics are switched off.
        Assert.Equal(supported, Vevuzari.Haptics!.GetSupported());
        // Three burst pulses and one direct trigger make 4: a trigger is logged even when its
        // pulse is held back.
        Assert.Equal(4, w.Core.Analytics.Log.Count("Trigger() type: "));
    }

    [Fact]
    public void TheSwitchIsSavedOnByDefaultAndReported()
    {
        using var w = new HapticsWorld();
        Assert.True(Vevuzari.Haptics!.GetEnabled());
        Vevuzari.Haptics.SetEnabled(false);
        // The call passes true and must still return false, so the result comes from what
        // SetEnabled saved.
        Assert.False(BucketHaptic.GetHapticEnabled(true));
        Assert.Equal("BUCKET_HAPTIC_MANAGER", BucketHaptic.GetBucket().GetBucketKey());
        var record = w.Core.Schemas(PlayerInteractionSchema.EVENT_NAME).Last();
        Assert.Equal("Haptics", record["app_action_context"]);
        // Off is reported as the number 0; the conversion keeps the check independent of the boxed
        // integer type.
        Assert.Equal(0L, Convert.ToInt64(record["app_action_value"]));
        Assert.Equal(1, w.Core.Analytics.Log.Count("Enabled set: False"));
    }

    [Fact]
    public void TheDesktopBackendCountsPulsesAndIsSupported()
    {
        var desktop = new DesktopHaptics();
        Assert.True(desktop.IsSupported());
        // -1 means that no pulse has come yet.
        Assert.Equal(-1, desktop.LastType);
        desktop.Trigger((int)HapticType.WARNING);
        desktop.Trigger((int)HapticType.FAIL);
        // Both pulses are counted but just the last type is kept, here FAIL with the number 7.
        Assert.Equal((2, 7), (desktop.Pulses, desktop.LastType));
    }

    [Fact]
    public void ATickerPulsesAtMostOncePerGap()
    {
        using var w = new HapticsWorld();
        var ticker = new GameObject("Ticker").AddComponent<HapticsTickerComponent>();
        w.Host.RunFrames(10);
        for (int i = 0; i < 60; i++)
        {
            ticker.PlayTickerHaptics();
            w.Host.Step();
        }
        // Asked on each of 60 frames, the ticker lets through about one call in six, so about 10
        // pulses; the band allows for how the gap falls against the frames.
        Assert.InRange(w.Backend.Pulses.Count, 9, 11);
        Assert.All(w.Backend.Pulses, p => Assert.Equal(HapticType.MEDIUM, p.Type));
    }

    [Theory]
    [InlineData(true, "Untagged", 1)]
    [InlineData(true, HapticsManager.DONT_TRIGGER_HAPTIC_TAG, 0)]
    [InlineData(false, "Untagged", 0)]
    public void APressOnAControlPulsesSelectionUnlessTaggedOrSwitchedOff(bool switchOn, string tag, int pulses)
    {
        using var w = new HapticsWorld();
        w.Haptics.SetHapticsEnable(switchOn);
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var rt = (RectTransform)new GameObject("Button", typeof(RectTransform)).Transform;
        rt.SetParent(canvas.Transform, false);
        rt.SizeDelta = new Vector2(200, 100);
        rt.GameObject.AddComponent<Image>();
        rt.GameObject.AddComponent<Button>();
        rt.GameObject.Tag = tag;
        // One frame lets the new objects come alive and be laid out before the corners are read.
        w.Host.Step();

        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        // Corners 0 and 2 lie diagonally opposite, so their average is the middle of the button.
        var centre = new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
        // Press and release each get a frame of their own, so that the event system sees the
        // button go down before it goes up.
        Input.FeedPointer(0, centre, true);
        w.Host.Step();
        Input.FeedPointer(0, centre, false);
        w.Host.Step();

        Assert.Equal(pulses, w.Backend.Pulses.Count(p => p.Type == HapticType.SELECTION));
        // Unlike a direct trigger, which is logged even when switched off, a press that is tagged
        // or switched off must not reach this log line.
        Assert.Equal(pulses, w.Core.Analytics.Log.Count("Auto trigger haptic on: Button"));
    }
}
