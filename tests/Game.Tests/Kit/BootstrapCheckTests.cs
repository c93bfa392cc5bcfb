/*
 * Runs the program's own start-up checks, found by reflection through UnitTestAttribute, against a
 * fresh boot scene held by BootWorld. One test runs them on the intact scene and expects success,
 * a second damages one piece and expects the matching failure text, and a third destroys the
 * bootstrap object and expects one shared message. The damage cases are joined by name: a
 * Breakages row gives a key into s_breaks and the method name of the check to run. A check is a
 * static method that takes a UnitTestCallback and reports through it, and the tests read the
 * callback as soon as the call returns.
 */
using System.Reflection;
using Merivane.Engine;
using Merivane.Engine.Audio;
using Merivane.Game.Tests.Startup;
using UnitTesting;
using UnitTesting.TestCases.EditMode;
using VTAds.Interface;
using VTAudio;
using VTCore;
using VTCore.Loading;
using VTCore.SaveData;
using VTCore.UI;
using VTGameCore.Interface;
using VTGameSettings;

namespace Merivane.Game.Tests.Kit;

/// <summary>The in-app checks of the start-up object, run on the game's own boot scene.</summary>
public class BootstrapCheckTests
{
    /// <summary>A settings component without settings behind it.</summary>
    public sealed class EmptySettingsInterface : GameSettingsInterface
    {
        /// <summary>
        /// The null is deliberate: the component is present but has no settings, so a check gets
        /// past its test for a missing component and reaches the one for missing settings. The !
        /// only quiets the compiler.
        /// </summary>
        public override IGameSettings GetGameSettingsServer() => null!;
    }

    /// <summary>
    /// Keeps what the checks report in one list, so a test can count successes and search messages
    /// after all of them have run.
    /// </summary>
    sealed class Runner : UnitTestCallback.IDelegate
    {
        /// <summary>
        /// Entries stand in the order reported; the caller's path and line number are dropped,
        /// since the assertions use only the flag and the message.
        /// </summary>
        public readonly List<(bool Success, string Message, string Caller)> Reports = new();
        public void ReportSuccess(string extraInfo, string callerName, string callerPath, int callerLineNumber) => Reports.Add((true, extraInfo, callerName));
        public void ReportFailure(string extraInfo, string callerName, string callerPath, int callerLineNumber) => Reports.Add((false, extraInfo, callerName));
    }

