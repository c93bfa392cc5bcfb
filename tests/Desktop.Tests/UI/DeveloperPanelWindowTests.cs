/*
 * Checks the far-clip buttons and a button's sound by playing the game through its window and
 * judging the result from outside. The test method builds the host options and hands Script, a
 * coroutine, to a WindowScript. Script waits, taps, asserts on the live camera and saves three
 * named pictures. After the run, the test compares those pictures pixel by pixel and counts the
 * voices Script left in the static s_buttonVoices. Script must therefore have reached its end
 * before the pictures or the voices mean anything.
 */
using System.Collections;
using System.Numerics;
using Merivane.Desktop.Tests.Play;
using Merivane.Engine;
using Merivane.Engine.Audio;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;
using Merivane.Game.Content.Developer;
using Merivane.Game.Content.Store;
using Merivane.Game.Hooks;
using Merivane.Game.UI;
using Merivane.TestSupport;
using VTCore.UI;
using VTMarket;

namespace Merivane.Desktop.Tests.UI;

/// <summary>
/// The developer panel in a real window, started as the command line starts it with --dev-tools: on the start
/// screen the X pointer presses far-clip minus until the shop's back wall is clipped away and plus until it comes
/// back, then clicks a plain button, whose neutral sound the audio engine plays as one voice.
/// </summary>
[Collection(DisplayCollection.Name)]
public class DeveloperPanelWindowTests
{
    static string Folder()
    {
        string folder = Path.Combine(Path.GetTempPath(), "merivane-developer-panel-window");
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// Null while there is no screen manager or while the current screen is of another kind, so
    /// callers can poll it during start-up.
    /// </summary>
    static StartScreen? Start() => ScreenManager.Exist ? ScreenManager.Instance!.GetCurrentScreen() as StartScreen : null;

    static DebugControls? Controls() => EngineObject.FindObjectsOfType<DebugControls>().FirstOrDefault();

    [SkippableFact]
    public void FarClipMinusClipsTheBackWallAwayPlusBringsItBackAndAPlainButtonSoundsOnce()
    {
        Assert.True(CommandLine.TryParse(new[] { "--dev-tools" }, out var options, out _));
        var hostOptions = Program.HostOptionsFor(options, () =>
        {
            GameUp.Reset();
            StartupAnswers.Record();
        });

        using var run = new WindowRun { OneStepPerFrame = true };
        string folder = Folder();
        var shots = new Dictionary<string, string>();
        void Shoot(string name)
        {
            string file = Path.Combine(folder, name + ".png");
            run.Save(file);
            // The comparisons after the run look files up by these names, so a name changed in
            // Script must change there too.
            shots[name] = file;
        }
        var script = new WindowScript(run, player => Script(player, Shoot));
        run.Run(hostOptions, 9000);
        // Checked before any picture is loaded: a script cut short may not have taken all three,
        // and the lookups below would then throw a less telling error.
        Assert.True(script.Finished, "the script did not finish within the frame budget");

        // The clipped shop differs from the panel's picture over much of the screen; the restored one hardly at all
        // (the display cake turns and the buttons breathe in between).
        var panel = ImageCodec.Load(shots["1-panel"]);
        float clipped = Differing(panel, ImageCodec.Load(shots["2-clipped-shop"]));
        float restored = Differing(panel, ImageCodec.Load(shots["3-restored-shop"]));
        Assert.True(clipped > 0.15f, $"only {clipped:P1} of the screen changed when the back wall was clipped");
        Assert.True(restored < 0.05f, $"{restored:P1} of the screen still differs once the far plane is back");
        Assert.Single(s_buttonVoices);
    }

    /// <summary>
    /// Holds voice ids, not sightings: a voice heard in ten successive frames is still one entry,
    /// which lets the test ask for exactly one. Static because Script, a static iterator, fills it
    /// and the test reads it afterwards.
    /// </summary>
    static readonly HashSet<int> s_buttonVoices = new();

    /// <summary>The share of pixels whose colour differs clearly between two pictures of one size.</summary>
    static float Differing(DecodedImage a, DecodedImage b)
    {
        // The loop indexes both pixel arrays with one counter, so the sizes have to match.
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int differing = 0;
        for (int i = 0; i < a.Pixels.Length; i++)
        {
            var p = a.Pixels[i];
            var q = b.Pixels[i];
            // The three channel differences are summed and alpha is ignored. Differences of 8, 8
            // and 8 give 24 and do not count; 10, 10 and 5 give 25 and do.
            if (Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b) > 24) differing++;
        }
        return differing / (float)a.Pixels.Length;
    }

    /// <summary>How far beyond the camera, along its view, the back wall's nearest point lies.</summary>
    static float WallDepth(Camera camera)
    {
        var wall = EngineObject.FindObjectsOfType<MeshRenderer>().Single(r => r.GameObject.Name == "Back Wall");
        var b = wall.Bounds;
        var eye = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        // Depth along a fixed direction is smallest at a corner of the box, so trying its eight
        // corners is enough. A far plane nearer than this value leaves the whole wall beyond it.
        float nearest = float.MaxValue;
        foreach (var x in new[] { b.Min.X, b.Max.X })
        foreach (var y in new[] { b.Min.Y, b.Max.Y })
        foreach (var z in new[] { b.Min.Z, b.Max.Z })
            nearest = MathF.Min(nearest, Vector3.Dot(new Vector3(x, y, z) - eye, forward));
        return nearest;
    }

