using VTCore.Utils;

namespace VTAudio;

/// <summary>One playback channel of the mixer. Only the type is needed so far.</summary>
public class AudioChannel : BaseBehaviour
{
}