    /// <summary>Every check of the program, found by its attribute as the test pages find them.</summary>
    static List<(MethodInfo Method, UnitTestAttribute Attribute)> Checks() =>
        typeof(UnitTestAttribute).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.Static))
            .Select(m => (m, m.GetCustomAttribute<UnitTestAttribute>()))
            .Where(p => p.Item2 != null)
            .Select(p => (p.m, p.Item2!))
            .ToList();

    /// <summary>
    /// Runs one check by its method name and hands back the callback, from which the caller reads
    /// IsFailed and Message.
    /// </summary>
    static UnitTestCallback Run(string check)
    {
        // Single throws when no check has the name or when two share it, so a renamed check shows
        // up here as an error instead of being passed over.
        var method = Checks().Single(c => c.Method.Name == check).Method;
        var callback = new UnitTestCallback();
        // No delegate is given because only the callback's own state is read afterwards; the test
        // of the intact scene passes a Runner instead.
        callback.Initialise(null);
        // The target is null because Checks collects static methods only. An exception inside the
        // check would arrive wrapped in a TargetInvocationException.
        method.Invoke(null, new object[] { callback });
        return callback;
    }

    /// <summary>
    /// The ! does not make the lookup certain: a component missing from the bootstrap still comes
    /// back as null to the caller.
    /// </summary>
    static T On<T>(Bootstrap bootstrap) where T : Component => bootstrap.GetComponentInChildren<T>(true)!;

    /// <summary>
    /// The intact scene is the base line for the damage tests below: a failure there means
    /// something only if the same checks pass here.
    /// </summary>
    [Fact]
    public void AllTwentyChecksPassOnTheBootScene()
    {
        using var w = new BootWorld();
        var checks = Checks();
        // The exact count guards the reflection search. Without it, a search that found nothing
        // would skip the loop and its assertions. Adding or removing a check means changing this
        // number, the success count and the group table together.
        Assert.Equal(20, checks.Count);
        var runner = new Runner();
        foreach (var (method, attribute) in checks)
        {
            // These three assertions require that a check is an edit-mode one and has no lower or
            // upper SDK version limit.
            Assert.Equal(TestRunEnvironment.EDIT_MODE, attribute.TestRunEnvironment);
            Assert.Null(attribute.MaxSDKSupportedVersion);
            Assert.Null(attribute.MinSDKSupportedVersion);
            // A new callback for each check keeps one check's completion or failure from showing
            // in the next, while the shared runner gathers the reports of all.
            var callback = new UnitTestCallback();
            callback.Initialise(runner);
            method.Invoke(null, new object[] { callback });
            // Completion is asserted directly after the call, so a check has to finish before it
            // returns; one that waited for a later frame would fail here.
            Assert.True(callback.IsCompleted, method.Name);
            Assert.False(callback.IsFailed, $"{method.Name}: {callback.Message}");
        }
        // Twenty checks must give twenty success reports in total, so a check that completed
        // without reporting, or reported twice, would upset the count.
        Assert.Equal(20, runner.Reports.Count(r => r.Success));
        Assert.Contains(runner.Reports, r => r.Message == "Detected AudioInterface on Bootstrap.");
        Assert.Contains(runner.Reports, r => r.Message == "Bootstrap object 'Bootstrap' has the AdsInterface component.");

        // The groups must add up to the full set: 2 + 7 + 6 + 2 + 2 + 1 = 20. A check moved to
        // another group fails here even though the total stays the same.
        var groups = checks.GroupBy(c => c.Attribute.GroupName).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(new Dictionary<string, int> { ["Ads"] = 2, ["Audio"] = 7, ["Core"] = 6, ["GameCore"] = 2, ["GameSettings"] = 2, ["Server/Interface"] = 1 },
            groups);
        // The space at the end of this name is part of the comparison and must match the
        // attribute's text.
        Assert.Contains(checks, c => c.Attribute.TestName == "AudioInterface has AudioSoundList reference ");
        Assert.Contains(checks, c => c.Attribute.TestName == "CoreUIInterface has VantoroCanvas reference");
    }

    /// <summary>
    /// Gives a mixer that lacks just the named snapshot. For ALL_SNAPSHOT the result holds the
    /// None, Music and SFX snapshots, so the check for the All snapshot has a single thing to
    /// complain about.
    /// </summary>
    static AudioMixer MixerWithout(string snapshot)
    {
        // The default mixer serves as a probe: it tells whether the named snapshot exists there at
        // all.
        var mixer = AudioInterface.CreateDefaultMixer();
        var kept = new AudioMixer("Partial");
        foreach (var name in new[] { AudioInterface.ALL_SNAPSHOT, AudioInterface.NONE_SNAPSHOT, AudioInterface.MUSIC_SNAPSHOT, AudioInterface.SFX_SNAPSHOT })
            if (name != snapshot) kept.CreateSnapshot(name);
        // The reduced mixer is used when the default one really has the snapshot. Otherwise the
        // default mixer already lacks it and is returned unchanged.
        return mixer.FindSnapshot(snapshot) != null ? kept : mixer;
    }

    /// <summary>
    /// Destroys at once because the check runs straight afterwards in the same test and must no
    /// longer find the component.
    /// </summary>
    static void Remove<T>(Bootstrap b) where T : Component => EngineObject.DestroyImmediate(On<T>(b));

    /// <summary>
    /// A row holds the damage, the check to run and the expected message. The damage must be a key
    /// of s_breaks and the check a method name known to Checks. One damage may serve several
    /// checks: without CoreUIInterface, four of them are tried. The leading space in two of those
    /// messages is compared as well.
    /// </summary>
    public static TheoryData<string, string, string[]> Breakages => new()
    {
        { "no AdsInterface", "UTAdsInterfaceCheck", new[] { "There is no AdsInterface attached to the bootstrap." } },
        { "no AdsInterface", "UTAdsInterfaceTemplateRefCheck", new[] { "There is no AdsInterface attached to the bootstrap." } },
        { "no reward blocker", "UTAdsInterfaceTemplateRefCheck", new[] { "There is no RewardAdBlocker template attached to AdsInterface." } },
        { "no AudioInterface", "UTAudioInterfaceCheck", new[] { "There is no AudioInterface attached to the bootstrap." } },
        { "no AudioInterface", "UTAudioSoundListRefCheck", new[] { "There is no AudioInterface attached to the bootstrap." } },
        { "no mixer", "UTAudioMixerRefCheck", new[] { "There is no AudioMixer attached to AudioInterface." } },
        { "no All snapshot", "UTAllSnapshotRefCheck", new[] { "There is no AllSnapshot attached to AudioInterface." } },
        { "no None snapshot", "UTNoneSnapshotRefCheck", new[] { "There is no NoneSnapshot attached to AudioInterface." } },
        { "no Music snapshot", "UTMusicSnapshotRefCheck", new[] { "There is no MusicSnapshot attached to AudioInterface." } },
        { "no SFX snapshot", "UTSfxSnapshotRefCheck", new[] { "There is no SFXSnapshot attached to AudioInterface." } },
        { "no sound list", "UTAudioSoundListRefCheck", new[] { "There is no AudioSoundList attached to AudioInterface." } },
        { "no CoreInputInterface", "UTCoreInputInterfaceCheck", new[] { "There is no CoreInputInterface attached to the bootstrap." } },
        { "no CoreUIInterface", "UTCoreUIInterfaceCheck", new[] { "There is no CoreUIInterface attached to the bootstrap." } },
        { "no CoreUIInterface", "UTInfoPopUpTemplateRefCheck", new[] { " There is no CoreUIInterface attached to the bootstrap." } },
        { "no CoreUIInterface", "UTForceConnectionPopUpTemplateRefCheck", new[] { " There is no CoreUIInterface attached to the bootstrap." } },
        { "no CoreUIInterface", "UTVantoroCanvasRefCheck", new[] { "There is no CoreUIInterface attached to the bootstrap." } },
        { "no info pop-up", "UTInfoPopUpTemplateRefCheck", new[] { "There is no PopUpInfo template attached to CoreUIInterface." } },
        { "no force-connection pop-up", "UTForceConnectionPopUpTemplateRefCheck", new[] { "There is no PopUpForceConnection template attached to CoreUIInterface." } },
        { "no core canvas", "UTVantoroCanvasRefCheck", new[] { "There is no VantoroCanvas attached to CoreUIInterface." } },
        { "no SaveDataInterface", "UTSaveDataInterfaceCheck", new[] { "There is no SaveDataInterface attached to the bootstrap." } },
        { "no GameCoreInterface", "GameCoreInterfaceTest", new[] { "There is no GameCoreInterface attached to the bootstrap." } },
        { "no LoadingInterface", "LoadingTemplateLinked", new[] { "There is no LoadingInterface attached to the bootstrap." } },
        { "no loading screen", "LoadingTemplateLinked", new[] { "There is no loading screen template linked to LoadingInterface." } },
        { "no GameSettingsInterface", "UTGameSettingsInterfaceCheck", new[] { "There is no GameSettingsInterface attached to the bootstrap." } },
        { "no GameSettingsInterface", "UTGameSettingDataAssetRefCheck", new[] { "There is no GameSettingsInterface attached to the bootstrap." } },
        { "no settings server", "UTGameSettingDataAssetRefCheck", new[] { "There is no GameSetting Scriptable attached to GameSettingsInterface." } },
        { "no ServerInterface", "UTServerInterfaceCheck", new[] { "There is no ServerInterface attached to the bootstrap." } },
    };

    /// <summary>
    /// There are two kinds of damage. Removing a component leads to the message that nothing is
    /// attached to the bootstrap, while clearing a reference or swapping the mixer leaves the
    /// component in place and leads to the message about the missing part.
    /// </summary>
    static readonly Dictionary<string, Action<Bootstrap>> s_breaks = new()
    {
        ["no AdsInterface"] = Remove<AdsInterface>,
        ["no reward blocker"] = b => On<AdsInterface>(b).RewardAdBlocker = null,
        ["no AudioInterface"] = Remove<AudioInterface>,
        ["no mixer"] = b => On<AudioInterface>(b).SetMixer(null),
        ["no All snapshot"] = b => On<AudioInterface>(b).SetMixer(MixerWithout(AudioInterface.ALL_SNAPSHOT)),
        ["no None snapshot"] = b => On<AudioInterface>(b).SetMixer(MixerWithout(AudioInterface.NONE_SNAPSHOT)),
        ["no Music snapshot"] = b => On<AudioInterface>(b).SetMixer(MixerWithout(AudioInterface.MUSIC_SNAPSHOT)),
        ["no SFX snapshot"] = b => On<AudioInterface>(b).SetMixer(MixerWithout(AudioInterface.SFX_SNAPSHOT)),
        ["no sound list"] = b => On<AudioInterface>(b).SetSoundList(null),
        ["no CoreInputInterface"] = Remove<CoreInputInterface>,
        ["no CoreUIInterface"] = Remove<CoreUIInterface>,
        ["no info pop-up"] = b => On<CoreUIInterface>(b).InfoPopUp = null,
        ["no force-connection pop-up"] = b => On<CoreUIInterface>(b).ForceConnectionPopUp = null,
        ["no core canvas"] = b => On<CoreUIInterface>(b).CoreCanvas = null,
        ["no SaveDataInterface"] = Remove<SaveDataInterface>,
        ["no GameCoreInterface"] = Remove<GameCoreInterface>,
        ["no LoadingInterface"] = Remove<LoadingInterface>,
        ["no loading screen"] = b => On<LoadingInterface>(b).loadingScreenPrefab = null,
        ["no GameSettingsInterface"] = Remove<GameSettingsInterface>,
        ["no settings server"] = b =>
        {
            // The working component goes first, so the lookup finds the empty one that replaces
            // it. As a subclass of GameSettingsInterface the replacement still counts as that
            // component.
            Remove<GameSettingsInterface>(b);
            b.GameObject.AddComponent<EmptySettingsInterface>();
        },
        ["no ServerInterface"] = Remove<ServerInterface>,
    };

    /// <summary>
    /// A row gets its own BootWorld, so damage does not carry over from one row to the next.
    /// </summary>
    [Theory]
    [MemberData(nameof(Breakages))]
    public void EachMissingPieceGivesItsOwnFailure(string breakage, string check, string[] expected)
    {
        using var w = new BootWorld();
        // The damage must come before Run, which looks at the scene as it stands when the check is
        // invoked.
        s_breaks[breakage](w.Bootstrap);
        var callback = Run(check);
        Assert.True(callback.IsFailed, $"{check} passed without {breakage}");
        // Comparing the text as well as the failure flag proves that the check failed for the
        // intended reason, not for some earlier one.
        Assert.Equal(expected[0], callback.Message);
    }

    [Fact]
    public void WithoutABootstrapEveryCheckSaysSo()
    {
        using var w = new BootWorld();
        // The whole object is destroyed, not just the Bootstrap component, so the components on it
        // go too; the checks must still name the missing bootstrap first.
        EngineObject.DestroyImmediate(w.Bootstrap.GameObject);
        foreach (var (method, _) in Checks())
        {
            // Run searches for the method again by name, which works as long as check names are
            // unique across the program.
            var callback = Run(method.Name);
            Assert.True(callback.IsFailed, method.Name);
            Assert.Equal("There is no Bootstrap in the scene.", callback.Message);
        }
    }
}
