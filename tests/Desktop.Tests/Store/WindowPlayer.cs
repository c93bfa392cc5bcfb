using System.Collections;
using System.Numerics;
using Merivane.Desktop.Rendering;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game;
using Merivane.Game.EndLevel;
using Merivane.Game.Level;
using Merivane.Game.Meta.Customers;
using Merivane.Game.Scenes;
using Merivane.Game.UI;
using Merivane.Desktop.Tests.Play;
using Merivane.PlayBot;
using Merivane.TestSupport;
using VTAds.Ads;
using VTCore.UI;
using Screen = Merivane.Engine.Screen;

namespace Merivane.Desktop.Tests.Store;

/// <summary>
/// A player in the window: it reads where things are from what is on screen and acts only with the X server's
/// pointer, pictures taken along the way from the window's last drawn frame. Routines wait on the wall clock.
/// </summary>
public abstract class WindowPlayer : Behaviour
{
    public const string WindowTitle = "Merivane store window test";

    public Action<string>? Shoot;
    public readonly List<string> Steps = new();
    public bool Done;
    public string Failure = "";
    protected XPointer? m_pointer;

    protected override void Start()
    {
        m_pointer = XPointer.Find(WindowTitle);
        if (m_pointer == null)
        {
            Failure = "the window was not found by its title";
            return;
        }
        StartCoroutine(Guard(Play()));
    }

    protected abstract IEnumerator Play();


