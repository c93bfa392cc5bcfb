using Merivane.Game.Level;
using VTAudio;
using VTCore;

namespace Merivane.Game.Meta;

/// <summary>The meta-game's one-shot sounds: volume 1, the effects channel, pitch 1.</summary>
public static class GameSounds
{
    public const int CHANNEL_SFX = 2;
    public const int CHANNEL_PROJECT_1 = 3;

    public static AudioSoundList? List => Vevuzari.Audio?.AudioSoundList;

    public static void OneShot(Func<AudioSoundList, AudioClipReference> pick)
    {
        var list = List;
        if (list == null) return;
        Vantoro.PlayOneShotSFX(pick(list), 1f, CHANNEL_SFX, 1f);
    }

    /// <summary>The looping background music on the project channel, forced, without delay.</summary>
    public static void PlayMusic()
    {
        var list = List;
        if (list == null) return;
        Vantoro.PlaySFX(list.music, 0, true, true, null, CHANNEL_PROJECT_1, 1f);
    }
}
