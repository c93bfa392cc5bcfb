/*
 * Synthesises the clips of the game's sound list and makes sure the mixer has enough groups to
 * play them. CreateSoundList fills the list field by field: Tone, Sweep, Notes and the noise
 * helpers make raw clips, Mix layers them, Concat chains them, and Ref adds a playback volume. The
 * helpers keep no state, so each call to CreateSoundList synthesises everything again.
 * AddEffectChannels works on the mixer alone and does not depend on the list.
 */
using Merivane.Engine.Audio;
using VTAudio;

namespace Merivane.Game.Content.Sounds;

/// <summary>
/// The game's sound list, every clip synthesised: short bright tones for the interface, soft noise for the kitchen
/// (pouring, shaking, cutting), little jingles for rewards and two gentle loops for the music.
/// </summary>
public static class MerivaneSounds
{
    /// <summary>
    /// Samples per second, shared by all the clips made here. Mix and Concat are given no rate, so
    /// the clips passed to them have to agree on one.
    /// </summary>
    const int Rate = 22050;

    /// <summary>
    /// Audio channels the game plays on: up to 6 (the box-full jingle on 3, the lock-in on 4, piping on 5, pouring
    /// and the bake timer on 6). A channel is a group of the mixer, so the mixer needs this many.
    /// </summary>
    public const int Channels = 7;

    /// <summary>Adds effects groups to the mixer until it has a group for every channel the game plays on.</summary>
    public static void AddEffectChannels(AudioMixer? mixer)
    {
        // Without a mixer there is nothing to extend, so the call does nothing.
        if (mixer == null) return;
        // Null when no group matches; the new groups are then created with a null parent.
        var effects = mixer.FindMatchingGroups(AudioInterface.SFX_GROUP).FirstOrDefault();
        // Starts at the number of groups found, so only the shortfall is added: with 3 found it
        // creates "Effects 3" to "Effects 6", and a second call that finds 7 adds none.
        for (int channel = mixer.FindMatchingGroups("").Length; channel < Channels; channel++)
            mixer.CreateGroup("Effects " + channel, effects);
    }

    // Equal-tempered pitches used below, in hertz.
    const float C3 = 130.81f, G3 = 196.00f, A3 = 220.00f, B3 = 246.94f;
    const float C4 = 261.63f, D4 = 293.66f, E4 = 329.63f, F4 = 349.23f, G4 = 392.00f, A4 = 440.00f, B4 = 493.88f;
    const float C5 = 523.25f, D5 = 587.33f, E5 = 659.25f, F5 = 698.46f, G5 = 783.99f, A5 = 880.00f, B5 = 987.77f;
    const float C6 = 1046.50f, D6 = 1174.66f, E6 = 1318.51f, G6 = 1567.98f, A6 = 1760.00f, C7 = 2093.00f;

