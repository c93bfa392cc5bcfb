/*
 * Checks the settings pop-up from opening to closing: its switches, the rows it hides, the
 * keyboard shortcut and the support mail. SettingsWorld builds the surroundings on top of an
 * AudioWorld: a recording haptics backend, the core interface with its canvases and an event
 * system. Tests open the pop-up through the real settings button, press controls with a simulated
 * pointer, step the host so animations can run, and then read both the switches and the saved
 * choices. Settings and flags that decide what is shown must be set before Open.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;
using VTAnalytics;
using VTCore;
using VTCore.SaveData;
using VTCore.UI;
using VTHaptics.Haptics;
using VTLocalisation.Localisation;
using VevuzariTests.Services.Audio;
using VevuzariTests.Services.Haptics;

namespace VevuzariTests.UI.Settings;

/// <summary>The audio run with haptics and the core interface (core and gameplay canvases) started too.</summary>
public sealed class SettingsWorld : IDisposable
{
    public SettingsWorld(bool hapticsSupported = true)
    {
        Audio = new AudioWorld();
        // Has to be stored before Start, which reads it when it builds the backend, both here and
        // again on Restart.
        m_hapticsSupported = hapticsSupported;
        Start();
    }

    readonly bool m_hapticsSupported;

    public AudioWorld Audio { get; }
    public RecordingHaptics Backend { get; private set; } = null!;
    public CoreUIInterface Interface { get; private set; } = null!;
    public Canvas GameplayCanvas { get; private set; } = null!;
    public HeadlessHost Host => Audio.Core.Host;

    void Start()
    {
        Backend = new RecordingHaptics { Supported = m_hapticsSupported };
        var haptics = HapticsManager.Create();
        haptics.Initialise(Backend);
        Vevuzari.InitialiseHapticsVevuzari(haptics);

        Interface = new GameObject("Bootstrap").AddComponent<CoreUIInterface>();
        // The canvas and templates are given to the interface before CoreUI wraps it and is
        // registered; the gameplay canvas, where the pop-up is placed, follows once that is done.
        Interface.CoreCanvas = NewCanvas("CoreCanvas");
        Interface.UseDefaultTemplates();
        Vevuzari.InitialiseCoreInterfaceVevuzari(new CoreUI(Interface), null, null);
        GameplayCanvas = NewCanvas("GameplayCanvas");
        Interface.SetGameplayCanvas(GameplayCanvas);
        new GameObject("EventSystem").AddComponent<EventSystem>();
    }

    static Canvas NewCanvas(string name)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var canvas = go.AddComponent<Canvas>();
        go.AddComponent<CanvasScaler>();
        return canvas;
    }

    /// <summary>
    /// Plays a new run of the same install: the audio world restarts first, then haptics and
    /// interface are rebuilt on it. Backend, Interface and GameplayCanvas are replaced, so
    /// references taken before the call belong to the old run.
    /// </summary>
    public void Restart()
    {
        Audio.Restart();
        Start();
    }

    /// <summary>Opens the pop-up the way the settings button does and lets its intro play.</summary>
    public SettingsPopUp Open()
    {
        var button = new GameObject("SettingsButton").AddComponent<SettingsButton>();
        button.OnPress();
        Host.RunSeconds(0.5f);
        // Fails unless exactly one pop-up exists, so a test can't call this while another is still
        // open.
        return Assert.Single(EngineObject.FindObjectsOfType<SettingsPopUp>());
    }

    /// <summary>
    /// Position of the switch's knob: 0 is off, 1 is on, and values between are seen while it
    /// moves.
    /// </summary>
    public static float Amount(UIAnimator? toggle) => toggle!.GetComponent<SettingsSwitch>()!.Amount;

    /// <summary>Presses a control with the pointer, as a finger would.</summary>
    public void Tap(GameObject target)
    {
        var rt = (RectTransform)target.Transform;
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        // Corners 0 and 2 are diagonal opposites, so their average is the centre. Press and
        // release each get a frame of their own, so that the input is seen as down and then up.
        var centre = new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
        Input.FeedPointer(0, centre, true);
        Host.Step();
        Input.FeedPointer(0, centre, false);
        Host.Step();
    }

    public void Dispose()
    {
        // Reachability is static and the mail test changes it, so it is put back for the tests
        // that follow.
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Audio.Dispose();
    }
}

public class SettingsPopUpTests
{
    static string? Label(GameObject? row) => row!.GetComponentInChildren<TextWrapper>(true)!.GetText();

    [Fact]
    public void ThePopUpOpensOnTheGameplayCanvasShowingThePlayersChoicesAndTheNeutralConsent()
    {
        using var w = new SettingsWorld();
        // Set before opening, so the sound switch must start at 0 while the untouched ones start
        // at 1.
        BucketAudio.SfxEnabled = false;

        var popup = w.Open();

        Assert.Same(w.GameplayCanvas.Transform, popup.Transform.Parent);
        Assert.Equal(1, PopUpBase.NumPopupsActive());
        Assert.Equal(0f, SettingsWorld.Amount(popup.SoundToggle));
        Assert.Equal(1f, SettingsWorld.Amount(popup.MusicToggle));
        Assert.Equal(1f, SettingsWorld.Amount(popup.HapticToggle));
        Assert.True(popup.HapticToggleGroup!.ActiveSelf);
        Assert.False(popup.RestorePurchasesButton!.ActiveSelf);
        Assert.False(popup.AdPreferencesButton!.ActiveSelf);
        Assert.False(popup.SubscriptionLink!.ActiveSelf);
        Assert.Equal("Privacy Policy", Label(popup.Transform.Find("Panel/Card/Content/Privacy Policy")!.GameObject));
        Assert.Equal(0, w.Audio.Core.Analytics.Log.Count("Trying to play animation"));
    }

    [Fact]
    public void TappingTheSwitchesFlipsAndSavesThemAndAReopenedPopUpShowsThem()
    {
        using var w = new SettingsWorld();
        var popup = w.Open();

        w.Tap(popup.SoundToggle!.GameObject);
        w.Tap(popup.MusicToggle!.GameObject);
        w.Tap(popup.HapticToggle!.GameObject);
        w.Host.RunSeconds(0.3f);

        Assert.False(BucketAudio.GetSfxEnabled(true));
        Assert.False(BucketAudio.GetMusicEnabled(true));
        Assert.False(BucketHaptic.GetHapticEnabled(true));
        Assert.Equal("None", w.Audio.Snapshot);
        Assert.Equal(0f, SettingsWorld.Amount(popup.SoundToggle));
        Assert.Equal(0f, SettingsWorld.Amount(popup.MusicToggle));
        Assert.Equal(0f, SettingsWorld.Amount(popup.HapticToggle));
        // The events come in the order of the taps, one for each switch, so this also catches a
        // tap that lands on the wrong control.
        var toggles = w.Audio.Core.Schemas(PlayerInteractionSchema.EVENT_NAME).Select(r => r["app_action_context"]).ToList();
        Assert.Equal(new object?[] { "Audio SFX", "Audio Music", "Haptics" }, toggles);

        w.Tap(popup.SoundToggle.GameObject);
        // Stops while the knob is still travelling, to show that it slides and doesn't jump;
        // another 0.3 s brings it to exactly 1.
        w.Host.RunSeconds(0.05f);
        float halfway = SettingsWorld.Amount(popup.SoundToggle);
        Assert.InRange(halfway, 0.05f, 0.95f);
        w.Host.RunSeconds(0.3f);
        Assert.Equal(1f, SettingsWorld.Amount(popup.SoundToggle));
        Assert.Equal("SFX", w.Audio.Snapshot);

        // Sound was tapped twice and is on again, music and haptics once and are off. The new run
        // must show that mix, which neither all defaults nor all off would match.
        w.Restart();
        var reopened = w.Open();
        Assert.Equal(1f, SettingsWorld.Amount(reopened.SoundToggle));
        Assert.Equal(0f, SettingsWorld.Amount(reopened.MusicToggle));
        Assert.Equal(0f, SettingsWorld.Amount(reopened.HapticToggle));
        Assert.True(Vevuzari.Audio!.SFXEnabled);
        Assert.False(Vevuzari.Audio.MusicEnabled);
    }

    [Fact]
    public void RemoteFlagsHideTheAudioSwitchesAndAnUnsupportedDeviceHidesTheHapticsRow()
    {
        using var w = new SettingsWorld(hapticsSupported: false);
        // Only music is switched off remotely, so the sound switch must stay. Haptics are hidden
        // for another reason, the backend reporting no support, and as a whole row.
        w.Audio.Core.Settings.Audio!.EnableMusic = false;

        var popup = w.Open();

        Assert.False(popup.MusicToggle!.GameObject.ActiveSelf);
        Assert.True(popup.SoundToggle!.GameObject.ActiveSelf);
        Assert.False(popup.HapticToggleGroup!.ActiveSelf);
    }

    [Fact]
    public void CloseRequestsTheNegativeSoundTwiceAndTheKeyOpensItAgain()
    {
        using var w = new SettingsWorld();
        var popup = w.Open();
        var sfx = w.Audio.Audio.GetAudioSourceForChannel(2);

        w.Tap(popup.CloseButton!);
        Assert.Same(Vevuzari.Audio!.AudioSoundList!.ButtonNegative.audioClip, sfx.Clip);
        // Gives the closing animation time to end; only then is the pop-up destroyed and no longer
        // counted as active.
        w.Host.RunSeconds(0.5f);
        Assert.False(popup.IsAlive);
        Assert.Equal(0, PopUpBase.NumPopupsActive());

        var shortcut = new GameObject("Shortcut").AddComponent<SettingsKeyShortcut>();
        Input.TapKey(SettingsKeyShortcut.KEY);
        w.Host.Step();
        w.Host.Step();
        Assert.NotNull(shortcut.OpenPopUp);
        // A second press while the pop-up is open must not stack another one on top.
        Input.TapKey(SettingsKeyShortcut.KEY);
        w.Host.Step();
        Assert.Single(EngineObject.FindObjectsOfType<SettingsPopUp>());
    }

    [Fact]
    public void TheSupportMailCarriesTheIdsAndEscapesSpacesAsPercentTwenty()
    {
        using var w = new SettingsWorld();
        // A folder with a fresh GUID keeps parallel or earlier runs from sharing the localisation
        // file. AssetsRoot must point to it before the text manager loads.
        string root = Path.Combine(Path.GetTempPath(), "merivane-settings-loc", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Configs", "Localisation"));
        File.WriteAllText(Path.Combine(root, "Configs", "Localisation", "Localisation_en.json"),
            """{"version":1,"locale":"en","text":{"Generic":{"GameName":"Merivane"},"SettingsScreen":{"EmailRecipient":"help@example.org","EmailSubject":"{0} help","EmailBody":"Install: {0}"}}}""");
        Resources.AssetsRoot = root;
        var texts = new TextManager();
        texts.InitializeInGame("en");
        Vevuzari.InitialiseLocalisationVevuzari(texts);
        BucketUseStats.InstallId = "ab/1+2=";
        AnalyticsSources.AttributionDeviceId = () => "af 9";
        BucketDevice.VendorId = "V-1";

        string mail = SettingsPopUp.BuildSupportMail();

        // The game name fills {0} of the subject and the install id fills {0} of the body, which
        // comes after the id and version lines. Everything is percent-encoded: a space is %20 and
        // never a plus sign, a line break is %0A, and "ab/1+2=" turns into ab%2F1%2B2%3D, so the
        // id survives the trip through a mail address.
        Assert.Equal("mailto:help@example.org?subject=Merivane%20help&body=AppsFlyerID%20-%20af%209%0A"
                     + "VendorID%20-%20V-1%0APlayerID%20-%20%0AApp%20version%20-%20" + Application.Version + "%0A"
                     + "Install%3A%20ab%2F1%2B2%3D", mail);

        var popup = w.Open();
        int opened = Application.OpenedUrls.Count;
        // Offline, the press must open an information pop-up in place of the mail, so the number
        // of opened addresses stays as it was.
        Application.InternetReachability = NetworkReachability.NotReachable;
        popup.OnEmailPressed();
        Assert.Equal(opened, Application.OpenedUrls.Count);
        Assert.Single(EngineObject.FindObjectsOfType<PopUpInfo>());

        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        popup.OnEmailPressed();
        Assert.StartsWith("mailto:help@example.org?subject=Merivane%20help", Application.OpenedUrls[^1], StringComparison.Ordinal);
        // Clean-up is best effort: a file still in use must not fail a test whose checks have
        // passed.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}
