/*
 * Walks the sound list by reflection and checks that each clip reference has its own clip of
 * sensible length and loudness.
 */
using System.Reflection;
using Merivane.Engine.Audio;
using Merivane.Game.Content.Sounds;
using VTAudio;

namespace Merivane.Game.Tests.Content;

public class SoundContentTests
{
    [Fact]
    public void EveryEntryOfTheSoundListHasAShortClipOfItsOwn()
    {
        var list = MerivaneSounds.CreateSoundList();
        var fields = typeof(AudioSoundList).GetFields(BindingFlags.Instance | BindingFlags.Public)
            .Where(f => f.FieldType == typeof(AudioClipReference)).ToList();
        // Adding or removing a public AudioClipReference field means updating this count.
        Assert.Equal(55, fields.Count);
        // Compares by identity, so two separate clips with equal content still count as distinct.
        var clips = new HashSet<AudioClip>(ReferenceEqualityComparer.Instance);
        foreach (var field in fields)
        {
            var reference = (AudioClipReference)field.GetValue(list)!;
            Assert.False(reference.IsEmpty, field.Name + " has no clip");
            var clip = reference.audioClip!;
            bool isMusic = field.Name.StartsWith("Music", StringComparison.Ordinal) || field.Name == "music";
            Assert.InRange(clip.Length, 0.02f, isMusic ? 12f : 1.5f);
            Assert.True(clips.Add(clip), field.Name + " shares its clip");
            float[] samples = clip.Data.ToArray();
            // The lower bound rejects silent clips; the upper keeps samples within full scale.
            float peak = samples.Max(MathF.Abs);
            Assert.InRange(peak, 0.05f, 1f);
        }
    }
}