    /// <summary>A new list with every sound filled in.</summary>
    public static AudioSoundList CreateSoundList()
    {
        var list = Merivane.Engine.DataAsset.CreateInstance<AudioSoundList>();
        list.Name = "MerivaneSounds";

        list.Rise = Ref(Sweep("Rise", 300f, 900f, 0.45f, Waveform.Sine, 0.45f));
        list.BoxFull = Ref(Mix("BoxFull", Thud("BoxFull thud", 0.18f, 3), Notes("BoxFull chime", Waveform.Triangle, 0.3f, (G5, 0.08f), (C6, 0.2f))));
        list.buttonNeutral = Ref(Tone("buttonNeutral", 660f, 0.06f, Waveform.Triangle, 0.4f));
        // Confirming sounds step up in pitch and refusing ones step down, here E5 to A5 against A4
        // to E4 in the next sound.
        list.buttonPositive = Ref(Notes("buttonPositive", Waveform.Triangle, 0.4f, (E5, 0.05f), (A5, 0.08f)));
        list.buttonNegative = Ref(Notes("buttonNegative", Waveform.Triangle, 0.4f, (A4, 0.05f), (E4, 0.09f)));
        list.positiveHigh = Ref(Notes("positiveHigh", Waveform.Sine, 0.4f, (C6, 0.06f), (E6, 0.06f), (G6, 0.14f)));
        list.shopBell = Ref(Bell("shopBell", E6, 0.7f));
        list.doughSqueeze = Ref(Mix("doughSqueeze", Sweep("doughSqueeze tone", 220f, 130f, 0.28f, Waveform.Sine, 0.35f),
            Synth.Noise("doughSqueeze body", 0.28f, 0.2f, 0.96f, 0.02f, 0.08f, 7, Rate)));
        // The long attack and release replace Tone's short defaults, so the hum swells and fades
        // with the air noise.
        list.bakeTime = Ref(Mix("bakeTime", Tone("bakeTime hum", 110f, 0.9f, Waveform.Sawtooth, 0.12f, 0.1f, 0.2f),
            Synth.Noise("bakeTime air", 0.9f, 0.08f, 0.9f, 0.1f, 0.2f, 11, Rate)));
        list.pourSound = Ref(Synth.Noise("pourSound", 0.8f, 0.3f, 0.75f, 0.08f, 0.25f, 13, Rate));
        list.cakeJump = Ref(Sweep("cakeJump", 240f, 620f, 0.2f, Waveform.Sine, 0.45f));
        list.amazingBake = Ref(Notes("amazingBake", Waveform.Triangle, 0.4f, (C5, 0.07f), (E5, 0.07f), (G5, 0.07f), (C6, 0.25f)));
        list.lockIn = Ref(Mix("lockIn", Synth.Noise("lockIn click", 0.03f, 0.4f, 0.3f, 0.001f, 0.02f, 17, Rate),
            Tone("lockIn tone", 1200f, 0.05f, Waveform.Square, 0.12f)));
        // Three hisses with different seeds and 0.05 s gaps, 3 * 0.09 + 2 * 0.05 = 0.37 s in all.
        list.shakerSound = Ref(Concat("shakerSound", Hiss("shaker a", 0.09f, 19), Rest(0.05f), Hiss("shaker b", 0.09f, 23), Rest(0.05f),
            Hiss("shaker c", 0.09f, 29)));
        list.swipeSound = Ref(Mix("swipeSound", Synth.Noise("swipe air", 0.16f, 0.3f, 0.55f, 0.03f, 0.08f, 31, Rate),
            Sweep("swipe tone", 500f, 900f, 0.16f, Waveform.Sine, 0.08f)));
        list.coinSound = Ref(Coin("coinSound"));
        list.popUpSound = Ref(Sweep("popUpSound", 420f, 840f, 0.1f, Waveform.Sine, 0.4f));
        list.poofSound = Ref(Synth.Noise("poofSound", 0.3f, 0.35f, 0.88f, 0.01f, 0.2f, 37, Rate));
        // The steps differ only in their seed, which keeps left and right from being the same
        // noise.
        list.leftStep = Ref(Thud("leftStep", 0.07f, 41));
        list.rightStep = Ref(Thud("rightStep", 0.07f, 43));
        list.swooshSound = Ref(Synth.Noise("swooshSound", 0.25f, 0.3f, 0.65f, 0.08f, 0.12f, 47, Rate));
        list.swooshLongSound = Ref(Synth.Noise("swooshLongSound", 0.6f, 0.3f, 0.65f, 0.2f, 0.3f, 53, Rate));
        list.rewardProgress = Ref(Sweep("rewardProgress", 520f, 720f, 0.15f, Waveform.Triangle, 0.35f));
        list.rewardUnlocked = Ref(Notes("rewardUnlocked", Waveform.Triangle, 0.4f, (G5, 0.07f), (C6, 0.07f), (E6, 0.07f), (G6, 0.28f)));
        list.knifeSpawn = Ref(Mix("knifeSpawn", Sweep("knifeSpawn ring", 2000f, 3000f, 0.25f, Waveform.Sine, 0.15f),
            Synth.Noise("knifeSpawn scrape", 0.25f, 0.12f, 0.1f, 0.01f, 0.15f, 59, Rate)));
        // The three customer results climb the same C major chord, and more stars climb further:
        // five notes here, then three, then two.
        list.customer3Star = Ref(Notes("customer3Star", Waveform.Triangle, 0.4f, (C5, 0.08f), (E5, 0.08f), (G5, 0.08f), (C6, 0.08f), (E6, 0.3f)));
        list.customer2Star = Ref(Notes("customer2Star", Waveform.Triangle, 0.4f, (C5, 0.09f), (E5, 0.09f), (G5, 0.28f)));
        list.customer1Star = Ref(Notes("customer1Star", Waveform.Triangle, 0.4f, (C5, 0.1f), (E5, 0.28f)));
        list.vipDeny = Ref(Notes("vipDeny", Waveform.Square, 0.15f, (E4, 0.1f), (C4, 0.22f)));
        list.cakeCut = Ref(Mix("cakeCut", Synth.Noise("cakeCut slice", 0.15f, 0.3f, 0.35f, 0.005f, 0.08f, 61, Rate), Thud("cakeCut plate", 0.12f, 67)));
        list.bakeTimerFinish = Ref(Concat("bakeTimerFinish", Bell("ding a", A5, 0.18f), Rest(0.05f), Bell("ding b", A5, 0.4f)));
        list.bakeTimerSound = Ref(Tone("bakeTimerSound", 1500f, 0.025f, Waveform.Square, 0.15f, 0.001f, 0.01f));
        list.congratsNewItems = Ref(Notes("congratsNewItems", Waveform.Triangle, 0.4f, (C5, 0.1f), (G5, 0.1f), (C6, 0.1f), (E6, 0.1f), (G6, 0.35f)));
        list.slicingKnife = Ref(Mix("slicingKnife", Synth.Noise("slicingKnife edge", 0.25f, 0.25f, 0.2f, 0.02f, 0.1f, 71, Rate),
            Sweep("slicingKnife ring", 2600f, 1800f, 0.25f, Waveform.Sine, 0.06f)));
        // Both ends are A6, so the glide in Ticks stays flat and all six ticks have one pitch.
        list.coinTally = Ref(Ticks("coinTally", 6, A6, A6, 0.03f, 0.03f));
        list.phoneTaps = Ref(Concat("phoneTaps", Tone("tap a", 1000f, 0.03f, Waveform.Sine, 0.35f, 0.001f, 0.01f), Rest(0.06f),
            Tone("tap b", 1200f, 0.03f, Waveform.Sine, 0.35f, 0.001f, 0.01f)));
        list.refreshButton = Ref(Sweep("refreshButton", 600f, 1200f, 0.12f, Waveform.Triangle, 0.35f));
        list.oneStarResult = Ref(Bell("oneStarResult", C5, 0.35f));
        list.twoStarResult = Ref(Concat("twoStarResult", Bell("star a", C5, 0.15f), Bell("star b", E5, 0.35f)));
        list.threeStarResult = Ref(Concat("threeStarResult", Bell("star a", C5, 0.15f), Bell("star b", E5, 0.15f), Bell("star c", G5, 0.4f)));
        // The music is turned down to 0.6 through its reference, leaving the samples as they are.
        list.music = Ref(MusicLoop("music", Tune.Bakery), 0.6f);
        // This field and buttonPositive differ only in the case of their first letter, yet they
        // hold different clips; the same goes for the negative pair.
        list.ButtonPositive = Ref(Notes("ButtonPositive", Waveform.Sine, 0.45f, (G5, 0.05f), (C6, 0.09f)));
        list.ButtonNegative = Ref(Notes("ButtonNegative", Waveform.Sine, 0.45f, (C5, 0.05f), (G4, 0.09f)));
        list.AutoButton = Ref(Tone("AutoButton", A5, 0.04f, Waveform.Triangle, 0.25f, 0.002f, 0.02f));
        // Twelve ticks of 0.025 s plus 0.035 s make 0.72 s. The tally down swaps the two pitches
        // and keeps the timing.
        list.CoinWidgetTallyUp = Ref(Ticks("CoinWidgetTallyUp", 12, E6, C7, 0.025f, 0.035f));
        list.CoinWidgetTallyDown = Ref(Ticks("CoinWidgetTallyDown", 12, C7, E6, 0.025f, 0.035f));
        list.MusicMain = Ref(MusicLoop("MusicMain", Tune.Main), 0.6f);
        list.MusicMenu = Ref(MusicLoop("MusicMenu", Tune.Menu), 0.6f);
        list.UpgradeButton = Ref(Concat("UpgradeButton", Sweep("upgrade rise", 400f, 1000f, 0.12f, Waveform.Triangle, 0.35f),
            Notes("upgrade ping", Waveform.Sine, 0.4f, (C6, 0.06f), (G6, 0.14f))));
        list.Talk = Ref(Babble("Talk"));
        list.NewRecord = Ref(Notes("NewRecord", Waveform.Triangle, 0.4f, (C5, 0.08f), (E5, 0.08f), (G5, 0.08f), (C6, 0.12f), (G5, 0.08f), (C6, 0.3f)));
        list.PrizeBoxCoins = Ref(Concat("PrizeBoxCoins", Coin("coin a"), Coin("coin b"), Coin("coin c")));
        // Melody and bass end together: 5 * 0.1 + 0.45 = 0.95 s and 0.4 + 0.55 = 0.95 s. Change
        // the lengths in both.
        list.PrizeBoxTopReward = Ref(Mix("PrizeBoxTopReward",
            Notes("top melody", Waveform.Triangle, 0.35f, (G5, 0.1f), (C6, 0.1f), (E6, 0.1f), (G6, 0.1f), (E6, 0.1f), (G6, 0.45f)),
            Notes("top bass", Waveform.Sine, 0.25f, (C4, 0.4f), (G3, 0.55f))));
        list.PrizeBoxKeyUnlocked = Ref(Concat("PrizeBoxKeyUnlocked", Synth.Noise("key click", 0.04f, 0.4f, 0.3f, 0.001f, 0.03f, 73, Rate),
            Bell("key chime", G6, 0.35f)));
        list.ProgressRewardTargetHit = Ref(Concat("ProgressRewardTargetHit", Sweep("target rise", 700f, 1400f, 0.1f, Waveform.Sine, 0.3f),
            Notes("target ping", Waveform.Triangle, 0.4f, (E6, 0.07f), (G6, 0.2f))));
        return list;
    }

