/*
 * Checks when DesktopLocationDataRecorder agrees to record, comparing StartRecording's answer with
 * the IsRecording and LastRefusal it leaves behind.
 */
using Merivane.Platform.Location;

namespace Merivane.Platform.Tests.Location;

public class LocationDataRecorderTests
{
    /// <summary>
    /// The first row has a usable key, so its refusal can come from nothing but the missing
    /// consent. A key of three spaces is refused just like an empty one.
    /// </summary>
    [Theory]
    [InlineData(false, "0b9a1f8e-3c2d-4e5f-8a7b-6c5d4e3f2a1b", false, "consent")]
    [InlineData(true, "", false, "key")]
    [InlineData(true, "   ", false, "key")]
    [InlineData(true, "0b9a1f8e-3c2d-4e5f-8a7b-6c5d4e3f2a1b", true, null)]
    public void Recording_starts_only_with_consent_and_a_key(bool consent, string key, bool starts, string? refusal)
    {
        var recorder = new DesktopLocationDataRecorder();
        Assert.Equal(starts, recorder.StartRecording(key, consent));
        Assert.Equal(starts, recorder.IsRecording);
        Assert.Equal(refusal, recorder.LastRefusal);
    }

    [Fact]
    public void A_started_recorder_stays_on()
    {
        var recorder = new DesktopLocationDataRecorder();
        Assert.True(recorder.StartRecording("key", true));
        // A new recorder would refuse these arguments on both counts; the call answers true here
        // because recording already runs.
        Assert.True(recorder.StartRecording("", false));
        Assert.True(recorder.IsRecording);
    }
}
