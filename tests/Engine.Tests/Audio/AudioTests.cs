/*
 * Runs audio sources and mixers inside a TestWorld, whose Frames call advances the clock by a
 * sixtieth of a second per frame, so durations below are checked by counting frames. Tests that
 * only need playback state use the default silent backend; the others put a RecordingBackend into
 * the static AudioEngine.Backend and read its voices and event list. Because that property is
 * shared, they set it back to null in a finally block. The mixer tests use no sources and check
 * group lookup, snapshot blending and decibel conversion directly on the groups.
 */
using System.Numerics;
using Merivane.Engine.Audio;
using Merivane.Engine.Tests.Core;

namespace Merivane.Engine.Tests.Audio;

/// <summary>A backend that keeps the shared voice clock and lets a test read what it was told.</summary>
sealed class RecordingBackend : ClockedAudioBackend
{
    /// <summary>
    /// Holds the callbacks in the order they came, as text, so a test can compare a whole playback
    /// history at once.
    /// </summary>
    public readonly List<string> Events = new();
    public bool Disposed;

    public int VoiceCount => Voices.Count;
    /// <summary>
    /// Single throws when no voice or more than one plays a clip of that name, so clips sounding
    /// together in a test need different names.
    /// </summary>
    public float VolumeOf(string clip) => Voices.Single(v => v.Clip.Name == clip).Volume;
    public bool PausedOf(string clip) => Voices.Single(v => v.Clip.Name == clip).Paused;

    /// <summary>
    /// The format drops trailing zeros and keeps at most two decimals: a start from the beginning
    /// reads "at 0".
    /// </summary>
    protected override void OnStart(Voice voice) => Events.Add($"start {voice.Clip.Name} at {voice.Time:0.##}");
    protected override void OnStop(Voice voice) => Events.Add($"stop {voice.Clip.Name}");
    protected override void OnEnded(Voice voice) => Events.Add($"ended {voice.Clip.Name}");
    protected override void OnLoop(Voice voice) => Events.Add($"loop {voice.Clip.Name}");
    protected override void Dispose(bool disposing) => Disposed = true;
}

public class AudioSourceTests
{
    /// <summary>
    /// Rounding rather than truncating keeps float error in seconds * rate from losing a sample,
    /// which would shift the frame on which the clip ends.
    /// </summary>
    static AudioClip Silence(string name, float seconds, int rate = 44100) =>
        AudioClip.Create(name, (int)MathF.Round(seconds * rate), 1, rate);

    static AudioSource NewSource(AudioClip? clip = null, bool playOnAwake = false)
    {
        var go = new GameObject("speaker");
        // The object stays inactive until the source is set up, because enabling is what triggers
        // PlayOnAwake. Activated earlier, the source would be enabled without its clip and with
        // the default PlayOnAwake.
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.PlayOnAwake = playOnAwake;
        source.Clip = clip;
        go.SetActive(true);
        return source;
    }