    /// <summary>
    /// The volume belongs to the reference and is separate from the loudness built into the clip.
    /// </summary>
    static AudioClipReference Ref(AudioClip clip, float volume = 1f) => new(clip, volume);

    /// <summary>
    /// The release is held to half the duration, so the fade fits into short tones: the 0.05 s
    /// lock-in tone gets 0.025 s in place of the default 0.03. The attack is passed on without a
    /// limit.
    /// </summary>
    static AudioClip Tone(string name, float frequency, float duration, Waveform wave, float volume, float attack = 0.005f, float release = 0.03f) =>
        Synth.Tone(name, frequency, duration, wave, volume, attack, MathF.Min(release, duration / 2f), Rate);

    /// <summary>
    /// The release is at most 0.05 s, or half the sweep if that is shorter. Thud calls Synth.Sweep
    /// itself because its fade over 70% of the duration would exceed this limit.
    /// </summary>
    static AudioClip Sweep(string name, float from, float to, float duration, Waveform wave, float volume) =>
        Synth.Sweep(name, from, to, duration, wave, volume, 0.005f, MathF.Min(0.05f, duration / 2f), Rate);

    static AudioClip Notes(string name, Waveform wave, float volume, params (float frequency, float duration)[] notes) =>
        Synth.Notes(name, notes, wave, volume, Rate);

