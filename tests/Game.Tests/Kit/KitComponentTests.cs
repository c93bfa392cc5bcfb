/*
 * Tests the small gameplay components one class at a time: state machine, text writer, timer,
 * camera fit, accessors, then scenes, palettes, touch, sound, triggers and chunks. Most tests open
 * a headless World, build objects in code, and advance time only by stepping the host, so results
 * can be counted in frames of 1/60 second. Components that read their fields on waking are put on
 * an inactive object, filled in, and then activated. Services such as audio and saving are
 * registered before the component that needs them is used.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Physics;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;
using Merivane.TestSupport;
using VTAudio;
using VTCore;
using VTGameplay;
using static Merivane.Game.Tests.Kit.KitAssert;
using Text = Merivane.Engine.UI.Text;
using Writer = VTGameplay.TextWriter;

namespace Merivane.Game.Tests.Kit;

public class StateMachineTests
{
    /// <summary>
    /// COUNT is the number of real states. It sizes the machine and is not registered as a state
    /// itself.
    /// </summary>
    enum S { A, B, C, COUNT }

    static (StateMachine machine, List<string> journal) Make(bool debug = false)
    {
        var journal = new List<string>();
        var machine = debug ? new StateMachine((int)S.COUNT, true) : new StateMachine(S.COUNT);
        // The loop variable is new on each pass, so the three callbacks of a state keep that
        // state's own name.
        foreach (S s in new[] { S.A, S.B, S.C })
            machine.RegisterState(s, () => journal.Add("enter " + s), () => journal.Add("update " + s), () => journal.Add("exit " + s));
        return (machine, journal);
    }

    [Fact]
    public void OnlyTheLastStateSetBeforeAnUpdateIsEnteredAndTheOldOneExitsFirst()
    {
        using var w = new World();
        var (machine, journal) = Make();
        machine.Update();
        Assert.Empty(journal);
        // -1 stands for no state, both before the first change and as the last state after it.
        Assert.Equal(-1, machine.GetState());

        machine.SetState(S.A);
        machine.SetState(S.B);
        Assert.False(machine.IsState(S.B), "nothing changes before the next update");
        machine.Update();
        // A was replaced before an update ran, so it leaves no trace, and B is entered and updated
        // within the same call.
        Assert.Equal(new[] { "enter B", "update B" }, journal);
        Assert.True(machine.IsState(S.B));
        Assert.Equal(-1, machine.GetLastState());

        journal.Clear();
        machine.SetState(S.C);
        machine.Update();
        machine.Update();
        // The change and the first update of C share one call, and the second call only updates.
        Assert.Equal(new[] { "exit B", "enter C", "update C", "update C" }, journal);
        Assert.Equal((int)S.B, machine.GetLastState());
        Assert.Equal((int)S.C, machine.GetState());
    }

    [Fact]
    public void StateTimeRestartsOnEachChangeAndDebugLinesGoToTheConsole()
    {
        using var w = new World();
        var console = new ConsoleCapture();
        console.Attach();
        var (machine, _) = Make(debug: true);
        machine.SetState(S.A);
        w.Host.Step();
        machine.Update();
        // A frame has passed since SetState, but the clock starts when the update enters the
        // state, so it still reads 0.
        Assert.Equal(0f, machine.GetStateTime());
        w.Host.Step();
        machine.Update();
        Near(1f / 60f, machine.GetStateTime(), 1e-6f);
        var lines = console.Lines.Select(l => l.Text).ToList();
        // With debugging on, one change gives two lines, told apart by the SET prefix. States are
        // printed as numbers, A being 0.
        Assert.Contains("SET From -1 to 0", lines);
        Assert.Contains("From -1 to 0", lines);
        console.Dispose();
    }
}

/// <summary>An audio service that notes what it is asked to play.</summary>
sealed class RecordingAudio : IAudioManager
{
    public readonly List<(AudioClipReference Clip, int Channel, bool Force, bool Looping, float Pitch)> Plays = new();
    public bool SFXEnabled { get; set; } = true;
    public bool MusicEnabled { get; set; } = true;
    public AudioSoundList? AudioSoundList { get; } = TestSounds.CreateSoundList();
    /// <summary>
    /// The delay is not recorded and the callback is not called, so code that waits for a clip to
    /// end hears nothing from this service.
    /// </summary>
    public void Play(AudioClipReference clipRef, int channel, ulong delay, bool force, bool looping, Action? callback, float pitch) =>
        Plays.Add((clipRef, channel, force, looping, pitch));
    /// <summary>
    /// One-shots leave no trace in Plays, so a test that counts plays sees only calls to Play.
    /// </summary>
    public void PlayOneShot(AudioClipReference clip, int channel, float volume, float pitch) { }
    public void PlaySFXFromLastPlaybackTime(AudioClipReference clipRef, int channel, ulong delay, bool force, bool looping, Action? callback, float pitch) { }
    public void Stop(int channel) { }
    public void SetChannelVolumeInTime(int channel, float volume, float time) { }
    public AudioChannel? GetChannel(int channel) => null;
    public float GetTrackLength(AudioClipReference clip) => 0f;
    public float GetPlaybackTime(int channel) => 0f;
}

public class TextWriterTests
{
    [Fact]
    public void ATaggedSpanIsTypedInOneStepBetweenItsNeighbours()
    {
        using var w = new World();
        var audio = new RecordingAudio();
        Vevuzari.InitialiseAudioVevuzari(audio);
        var go = new GameObject("Speech", typeof(RectTransform));
        go.SetActive(false);
        var text = go.AddComponent<Text>();
        text.Value = "left over";
        var writer = go.AddComponent<Writer>();
        writer.Sound = true;
        go.SetActive(true);
        // Waking the writer clears whatever text the object held.
        Assert.Equal("", text.Value);

        int done = 0;
        var steps = new List<string>();
        writer.SetText("a<b>b</b>c", () => done++);
        // The first letter is typed inside SetText itself, before any frame has run, so it is
        // noted here.
        steps.Add(text.Value);
        for (int i = 0; i < 5 && done == 0; i++)
        {
            w.Host.Step();
            // Only changes are noted, so a frame that types nothing adds no duplicate step.
            if (steps[^1] != text.Value) steps.Add(text.Value);
        }
        // The tags and the letter between them arrive together, so half-written markup is never on
        // display.
        Assert.Equal(new[] { "a", "a<b>b</b>", "a<b>b</b>c" }, steps);
        Assert.Equal(1, done);
        // The talking sound plays at every second step, on the effects channel.
        Assert.Equal(2, audio.Plays.Count);
        Assert.All(audio.Plays, p => Assert.Equal((audio.AudioSoundList!.Talk, 2, true, false, 1f), p));

        // Without rich text the markup types letter by letter; finishing shows it all without calling back.
        text.SupportRichText = false;
        writer.SetText("x<b>y", () => done++);
        w.Host.Step();
        // SetText typed the x and one frame added the bracket, which now counts as an ordinary
        // letter.
        Assert.Equal("x<", text.Value);
        writer.FinishMessage();
        Assert.Equal("x<b>y", text.Value);
        // Ten frames are more than the five letters need, so a callback still pending would have
        // run by now and raised the count to 2.
        w.Host.RunFrames(10);
        Assert.Equal(1, done);
        writer.ClearMessage();
        Assert.Equal("", text.Value);
    }
}

public class TimerWidgetTests
{
    static (TimerWidget timer, Text display) Make(TimerWidget.Format format, params int[] actionTimes)
    {
        var go = new GameObject("Timer", typeof(RectTransform));
        go.SetActive(false);
        var display = go.AddComponent<Text>();
        var timer = go.AddComponent<TimerWidget>();
        timer.Display = display;
        timer.DisplayFormat = format;
        // Actions are added before activation, in the caller's order. The timer has them sorted
        // with the largest time first once it is awake.
        foreach (int t in actionTimes) timer.TimeActions.Add(new TimerWidget.TimeAction { time = t });
        go.SetActive(true);
        return (timer, display);
    }

    [Fact]
    public void ACountDownShowsTheSecondsLeftPlusOneAndCallsBackAtZero()
    {
        using var w = new World();
        var (timer, display) = Make(TimerWidget.Format.SECONDS_PLUS_1);
        string? shownAtCallback = null;
        int called = 0;
        var shown = new List<string>();
        // The text is captured inside the callback, to pin down what the player sees at the moment
        // the count-down ends.
        timer.StartCountDown(3f, () => { called++; shownAtCallback = display.Value; });
        int frames = 0;
        for (; frames < 200 && timer.IsRunning(); frames++)
        {
            w.Host.Step();
            if (shown.Count == 0 || shown[^1] != display.Value) shown.Add(display.Value);
        }
        // The format shows the whole seconds left plus one: after one frame 2.98 gives 2 + 1 = 3,
        // and the last second shows 1 instead of 0.
        Assert.Equal(new[] { "3", "2", "1" }, shown);
        Assert.Equal(1, called);
        Assert.Equal("1", shownAtCallback);
        // Three seconds are 180 frames. One more is allowed because 1/60 has no exact float value.
        Assert.InRange(frames, 180, 181);
        Assert.Equal(0f, timer.GetTime());
    }

    /// <summary>
    /// Fractions are cut off, so 75.4 shows as 75, or 76 with the one added. Minutes run on past 59
    /// with no hours: 3725 = 62 * 60 + 5.
    /// </summary>
    [Theory]
    [InlineData(TimerWidget.Format.MINUTES_SECONDS, 75.4f, "01:15")]
    [InlineData(TimerWidget.Format.MINUTES_SECONDS, 3725f, "62:05")]
    [InlineData(TimerWidget.Format.SECONDS, 75.4f, "75")]
    [InlineData(TimerWidget.Format.SECONDS_PLUS_1, 75.4f, "76")]
    public void FormatsShowTheTimer(TimerWidget.Format format, float seconds, string expected)
    {
        using var w = new World();
        var (timer, display) = Make(format);
        timer.StartTimer();
        timer.AddTime(seconds);
        // The frame adds 1/60 to the time, which is too little to reach the next whole second in
        // these cases.
        w.Host.Step();
        Assert.Equal(expected, display.Value);
    }

    [Fact]
    public void TimedActionsFireAsTheCountDownPassesThemLargestFirst()
    {
        using var w = new World();
        var (timer, display) = Make(TimerWidget.Format.SECONDS, 5, 10);
        var fired = new List<(int, string)>();
        foreach (var action in timer.TimeActions)
        {
            var a = action;
            a.action.AddListener(() => fired.Add((TimerWidget.ActionTime, display.Value)));
        }
        Assert.Equal(new[] { 10, 5 }, timer.TimeActions.Select(a => a.time));
        timer.StartCountDown(12f, null);
        w.Host.RunSeconds(12.5f);
        // The display already shows the new second when an action fires, and ActionTime can be
        // read inside the listener.
        Assert.Equal(new[] { (10, "10"), (5, "5") }, fired);
        // An action is dropped from the list once it has fired, so it cannot fire again.
        Assert.Empty(timer.TimeActions);
    }

    [Fact]
    public void CountingUpFiresAnActionAtOnceAndResetGoesBack()
    {
        using var w = new World();
        var (timer, _) = Make(TimerWidget.Format.SECONDS, 10);
        int fired = 0;
        timer.TimeActions[0].action.AddListener(() => fired++);
        timer.StartTimer();
        w.Host.Step();
        Assert.Equal(1, fired);
        // ActionTime is 0 although the action is set for 10, so it carries the timer's own reading
        // in whole seconds.
        Assert.Equal(0, TimerWidget.ActionTime);

        // Paused, the timer keeps its time; reset takes it back to the last count-down's length, none yet.
        timer.PauseTimer();
        w.Host.RunFrames(10);
        // The single frame before the pause is all the time on the clock, and the ten paused
        // frames add nothing.
        Near(1f / 60f, timer.GetTime(), 1e-6f);
        timer.ResumeTimer();
        timer.Reset();
        Assert.Equal(0f, timer.GetTime());

        // A count-down reset ends at the next frame.
        int ended = 0;
        timer.StartCountDown(30f, () => ended++);
        // Resetting does not cancel the count-down: its callback still runs, once, and the timer
        // then stops.
        timer.Reset();
        w.Host.Step();
        Assert.Equal(1, ended);
        Assert.False(timer.IsRunning());
    }
}

public class CameraAutoFitTests
{
    /// <summary>
    /// The expected values share a target aspect of about 0.56097. A square screen is too wide, so
    /// the width shrinks to 0.56097 with (1 - 0.56097) / 2 = 0.2195 on each side. 500 x 1000 is too
    /// narrow, so the height becomes 0.5 / 0.56097 = 0.8913.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0.0013585f, 0f, 0.9972831f, 1f)]
    [InlineData(500, 1000, 0f, 0.0543448f, 1f, 0.8913105f)]
    [InlineData(1000, 1000, 0.2195141f, 0f, 0.5609717f, 1f)]
    public void TheCameraIsLetterboxedToTheLayoutsAspect(int width, int height, float x, float y, float w, float h)
    {
        using var world = new World();
        // The size is set before the camera is made, so the first frame already fits to it.
        Screen.SetSize(width, height);
        var go = new GameObject("Camera");
        var camera = go.AddComponent<Camera>();
        go.AddComponent<CameraAutoFit>();
        world.Host.Step();
        var r = camera.Rect;
        Near(x, r.X, 1e-5f);
        Near(y, r.Y, 1e-5f);
        Near(w, r.Width, 1e-5f);
        Near(h, r.Height, 1e-5f);
    }
}

public class AccessorTests
{
    /// <summary>
    /// The key and sub-key are joined into one preference name, numbers_cursor_a.
    /// </summary>
    public sealed class Numbers : Accessor<int, Numbers>
    {
        protected override string SetIndexSaveKey() => "numbers_cursor";
        protected override string SetIndexSaveSubKey() => "_a";
    }

    public sealed class BucketNumbers : Accessor<int, BucketNumbers>
    {
        protected override string SetIndexSaveKey() => "bucket_cursor";
        protected override bool UseBuckets() => true;
    }

    /// <summary>
    /// Writes the field directly and so goes round the property's setter. The zero must therefore
    /// be caught when the accessor is set up.
    /// </summary>
    public sealed class ZeroSpan : Accessor<int, ZeroSpan>
    {
        public ZeroSpan() => m_loopLastX = 0;
    }

    /// <summary>
    /// Fills the type's shared instance with 0 to count - 1, so an item equals its index and a test
    /// can read the chosen index from the result.
    /// </summary>
    static T Over<T>(int count) where T : Accessor<int, T>
    {
        var accessor = Accessor<int, T>.Instance!;
        accessor.SetList(Enumerable.Range(0, count).ToArray());
        return accessor;
    }

    /// <summary>
    /// A span of -1 repeats the whole list, so 25 gives 5. Otherwise the items fit count - span +
    /// (index - count) % span, with anything negative read as 0: span 3 turns 11 into 7 + 1 = 8,
    /// and span 12 turns 30 into -2 + 8 = 6.
    /// </summary>
    [Theory]
    [InlineData(true, false, -1, new[] { 0, 9, 10, 12, 25, -3 }, new[] { 0, 9, 0, 2, 5, 0 })]
    [InlineData(true, false, 3, new[] { 9, 10, 11, 12, 13, -1 }, new[] { 9, 7, 8, 9, 7, 0 })]
    [InlineData(true, false, 12, new[] { 10, 30 }, new[] { 0, 6 })]
    [InlineData(false, true, -1, new[] { 3, 9, 15, 1000 }, new[] { 3, 9, 9, 9 })]
    [InlineData(false, false, -1, new[] { 0, 9 }, new[] { 0, 9 })]
    public void ReadingPastTheEndRepeatsClampsOrRunsOut(bool loop, bool clamp, int lastX, int[] indices, int[] items)
    {
        using var w = new World();
        var accessor = Over<Numbers>(10);
        accessor.Loop = loop;
        accessor.Clamp = clamp;
        accessor.LoopLastX = lastX;
        Assert.Equal(items, indices.Select(accessor.Get));
    }

    [Fact]
    public void ReadsThatCannotBeAnsweredFail()
    {
        using var w = new World();
        var accessor = Over<Numbers>(10);
        accessor.Loop = false;
        Assert.Throws<ArgumentOutOfRangeException>(() => accessor.Get(10));
        accessor.SetList(new List<int>());
        accessor.Loop = true;
        // Looping cannot help an empty list, so Get still throws, while GetRandom answers with 0,
        // the default of int.
        Assert.Throws<ArgumentOutOfRangeException>(() => accessor.Get(0));
        Assert.Equal(0, accessor.GetRandom());
    }

    [Fact]
    public void ALoopSpanOfZeroIsRefusedAndTheWholeListRepeats()
    {
        using var w = new World();
        var console = new ConsoleCapture();
        console.Attach();
        var accessor = Over<ZeroSpan>(10);
        Assert.Contains(Accessor<int, ZeroSpan>.LOOP_SPAN_ERROR, console.Errors);
        Assert.Equal(-1, accessor.LoopLastX);
        // With the span back at -1 the whole list of ten repeats, so index 12 reads item 2.
        Assert.Equal(2, accessor.Get(12));
        // The property refuses a zero as well, which brings the number of errors to two.
        accessor.LoopLastX = 0;
        Assert.Equal(2, console.Errors.Count(e => e == Accessor<int, ZeroSpan>.LOOP_SPAN_ERROR));
        Assert.Equal(-1, accessor.LoopLastX);
        console.Dispose();
    }

    [Fact]
    public void TheCursorIsSavedInThePreferencesOrInTheGameplayBucket()
    {
        using var w = new World();
        SaveFixture.StartManager();
        var numbers = Over<Numbers>(10);
        // Nothing is saved yet, so the argument comes back as the default.
        Assert.Equal(4, numbers.GetIndex(4));
        numbers.SetIndex(8);
        numbers.IncrementIndex(3);
        // The cursor is saved unwrapped, 8 + 3 = 11. Wrapping happens only on reading, where 11 in
        // a list of ten gives item 1.
        Assert.Equal(11, Preferences.GetInt("numbers_cursor_a"));
        Assert.Equal(1, numbers.GetCurrent());

        var bucketed = Over<BucketNumbers>(5);
        bucketed.IncrementIndex(2);
        bucketed.IncrementIndex(2);
        // With no saved cursor counting starts from 0, so two increments of 2 reach 4.
        Assert.Equal(4, bucketed.GetCurrent());
        Assert.Equal(4, Merivane.Game.Meta.Save.BucketGameplaySubmodule.GetBucket().GetInt("bucket_cursor"));
        Assert.False(Preferences.HasKey("bucket_cursor"));
    }

    [Fact]
    public void ItemsAreAddedAndRemovedAsLists()
    {
        using var w = new World();
        var accessor = Over<Numbers>(3);
        accessor.Add(new List<int> { 7, 7 });
        accessor.Add(8);
        accessor.Remove(new List<int> { 7, 0 });
        accessor.Remove(1);
        // Removing takes out one occurrence per listed item: 0, 1, 2, 7, 7, 8 loses one 7 and the
        // 0, then the 1.
        Assert.Equal(new[] { 2, 7, 8 }, accessor.GetList());
        Assert.Contains(accessor.GetRandom(), accessor.GetList());
    }
}

public class SmallKitComponentTests
{
    [Fact]
    public void SceneHelperLoadsAScenesAdditivelyAndUnloadsIt()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "merivane-kit-tests", Guid.NewGuid().ToString("N"));
        // The host is built by hand because the scenes have to be registered in Configure, before
        // the first one loads.
        using var host = new HeadlessHost(new HostOptions
        {
            DataDir = dataDir,
            FirstScene = "KitMain",
            Configure = () =>
            {
                SceneManager.RegisterScene("KitMain", _ => new GameObject("main"));
                SceneManager.RegisterScene("KitExtra", _ => new GameObject("extra"));
            },
        });
        host.Start();
        var main = GameObject.Find("main");

        Assert.False(SceneHelper.LoadSceneByName("Nowhere", LoadSceneMode.Additive));
        Assert.False(SceneHelper.IsSceneValid("Nowhere"));
        // A registered scene that is not loaded cannot be unloaded, so the call returns false.
        Assert.False(SceneHelper.UnloadScene("KitExtra"));
        Assert.True(SceneHelper.LoadSceneByName("KitExtra", LoadSceneMode.Additive));
        host.Step();
        Assert.NotNull(GameObject.Find("extra"));
        // Uses the object's own comparison with null, which is how a destroyed object shows
        // itself. Assert.NotNull would look only at the reference.
        Assert.True(main != null);
        Assert.Equal("KitMain", SceneManager.ActiveScene.Name);

        Assert.True(SceneHelper.UnloadScene("KitExtra"));
        host.Step();
        Assert.Null(GameObject.Find("extra"));
        Assert.True(main != null);

        // Reloading builds the active scene afresh.
        SceneHelper.ReloadScene();
        host.Step();
        Assert.True(main == null);
        Assert.NotNull(GameObject.Find("main"));
        // The host is closed here, ahead of the using, so that it has let go of the data folder
        // before the folder is deleted.
        host.Dispose();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    [Fact]
    public void PalettesRepeatInBothDirectionsAndThereIsNoneWithoutPalettes()
    {
        using var w = new World();
        var console = new ConsoleCapture();
        console.Attach();
        var manager = SimplePaletteManager.Instance!;
        Assert.Null(manager.GetPaletteForLevel(0));
        Assert.Contains(SimplePaletteManager.NO_PALETTES_ERROR, console.Errors);
        var palettes = Enumerable.Range(0, 3).Select(_ => DataAsset.CreateInstance<SimplePaletteScriptable>()).ToList();
        manager.Palettes = palettes;
        // Levels wrap over three palettes in both directions: 4 gives 1, -1 gives 2 and -6 gives
        // 0.
        Assert.Same(palettes[1], manager.GetPaletteForLevel(4));
        Assert.Same(palettes[2], manager.GetPaletteForLevel(-1));
        Assert.Same(palettes[0], manager.GetPaletteForLevel(-6));
        console.Dispose();
    }

    [Fact]
    public void TheTouchAreaReportsPressesAndOneReleaseLostInAScreenChange()
    {
        using var w = new World();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        TouchArea Area(string name)
        {
            var rt = VTCore.UI.UiKit.Stretch(name, canvas.Transform);
            // The image is fully transparent but takes raycasts, so the area can be pressed
            // without being seen.
            VTCore.UI.UiKit.Image(rt, Color.White.WithAlpha(0f), raycast: true);
            return rt.GameObject.AddComponent<TouchArea>();
        }
        var first = Area("First screen");
        var next = Area("Next screen");
        next.WorkInScreenTransition = true;
        // Both areas fill the canvas, so the second stays hidden until it takes over from the
        // first.
        next.GameObject.SetActive(false);
        var heard = new List<TouchArea.PressType>();
        TouchArea.Input += heard.Add;
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);

        Input.FeedPointer(0, centre, true);
        w.Host.Step();
        Assert.True(TouchArea.Pressed);
        Input.FeedPointer(0, centre, false);
        w.Host.Step();
        Assert.False(TouchArea.Pressed);
        Assert.Equal(new[] { TouchArea.PressType.DOWN, TouchArea.PressType.UP }, heard);

        // Pressed on one screen, released after the next took over: the next one reports the release, once.
        heard.Clear();
        Input.FeedPointer(0, centre, true);
        w.Host.Step();
        // The switch happens while the pointer is still down, so the area that saw the press is no
        // longer there for the release.
        first.GameObject.SetActive(false);
        next.GameObject.SetActive(true);
        w.Host.Step();
        Input.FeedPointer(0, centre, false);
        w.Host.Step();
        Assert.Equal(new[] { TouchArea.PressType.DOWN, TouchArea.PressType.UP }, heard);
        // The flag serves for one release and is then cleared.
        Assert.False(next.WorkInScreenTransition);
        Assert.False(TouchArea.Pressed);
        // This removes the handler added above, since delegates made from the same method and
        // target are equal.
        TouchArea.Input -= heard.Add;
    }

    [Fact]
    public void TheSoundToggleSwitchesMusicAndEffectsTogether()
    {
        using var w = new World();
        SaveFixture.StartManager();
        var manager = new AudioManager();
        manager.Initialise(AudioInterface.Create(TestSounds.CreateSoundList()));
        Vevuzari.InitialiseAudioVevuzari(manager);
        // Starts from a mixed state, music on and effects off, to show that the widget displays On
        // according to the music.
        manager.SFXEnabled = false;
        var go = new GameObject("Toggle");
        var on = new GameObject("On");
        var off = new GameObject("Off");
        var toggle = go.AddComponent<SoundToggleWidget>();
        toggle.On = on;
        toggle.Off = off;
        w.Host.Step();
        Assert.True(on.ActiveSelf);
        Assert.False(off.ActiveSelf);

        toggle.OnMusicTooglePressed();
        Assert.False(manager.MusicEnabled);
        Assert.False(manager.SFXEnabled);
        Assert.False(on.ActiveSelf);
        Assert.True(off.ActiveSelf);
        toggle.OnMusicTooglePressed();
        // Effects were off before the first press and are on now, so they take the music's new
        // value and are not flipped on their own.
        Assert.True(manager.MusicEnabled && manager.SFXEnabled);
        Assert.True(on.ActiveSelf);
    }

    [Fact]
    public void KillMePleaseEndsItsObjectAfterItsTime()
    {
        using var w = new World();
        GameObject Doomed(bool onAwake)
        {
            var go = new GameObject("Doomed");
            // Inactive, so that OnAwake and KillTime are set before the component wakes and starts
            // its countdown.
            go.SetActive(false);
            var kill = go.AddComponent<KillMePlease>();
            kill.OnAwake = onAwake;
            kill.KillTime = 0.5f;
            return go;
        }
        var fromAwake = Doomed(true);
        var fromStart = Doomed(false);
        fromAwake.SetActive(true);
        w.Host.RunFrames(10);
        fromStart.SetActive(true);
        // Half a second is 30 frames. The first object has now lived 31 and is gone, the second
        // only 21, and the ten frames below take it to 31 as well.
        w.Host.RunFrames(21);
        Assert.True(fromAwake == null);
        Assert.True(fromStart != null);
        w.Host.RunFrames(10);
        Assert.True(fromStart == null);
    }

    [Fact]
    public void ExecuteOnTriggerRunsItsEventsWhenABodyEnters()
    {
        using var w = new World();
        var zone = new GameObject("Zone");
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        var trigger = zone.AddComponent<ExecuteOnTrigger>();
        int ran = 0;
        trigger.Events.AddListener(() => ran++);
        var ball = new GameObject("Ball");
        ball.AddComponent<SphereCollider>();
        // A kinematic body is not moved by gravity, so the ball changes place only when the test
        // moves it.
        ball.AddComponent<Rigidbody>().IsKinematic = true;
        ball.Transform.Position = new Vector3(10, 0, 0);
        w.Host.RunFrames(2);
        Assert.Equal(0, ran);
        ball.Transform.Position = Vector3.Zero;
        // Several frames give the physics time to notice the overlap, and a count of 1 shows that
        // staying inside does not run the events again.
        w.Host.RunFrames(3);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void AChunkKnowsWhereTheNextAttachesAndCleansItselfUp()
    {
        using var w = new World();
        var chunk = new GameObject("Chunk").AddComponent<Chunk>();
        Assert.Equal(Vector3.Zero, chunk.EndPoint);
        chunk.SetEndPoint(new Vector3(0, 0, 12));
        Assert.Equal(new Vector3(0, 0, 12), chunk.EndPoint);
        // The chunk destroys its own object, which the test checks after a frame has passed.
        chunk.HandleCleanChunks();
        w.Host.Step();
        Assert.True(chunk == null);
    }
}
