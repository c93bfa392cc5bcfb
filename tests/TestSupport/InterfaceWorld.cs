/*
 * Sets up and tears down the engine and core interface around a test, and supplies pop-ups to show
 * in it. The InterfaceWorld constructor starts the host, hooks the log, then builds the canvas and
 * CoreUI; the test advances time with Frames or Seconds and reads Lines. Templates.PopUp builds
 * templates whose animation lengths are known, with ProbePopUp as a type that records callbacks.
 * Dispose must run at the end, because the log event and the registered services are static and
 * outlast the object.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.UI;
using VTCore;
using VTCore.Debugging;
using VTCore.UI;

namespace Merivane.TestSupport;

/// <summary>
/// A headless world with the core services registered, a core canvas and, on request, a gameplay canvas; the log
/// lines of the logging facade are collected.
/// </summary>
public class InterfaceWorld : IDisposable
{
    /// <summary>
    /// A new GUID for each world keeps its saved data apart from that of other tests.
    /// </summary>
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "merivane-ui-tests", Guid.NewGuid().ToString("N"));
    readonly List<string> m_lines = new();

    public HeadlessHost Host { get; }
    public CoreUIInterface Interface { get; }
    public CoreUI CoreUI { get; }
    public Canvas CoreCanvas { get; }
    public IReadOnlyList<string> Lines => m_lines;

    public InterfaceWorld(bool registerCore = true)
    {
        Host = new HeadlessHost(new HostOptions { DataDir = m_dir });
        Host.Start();
        Debugger.Init(typeof(SharedSystems.Systems));
        // Subscribed after Init, so lines written while the host starts or the facade initialises
        // are not in Lines.
        Debugger.LineWritten += m_lines.Add;

        var boot = new GameObject("Bootstrap");
        Interface = boot.AddComponent<CoreUIInterface>();
        CoreCanvas = NewCanvas("CoreCanvas");
        // The canvas is assigned before CoreUI receives the interface, so it is already there for
        // the constructor.
        Interface.CoreCanvas = CoreCanvas;
        CoreUI = new CoreUI(Interface);
        if (registerCore) RegisterCore();
    }

    /// <summary>
    /// A test that needs its own network or input manager passes registerCore: false to the
    /// constructor and calls this itself; otherwise both are registered as null.
    /// </summary>
    public void RegisterCore(NetworkSettingsManager? network = null, VTInputController? input = null)
    {
        Vevuzari.InitialiseCoreVevuzari(null);
        Vevuzari.InitialiseCoreInterfaceVevuzari(CoreUI, network, input);
    }

    public static Canvas NewCanvas(string name)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var canvas = go.AddComponent<Canvas>();
        go.AddComponent<CanvasScaler>();
        return canvas;
    }

    public Canvas AddGameplayCanvas()
    {
        var canvas = NewCanvas("GameplayCanvas");
        Interface.SetGameplayCanvas(canvas);
        return canvas;
    }

    public void Frames(int n) => Host.RunFrames(n);

    public void Seconds(float s) => Host.RunSeconds(s);

    /// <summary>
    /// Counts lines, not occurrences: a line holding the fragment twice counts once, and case
    /// matters.
    /// </summary>
    public int CountLines(string fragment) => m_lines.Count(l => l.Contains(fragment, StringComparison.Ordinal));

    public virtual void Dispose()
    {
        // Delegates made from the same method and list compare equal, so this removes the
        // constructor's subscription.
        Debugger.LineWritten -= m_lines.Add;
        Host.Dispose();
        StaticReset.ResetAll();
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }
}

/// <summary>A pop-up that records what the base does with it.</summary>
public class ProbePopUp : PopUpBase
{
    public int IntroFinished;
    public bool AllowBack = true;
    public readonly List<string> Events = new();

    protected override void FinishedIntroAnimation()
    {
        IntroFinished++;
        Events.Add("intro done");
    }

    /// <summary>
    /// Read at each request, so a test can change AllowBack while the pop-up is open.
    /// </summary>
    protected override bool AllowHardBackButtonPress() => AllowBack;
}

public class OtherProbePopUp : PopUpBase { }

/// <summary>Templates with animator states of known lengths.</summary>
public static class Templates
{
    public const float IntroLength = 0.25f;
    public const float OutroLength = 0.2f;

    /// <summary>A clip that only takes time (it moves nothing that matters).</summary>
    public static AnimationClip Clip(string name, float length)
    {
        var clip = new AnimationClip(name);
        // The curve runs from 0 at time 0 to 0 at the clip's end, so Z is held at 0 for the whole
        // length.
        clip.SetCurve("", AnimatedProperty.LocalPositionZ, AnimationCurve.Linear(0f, 0f, length, 0f));
        clip.Length = length;
        return clip;
    }

    /// <summary>
    /// Adds a looping one-second "Idle" before the given states, so one pair such as ("Intro",
    /// 0.25f) yields two states; callers should not pass "Idle" themselves.
    /// </summary>
    public static AnimatorController Controller(params (string state, float length)[] states)
    {
        var controller = AnimatorController.Create("Test");
        controller.AddState("Idle", Clip("Idle", 1f), loop: true);
        foreach (var (state, length) in states) controller.AddState(state, Clip(state, length));
        return controller;
    }

    /// <summary>A pop-up template: with an animator, "Intro" and "Outro" of the lengths above, played by the interface animator.</summary>
    public static GameObject PopUp<T>(string name = "Probe", bool animated = true, Action<GameObject>? extra = null) where T : PopUpBase =>
        Template.Create(name, go =>
        {
            go.AddComponent<RectTransform>();
            if (animated)
            {
                var animator = go.AddComponent<Animator>();
                animator.Controller = Controller((PopUpBase.ANIM_INTRO, IntroLength), (PopUpBase.ANIM_OUTRO, OutroLength));
                var ui = go.AddComponent<UIAnimator>();
                ui.SetAnimator(animator);
                // These names must match the controller's states, hence the same constants in both
                // places.
                ui.AddState(PopUpBase.ANIM_INTRO);
                ui.AddState(PopUpBase.ANIM_OUTRO);
            }
            var child = new GameObject("Button", typeof(RectTransform));
            child.Transform.SetParent(go.Transform, false);
            child.AddComponent<Image>();
            child.AddComponent<Button>();
            extra?.Invoke(go);
            // T is added last, so it joins a finished hierarchy; extra therefore cannot find the
            // pop-up component on go yet.
            go.AddComponent<T>();
        });
}
