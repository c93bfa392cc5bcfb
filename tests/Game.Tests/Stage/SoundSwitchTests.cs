/*
 * Checks how building the game scene settles the sound effects switch from a remote setting, a
 * stored flag and the player's earlier choice. A row registers a fake settings manager and a fake
 * audio manager before StageWorld creates the scene, then reads the switch and the flag back.
 * Neither fake reacts to anything, so a changed value comes from the game's own start-up.
 */
using Merivane.Game.Level;
using Merivane.Game.Meta.Save;
using VTAudio;
using VTCore;
using VTVexa;

namespace Merivane.Game.Tests.Stage;

public sealed class SoundSwitchTests
{
    sealed class Settings(bool audioEnabled) : IVexaGameSettingsManager
    {
        readonly VTFirebase.VexaGameSettings m_record = new() { gameplaySettings = new() { audioEnabled = audioEnabled } };
        public VTFirebase.VexaGameSettings? GetVexaGameSettings() => m_record;
        public bool HasSettings() => true;
    }

    /// <summary>
    /// The two switches are the only state; playback calls do nothing, so SFXEnabled ends as the
    /// row's value or whatever the game wrote over it.
    /// </summary>
    sealed class Audio : IAudioManager
    {
        public bool SFXEnabled { get; set; }
        public bool MusicEnabled { get; set; }
        public AudioSoundList? AudioSoundList => null;
        public void Play(AudioClipReference clipRef, int channel, ulong delay, bool force, bool looping, Action? callback, float pitch) { }
        public void PlayOneShot(AudioClipReference clip, int channel, float volume, float pitch) { }
        public void PlaySFXFromLastPlaybackTime(AudioClipReference clipRef, int channel, ulong delay, bool force, bool looping, Action? callback, float pitch) { }
        public void Stop(int channel) { }
        public void SetChannelVolumeInTime(int channel, float volume, float time) { }
        public AudioChannel? GetChannel(int channel) => null;
        public float GetTrackLength(AudioClipReference clip) => 0f;
        public float GetPlaybackTime(int channel) => 0f;
    }

    [Theory]
    // remote switch, "audio_set" stored, player's choice before -> sound effects after, "audio_set" after
    [InlineData(false, false, true, false, false)]
    [InlineData(false, true, true, false, true)]
    [InlineData(true, false, false, true, true)]
    [InlineData(true, true, false, false, true)]
    [InlineData(true, true, true, true, true)]
    public void TheRemoteSwitchWinsAndOtherwiseSoundIsSwitchedOnOnce(bool remote, bool audioSet, bool before, bool after, bool audioSetAfter)
    {
        var audio = new Audio { SFXEnabled = before };
        using var w = new StageWorld(beforeScene: () =>
        {
            Vevuzari.InitialiseVexaGameSettingsVevuzari(new Settings(remote));
            Vevuzari.InitialiseAudioVevuzari(audio);
            // A false row leaves the key unwritten instead of storing false. With the remote
            // switch on, a missing flag turns effects from off to on and stores the flag; with the
            // flag present, off stays off.
            if (audioSet) BucketGameplay.GetBucket().SetBool(BucketGameplay.AUDIO_SET, true);
        });
        Assert.Equal(after, audio.SFXEnabled);
        Assert.Equal(audioSetAfter, BucketGameplay.GetBucket().GetBool(BucketGameplay.AUDIO_SET, false));
    }
}
