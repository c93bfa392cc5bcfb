/*
 * Edit-mode tests check that the start-up object has an AudioInterface and that the mixer, the
 * snapshots and the sound list read from it are set. The first test needs only the component; the
 * others give BootstrapChecks.Reference a getter, which runs only after the component has been
 * found. The tests share no state, so they can run in any order.
 */
using VTAudio;

namespace UnitTesting.TestCases.EditMode;

public static class UTAudioInterface
{
    public const string GROUP = "Audio";
    /// <summary>
    /// Used by every test here, so one missing component makes them all fail with this same text; a
    /// test's own text appears only when the component is there and the reference is not.
    /// </summary>
    public const string MISSING = "There is no AudioInterface attached to the bootstrap.";

    [UnitTest(TestRunEnvironment.EDIT_MODE, GROUP, "Bootstrap has AudioInterface component", "", "")]
    public static void UTAudioInterfaceCheck(UnitTestCallback callback) =>
        BootstrapChecks.Present<AudioInterface>(callback, MISSING, "Detected AudioInterface on Bootstrap.");

    /// <summary>
    /// The getter's result fails the test when it is null, and also when it is an engine object
    /// that converts to false.
    /// </summary>
    [UnitTest(TestRunEnvironment.EDIT_MODE, GROUP, "AudioInterface has AudioMixer reference", "", "")]
    public static void UTAudioMixerRefCheck(UnitTestCallback callback) =>
        BootstrapChecks.Reference<AudioInterface>(callback, MISSING, a => a.GetAudioMixer(),
            "There is no AudioMixer attached to AudioInterface.", "Found AudioMixer reference.");

    [UnitTest(TestRunEnvironment.EDIT_MODE, GROUP, "AudioInterface has AllSnapshot reference", "", "")]
    public static void UTAllSnapshotRefCheck(UnitTestCallback callback) =>
        BootstrapChecks.Reference<AudioInterface>(callback, MISSING, a => a.GetAllSnapshot(),
            "There is no AllSnapshot attached to AudioInterface.", "AllSnapshot reference is set.");

    [UnitTest(TestRunEnvironment.EDIT_MODE, GROUP, "AudioInterface has NoneSnapshot reference", "", "")]
    public static void UTNoneSnapshotRefCheck(UnitTestCallback callback) =>
        BootstrapChecks.Reference<AudioInterface>(callback, MISSING, a => a.GetNoneSnapshot(),
            "There is no NoneSnapshot attached to AudioInterface.", "NoneSnapshot reference is set.");

    [UnitTest(TestRunEnvironment.EDIT_MODE, GROUP, "AudioInterface has MusicSnapshot reference", "", "")]
    public static void UTMusicSnapshotRefCheck(UnitTestCallback callback) =>
        BootstrapChecks.Reference<AudioInterface>(callback, MISSING, a => a.GetMusicSnapshot(),
            "There is no MusicSnapshot attached to AudioInterface.", "MusicSnapshot reference is set.");

    [UnitTest(TestRunEnvironment.EDIT_MODE, GROUP, "AudioInterface has SFXSnapshot reference", "", "")]
    public static void UTSfxSnapshotRefCheck(UnitTestCallback callback) =>
        BootstrapChecks.Reference<AudioInterface>(callback, MISSING, a => a.GetSFXSnapshot(),
            "There is no SFXSnapshot attached to AudioInterface.", "SFXSnapshot reference is set.");

    /// <summary>
    /// The test name ends in a blank, which UnitTestAttribute keeps as given, so a lookup by name
    /// has to include it.
    /// </summary>
    [UnitTest(TestRunEnvironment.EDIT_MODE, GROUP, "AudioInterface has AudioSoundList reference ", "", "")]
    public static void UTAudioSoundListRefCheck(UnitTestCallback callback) =>
        BootstrapChecks.Reference<AudioInterface>(callback, MISSING, a => a.GetAudioSoundList(),
            "There is no AudioSoundList attached to AudioInterface.", "AudioSoundList reference is set.");
}
