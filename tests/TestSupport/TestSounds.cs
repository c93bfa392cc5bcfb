using System.Reflection;
using Merivane.Engine;
using Merivane.Engine.Audio;
using VTAudio;

namespace Merivane.TestSupport;

/// <summary>A sound list with a short tone of its own in every entry, as a game fills it.</summary>
public static class TestSounds
{
    public static AudioSoundList CreateSoundList()
    {
        var list = DataAsset.CreateInstance<AudioSoundList>();
        list.Name = "TestSounds";
        int i = 0;
        foreach (var field in typeof(AudioSoundList).GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            if (field.FieldType != typeof(AudioClipReference)) continue;
            var clip = Synth.Tone(field.Name, 220f + 20f * i++, 0.2f);
            field.SetValue(list, new AudioClipReference(clip, 1f));
        }
        return list;
    }
}