    [Fact]
    public void TheSilentBackendEndsPlaybackAtTheClipsLength()
    {
        using var w = new TestWorld();
        Assert.IsType<SilentAudioBackend>(AudioEngine.Backend);
        var source = NewSource(Silence("beep", 1f));
        source.Play();
        Assert.True(source.IsPlaying);
        // 30 frames are half a second. After 59 frames the one-second clip must still play, and
        // the 60th must end it and put Time back to 0.
        w.Frames(30);
        Assert.Equal(0.5f, source.Time, 3);
        w.Frames(29);
        Assert.True(source.IsPlaying);
        w.Frames(1);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void PlaybackRunsOnRealTimeAtThePitchAndIgnoresTheTimeScale()
    {
        using var w = new TestWorld();
        var source = NewSource(Silence("music", 1f));
        // At double pitch the one-second clip lasts half a second, so it ends on frame 30. A time
        // scale of 0 would freeze it if playback followed scaled time.
        source.Pitch = 2f;
        Time.TimeScale = 0f;
        source.Play();
        w.Frames(29);
        Assert.True(source.IsPlaying);
        w.Frames(1);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void ALoopingSourceWrapsAndPauseStopsItsClock()
    {
        using var w = new TestWorld();
        var source = NewSource(Silence("loop", 0.5f));
        source.Loop = true;
        source.Play();
        // 45 frames are 0.75 s, one full pass of the 0.5 s clip plus 0.25 s of the next.
        w.Frames(45);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.25f, source.Time, 3);
        source.Pause();
        Assert.False(source.IsPlaying);
        w.Frames(30);
        Assert.Equal(0.25f, source.Time, 3);
        source.UnPause();
        // Six frames add 0.1 s to the 0.25 s held during the pause; the 30 paused frames must not
        // count.
        w.Frames(6);
        Assert.Equal(0.35f, source.Time, 3);
        source.Time = 0.1f;
        Assert.Equal(0.1f, source.Time, 4);
    }

    [Fact]
    public void ADelayedPlayCountsAsPlayingAndStartsLater()
    {
        using var w = new TestWorld();
        var backend = new RecordingBackend();
        AudioEngine.Backend = backend;
        try
        {
            var source = NewSource(Silence("ding", 0.5f));
            source.PlayDelayed(0.25f);
            Assert.True(source.IsPlaying);
            // The 0.25 s delay is 15 frames. Checking after 14 and after 16 stays clear of the
            // frame on which rounding could tip the start either way.
            w.Frames(14);
            Assert.Empty(backend.Events);
            w.Frames(2);
            Assert.Equal(new[] { "start ding at 0" }, backend.Events);
            // The clip needs 30 frames from its start at about frame 15, so by frame 47 it has run
            // out. Running out reports "ended", not "stop".
            w.Frames(31);
            Assert.Equal(new[] { "start ding at 0", "ended ding" }, backend.Events);
            Assert.False(source.IsPlaying);

            // The same through the sample-count overload, at 44.1 kHz.
            source.Play(44100UL / 4);
            w.Frames(16);
            // 44100 / 4 samples are again 0.25 s, so after 16 frames the third event, a second
            // start, has arrived.
            Assert.Equal(3, backend.Events.Count);
        }
        finally
        {
            // Sits in finally so that a failed assertion cannot leave the recorder installed for
            // later tests. Replacing the backend also disposes it, which is asserted after the
            // block.
            AudioEngine.Backend = null;
        }
        Assert.True(backend.Disposed);
    }

    [Fact]
    public void OneShotsLayerOverTheClipAndStopWithTheSource()
    {
        using var w = new TestWorld();
        var backend = new RecordingBackend();
        AudioEngine.Backend = backend;
        try
        {
            var source = NewSource(Silence("music", 2f));
            source.Play();
            source.PlayOneShot(Silence("click", 0.1f), 0.5f);
            source.PlayOneShot(Silence("click2", 1f));
            // The clip and both one-shots each get a voice of their own instead of replacing one
            // another.
            Assert.Equal(3, backend.VoiceCount);
            Assert.Equal(0.5f, backend.VolumeOf("click"));
            // 7 frames are about 0.117 s, just past the 0.1 s click, so only that voice is gone.
            w.Frames(7);
            Assert.Equal(2, backend.VoiceCount);
            Assert.True(source.IsPlaying);
            source.Stop();
            Assert.Equal(0, backend.VoiceCount);
            Assert.False(source.IsPlaying);
        }
        finally
        {
            AudioEngine.Backend = null;
        }
    }

    [Fact]
    public void TheHeardVolumeIsTheSourceTimesItsGroupsTimesTheListener()
    {
        using var w = new TestWorld();
        var backend = new RecordingBackend();
        AudioEngine.Backend = backend;
        try
        {
            var mixer = new AudioMixer();
            // -6.0206 dB is a gain of 0.5. UI sits inside SFX, so both gains apply: 0.8 * 0.5 *
            // 0.5 = 0.2.
            var sfx = mixer.CreateGroup("SFX", volumeDb: -6.0206f);
            var ui = mixer.CreateGroup("UI", sfx, -6.0206f);
            var source = NewSource(Silence("tap", 5f));
            source.OutputAudioMixerGroup = ui;
            source.Volume = 0.8f;
            source.Play();
            Assert.Equal(0.2f, backend.VolumeOf("tap"), 3);

            AudioListener.Volume = 0.5f;
            // No frame runs between a change and its check here, so volume and pause changes must
            // reach the voice at once.
            Assert.Equal(0.1f, backend.VolumeOf("tap"), 3);
            source.Mute = true;
            Assert.Equal(0f, backend.VolumeOf("tap"));
            source.Mute = false;
            source.IgnoreListenerVolume = true;
            Assert.Equal(0.2f, backend.VolumeOf("tap"), 3);

            AudioListener.Pause = true;
            Assert.True(backend.PausedOf("tap"));
            source.IgnoreListenerPause = true;
            // The listener is still paused; the voice resumes because the source now opts out.
            Assert.False(backend.PausedOf("tap"));
        }
        finally
        {
            AudioEngine.Backend = null;
        }
    }

    [Fact]
    public void PlayOnAwakeStartsOnEnableAndDisablingStops()
    {
        using var w = new TestWorld();
        var source = NewSource(Silence("ambience", 3f), playOnAwake: true);
        Assert.True(source.IsPlaying);
        source.GameObject.SetActive(false);
        Assert.False(source.IsPlaying);
        source.Enabled = true;
        source.GameObject.SetActive(true);
        // Starting again on reactivation shows that PlayOnAwake acts on each enable, not just the
        // first.
        Assert.True(source.IsPlaying);
        source.Enabled = false;
        // Play on a disabled source is ignored rather than remembered or thrown.
        source.Play();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void SettingTheTimeWhileStoppedIsWhereTheNextPlayStarts()
    {
        using var w = new TestWorld();
        var backend = new RecordingBackend();
        AudioEngine.Backend = backend;
        try
        {
            var source = NewSource(Silence("track", 4f));
            // With no voice to move, the position is kept and handed to the next Play as its start
            // time.
            source.Time = 2.5f;
            source.Play();
            Assert.Equal("start track at 2.5", backend.Events.Single());
            Assert.Equal(2.5f, source.Time, 3);
            source.Time = 99f;
            // Seeking past the end clamps to the clip's length. No frame has run since, so the
            // voice has not yet ended and reset the time.
            Assert.Equal(4f, source.Time);
            Assert.Equal(4 * 44100, source.TimeSamples);
        }
        finally
        {
            AudioEngine.Backend = null;
        }
    }

    [Fact]
    public void PlayClipAtPointCleansUpItsObjectWhenDone()
    {
        using var w = new TestWorld();
        var source = AudioSource.PlayClipAtPoint(Silence("poof", 0.25f), new Vector3(1f, 2f, 3f))!;
        // Taken now because the object is expected to be destroyed along with the source.
        var go = source.GameObject;
        Assert.Equal("One shot audio", go.Name);
        Assert.True(source.IsPlaying);
        // 20 frames are 0.33 s, leaving a few frames after the 0.25 s clip for the clean-up.
        w.Frames(20);
        Assert.False(go.IsAlive);
        Assert.Null(AudioSource.PlayClipAtPoint(null, Vector3.Zero));
    }

    [Fact]
    public void ChangingTheClipEndsWhatWasPlaying()
    {
        using var w = new TestWorld();
        var source = NewSource(Silence("a", 2f));
        source.Play();
        source.Clip = Silence("b", 2f);
        Assert.False(source.IsPlaying);
    }
}

public class AudioMixerTests
{
    /// <summary>
    /// Builds Master with the children Music, SFX and Project1, and UI below SFX. The nesting lets
    /// tests tell a match on a path from a match on a name.
    /// </summary>
    static AudioMixer Mixer(out AudioMixerGroup music, out AudioMixerGroup sfx, out AudioMixerGroup ui)
    {
        var mixer = new AudioMixer("Main");
        music = mixer.CreateGroup("Music");
        sfx = mixer.CreateGroup("SFX");
        ui = mixer.CreateGroup("UI", sfx);
        mixer.CreateGroup("Project1");
        return mixer;
    }

    [Fact]
    public void GroupsAreFoundByAnyRunOfTheirPathInTreeOrder()
    {
        var mixer = Mixer(out var music, out var sfx, out var ui);
        // Tree order visits a group's children before its next sibling, so UI comes ahead of
        // Project1.
        Assert.Equal(new[] { "Master", "Music", "SFX", "UI", "Project1" }, mixer.FindMatchingGroups("").Select(g => g.Name));
        // UI matches too, because SFX is part of its path. Music/UI below finds nothing, since
        // those two are not neighbours on any path.
        Assert.Equal(new[] { sfx, ui }, mixer.FindMatchingGroups("SFX"));
        Assert.Equal(new[] { music }, mixer.FindMatchingGroups("Master/Music"));
        Assert.Equal(new[] { ui }, mixer.FindMatchingGroups("SFX/UI"));
        Assert.Empty(mixer.FindMatchingGroups("Music/UI"));
        Assert.Equal("Master/SFX/UI", ui.Path);
    }

    [Fact]
    public void ASnapshotTransitionBlendsTheGroupVolumesOverItsTime()
    {
        using var w = new TestWorld();
        var mixer = Mixer(out var music, out var sfx, out _);
        var none = mixer.CreateSnapshot("None").SetVolume(music, -80f).SetVolume(sfx, -80f);
        // Nothing here created "Snapshot": the mixer starts with it, and it holds the groups'
        // initial volumes. Lookup is case-sensitive, as the search for "none" shows.
        var all = mixer.FindSnapshot("Snapshot")!;
        Assert.Same(none, mixer.FindSnapshot("None"));
        Assert.Null(mixer.FindSnapshot("none"));

        none.TransitionTo(1f);
        w.Frames(30);
        // Halfway from 0 to -80 is -40, so the blend is linear in decibels and not in gain.
        Assert.Equal(-40f, music.VolumeDb, 1);
        Assert.True(mixer.IsTransitioning);
        w.Frames(31);
        Assert.Equal(-80f, music.VolumeDb);
        // -80 dB counts as full silence, so the gain is exactly 0 and not the 0.0001 the formula
        // would give.
        Assert.Equal(0f, music.EffectiveVolume);
        Assert.False(mixer.IsTransitioning);

        all.TransitionTo(0f);
        // A transition of zero length applies at once, without waiting for a frame.
        Assert.Equal(0f, music.VolumeDb);
        Assert.Same(all, mixer.CurrentSnapshot);
    }

    [Fact]
    public void AnExposedParameterSetByCodeHoldsAgainstSnapshotsUntilCleared()
    {
        using var w = new TestWorld();
        var mixer = Mixer(out var music, out _, out _);
        mixer.ExposeVolume("MusicVolume", music);
        var quiet = mixer.CreateSnapshot("Quiet").SetVolume(music, -20f);

        Assert.True(mixer.SetFloat("MusicVolume", -6f));
        Assert.False(mixer.SetFloat("Nope", 1f));
        // The snapshot asks for -20, but the value set by code wins until ClearFloat releases it;
        // then the group drops to the snapshot's -20.
        quiet.TransitionTo(0f);
        Assert.True(mixer.GetFloat("MusicVolume", out float held));
        Assert.Equal(-6f, held);
        Assert.True(mixer.ClearFloat("MusicVolume"));
        Assert.Equal(-20f, music.VolumeDb);
        Assert.False(mixer.GetFloat("Nope", out _));
    }

    [Fact]
    public void SnapshotsCanBeBlendedByWeight()
    {
        using var w = new TestWorld();
        var mixer = Mixer(out var music, out _, out _);
        var a = mixer.CreateSnapshot("A").SetVolume(music, 0f);
        var b = mixer.CreateSnapshot("B").SetVolume(music, -20f);
        mixer.TransitionToSnapshots(new[] { a, b }, new[] { 1f, 3f }, 0f);
        // Weights 1 and 3 are normalised to 0.25 and 0.75, giving 0.25 * 0 + 0.75 * -20 = -15. The
        // snapshot with the larger weight is reported as current.
        Assert.Equal(-15f, music.VolumeDb, 3);
        Assert.Same(b, mixer.CurrentSnapshot);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-80f, 0f)]
    [InlineData(20f, 10f)]
    public void DecibelsConvertToGain(float db, float gain)
    {
        // Gain is 10^(dB / 20), so 20 dB is a factor of 10. At three decimals, 0.0001 would also
        // pass for the -80 case.
        Assert.Equal(gain, AudioMixer.DbToLinear(db), 3);
        // A gain of 0 is left out because its logarithm is not finite, so it has no way back to
        // -80.
        if (gain > 0f) Assert.Equal(db, AudioMixer.LinearToDb(gain), 2);
    }
}
