using Merivane.Engine;

namespace VTAudio;

/// <summary>The game's named sounds. Only the type is needed so far.</summary>
public class AudioSoundList : DataAsset
{
}
