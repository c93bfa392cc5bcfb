/*
 * Checks that the facade's access objects hand calls to the services behind them with the right
 * operation, arguments and result. Each test gets a CallRecorder proxy implementing the service
 * interface, wraps it in an access object, calls that object and inspects the recorded calls. Pure
 * forwards are covered by one reflection-driven theory fed by Build. The other tests cover access
 * objects that add something: reordered or filled-in arguments, a substituted default, a cast, or
 * caught exceptions.
 */
using System.Reflection;
using VTAnalytics.Attribution;
using VTAudio;
using VTCore;
using VTFirebase;
using VTHaptics.Haptics;
using VTLocalisation.Localisation;
using VTMarket;
using HapticIntensityDir = VTHaptics.Haptics.HapticsManager.HapticIntensityDir;
using HapticType = VTHaptics.Haptics.HapticsManager.HapticType;

namespace VevuzariTests.Core.Facade;

/// <summary>How the access objects reach their services: unchanged forwards, and the few that do more.</summary>
public sealed class DirectAccessTests : FacadeTestBase
{
    // Access objects that forward every operation unchanged; where the service names it differently, the map says so.
    public static TheoryData<string> PassThroughAccessObjects => new() { "in-house store", "platform store", "localisation" };

    /// <summary>
    /// Creates the access object over a fresh recorder, together with the service interface and a
    /// map from access names to differing service names. Any name other than the two stores falls
    /// through to localisation, so a new entry in the theory data needs its own case here.
    /// </summary>
    static (object Access, CallRecorder Recorder, Type Service, Dictionary<string, string> Renamed) Build(string name)
    {
        switch (name)
        {
            case "in-house store":
            {
                var (service, recorder) = CallRecorder.Create<IVexaMarketManager>();
                return (new Vevuzari.VexaMarketAccess(service), recorder, typeof(IVexaMarketManager), new());
            }
            case "platform store":
            {
                var (service, recorder) = CallRecorder.Create<IFirebaseMarketManager>();
                return (new Vevuzari.FirebaseAccess.FirebaseMarketAccess(service), recorder, typeof(IFirebaseMarketManager), new());
            }
            default:
            {
                var (service, recorder) = CallRecorder.Create<ITextManager>();
                return (new Vevuzari.LocalisationAccess(service), recorder, typeof(ITextManager), new() { ["GetLocalisedString"] = "Get" });
            }
        }
    }

    [Theory]
    [MemberData(nameof(PassThroughAccessObjects))]
    public void Every_operation_reaches_its_namesake_with_the_same_arguments_and_returns_its_answer(string name)
    {
        var (access, recorder, serviceType, renamed) = Build(name);
        // DeclaredOnly leaves out ToString and the other members inherited from object, which have
        // no service counterpart. The emptiness check keeps the loop from passing without testing
        // anything.
        var operations = access.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
        Assert.NotEmpty(operations);

        foreach (var operation in operations)
        {
            var parameterTypes = operation.GetParameters().Select(p => p.ParameterType).ToArray();
            string target = renamed.GetValueOrDefault(operation.Name, operation.Name);
            // Matching on exact parameter types selects the right overload and also fails when the
            // access object and the service disagree on a signature.
            var serviceOperation = serviceType.GetMethod(target, parameterTypes);
            Assert.True(serviceOperation != null, $"{name}: no service operation {target} for {operation}");

            // Select passes the index along with the type, so a (string, int) operation receives
            // "value0" and 101. The answer uses index 99, for example "value99" or 199, which
            // keeps it distinct from such arguments.
            object?[] args = parameterTypes.Select(Samples.For).ToArray();
            object? answer = operation.ReturnType == typeof(void) ? null : Samples.For(operation.ReturnType, 99);
            // One recorder serves all the operations, so earlier calls are cleared; Single below
            // then proves that this operation made exactly one service call.
            recorder.Calls.Clear();
            recorder.Answer = (_, _) => answer;

            object? result = operation.Invoke(access, args);

            var (called, passed) = recorder.Single();
            Assert.Equal(target, called);
            Assert.Equal(args, passed);
            // Value types come back boxed in separate objects, so they are compared by value,
            // while references must be the very same object. Reflection counts void as a value
            // type, and there both sides are null.
            if (operation.ReturnType.IsValueType) Assert.Equal(answer, result);
            else Assert.Same(answer, result);
        }
    }