    // Runs the play and every routine it yields, one step at a time: a failure anywhere ends the run with its
    // reason (the test asserts on it), and so does an exception.
    IEnumerator Guard(IEnumerator play)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(play);
        while (stack.Count > 0 && Failure.Length == 0)
        {
            bool moved;
            object? current = null;
            try
            {
                moved = stack.Peek().MoveNext();
                if (moved) current = stack.Peek().Current;
            }
            catch (Exception e)
            {
                Failure = e.ToString();
                break;
            }
            if (!moved)
            {
                stack.Pop();
                continue;
            }
            if (current is IEnumerator nested)
            {
                stack.Push(nested);
                continue;
            }
            yield return current;
        }
        m_pointer?.Release().WaitForExit();
        if (Failure.Length > 0)
        {
            yield return null;
            Shoot?.Invoke("failure");
        }
        Application.Quit();
    }

    /// <summary>Waits, drawing frames, until an xdotool run has played out.</summary>
    protected static IEnumerator Until(System.Diagnostics.Process process)
    {
        while (!process.HasExited) yield return null;
        process.Dispose();
        yield return Frames(2);
    }

    /// <summary>What is on screen, for failure messages.</summary>
    protected static string State()
    {
        var popups = FindObjectsOfType<PopUpBase>().Where(p => p && p.GameObject.ActiveInHierarchy).Select(p => p.GetType().Name);
        var agent = FakeAdsMediator.Agent;
        return "top " + Top()?.GetType().Name + ", pop-ups [" + string.Join(", ", popups) + "], level " + LevelManager.Instance?.CurrentLevel?.LevelName
               + ", stage " + (GameManager.Exist ? GameManager.Instance!.Stage.ToString() : "-")
               + ", ad " + (agent.Interstitial?.IsShowingAd == true ? "interstitial" : agent.RewardVideo?.IsShowingAd == true ? "video" : "none");
    }

    protected static VTCore.UI.Screen? Top() => ScreenManager.Instance?.GetCurrentScreen();

    protected static T? Open<T>() where T : PopUpBase => FindObjectsOfType<T>().FirstOrDefault(p => p && !p.IsClosing);

    protected static Vector2 Centre(Transform transform)
    {
        var corners = new Vector3[4];
        ((RectTransform)transform).GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
    }

    protected static bool Shown(Component? component) => component != null && component && component.GameObject.ActiveInHierarchy;

    protected IEnumerator WaitFor(Func<bool> condition, string what, float seconds = 30f)
    {
        float end = Time.UnscaledTime + seconds;
        while (!condition())
        {
            if (Time.UnscaledTime > end)
            {
                Failure = "timed out waiting for " + what + " (" + State() + ")";
                yield break;
            }
            yield return null;
        }
    }

    protected static IEnumerator Settle(float seconds)
    {
        float end = Time.UnscaledTime + seconds;
        while (Time.UnscaledTime < end) yield return null;
    }

    protected static IEnumerator Frames(int frames)
    {
        for (int i = 0; i < frames; i++) yield return null;
    }

    protected IEnumerator Picture(string step)
    {
        // Two frames so the state just reached has been drawn.
        yield return null;
        yield return null;
        Steps.Add(step);
        Shoot?.Invoke(step);
    }

    /// <summary>
    /// A press and release over the control's centre. The release waits until a frame has seen the button down: the
    /// window's input is read once a frame, and a press and release that fall between two reads are no click at all.
    /// </summary>
    protected IEnumerator Click(Component control)
    {
        yield return Until(m_pointer!.Press(Centre(control.Transform)));
        for (int i = 0; i < 600 && !Input.GetMouseButton(0); i++) yield return null;
        yield return Until(m_pointer!.Release());
        for (int i = 0; i < 600 && Input.GetMouseButton(0); i++) yield return null;
        yield return Frames(2);
    }

    /// <summary>Clicks the button once it is shown and can be pressed.</summary>
    protected IEnumerator ClickWhenReady(Func<Button?> find, string what, float seconds = 30f)
    {
        Button? button = null;
        yield return WaitFor(() => (button = find()) is { } b && Shown(b) && b.IsInteractable(), what, seconds);
        if (Failure.Length > 0) yield break;
        yield return Settle(0.3f);
        yield return Click(button!);
    }

    /// <summary>Closes a simulated full-screen ad that is up, once its close button works.</summary>
    protected IEnumerator CloseAnyAd()
    {
        var agent = FakeAdsMediator.Agent;
        foreach (var ad in new FakeAdsFullscreenGUI?[] { agent.Interstitial, agent.RewardVideo })
        {
            if (ad == null || !ad.IsShowingAd) continue;
            yield return ClickWhenReady(() => ad.CloseButton, "the simulated ad's close button");
        }
    }

    /// <summary>The window's host, for the level bot's X input.</summary>
    public DesktopHost? Host;

    /// <summary>
    /// Level 1 from the start screen to the start screen of level 2, all with the pointer: the level bot serves and
    /// plays the bake, knife and glaze steps; the level-complete screen, its advert and the unlock follow.
    /// </summary>
    protected IEnumerator PlayLevelOne()
    {
        yield return WaitFor(() => Top() is StartScreen { HasCompletedInitialSetup: true } && CustomerManager.Exist
            && CustomerManager.Instance!.Holder?.LastHolderAnimation == CustomerHolder.ASK_FOR_CAKE_ANIM, "the start screen and the customer");
        if (Failure.Length > 0) yield break;
        var bot = new LevelBot(new PlayerInput(new XInputBackend(Host!)))
        {
            // A moment is named once its state has been drawn: the picture is of the last drawn frame.
            OnMoment = moment =>
            {
                string? step = moment.Name switch { "dough-ready" => "level1-02-bake", "glaze-ready" => "level1-03-glaze", _ => null };
                if (step == null) return;
                Steps.Add(step);
                Shoot?.Invoke(step);
            },
        };
        var play = new FrameScript(bot.PlaySteps());
        while (true)
        {
            bool more;
            try { more = play.Step(); }
            catch (Exception e)
            {
                Failure = e.Message;
                yield break;
            }
            if (!more) break;
            yield return null;
        }

        // Level complete, with the pointer.
        yield return WaitFor(() => Top() is LevelCompleteScreen, "the level-complete screen");
        if (Failure.Length > 0) yield break;
        var screen = (LevelCompleteScreen)Top()!;
        yield return Settle(1.2f);
        yield return Picture("level1-04-level-complete");
        // The multiplier: the rewarded video is watched to its close button.
        yield return ClickWhenReady(() => screen.EarningsQTE!.RvButton, "the multiplier button");
        var video = FakeAdsMediator.Agent.RewardVideo!;
        yield return WaitFor(() => video.IsShowingAd, "the rewarded video");
        yield return Picture("level1-05-rewarded-video");
        yield return ClickWhenReady(() => video.CloseButton, "the video's close button");
        float until = Time.UnscaledTime + 30f;
        while (!screen.IsClosed && Failure.Length == 0)
        {
            yield return CloseAnyAd();
            if (Time.UnscaledTime > until) Failure = "the level-complete screen did not close (" + State() + ")";
            yield return null;
        }

        // The unlock pop-up takes its tap once its "tap to continue" shows.
        float give = Time.UnscaledTime + 40f;
        // Level 1 counts as done once the progress moved on; the next level loads behind the start screen only when
        // the phone's challenges tutorial, which may come up first, does not hold it.
        while (!((VTCore.Vevuzari.GameCore?.ProgressManager.GetCurrentLevel() ?? 0) >= 1 && Open<UnlockPopup>() == null
            && Top() is StartScreen { GameObject.ActiveInHierarchy: true }))
        {
            if (Time.UnscaledTime > give)
            {
                Failure = "timed out waiting for the start screen after level 1 (" + State() + ")";
                yield break;
            }
            var unlock = Open<UnlockPopup>();
            if (unlock != null && unlock.TapToContinue is { Alpha: >= 1f } group && group.GetComponentInChildren<Button>() is { } tap)
            {
                yield return Click(tap);
                yield return Settle(1f);
            }
            yield return null;
        }
    }

}