    static AudioClip Mix(string name, params AudioClip[] clips) => Synth.Mix(name, clips);

    static AudioClip Concat(string name, params AudioClip[] clips) => Synth.Concat(name, clips);

    /// <summary>
    /// Silence: no samples are written to the new clip. Seconds become a whole number of samples by
    /// rounding, so 0.06 s is 1323.
    /// </summary>
    static AudioClip Rest(float duration) => AudioClip.Create("rest", (int)MathF.Round(duration * Rate), 1, Rate);

    /// <summary>A dull knock: heavily smoothed noise under a low tone.</summary>
    static AudioClip Thud(string name, float duration, int seed) =>
        Mix(name, Synth.Noise(name + " body", duration, 0.45f, 0.97f, 0.002f, duration * 0.7f, seed, Rate),
            Synth.Sweep(name + " tone", 140f, 70f, duration, Waveform.Sine, 0.35f, 0.002f, duration * 0.7f, Rate));

    /// <summary>
    /// The 0 stands where Thud passes 0.97 for heavy smoothing, so this noise stays raw and sharp.
    /// </summary>
    static AudioClip Hiss(string name, float duration, int seed) => Synth.Noise(name, duration, 0.25f, 0f, 0.005f, duration * 0.6f, seed, Rate);

    /// <summary>A struck bell: the note and a quieter octave, fading away.</summary>
    static AudioClip Bell(string name, float frequency, float duration) =>
        Mix(name, Synth.Tone(name, frequency, duration, Waveform.Sine, 0.35f, 0.002f, duration * 0.85f, Rate),
            Synth.Tone(name + " octave", frequency * 2f, duration * 0.7f, Waveform.Sine, 0.12f, 0.002f, duration * 0.6f, Rate));

