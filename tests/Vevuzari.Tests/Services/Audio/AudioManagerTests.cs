/*
 * Tests the audio manager on top of a complete game-core run: its channels, the on and off
 * switches, silence during ads, playback and fades. AudioWorld builds the core first and then
 * starts audio on it, and can restart both to show what was saved. The tests read two outcomes:
 * the name of the mixer's current snapshot for what may be heard, and the state of a channel's
 * audio source for what is playing. Time moves only when a test runs the host, so fades and
 * end-of-clip callbacks are checked at chosen moments.
 */
using System.Reflection;
using Merivane.Engine;
using Merivane.Engine.Audio;
using Merivane.TestSupport;
using VTAnalytics;
using VTAudio;
using VTCore;
using VTCore.SaveData;
using VevuzariTests.Core.Bank;

namespace VevuzariTests.Services.Audio;

/// <summary>The game-core run with audio started as start-up starts it: the default mixer and the game's sound list.</summary>
public sealed class AudioWorld : IDisposable
{
    public AudioWorld()
    {
        Core = new GameCoreWorld();
        Start();
    }

    public GameCoreWorld Core { get; }
    public AudioManager Audio { get; private set; } = null!;
    public AudioInterface Interface { get; private set; } = null!;
    /// <summary>
    /// Looked up through the current interface on each use, so after a restart it gives the new
    /// mixer and not the one from before.
    /// </summary>
    public AudioMixer Mixer => Interface.GetAudioMixer()!;
    /// <summary>
    /// Null as long as no mix has been applied, which the restart test relies on.
    /// </summary>
    public string? Snapshot => Mixer.CurrentSnapshot?.Name;

    /// <summary>
    /// The interface has to exist before the manager is initialised with it, and the game's own
    /// audio set-up comes last because it works on an initialised manager.
    /// </summary>
    void Start()
    {
        Interface = AudioInterface.Create(TestSounds.CreateSoundList());
        Audio = new AudioManager();
        Audio.Initialise(Interface);
        Vevuzari.InitialiseAudioVevuzari(Audio);
    }

    /// <summary>
    /// The core goes first because audio starts on top of it. Audio, Interface and Mixer are new
    /// objects afterwards, so sources or channels fetched earlier belong to the old run.
    /// </summary>
    public void Restart()
    {
        Core.Restart();
        Start();
    }

    /// <summary>
    /// Generates the tone in code, so no sound file is needed and its length is exactly what the
    /// tests time against.
    /// </summary>
    public static AudioClipReference Clip(string name, float seconds) => new(Synth.Tone(name, 440f, seconds, Waveform.Sine, 0.3f, 0.005f, 0.01f, 8000));

    public void Dispose() => Core.Dispose();
}

public class AudioManagerTests
{
    [Fact]
    public void OneChannelPerMixerGroupOnLastingObjectsRoutedToItsGroup()
    {
        using var w = new AudioWorld();
        Assert.Equal(new[] { "Master Channel (0)", "Music Channel (1)", "SFX Channel (2)" }, w.Audio.Channels.Select(c => c.Name));
        for (int i = 0; i < 3; i++)
        {
            var channel = w.Audio.GetChannel(i)!;
            Assert.Same(w.Mixer.Groups[i], channel.GetAudioMixerGroup());
            Assert.Same(w.Mixer.Groups[i], channel.GetAudioSource().OutputAudioMixerGroup);
        }
        // The constant is used as an index into the channel list, so it must match the position of
        // the effects group in the mixer.
        Assert.Equal(AudioManager.CHANNEL_SFX, w.Audio.Channels.ToList().FindIndex(c => c.GetAudioMixerGroup()!.Name == AudioInterface.SFX_GROUP));
    }

    /// <summary>
    /// A kind of sound is heard when both the player's switch and the remote flag allow it. With
    /// music on but its remote flag off, and both on for effects, the mix is "SFX".
    /// </summary>
    [Theory]
    [InlineData(true, true, true, true, "All")]
    [InlineData(false, true, true, true, "SFX")]
    [InlineData(true, false, true, true, "Music")]
    [InlineData(false, false, true, true, "None")]
    [InlineData(true, true, false, true, "SFX")]
    [InlineData(true, true, true, false, "Music")]
    [InlineData(true, true, false, false, "None")]
    public void TheMixFollowsThePlayersSwitchesAndTheRemoteFlags(bool music, bool sfx, bool remoteMusic, bool remoteSfx, string snapshot)
    {
        using var w = new AudioWorld();
        // The remote flags are set before the switches, because assigning a switch applies the mix
        // and has to see them.
        w.Core.Settings.Audio!.EnableMusic = remoteMusic;
        w.Core.Settings.Audio.EnableSFX = remoteSfx;
        w.Audio.MusicEnabled = music;
        w.Audio.SFXEnabled = sfx;

        Assert.Equal(snapshot, w.Snapshot);
        Assert.Equal(music && remoteMusic, w.Audio.MusicEnabled);
        Assert.Equal(sfx && remoteSfx, w.Audio.SFXEnabled);
        // The saved value is the player's own choice without the remote flag. The manager's
        // property combines the two, so a remote flag that is off does not erase what the player
        // picked.
        Assert.Equal(music, BucketAudio.GetMusicEnabled(true));
        Assert.Equal(sfx, BucketAudio.GetSfxEnabled(true));
    }

