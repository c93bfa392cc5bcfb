using Merivane.Engine.Audio;

namespace VTAudio;

/// <summary>A clip and its own volume factor; an empty clip plays nothing.</summary>
[Serializable]
public class AudioClipReference
{
    public AudioClip? audioClip;
    public float volume = 1f;
}
