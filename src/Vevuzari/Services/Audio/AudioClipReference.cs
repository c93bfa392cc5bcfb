using Merivane.Engine.Audio;

namespace VTAudio;

/// <summary>A clip and its own volume factor; an empty clip plays nothing.</summary>
[Serializable]
public class AudioClipReference
{
    public AudioClip? audioClip;
    public float volume = 1f;

    public AudioClipReference() { }

    public AudioClipReference(AudioClip? audioClip, float volume = 1f)
    {
        this.audioClip = audioClip;
        this.volume = volume;
    }

    /// <summary>True when there is nothing to play.</summary>
    public bool IsEmpty => audioClip is null || !audioClip.IsAlive;
}
