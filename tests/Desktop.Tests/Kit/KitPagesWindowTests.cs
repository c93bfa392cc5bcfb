/*
 * Boots the game in a real window, swaps the scene after the boot scene for a nearly empty one,
 * and lets a coroutine walk through the test pages there. The test method sets up the host and
 * gives KitPagesDriver two callbacks, one to save pictures and one to move the X pointer through
 * xdotool. The driver works inside the game loop and leaves what it sees in public fields. Once
 * the host's Run returns, the test checks those fields and then the saved pictures, which it finds
 * by step name.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.RegularExpressions;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;
using Merivane.Game;
using Merivane.Game.Scenes;
using Merivane.TestSupport;
using UnitTesting;
using VTCore.UI;
using static UnitTesting.UnitTestingConstants;
using EngineColor = Merivane.Engine.Color;
using Text = Merivane.Engine.UI.Text;

namespace Merivane.Desktop.Tests.Kit;

/// <summary>Keeps the engine console's errors.</summary>
public sealed class ErrorLines : ILogSink
{
    public readonly List<string> Errors = new();

    public void Write(LogLevel level, string text, Exception? exception)
    {
        if (level != LogLevel.Error) return;
        // Locked so that errors logged from different threads cannot damage the list.
        lock (Errors) Errors.Add(text);
    }
}

/// <summary>
/// Once the game has booted: shows the test pages from registered templates, runs the start-up checks into the
/// footer, opens the boot-selection pop-up and has the X pointer click its current-boot button, then places the
/// memory page. A picture is asked for at each step.
/// </summary>
public sealed class KitPagesDriver : Behaviour
{
    /// <summary>
    /// Both callbacks are set by the scene builder right after the component is added, before the
    /// coroutine needs them.
    /// </summary>
    public Action<string>? Shoot;
    /// <summary>Moves the window's pointer to a logical screen point and presses or releases its button.</summary>
    public Func<Vector2, string, Process?>? Pointer;
    /// <summary>
    /// Names of the pictures asked for so far. The test prints them when Done is false, to show how
    /// far the run came.
    /// </summary>
    public readonly List<string> Steps = new();
    /// <summary>
    /// Empty means nothing went wrong. Run stops early when a click step sets it, leaving Done
    /// false.
    /// </summary>
    public string Failure = "";
    public bool Done;

    public bool ShownWithoutTemplates;
    public string FooterValue = "";
    public int Passed, Total;
    /// <summary>
    /// Counts and not flags, so a click that fired its callback twice would show.
    /// </summary>
    public int CurrentBootRuns, FirstBootRuns;
    public bool PopupClosedAfterClick;
    public List<string> MemoryLabels = new();
    public ErrorLines Console = new();

    UnitTestFooterControl? m_footer;

    protected override void Start() => StartCoroutine(Run());

    /// <summary>
    /// Waits n frames by yielding once for each; zero returns at once.
    /// </summary>
    System.Collections.IEnumerator Frames(int n)
    {
        for (int i = 0; i < n; i++) yield return null;
    }

    System.Collections.IEnumerator Picture(string step)
    {
        // Gives a freshly changed page three frames to be laid out and drawn before the picture is
        // taken.
        yield return Frames(3);
        Steps.Add(step);
        Shoot?.Invoke(step);
    }

    /// <summary>
    /// Polls the process once a frame instead of blocking, since the game loop must keep running to
    /// receive the pointer events xdotool sends. A null process, a wait of more than 10 seconds or
    /// a nonzero exit code goes into Failure. The last four frames let the game react to the input.
    /// </summary>
    System.Collections.IEnumerator WaitFor(Process? process, string what)
    {
        if (process == null)
        {
            Failure = "could not start xdotool to " + what;
            yield break;
        }
        var end = Time.RealtimeSinceStartup + 10f;
        while (!process.HasExited)
        {
            if (Time.RealtimeSinceStartup > end)
            {
                Failure = "xdotool did not finish: " + what;
                yield break;
            }
            yield return null;
        }
        if (process.ExitCode != 0) Failure = $"xdotool failed to {what}: {process.StandardError.ReadToEnd()}";
        yield return Frames(4);
    }

    System.Collections.IEnumerator Run()
    {
        // The error sink is added after this wait, so errors from the boot itself are not among
        // those kept.
        yield return Frames(30);
        Log.AddSink(Console);

        // Nothing registered yet: the pop-up says so and shows nothing.
        new TestBootSelectionPopup().Show(null, null);
        ShownWithoutTemplates = GameObject.Find(TestBootSelectionPopup.POPUP_OBJECT_NAME) != null;

        KitPageTemplates.Register();
        var pageObject = new GameObject("Unit Test Page", typeof(RectTransform));
        var canvas = pageObject.AddComponent<Canvas>();
        canvas.SortingOrder = 500;
        pageObject.AddComponent<CanvasScaler>();
        var page = Instantiate(Resources.Load<GameObject>(UXMLPaths.GROUPS_PAGE_UXML_PATH)!, pageObject.Transform);
        var pageRoot = (RectTransform)page.Transform;
        pageRoot.AnchorMin = Vector2.Zero;
        pageRoot.AnchorMax = Vector2.One;
        pageRoot.SizeDelta = Vector2.Zero;
        var footerSlot = PageElements.Find(pageRoot, UnitTestGroupScreenUI.FOOTER_INSTANCE)!;
        // The footer component goes into its slot before the footer control is built on that slot,
        // since the labels and buttons come with the component.
        var footerComponent = (RectTransform)Instantiate(Resources.Load<GameObject>(UXMLPaths.UNIT_TEST_FOOTER_COMPONENT)!, footerSlot).Transform;
        footerComponent.AnchorMin = Vector2.Zero;
        footerComponent.AnchorMax = Vector2.One;
        footerComponent.SizeDelta = Vector2.Zero;

        var header = new UnitTestHeaderControl(pageRoot, UnitTestGroupScreenUI.HEADER_INSTANCE);
        header.SetHeaderTitle("Unit Tests");
        m_footer = new UnitTestFooterControl(pageRoot, UnitTestGroupScreenUI.FOOTER_INSTANCE);
        m_footer.ResetButtonVisible = true;

        // The checks of the start-up object, found by their attribute, on the boot scene this run started from.
        var results = new List<(string Group, bool Passed)>();
        // Searches the assembly that declares the attribute for public static methods; private or
        // instance methods are not found. Each marked one is run with a fresh callback as its
        // single argument.
        foreach (var method in typeof(UnitTestAttribute).Assembly.GetTypes().SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.Static)))
        {
            var attribute = method.GetCustomAttribute<UnitTestAttribute>();
            if (attribute == null) continue;
            var callback = new UnitTestCallback();
            callback.Initialise(null);
            method.Invoke(null, new object[] { callback });
            // Read straight after the call, so a check passes if it has completed by the time it
            // returns and has not failed. One that finished in a later frame would count as
            // failed.
            results.Add((attribute.GroupName, callback.IsCompleted && !callback.IsFailed));
        }
        Passed = results.Count(r => r.Passed);
        Total = results.Count;
        m_footer.SetProgressStatus(Passed == Total ? "All checks passed" : "Some checks failed");
        m_footer.SetProgressValues(Passed, Total);
        m_footer.ButtonText = "Run Again";
        FooterValue = m_footer.ProgressValueLabel?.Value ?? "";
        // Groups keep the order in which their first check was found, which becomes the order of
        // the rows.
        var groups = results.GroupBy(r => r.Group).Select(g => (g.Key, g.Count(r => r.Passed), g.Count())).ToList();
        KitPageTemplates.FillGroups(PageElements.Find(pageRoot, UnitTestGroupScreenUI.GROUP_TEST_LIST_VIEW)!, groups);
        yield return Frames(20);
        yield return Picture("kit-test-page");

        var popup = new TestBootSelectionPopup();
        popup.Show(() => FirstBootRuns++, () => CurrentBootRuns++);
        yield return Frames(10);
        yield return Picture("kit-boot-popup");

        var button = PageElements.Find<Button>(popup.PopupRoot, TestBootSelectionPopup.CURRENT_BOOT_BUTTON)!;
        var corners = new Vector3[4];
        ((RectTransform)button.Transform).GetWorldCorners(corners);
        // Corners 0 and 2 are diagonal, so their mean is the button's middle. Corners at (100,
        // 200) and (300, 260) would give (200, 230).
        var centre = new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
        // Move, press and release are separate commands, each awaited, so the game sees hover,
        // press and release in different frames, as with a hand on the mouse.
        yield return WaitFor(Pointer?.Invoke(centre, "move"), "move the pointer");
        if (Failure.Length > 0) yield break;
        yield return WaitFor(Pointer?.Invoke(centre, "down"), "press");
        if (Failure.Length > 0) yield break;
        yield return WaitFor(Pointer?.Invoke(centre, "up"), "release");
        if (Failure.Length > 0) yield break;
        yield return Frames(5);
        PopupClosedAfterClick = !popup.IsShown && GameObject.Find(TestBootSelectionPopup.POPUP_OBJECT_NAME) == null;
        // The pointer leaves, so nothing below it is left highlighted.
        yield return WaitFor(Pointer?.Invoke(new Vector2(5, 5), "move"), "move the pointer away");

        // The test page is removed first, so the next picture holds the memory page without it.
        Destroy(pageObject);
        var memory = new GameObject("Memory Page").AddComponent<test>();
        yield return Frames(20);
        // Copied into a list, so the test can read the texts after the game has shut down.
        MemoryLabels = memory.LabelTexts.ToList();
        yield return Picture("kit-memory-page");
        Log.RemoveSink(Console);
        // Set as the last step before quitting, so a true value means the whole sequence was run.
        Done = true;
        Application.Quit();
    }
}

/// <summary>
/// Shares a collection with the other display tests, which keeps xUnit from running them in
/// parallel; they would otherwise compete for one display and pointer.
/// </summary>
[Collection(DisplayCollection.Name)]
public class KitPagesWindowTests
{
    static readonly EngineColor s_mint = UiPalette.Mint;

    /// <summary>
    /// Passes each argument separately, so the spaces in the window title need no quoting. Returns
    /// null when the program cannot be started, which callers treat as not available.
    /// </summary>
    static Process? Xdotool(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        try { return Process.Start(info); }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }

    static bool HasXdotool()
    {
        using var p = Xdotool("version");
        if (p == null) return false;
        p.WaitForExit();
        return p.ExitCode == 0;
    }

    /// <summary>The MB figures of /proc/meminfo's lines, by the line's name.</summary>
    static Dictionary<string, int> MemInfo() => File.ReadAllLines("/proc/meminfo")
        .Select(l => Regex.Match(l, @"^(\w+):\s+(\d+)"))
        .Where(m => m.Success)
        .ToDictionary(m => m.Groups[1].Value, m => (int)(long.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) / 1024));

    /// <summary>
    /// Samples every second pixel in a rectangle measured from the top left, with x1 and y1 left
    /// out. The header check's 540 by 90 area gives 270 * 45 = 12150 samples, so a share above 0.6
    /// needs more than 7290 hits. An empty rectangle gives 0 and not a division by zero.
    /// </summary>
    static double Share(DecodedImage image, int x0, int y0, int x1, int y1, Func<Color32, bool> match)
    {
        int hits = 0, samples = 0;
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2)
            {
                samples++;
                if (match(image.PixelFromTop(x, y))) hits++;
            }
        return samples == 0 ? 0 : hits / (double)samples;
    }

    /// <summary>
    /// The default tolerance of 0.08 is about 20 steps out of 255, taken for each channel by
    /// itself.
    /// </summary>
    static bool Near(Color32 p, EngineColor c, float tolerance = 0.08f) =>
        MathF.Abs(p.r / 255f - c.r) < tolerance && MathF.Abs(p.g / 255f - c.g) < tolerance && MathF.Abs(p.b / 255f - c.b) < tolerance;

    [SkippableFact]
    public void TheTestPagesShowFromTheirTemplatesAndThePopupTakesARealClick()
    {
        Skip.IfNot(DesktopHost.HasDisplay(), "no display (run under xvfb-run to include the window tests)");
        Skip.IfNot(HasXdotool(), "xdotool is not installed");
        string folder = Path.Combine(AppContext.BaseDirectory, "artifacts", "kit");
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        Directory.CreateDirectory(folder);
        string dataDir = Path.Combine(Path.GetTempPath(), "merivane-desktop-tests", Guid.NewGuid().ToString("N"));
        // The random ending lets xdotool find this run's window by title and not one from another
        // run.
        string title = "Merivane kit pages " + Guid.NewGuid().ToString("N")[..8];
        KitPagesDriver? driver = null;
        DesktopHost? host = null;
        var written = new Dictionary<string, string>();
        string? windowId = null;

        Process? Pointer(Vector2 screen, string action)
        {
            if (windowId == null)
            {
                // Searched on the first pointer call and then remembered. The output is read
                // before waiting for the exit, so a full pipe cannot hold the process up, and the
                // first id is used if there are several.
                using var search = Xdotool("search", "--name", title);
                if (search == null) return null;
                windowId = search.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
                search.WaitForExit();
                if (windowId == null) return null;
            }
            // Logical screen points (origin bottom left) to window pixels (origin top left) through the letterbox.
            var box = host!.Box;
            // With a 540 by 960 box at the window's corner and a 1080 by 1920 logical screen, the
            // point (540, 480) becomes pixel (270, 720): x is halved, and y is turned over and
            // then halved.
            int x = (int)MathF.Round(box.X + screen.X * box.Width / Merivane.Engine.Screen.Width);
            int y = (int)MathF.Round(box.Y + (Merivane.Engine.Screen.Height - screen.Y) * box.Height / Merivane.Engine.Screen.Height);
            // Press and release act where the pointer already is, so a move must come first.
            return action switch
            {
                "down" => Xdotool("mousedown", "1"),
                "up" => Xdotool("mouseup", "1"),
                _ => Xdotool("mousemove", "--window", windowId, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture)),
            };
        }

        var options = new HostOptions
        {
            DataDir = dataDir,
            FirstScene = GameEntry.FirstScene,
            Configure = () =>
            {
                StartupAnswers.Record();
                // Comes before the registration below, so that the test's scene is the one held
                // under that name when the boot scene loads it.
                GameEntry.Configure();
                // The boot scene runs as on a device; the scene it loads holds only the gameplay canvas and the driver.
                SceneManager.RegisterScene(GameScene.Name, _ =>
                {
                    var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
                    camera.ClearColor = UiPalette.Cream;
                    var gameplay = new GameObject("GameplayCanvas", typeof(RectTransform));
                    var vantoro = gameplay.AddComponent<VantoroCanvas>();
                    vantoro.Canvas = gameplay.AddComponent<Canvas>();
                    vantoro.IsGameplayCanvas = true;
                    driver = new GameObject("Kit Pages Driver").AddComponent<KitPagesDriver>();
                    driver.Pointer = Pointer;
                    driver.Shoot = step =>
                    {
                        string file = Path.Combine(folder, step + ".png");
                        // Recorded when the save succeeds. A picture that was not saved makes the
                        // test fail later, when it looks the step up.
                        if (host!.Renderer?.SaveScreenshot(file) == true) written[step] = file;
                    };
                });
            },
        };
        var fit = Letterbox.Fit(540, 960);
        options.ScreenWidth = fit.Width;
        options.ScreenHeight = fit.Height;
        host = new DesktopHost(options, new DesktopWindowOptions { Width = 540, Height = 960, Frames = 6000, Title = title });
        // Returns when the game loop ends. A window that cannot be opened skips the test instead
        // of failing it.
        try { host.Run(); }
        catch (DesktopWindowException e) { Skip.If(true, $"a window could not be opened here: {e.Message}"); }
        finally
        {
            // Failing to delete the folder, or not finding it, is ignored so that it cannot hide
            // the test's own result.
            try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }

        Assert.NotNull(driver);
        // Checked before Done, so a failed xdotool step is reported by its own message.
        Assert.Equal("", driver!.Failure);
        Assert.True(driver.Done, "the driver did not finish; steps: " + string.Join(", ", driver.Steps));

        Assert.False(driver.ShownWithoutTemplates);
        Assert.Contains("Failed to load UXML at 'UXML/BootSelectionPopup'", driver.Console.Errors);
        // The number of marked checks is fixed here and in the footer text below; adding or
        // removing one means changing both.
        Assert.Equal((20, 20), (driver.Passed, driver.Total));
        Assert.Equal("20/20", driver.FooterValue);
        Assert.Equal(1, driver.CurrentBootRuns);
        Assert.Equal(0, driver.FirstBootRuns);
        Assert.True(driver.PopupClosedAfterClick, "the pop-up is still up after its button was clicked");

        var pageShot = ImageCodec.Load(written["kit-test-page"]);
        // The header ribbon across the top and the full mint progress bar above the footer's buttons.
        Assert.True(Share(pageShot, 0, 10, 540, 100, p => Near(p, UiPalette.Strawberry)) > 0.6, "no strawberry header");
        // The bar lies 645 units below the page's centre, 700 for the footer less 55, which at
        // half scale is about 802 pixels from the top. The strip from 796 to 808 runs through its
        // middle.
        Assert.True(Share(pageShot, 80, 796, 460, 808, p => Near(p, s_mint)) > 0.8, "the progress bar is not full");

        // The area sampled for the card lies between ribbon and first button, where the question
        // stands, so its letters take up part of the missing share.
        var popupShot = ImageCodec.Load(written["kit-boot-popup"]);
        // The veil darkens the page around the cream card.
        Assert.True(Share(popupShot, 200, 420, 340, 460, p => Near(p, UiPalette.Cream)) > 0.8, "no card in the middle");
        // This strip was plain strawberry before the pop-up opened. A pixel counts if its red is
        // below 230 and more than 8 steps away from strawberry's, so an uncovered header would not
        // pass.
        Assert.True(Share(popupShot, 0, 0, 540, 60, p => p.r < 230 && Math.Abs(p.r - UiPalette.Strawberry.r * 255) > 8) > 0.8, "no veil over the page");

        // The memory page's ten labels carry the figures of /proc/meminfo, in MB.
        var figures = MemInfo();
        Assert.Equal(10, driver.MemoryLabels.Count);
        // Totals do not change while the machine runs, so figures read after the game has closed
        // can be compared exactly.
        Assert.Equal($"memtotal: \t<color=cyan>{figures["MemTotal"]}</color>", driver.MemoryLabels[0]);
        Assert.Equal($"swaptotal: \t<color=cyan>{figures["SwapTotal"]}</color>", driver.MemoryLabels[7]);
        // Free memory changes from moment to moment, so the start of the label is checked and not
        // its figure.
        Assert.StartsWith("Total Free: \t<color=lime>", driver.MemoryLabels[9]);
        var memoryShot = ImageCodec.Load(written["kit-memory-page"]);
        // Thin letters cover few pixels, hence the small share of 0.002.
        Assert.True(Share(memoryShot, 50, 10, 500, 400, p => p.r < 60 && p.g > 180 && p.b > 180) > 0.002, "no cyan figures");
        Assert.True(Share(memoryShot, 50, 460, 500, 500, p => p.r < 60 && p.g > 180 && p.b < 60) > 0.002, "no lime total");
    }
}