    static IEnumerator Wait(Func<bool> condition, string what, int frames = 900)
    {
        // The condition is tested before the first yield, so one that already holds costs no
        // frame.
        for (int i = 0; !condition(); i++)
        {
            if (i >= frames) Assert.Fail("waited " + frames + " frames for " + what);
            yield return null;
        }
    }

    static IEnumerator Frames(int n)
    {
        for (int i = 0; i < n; i++) yield return null;
    }

    /// <summary>Taps a button where it shows, passing on the store's offers by their cross as a player does.</summary>
    static IEnumerator Tap(PlayerInput player, Button button, string what)
    {
        Vector2? at = null;
        // The position is assigned by the last operand, so it is looked up only for a live,
        // active, interactable button, and it is non-null once the loop ends. Each round looks it
        // up afresh, since the button may move or be covered.
        for (int i = 0; !(button && button.GameObject.ActiveInHierarchy && button.IsInteractable() && (at = ScreenPoints.Reachable((RectTransform)button.Transform)) != null); i++)
        {
            // Counts rounds, not frames: a round that taps an offer's cross also waits 30 frames
            // but adds one.
            if (i >= 900) Assert.Fail("waited 900 frames for " + what);
            // Pop-ups already closing are passed over, so a cross is not tapped again while its
            // offer goes away.
            var offer = EngineObject.FindObjectsOfType<PopUpBase>().FirstOrDefault(p => p && !p.IsClosing && p is SpecialOfferPopup or Merivane.Game.Meta.SubscriptionFullScreenPopUp);
            var cross = offer?.GetComponentsInChildren<Button>().FirstOrDefault(b => b.GameObject.Name == OfferPopUps.CloseButtonName && b.Interactable);
            if (cross != null && ScreenPoints.Reachable((RectTransform)cross.Transform) is { } crossAt)
            {
                yield return player.Tap(crossAt);
                yield return Frames(30);
                continue;
            }
            yield return null;
        }
        yield return player.Tap(at!.Value);
    }

    static Button Step(DebugValueUI row, string name) => row.Transform.Find(name)!.GetComponent<Button>()!;

    static IEnumerator Script(PlayerInput player, Action<string> shoot)
    {
        // The set is static and would otherwise carry ids over from an earlier run in the same
        // process.
        s_buttonVoices.Clear();
        yield return Wait(() => GameUp.Now() && Start() is { } s && !(s.InputBlocker?.ActiveInHierarchy ?? false) && Controls() is { Initialised: true },
            "the start screen with the developer panel", 2400);
        var controls = Controls()!;
        var camera = controls.Camera!;
        Assert.Same(Camera.Main, camera);
        float far = camera.FarClip;
        Assert.Equal(far, controls.FarClipSetting!.Value());
        // Without this the minus loop below could end without a press, and the clipped picture
        // would show nothing new.
        Assert.True(WallDepth(camera) < far, "the back wall is beyond the far plane from the start");
        shoot("1-panel");

        var minus = Step(controls.FarClipSetting, DeveloperPanelValues.MinusButtonName);
        var plus = Step(controls.FarClipSetting, DeveloperPanelValues.PlusButtonName);
        int presses = 0;
        while (camera.FarClip >= WallDepth(camera))
        {
            // The count is compared before it is raised, so sixty presses are allowed and the need
            // for a sixty-first fails.
            Assert.True(presses++ < 60, "sixty presses did not clip the back wall");
            float before = camera.FarClip;
            yield return Tap(player, minus, "far clip minus");
            yield return Frames(2);
            // Compared to one decimal place, which leaves room for float rounding. It also shows
            // that one tap made exactly one step.
            Assert.Equal(before * DebugValueUI.DECREMENT_FACTOR, camera.FarClip, 1);
        }
        // Lets frames with the new far plane be drawn before the picture is taken.
        yield return Frames(3);
        shoot("2-clipped-shop");

        int back = 0;
        // Stops at or above the starting distance, as the plus steps need not land exactly on it.
        while (camera.FarClip < far)
        {
            Assert.True(back++ < 80, "eighty presses did not bring the far plane back");
            yield return Tap(player, plus, "far clip plus");
            yield return Frames(2);
        }
        Assert.True(camera.FarClip >= WallDepth(camera));
        yield return Frames(3);
        shoot("3-restored-shop");

        // A plain button of the start screen, bound to the neutral sound: its click plays one voice of it.
        var plain = Start()!.GetComponentsInChildren<ButtonHandler>(true)
            .Where(h => h.Method == nameof(AudioScripts.PlayButtonSound))
            .Select(h => h.GetComponent<Button>()!)
            .First(b => b.GameObject.ActiveInHierarchy && b.IsInteractable() && ScreenPoints.Reachable((RectTransform)b.Transform) != null);
        var voices = Assert.IsAssignableFrom<ClockedAudioBackend>(AudioEngine.Backend);
        void Listen()
        {
            foreach (var v in voices.CurrentVoices())
                if (v.Clip == "buttonNeutral") s_buttonVoices.Add(v.Id);
        }
        // Listening once before the tap proves that no voice of this clip is already playing, so
        // whatever is collected later started after this point.
        Listen();
        Assert.Empty(s_buttonVoices);
        yield return Tap(player, plain, plain.GameObject.Name);
        // Samples on each of 30 frames because the voice may start some frames after the tap and
        // may end before the last one.
        for (int i = 0; i < 30; i++)
        {
            Listen();
            yield return null;
        }
    }
}