    [Fact]
    public void TheSwitchesAreSavedInTheAudioBucketReportedAndReadBackAfterARestart()
    {
        using var w = new AudioWorld();
        Assert.True(w.Audio.MusicEnabled);
        Assert.True(w.Audio.SFXEnabled);

        w.Audio.MusicEnabled = false;
        var record = w.Core.Schemas(PlayerInteractionSchema.EVENT_NAME).Last();
        Assert.Equal("Audio Music", record["app_action_context"]);
        Assert.Equal("TOGGLED", record["app_action_type"]);
        Assert.Equal(0L, Convert.ToInt64(record["app_action_value"]));
        // The switch was already on, and assigning it still reports an interaction.
        w.Audio.SFXEnabled = true;
        Assert.Equal("Audio SFX", w.Core.Schemas(PlayerInteractionSchema.EVENT_NAME).Last()["app_action_context"]);

        w.Restart();
        Assert.Equal("Audio", BucketAudio.GetBucket().GetBucketKey());
        Assert.False(w.Audio.MusicEnabled);
        Assert.True(w.Audio.SFXEnabled);
        // The mix is applied once, when loading completes.
        Assert.Null(w.Snapshot);
        AnalyticsSources.SendLoadingCompleted();
        Assert.Equal("SFX", w.Snapshot);
    }

    [Fact]
    public void AFullScreenAdSilencesEverythingUntilItEndsOrFails()
    {
        using var w = new AudioWorld();
        // With music off the mix before the ad is "SFX", so the checks after it show that the
        // player's own mix comes back and not simply the one with everything on.
        w.Audio.MusicEnabled = false;
        Assert.Equal("SFX", w.Snapshot);

        w.Audio.HandleAdStartedShow();
        Assert.Equal("None", w.Snapshot);
        Assert.Equal(0f, w.Mixer.Master.EffectiveVolume);
        w.Audio.HandleAdShown("after_baking");
        Assert.Equal("SFX", w.Snapshot);

        w.Audio.HandleAdStartedShow();
        // An ad that fails never reports that it was shown, so this path has to bring the sound
        // back by itself.
        w.Audio.HandleAdFailedShow();
        Assert.Equal("SFX", w.Snapshot);
        Assert.Equal(1f, w.Mixer.Master.EffectiveVolume);
    }

    [Fact]
    public void ABusyChannelIgnoresAnUnforcedPlayAndAForcedOneRestartsWithTheNewCallback()
    {
        using var w = new AudioWorld();
        var calls = new List<string>();
        var longClip = AudioWorld.Clip("long", 1.0f);
        var shortClip = AudioWorld.Clip("short", 0.3f);

        w.Audio.Play(longClip, AudioManager.CHANNEL_SFX, 0, false, false, () => calls.Add("long"), 1f);
        // The fourth argument (force) is false and the channel is busy, so the call is dropped
        // together with its callback: "ignored" must never show up in the list.
        w.Audio.Play(shortClip, AudioManager.CHANNEL_SFX, 0, false, false, () => calls.Add("ignored"), 1f);
        Assert.Same(longClip.audioClip, w.Audio.GetAudioSourceForChannel(2).Clip);

        w.Core.Host.RunSeconds(0.5f);
        w.Audio.Play(shortClip, AudioManager.CHANNEL_SFX, 0, true, false, () => calls.Add("short"), 1.5f);
        Assert.Same(shortClip.audioClip, w.Audio.GetAudioSourceForChannel(2).Clip);
        Assert.Equal(1.5f, w.Audio.GetAudioSourceForChannel(2).Pitch);

        // The first clip's end must not fire the new callback early.
        w.Core.Host.RunSeconds(0.2f);
        Assert.Empty(calls);
        // The new callback is due between 0.2 and 0.4 seconds after the forced start.
        w.Core.Host.RunSeconds(0.2f);
        Assert.Equal(new[] { "short" }, calls);
        // The forced start came at 0.5 seconds and 0.4 more have passed, so this run goes beyond
        // the 1.0 second mark where the first clip would have ended. Its callback must stay
        // silent.
        w.Core.Host.RunSeconds(1f);
        Assert.Equal(new[] { "short" }, calls);
    }

