/*
 * Checks which sound each AudioScripts hook asks for under given haptics and effects switches. The
 * constructor hands a recording audio service and a haptics switch to the Vevuzari facade, then
 * adds the hooks to an object in a fresh World. A test sets the switches, calls a hook and reads
 * the recorder's lists. The recorder stores every request whatever its own SFXEnabled says, so an
 * empty list means that the hook itself stayed silent.
 */
using Merivane.Engine;
using Merivane.Game.Hooks;
using Merivane.TestSupport;
using VTCore;

namespace Merivane.Game.Tests.Hooks;

public sealed class AudioScriptsTests : IDisposable
{
    readonly World m_world = new();
    readonly SoundRecorder m_audio = new(TestSounds.CreateSoundList());
    readonly HapticsSwitch m_haptics = new();
    readonly AudioScripts m_hooks;

    /// <summary>
    /// The two services are registered before the component is added, so a hook finds them whenever
    /// it looks them up.
    /// </summary>
    public AudioScriptsTests()
    {
        Vevuzari.InitialiseAudioVevuzari(m_audio);
        Vevuzari.InitialiseHapticsVevuzari(m_haptics);
        m_hooks = new GameObject("Hooks").AddComponent<AudioScripts>();
    }

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// PlayHapticSound follows only the haptics switch, positive when on and negative when off.
    /// PlaySfxToggle follows only the effects switch and is silent when that is off.
    /// PlayButtonSound is asked for even with both off.
    /// </summary>
    [Theory]
    // method, haptics on, sound effects on -> the clip played ("" for none)
    [InlineData(nameof(AudioScripts.PlayButtonSound), true, true, "buttonNeutral")]
    [InlineData(nameof(AudioScripts.PlayButtonSound), false, false, "buttonNeutral")]
    [InlineData(nameof(AudioScripts.PlayHapticSound), true, true, "buttonPositive")]
    [InlineData(nameof(AudioScripts.PlayHapticSound), true, false, "buttonPositive")]
    [InlineData(nameof(AudioScripts.PlayHapticSound), false, true, "buttonNegative")]
    [InlineData(nameof(AudioScripts.PlayHapticSound), false, false, "buttonNegative")]
    [InlineData(nameof(AudioScripts.PlaySfxToggle), true, true, "buttonPositive")]
    [InlineData(nameof(AudioScripts.PlaySfxToggle), false, true, "buttonPositive")]
    [InlineData(nameof(AudioScripts.PlaySfxToggle), true, false, "")]
    [InlineData(nameof(AudioScripts.PlaySfxToggle), false, false, "")]
    [InlineData(nameof(AudioScripts.PlayPositiveButton), false, true, "buttonPositive")]
    [InlineData(nameof(AudioScripts.PlayNegativeButton), true, true, "buttonNegative")]
    [InlineData(nameof(AudioScripts.PlayCoinSound), true, true, "coinSound")]
    [InlineData(nameof(AudioScripts.PlaySwipeSound), true, true, "swipeSound")]
    [InlineData(nameof(AudioScripts.AnimEvent_PlayReticuleSound), true, true, "")]
    [InlineData(nameof(AudioScripts.AnimEvent_PlayJumpSound), true, true, "cakeJump")]
    [InlineData(nameof(AudioScripts.AnimEvent_PlayLeftFootStepSound), true, true, "leftStep")]
    [InlineData(nameof(AudioScripts.AnimEvent_PlayRightFootStepSound), true, true, "rightStep")]
    [InlineData(nameof(AudioScripts.AnimEvent_PlayEntrySwoosh), true, true, "swooshSound")]
    [InlineData(nameof(AudioScripts.AnimEvent_PlayEntrySwooshLong), true, true, "swooshLongSound")]
    [InlineData(nameof(AudioScripts.AnimEvent_PlayRewardProgress), true, true, "rewardProgress")]
    [InlineData(nameof(AudioScripts.AnimEvent_PlayRewardUnlocked), true, true, "rewardUnlocked")]
    [InlineData(nameof(AudioScripts.AnimEvent_PlayCust3Star), true, true, "customer3Star")]
    [InlineData(nameof(AudioScripts.AnimEvent_PlayCust2Star), true, true, "customer2Star")]
    [InlineData(nameof(AudioScripts.AnimEvent_PlayCust1Star), true, true, "customer1Star")]
    [InlineData(nameof(AudioScripts.AnimEvent_PlayReferenceImageZoomIn), true, true, "positiveHigh")]
    [InlineData(nameof(AudioScripts.AnimEvent_PlayReferenceImageZoomOut), true, true, "buttonPositive")]
    [InlineData(nameof(AudioScripts.AnimEvent_PlayVIPDeny), false, false, "vipDeny")]
    public void EachHookPlaysItsSoundOnceOnTheEffectsChannel(string method, bool haptics, bool effects, string clip)
    {
        m_haptics.Enabled = haptics;
        m_audio.SFXEnabled = effects;
        // Called by name through reflection, so a hook has to stay public, parameterless and
        // without overloads; nameof turns a rename into a compile error here.
        typeof(AudioScripts).GetMethod(method)!.Invoke(m_hooks, null);
        // Assert.Single also catches a hook that plays twice. The tuple holds clip, channel 2,
        // volume 1 and pitch 1.
        if (clip.Length == 0) Assert.Empty(m_audio.OneShots);
        else Assert.Equal((clip, 2, 1f, 1f), Assert.Single(m_audio.OneShots));
        // Requests through Play or PlaySFXFromLastPlaybackTime land in this second list, so a hook
        // that moved to either would fail here.
        Assert.Empty(m_audio.Plays);
    }

    /// <summary>
    /// Four calls on the same component leave three sounds, since PlaySfxToggle is silent while
    /// effects are off. A hook that stored a switch's value at creation or first use would break
    /// the sequence.
    /// </summary>
    [Fact]
    public void TheSwitchesAreReadAtTheMomentOfTheCall()
    {
        m_haptics.Enabled = true;
        m_hooks.PlayHapticSound();
        m_haptics.Enabled = false;
        m_hooks.PlayHapticSound();
        m_audio.SFXEnabled = false;
        m_hooks.PlaySfxToggle();
        m_audio.SFXEnabled = true;
        m_hooks.PlaySfxToggle();
        Assert.Equal(new[] { "buttonPositive", "buttonNegative", "buttonPositive" }, m_audio.OneShots.Select(s => s.Clip));
    }

    [Fact]
    public void EveryHookNamedByAClipOrButtonExists()
    {
        // The 21 hooks clips and buttons name; a renamed one would leave its events without a receiver.
        var hooks = typeof(AudioScripts).GetMethods().Where(m => m.DeclaringType == typeof(AudioScripts) && !m.IsStatic).Select(m => m.Name);
        // GetMethods returns public methods only, and the DeclaringType filter drops inherited
        // ones. Adding a public instance method to AudioScripts also changes this count; a new
        // hook needs a row in the theory above as well.
        Assert.Equal(21, hooks.Count());
        Assert.All(hooks, name => Assert.True(name.StartsWith("Play", StringComparison.Ordinal) || name.StartsWith("AnimEvent_Play", StringComparison.Ordinal), name));
    }
}
