/*
 * Boots the whole game headless and checks that sound hooks and the debug controls work when
 * reached through real input, animation and frames. Each test passes Boot an action that sets
 * services or the developer flag before the game starts, and gets back a ShopWorld standing at the
 * start screen. Taps then go through PlayerInput or raw pointer events, and frames are stepped so
 * that the game can react. Results are read from the recorder, the haptics switch, the camera or
 * the scene. The test owns the returned world and disposes it.
 */
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;
using Merivane.Game.Content.Developer;
using Merivane.Game.Hooks;
using Merivane.Game.Tests.Shop;
using Merivane.Game.UI;
using Merivane.PlayBot;
using Merivane.TestSupport;
using VTCore;
using VTCore.UI;

namespace Merivane.Game.Tests.Hooks;

/// <summary>The sound hooks and the developer panel in the booted game, by the player's finger.</summary>
public sealed class HookEndToEndTests
{
    /// <summary>
    /// Runs beforeBoot ahead of the game's own start, which is what lets a test's services or flags
    /// take effect. It returns only once loading has finished and the start screen is showing.
    /// </summary>
    static ShopWorld Boot(Action beforeBoot)
    {
        var world = new ShopWorld(beforeBoot: beforeBoot);
        try
        {
            Assert.True(world.RunUntilLoaded(), "loading did not complete");
            Assert.True(world.RunUntilStartScreen(), "no start screen");
            return world;
        }
        catch
        {
            // On failure the caller never receives the world, so its using cannot dispose it; that
            // has to happen here before the exception goes on.
            world.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Valid only while the start screen is on top; any other screen makes the cast throw.
    /// </summary>
    static StartScreen Start() => (StartScreen)ShopWorld.Top()!;

    [Fact]
    public void APlainButtonPressedThroughTheEventSystemPlaysTheNeutralSoundOnceOnTheEffectsChannel()
    {
        var audio = new SoundRecorder(TestSounds.CreateSoundList());
        using var w = Boot(() => Vevuzari.InitialiseAudioVevuzari(audio));
        var player = new PlayerInput(new HeadlessInputBackend());
        var start = Start();
        // Picks a button that a player could really press: wired to PlayButtonSound, active,
        // interactable and with a reachable screen point. Inactive ones are included in the search
        // and filtered out afterwards.
        var button = start.GetComponentsInChildren<ButtonHandler>(true)
            .Where(h => h.Method == nameof(AudioScripts.PlayButtonSound))
            .Select(h => h.GetComponent<Button>()!)
            .First(b => b.GameObject.ActiveInHierarchy && b.IsInteractable() && ScreenPoints.Reachable((RectTransform)b.Transform) != null);
        // The serve button plays its own sound and is left without the hook.
        var serve = GameView.ButtonWiredTo(start, nameof(ServeButton.OnPlayButtonPressed))!;
        Assert.Null(serve.GetComponent<AudioScripts>());
        // Proves that booting alone played no neutral sound, so the single one found later comes
        // from the tap.
        Assert.Equal(0, audio.Count("buttonNeutral"));

        ShopKit.Tap(w, player, button, button.GameObject.Name);
        w.Host.RunFrames(5);
        Assert.Equal(("buttonNeutral", 2, 1f, 1f), Assert.Single(audio.OneShots, s => s.Clip == "buttonNeutral"));
    }

    [Fact]
    public void TheCustomersWalkInSoundsItsFootstepsFromItsClip()
    {
        var audio = new SoundRecorder(TestSounds.CreateSoundList());
        using var w = Boot(() => Vevuzari.InitialiseAudioVevuzari(audio));
        var customer = EngineObject.FindObjectsOfType<Merivane.Game.Meta.Customers.Customer>().First(c => c.GameObject.ActiveInHierarchy);
        Assert.NotNull(customer.GetComponent<AudioScripts>());
        // Converts the walk-in time from seconds to frames at 60 a second, with 10 more as margin
        // so that the last footstep is not cut off.
        w.Host.RunFrames((int)(Merivane.Game.Content.EndLevel.CustomerAnimatorValues.WALK_IN_TIME * 60f) + 10);
        // Four hops: left, right, left, right.
        var steps = audio.OneShots.Where(s => s.Clip is "leftStep" or "rightStep").Select(s => s.Clip).ToArray();
        // Only the first four are compared, so footsteps from a later animation do not fail the
        // test.
        Assert.Equal(new[] { "leftStep", "rightStep", "leftStep", "rightStep" }, steps.Take(4));
        Assert.All(audio.OneShots.Where(s => s.Clip is "leftStep" or "rightStep"), s => Assert.Equal(2, s.Channel));
    }

    [Fact]
    public void TheSettingsSwitchesSoundTheStateTheyTurnedTo()
    {
        var audio = new SoundRecorder(TestSounds.CreateSoundList());
        var haptics = new HapticsSwitch { Enabled = true };
        using var w = Boot(() =>
        {
            Vevuzari.InitialiseAudioVevuzari(audio);
            Vevuzari.InitialiseHapticsVevuzari(haptics);
        });
        var player = new PlayerInput(new HeadlessInputBackend());
        var popup = PopUpBase.ShowPopup<SettingsPopUp>(Resources.Load<GameObject>(SettingsPopUp.PREFAB_NAME), null, useCoreCanvas: true)!;
        w.Host.RunFrames(40);
        var sound = popup.SoundToggle!.GetComponent<Button>()!;
        var haptic = popup.HapticToggle!.GetComponent<Button>()!;
        // Both counts run on from the start of the test, so each tuple below is a total and not
        // the change since the last tap.
        int Positive() => audio.Count("buttonPositive");
        int Negative() => audio.Count("buttonNegative");

        // Sound effects off: the hook stays quiet; on again: it confirms.
        ShopKit.Tap(w, player, sound, "sound switch");
        Assert.False(audio.SFXEnabled);
        // Silence on switching off shows that the toggle changes its state before the hook reads
        // it; in the opposite order this tap would have played the positive sound.
        Assert.Equal((0, 0), (Positive(), Negative()));
        ShopKit.Tap(w, player, sound, "sound switch");
        Assert.True(audio.SFXEnabled);
        Assert.Equal((1, 0), (Positive(), Negative()));

        // Haptics off: negative; on again: positive.
        ShopKit.Tap(w, player, haptic, "haptics switch");
        Assert.False(haptics.Enabled);
        Assert.Equal((1, 1), (Positive(), Negative()));
        ShopKit.Tap(w, player, haptic, "haptics switch");
        Assert.True(haptics.Enabled);
        Assert.Equal((2, 1), (Positive(), Negative()));
        Assert.All(audio.OneShots.Where(s => s.Clip.StartsWith("button", StringComparison.Ordinal)), s => Assert.Equal(2, s.Channel));
    }

    [Fact]
    public void WithTheDeveloperToolsOnFarClipMinusShortensTheFarPlaneByATenthInTheNextFrame()
    {
        using var w = Boot(() => DeveloperTools.Enabled = true);
        var player = new PlayerInput(new HeadlessInputBackend());
        var controls = Assert.Single(EngineObject.FindObjectsOfType<DebugControls>(true));
        var camera = Camera.Main!;
        // The controls sit on the main camera's own object and have taken their starting values
        // from its clip planes.
        Assert.Same(camera, controls.Camera);
        Assert.Same(camera.GameObject, controls.GameObject);
        Assert.True(controls.Initialised);
        float near = camera.NearClip, far = camera.FarClip;
        Assert.Equal(near, controls.NearClipSetting!.Value());
        Assert.Equal(far, controls.FarClipSetting!.Value());

        var minus = controls.FarClipSetting.Transform.Find(DeveloperPanelValues.MinusButtonName)!.GetComponent<Button>()!;
        Assert.True(ScreenPoints.Reachable((RectTransform)minus.Transform) != null, "the far clip's minus is covered");
        var at = ScreenPoints.Reachable((RectTransform)minus.Transform)!.Value;
        // Press and release are fed in separate frames, since a click needs the pointer to be seen
        // down and then up. Feeding them by hand also fixes the frame in which the click lands.
        Input.FeedPointer(0, at, true);
        w.Host.Step();
        Input.FeedPointer(0, at, false);
        w.Host.Step();
        // The setting changes in the release frame, while the camera is checked one step later,
        // when the new value has been copied to it.
        Assert.Equal(far * 0.9f, controls.FarClipSetting.Value(), 2);
        w.Host.Step();
        Assert.Equal(far * 0.9f, camera.FarClip, 2);
        Assert.Equal(near, camera.NearClip);

        var plus = controls.NearClipSetting.Transform.Find(DeveloperPanelValues.PlusButtonName)!.GetComponent<Button>()!;
        ShopKit.Tap(w, player, plus, "near clip plus");
        w.Host.Step();
        // Near grows by a tenth while far stays at its earlier 0.9, so each setting drives its own
        // plane.
        Assert.Equal(near * 1.1f, camera.NearClip, 3);
        Assert.Equal(far * 0.9f, camera.FarClip, 2);
    }

    [Fact]
    public void WithoutTheDeveloperToolsNoSceneHoldsADebugAid()
    {
        // The flag is static, so it is set here and not left to whatever value an earlier test
        // gave it.
        using var w = Boot(() => DeveloperTools.Enabled = false);
        w.Host.RunFrames(10);
        // Passing true includes inactive objects, so a panel that is merely hidden would fail too.
        Assert.Empty(EngineObject.FindObjectsOfType<DebugControls>(true));
        Assert.Empty(EngineObject.FindObjectsOfType<DebugValueUI>(true));
        Assert.Null(GameObject.Find(DeveloperPanelValues.CanvasName));
    }
}