    [Fact]
    public void The_platform_store_is_not_asked_for_a_null_product_id()
    {
        var (service, recorder) = CallRecorder.Create<IFirebaseMarketManager>();
        // A null id is answered with null by the access object itself, so unlike its other calls
        // this one never reaches the service.
        Assert.Null(new Vevuzari.FirebaseAccess.FirebaseMarketAccess(service).GetProduct(null));
        Assert.Empty(recorder.Calls);
    }

    [Fact]
    public void Sound_effects_and_music_are_one_play_operation_and_a_plain_volume_change_is_instant()
    {
        var (service, recorder) = CallRecorder.Create<IAudioManager>();
        var audio = new Vevuzari.AudioAccess(service);
        var clip = new AudioClipReference();
        Action done = () => { };

        // The sixth argument, 2, moves to second place in the service's Play call, and PlayMusic
        // follows the same pattern with 1. Distinct values make a mix-up in the order visible.
        audio.PlaySFX(clip, 5UL, true, false, done, 2, 1.25f);
        audio.PlayMusic(clip, 0UL, false, true, null, 1, 1f);
        audio.PlayOneShotSFX(clip, 0.5f, 2, 0.75f);
        // There is no separate instant operation on the service: the plain change becomes
        // SetChannelVolumeInTime with a duration of 0.
        audio.SetChannelVolume(1, 0.3f);
        audio.SetChannelVolumeInTime(1, 0.6f, 2f);

        Assert.Equal(new[] { "Play", "Play", "PlayOneShot", "SetChannelVolumeInTime", "SetChannelVolumeInTime" }, recorder.Calls.Select(c => c.Name));
        Assert.Equal(new object?[] { clip, 2, 5UL, true, false, done, 1.25f }, recorder.Calls[0].Args);
        Assert.Equal(new object?[] { clip, 1, 0UL, false, true, null, 1f }, recorder.Calls[1].Args);
        Assert.Equal(new object?[] { clip, 2, 0.5f, 0.75f }, recorder.Calls[2].Args);
        Assert.Equal(new object?[] { 1, 0.3f, 0f }, recorder.Calls[3].Args);
        Assert.Equal(new object?[] { 1, 0.6f, 2f }, recorder.Calls[4].Args);
    }

    [Fact]
    public void The_audio_switches_are_the_services_own()
    {
        var (service, recorder) = CallRecorder.Create<IAudioManager>();
        var audio = new Vevuzari.AudioAccess(service);
        // The getters get different answers, music false and sound effects true, so reading the
        // wrong switch would show. The setter returns void and is answered with null.
        recorder.Answer = (m, _) => m.Name == "get_MusicEnabled" ? false : m.ReturnType == typeof(bool) ? true : null;

        audio.SFXEnabled = false;
        Assert.False(audio.MusicEnabled);
        // Still true although false was just assigned, because the recorder answers true
        // regardless. This proves that the access object asks the service and keeps no copy of its
        // own.
        Assert.True(audio.SFXEnabled);
        Assert.Equal(new[] { "set_SFXEnabled", "get_MusicEnabled", "get_SFXEnabled" }, recorder.Calls.Select(c => c.Name));
    }