/// <summary>Runs the game in a window with a player of the given kind in the game scene.</summary>
public static class PlayerWindow
{
    public sealed class Result
    {
        public WindowPlayer? Player;
        public readonly List<string> Pictures = new();
    }

    public static Result Run(string dataDir, string pictures, Func<GameObject, WindowPlayer> addPlayer, int frames = 20000, Action? configure = null)
    {
        Skip.IfNot(DesktopHost.HasDisplay(), "no display (run under xvfb-run to include the window tests)");
        Skip.IfNot(XPointer.Available(), "xdotool is not installed");
        Directory.CreateDirectory(pictures);
        var result = new Result();
        DesktopHost? host = null;
        var options = new HostOptions
        {
            DataDir = dataDir,
            FirstScene = GameEntry.FirstScene,
            Configure = () => GameWindowSetup.Configure(then: () =>
            {
                // One fixed step of game time a frame, as the bot's timing (the bake's release) expects.
                Time.MaximumDeltaTime = Time.FixedDeltaTime;
                configure?.Invoke();
                SceneManager.RegisterScene(GameScene.Name, scene =>
                {
                    GameScene.Build(scene);
                    var player = addPlayer(new GameObject("Window Player"));
                    player.Host = host;
                    result.Player = player;
                    player.Shoot = step =>
                    {
                        string file = Path.Combine(pictures, step + ".png");
                        if (host?.Renderer?.SaveScreenshot(file) == true) result.Pictures.Add(file);
                    };
                });
            }),
        };
        var fit = Letterbox.Fit(540, 960);
        options.ScreenWidth = fit.Width;
        options.ScreenHeight = fit.Height;
        host = new DesktopHost(options, new DesktopWindowOptions { Width = 540, Height = 960, Frames = frames, Title = WindowPlayer.WindowTitle });
        try { host.Run(); }
        catch (DesktopWindowException e) { Skip.If(true, $"a window could not be opened here: {e.Message}"); }
        return result;
    }

    public static string NewDataDir() => Path.Combine(Path.GetTempPath(), "merivane-desktop-tests", Guid.NewGuid().ToString("N"));

    public static string Pictures(string name)
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "artifacts", name);
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        return folder;
    }
}