    [Fact]
    public void ChannelNumbersOutsideTheListPlayOnceAtTheOriginAndStopOnlyWarns()
    {
        using var w = new AudioWorld();
        var clip = AudioWorld.Clip("ping", 0.2f);
        // The list has three channels, so neither this number nor 7 names one. Each call makes its
        // own temporary source, which gives the count of 2, and the effects channel stays idle.
        w.Audio.Play(clip, AudioManager.CHANNEL_ONESHOT, 0, true, false, null, 1f);
        w.Audio.PlayOneShot(clip, 7, 1f, 1f);
        Assert.Equal(2, EngineObject.FindObjectsOfType<AudioSource>().Count(s => s.Name == "One shot audio"));
        Assert.False(w.Audio.GetAudioSourceForChannel(2).IsPlaying);

        // A reference without a clip starts nothing and must not throw.
        w.Audio.Play(new AudioClipReference(), 2, 0, true, false, null, 1f);
        Assert.False(w.Audio.GetAudioSourceForChannel(2).IsPlaying);

        // 3 is the first number past the end and -1 the last before the start, so both edges of
        // the range are covered. Each adds one warning to the log.
        w.Audio.Stop(3);
        w.Audio.Stop(-1);
        Assert.Equal(2, w.Core.Analytics.Log.Count("Channel index out of range, no channel will stop"));
        w.Audio.Play(clip, 1, 0, true, true, null, 1f);
        w.Audio.Stop(1);
        Assert.False(w.Audio.GetAudioSourceForChannel(1).IsPlaying);
    }

    [Fact]
    public void PauseAndUnpauseFadeTheChannelOutAndBackToItsBaseVolume()
    {
        using var w = new AudioWorld();
        var music = AudioWorld.Clip("tune", 10f);
        // Sets the base volume the channel must return to after a pause. It differs from 1, so a
        // fade back to full volume would be noticed.
        w.Audio.GetChannel(1)!.SetVolume(0.8f);
        w.Audio.Play(music, AudioManager.CHANNEL_MUSIC, 0, true, true, null, 1f);
        var source = w.Audio.GetAudioSourceForChannel(1);
        Assert.Equal(0.8f, source.Volume, 3);

        w.Audio.PauseChannel(1, 2f);
        // The channel counts as paused at once, but its source plays on until the two-second fade
        // is over. Halfway through, the volume is near 0.4, half of 0.8.
        Assert.True(w.Audio.GetChannel(1)!.GetChannelPaused());
        w.Core.Host.RunSeconds(1f);
        Assert.InRange(source.Volume, 0.3f, 0.5f);
        Assert.False(source.IsPaused);
        w.Core.Host.RunSeconds(1.1f);
        Assert.Equal(0f, source.Volume);
        Assert.True(source.IsPaused);

        w.Audio.UnpauseChannel(1, 2f);
        // The source resumes at the start of the fade, not at its end, or the rising volume would
        // not be heard.
        Assert.False(source.IsPaused);
        w.Core.Host.RunSeconds(1f);
        Assert.InRange(source.Volume, 0.3f, 0.5f);
        w.Core.Host.RunSeconds(1.1f);
        Assert.Equal(0.8f, source.Volume, 3);
        Assert.True(source.IsPlaying);

        // With a duration of 0 both calls take effect immediately, without any frame being run.
        w.Audio.PauseChannel(1, 0f);
        Assert.True(source.IsPaused);
        w.Audio.UnpauseChannel(1, 0f);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void AVolumeFadeReachesItsTargetAndStandsStillWhileTimeIsStopped()
    {
        using var w = new AudioWorld();
        var source = w.Audio.GetAudioSourceForChannel(1);
        w.Audio.SetChannelVolumeInTime(1, 0.25f, 0f);
        Assert.Equal(0.25f, source.Volume);

        // From 0.25 to 0.75 in one second passes 0.5 at half time. The second spent with the time
        // scale at 0 must add nothing, so the fade goes on from there.
        w.Audio.SetChannelVolumeInTime(1, 0.75f, 1f);
        w.Core.Host.RunSeconds(0.5f);
        Assert.InRange(source.Volume, 0.45f, 0.55f);
        Merivane.Engine.Time.TimeScale = 0f;
        w.Core.Host.RunSeconds(1f);
        Assert.InRange(source.Volume, 0.45f, 0.55f);
        Merivane.Engine.Time.TimeScale = 1f;
        w.Core.Host.RunSeconds(0.6f);
        // 0.5 and 0.6 seconds of running time exceed the one-second fade, and the exact comparison
        // shows that it stops on its target without overshooting.
        Assert.Equal(0.75f, source.Volume);
    }

    [Fact]
    public void PlayingFromTheLastPlaybackTimeKeepsTheChannelsPosition()
    {
        using var w = new AudioWorld();
        var first = AudioWorld.Clip("a", 3f);
        var second = AudioWorld.Clip("b", 3f);
        w.Audio.Play(first, 1, 0, true, false, null, 1f);
        w.Core.Host.RunSeconds(1f);
        float position = w.Audio.GetPlaybackTime(1);
        Assert.InRange(position, 0.9f, 1.1f);

        // The position belongs to the channel, not to the clip: the second clip starts about one
        // second in, where the first had got to. Both clips last three seconds, so that position
        // is valid in either.
        w.Audio.PlaySFXFromLastPlaybackTime(second, 1, 0, true, false, null, 1f);
        Assert.Same(second.audioClip, w.Audio.GetAudioSourceForChannel(1).Clip);
        Assert.Equal(position, w.Audio.GetPlaybackTime(1), 2);
        Assert.Equal(3f, w.Audio.GetTrackLength(second), 2);
    }
}
