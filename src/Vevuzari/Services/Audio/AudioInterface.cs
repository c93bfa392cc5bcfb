using Merivane.Engine;
using Merivane.Engine.Audio;
using VTCore.Utils;

namespace VTAudio;

/// <summary>The scene's audio values: the mixer with its four snapshots and the sound list.</summary>
public class AudioInterface : BaseBehaviour, AudioManager.IDelegate
{
    public const string ALL_SNAPSHOT = "All";
    public const string NONE_SNAPSHOT = "None";
    public const string MUSIC_SNAPSHOT = "Music";
    public const string SFX_SNAPSHOT = "SFX";
    public const string MUSIC_GROUP = "Music";
    public const string SFX_GROUP = "SFX";

    [SerializeField] AudioMixer? m_audioMixer;
    [SerializeField] AudioMixerSnapshot? m_allSnapshot;
    [SerializeField] AudioMixerSnapshot? m_noneSnapshot;
    [SerializeField] AudioMixerSnapshot? m_musicSnapshot;
    [SerializeField] AudioMixerSnapshot? m_sfxSnapshot;
    [SerializeField] AudioSoundList? m_audioSoundList;

    public AudioMixer? GetAudioMixer() => m_audioMixer;
    public AudioMixerSnapshot? GetAllSnapshot() => m_allSnapshot;
    public AudioMixerSnapshot? GetNoneSnapshot() => m_noneSnapshot;
    public AudioMixerSnapshot? GetMusicSnapshot() => m_musicSnapshot;
    public AudioMixerSnapshot? GetSFXSnapshot() => m_sfxSnapshot;
    public AudioSoundList? GetAudioSoundList() => m_audioSoundList;

    public void SetSoundList(AudioSoundList? soundList) => m_audioSoundList = soundList;

    /// <summary>Takes a mixer and its snapshots by their names ("All", "None", "Music", "SFX").</summary>
    public void SetMixer(AudioMixer? mixer)
    {
        m_audioMixer = mixer;
        m_allSnapshot = mixer?.FindSnapshot(ALL_SNAPSHOT);
        m_noneSnapshot = mixer?.FindSnapshot(NONE_SNAPSHOT);
        m_musicSnapshot = mixer?.FindSnapshot(MUSIC_SNAPSHOT);
        m_sfxSnapshot = mixer?.FindSnapshot(SFX_SNAPSHOT);
    }

    /// <summary>
    /// The game's mixer: master, then music and effects under it (channels 0, 1 and 2), and one snapshot for each
    /// audible part of the mix.
    /// </summary>
    public static AudioMixer CreateDefaultMixer()
    {
        var mixer = new AudioMixer("Merivane Mixer");
        var music = mixer.CreateGroup(MUSIC_GROUP);
        var sfx = mixer.CreateGroup(SFX_GROUP);
        mixer.CreateSnapshot(ALL_SNAPSHOT);
        mixer.CreateSnapshot(NONE_SNAPSHOT).SetVolume(mixer.Master, AudioMixer.MinDb);
        mixer.CreateSnapshot(MUSIC_SNAPSHOT).SetVolume(sfx, AudioMixer.MinDb);
        mixer.CreateSnapshot(SFX_SNAPSHOT).SetVolume(music, AudioMixer.MinDb);
        return mixer;
    }

    /// <summary>An interface on its own lasting object with the default mixer and the given sound list.</summary>
    public static AudioInterface Create(AudioSoundList? soundList, Transform? parent = null)
    {
        var go = new GameObject("AudioInterface");
        if (parent != null) go.Transform.SetParent(parent, false);
        else DontDestroyOnLoad(go);
        var audioInterface = go.AddComponent<AudioInterface>();
        audioInterface.SetMixer(CreateDefaultMixer());
        audioInterface.SetSoundList(soundList);
        return audioInterface;
    }
}
