using System.Reflection;
using VTAudio;

namespace VTCore.UI;

/// <summary>
/// The interface's button sounds: a clip of the sound list, by its name, played on the effects channel. Without the
/// audio service, or with a sound list that has no such clip, nothing plays.
/// </summary>
public static class InterfaceSounds
{
    public const string ButtonPositive = "ButtonPositive";
    public const string ButtonNegative = "ButtonNegative";
    public const int SfxChannel = 2;

    public static void Play(string clipName)
    {
        var audio = Vevuzari.Audio;
        if (audio == null) return;
        var clip = Find(audio.AudioSoundList, clipName);
        if (clip == null) return;
        audio.PlaySFX(clip, 0, true, false, null, SfxChannel, 1f);
    }

    // The sound list names its clips as members; looked up by name so the kit needs no list of its own.
    static AudioClipReference? Find(AudioSoundList? list, string clipName)
    {
        if (list == null) return null;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        var type = list.GetType();
        if (type.GetField(clipName, flags) is { } field && field.GetValue(list) is AudioClipReference fromField) return fromField;
        if (type.GetProperty(clipName, flags) is { CanRead: true } prop && prop.GetIndexParameters().Length == 0
            && prop.GetValue(list) is AudioClipReference fromProperty) return fromProperty;
        return null;
    }
}