    /// <summary>
    /// Lasts 0.21 s and is used for the single coin and, three times in a row, for the prize box,
    /// so a change here is heard in both.
    /// </summary>
    static AudioClip Coin(string name) => Notes(name, Waveform.Square, 0.15f, (B5, 0.05f), (E6, 0.16f));

    /// <summary>Evenly spaced ticks whose pitch glides from one frequency to another.</summary>
    static AudioClip Ticks(string name, int count, float from, float to, float tick, float gap)
    {
        var parts = new List<AudioClip>();
        for (int i = 0; i < count; i++)
        {
            // Runs from 0 at the first tick to 1 at the last. A single tick would divide zero by
            // zero, so it takes 0 and plays at the starting pitch.
            float t = count > 1 ? i / (float)(count - 1) : 0f;
            // Interpolates by ratio and not by difference, so the steps sound even: from E6 to C7
            // in twelve ticks, each is about 1.043 times the one before. Both frequencies must be
            // above zero.
            float frequency = from * MathF.Pow(to / from, t);
            parts.Add(Tone(name, frequency, tick, Waveform.Triangle, 0.3f, 0.001f, tick / 2f));
            // A gap follows the last tick too, so the clip ends in silence and lasts count * (tick
            // + gap).
            parts.Add(Rest(gap));
        }
        return Concat(name, parts.ToArray());
    }

    /// <summary>A customer's chatter: short square blips at a fixed run of pitches.</summary>
    static AudioClip Babble(string name)
    {
        // Seven blips of 0.055 s with 0.025 s gaps give 0.56 s; the fixed pitches make the chatter
        // the same each time.
        float[] pitches = { 420f, 510f, 380f, 560f, 470f, 400f, 530f };
        var parts = new List<AudioClip>();
        foreach (float p in pitches)
        {
            parts.Add(Tone(name, p, 0.055f, Waveform.Square, 0.1f, 0.004f, 0.02f));
            parts.Add(Rest(0.025f));
        }
        return Concat(name, parts.ToArray());
    }

    /// <summary>
    /// Bakery has no arm of its own in MusicLoop but falls to the default of both switches, as
    /// would a new member until it is given arms there.
    /// </summary>
    enum Tune
    {
        Bakery,
        Main,
        Menu,
    }

    /// <summary>An eight-bar loop: a triangle melody over a sine bass, in quarter notes.</summary>
    static AudioClip MusicLoop(string name, Tune tune)
    {
        // Seconds per quarter note; a tune of 32 notes lasts 32 * 0.3 = 9.6 s.
        const float beat = 0.3f;
        // Each tune needs 32 entries, four to a bar, to match its bass. A 0 is a rest, and every
        // tune ends on one.
        float[] melody = tune switch
        {
            Tune.Main => new[] { E5, G5, A5, G5, E5, D5, C5, D5, E5, G5, A5, C6, B5, A5, G5, 0f,
                                 A5, G5, E5, D5, C5, D5, E5, G5, A5, G5, E5, D5, C5, 0f, C5, 0f },
            Tune.Menu => new[] { C5, E5, G5, E5, F5, A5, C6, A5, G5, E5, C5, E5, D5, F5, A5, F5,
                                 E5, G5, C6, G5, F5, A5, D6, A5, G5, B5, D6, B5, C6, 0f, C6, 0f },
            _ => new[] { G4, C5, E5, C5, A4, D5, F5, D5, B4, D5, G5, D5, C5, E5, G5, E5,
                         A4, C5, E5, C5, F4, A4, D5, A4, G4, B4, D5, B4, C5, 0f, C5, 0f },
        };
        // One note per bar, so eight entries lasting 4 * 0.3 = 1.2 s each, again 9.6 s; a
        // different count would leave one part running on alone. Halving F4 or D4 gives the note
        // an octave lower, for which there is no constant.
        float[] bass = tune switch
        {
            Tune.Main => new[] { C3, A3, F4 / 2f, G3, C3, A3, F4 / 2f, G3 },
            Tune.Menu => new[] { C3, F4 / 2f, G3, C3, C3, F4 / 2f, G3, C3 },
            _ => new[] { C3, D4 / 2f, G3, C3, A3, F4 / 2f, G3, C3 },
        };
        var lead = Synth.Notes(name + " melody", melody.Select(f => (f, beat)), Waveform.Triangle, 0.22f, Rate);
        var low = Synth.Notes(name + " bass", bass.Select(f => (f, beat * 4f)), Waveform.Sine, 0.2f, Rate);
        return Mix(name, lead, low);
    }
}