    [Fact]
    public void Haptics_bursts_without_a_direction_are_flat_and_the_switches_reach_the_manager()
    {
        var (service, recorder) = CallRecorder.Create<IHapticsManager>();
        var haptics = new Vevuzari.HapticsAccess(service);
        Action done = () => { };

        // This overload takes no direction, so Flat has to be inserted between the haptic type and
        // the flag, as the first expected argument list shows.
        haptics.TriggerBurst(3, 0.1f, HapticType.LIGHT, false, done);
        haptics.TriggerBurst(4, 0.2f, 0.1f, HapticType.MEDIUM, HapticIntensityDir.Ascending, true, null);
        haptics.StopAllHaptics();
        haptics.StopContinousHaptics();
        haptics.SetAutoTriggerOnUIClick(false);
        haptics.SetEnabled(true);

        Assert.Equal(new object?[] { 3, 0.1f, HapticType.LIGHT, HapticIntensityDir.Flat, false, done }, recorder.Calls[0].Args);
        Assert.Equal(new object?[] { 4, 0.2f, 0.1f, HapticType.MEDIUM, HapticIntensityDir.Ascending, true, null }, recorder.Calls[1].Args);
        // Several operations have different names on the service, and the automatic trigger is a
        // property there, so it is recorded as its setter.
        Assert.Equal(
            new[] { "TriggerBurst", "TriggerBurst", "StopAllContinousHaptics", "StopContinuousHaptics", "set_AutoTriggerOnUIClicks", "SetHapticsEnable" },
            recorder.Calls.Select(c => c.Name));
        Assert.Equal(new object?[] { false }, recorder.Calls[4].Args);
    }

    [Fact]
    public void A_remote_string_the_server_does_not_know_reads_as_the_default()
    {
        var (service, recorder) = CallRecorder.Create<IFirebaseServerManager>();
        var remote = new Vevuzari.FirebaseAccess(service).Server;
        // GetString returns null to stand for an unknown key, while the other operations echo
        // their second argument, the default. The "fallback" text must therefore be put in by the
        // access object, whereas 12 comes back from the service.
        recorder.Answer = (m, args) => m.Name == "GetString" ? null : args[1];

        Assert.Equal("fallback", remote.GetString("abGroup", "fallback"));
        Assert.Equal(12L, remote.GetLong("minVersion", 12L));
        Assert.Equal("GetString", recorder.Calls[0].Name);
        Assert.Equal(new object?[] { "abGroup", "fallback" }, recorder.Calls[0].Args);
    }

    [Fact]
    public void A_typed_remote_object_is_cast_and_an_object_of_another_type_is_an_invalid_cast()
    {
        var (service, recorder) = CallRecorder.Create<IFirebaseServerManager>();
        var remote = new Vevuzari.FirebaseAccess(service).Server;
        var settings = Merivane.Engine.DataAsset.CreateInstance<FirebaseGameSettings>();
        // The same object is returned whatever type is requested. The first request matches it;
        // the second asks for VexaGameSettings, and the cast throws to the caller instead of
        // yielding null.
        recorder.Answer = (_, _) => settings;

        Assert.Same(settings, remote.Get<FirebaseGameSettings>("CoreSettings", "", true));
        Assert.Equal(new object?[] { "CoreSettings", typeof(FirebaseGameSettings), "", true }, recorder.Calls[0].Args);
        Assert.Throws<InvalidCastException>(() => remote.Get<VexaGameSettings>("VexaGameSettings", "", true));
    }

    [Fact]
    public void Attribution_never_fails_its_caller()
    {
        var (service, recorder) = CallRecorder.Create<IAttributionManager>();
        // Every service call throws, yet the recorder stores a call before it asks for the answer,
        // so all three attempts are still counted below.
        recorder.Answer = (m, _) => throw new InvalidOperationException("sdk down: " + m.Name);
        var attribution = new Vevuzari.AttributionAccess(service);

        attribution.SendLevelAchievedEvent(4);
        attribution.SendEvent("af_level{0}_completed", new Dictionary<string, string>(), 5);
        attribution.AttributeCrossPromoClick(new CrossPromoAttributionInfoBase("app", "c"), null);

        Assert.Equal(3, recorder.Calls.Count);
        // The one-argument call reaches the service with null filled in as the second argument.
        Assert.Equal(new object?[] { 4, null }, recorder.Calls[0].Args);
        // Each swallowed exception must leave one log line naming its operation; otherwise the
        // failure would go unnoticed, since the caller sees nothing.
        Assert.Equal(1, m_log.Count("SendLevelAchievedEvent() failed"));
        Assert.Equal(1, m_log.Count("SendEvent() failed"));
        Assert.Equal(1, m_log.Count("AttributeCrossPromoClick() failed"));
    }
}
