/*
 * Tests the controls of the unit-test pages (header, footer and boot pop-up) together with the
 * waits, callbacks, version attributes, count label and memory page around them. PageLayouts
 * builds element trees in code under the names the controls look up; a test then constructs a
 * control on such a tree and reads its state or taps it. Taps need one host step first, because
 * the tap point comes from the last layout. Parts can be left out of a layout to provoke the
 * errors and warnings that a ConsoleCapture records.
 */
using System.Collections;
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.TestSupport;
using UnitTesting;
using VTCore.Device;
using VTCore.UI;
using VTDebug.Page.Console;
using VTDebug.Utils;
using static UnitTesting.UnitTestingConstants;
using Text = Merivane.Engine.UI.Text;

namespace Merivane.Game.Tests.Kit;

/// <summary>Plain page layouts of the test pages, as the pages' templates name their elements.</summary>
static class PageLayouts
{
    public static RectTransform Node(string name, Transform parent, Vector2 position, Vector2 size) => UiKit.Node(name, parent, position, size);

    /// <summary>
    /// The image on the button's own node takes raycasts, which gives a tap something to hit. The
    /// label is a child, so the button can be found by its name and its text below it.
    /// </summary>
    public static Button Button(string name, Transform parent, Vector2 position, string label)
    {
        var rt = Node(name, parent, position, new Vector2(400, 120));
        UiKit.Image(rt, UiPalette.Mint, raycast: true);
        var button = rt.GameObject.AddComponent<Button>();
        UiKit.Label("Label", rt, Vector2.Zero, new Vector2(380, 100), label, 40, UiPalette.White);
        return button;
    }

    /// <summary>
    /// The event system is made only when none is current, so a World that already has one doesn't
    /// get a second. The root handed out is the element the controls are given to search in.
    /// </summary>
    public static Canvas Page(out RectTransform root)
    {
        if (EventSystem.Current == null) new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvasObject = new GameObject("Page", typeof(RectTransform));
        var canvas = canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>();
        root = UiKit.Stretch(UnitTestGroupScreenUI.PAGE_ROOT_CONTAINER, canvas.Transform);
        return canvas;
    }

    /// <summary>
    /// The title starts empty, so a text seen later comes from the control. Switching off a flag
    /// leaves that child out, which is how the tests get an incomplete header.
    /// </summary>
    public static RectTransform Header(Transform parent, bool withButton = true, bool withTitle = true)
    {
        var header = Node(UnitTestGroupScreenUI.HEADER_INSTANCE, parent, new Vector2(0, 860), new Vector2(1080, 200));
        if (withButton) Button(HeaderComponentUI.HEADER_COMPONENT_BACK_BUTTON, header, new Vector2(-400, 0), "<");
        if (withTitle) UiKit.Label(HeaderComponentUI.HEADER_COMPONENT_TITLE_TEXT, header, new Vector2(100, 0), new Vector2(700, 120), "", 60, UiPalette.Cocoa);
        return header;
    }

    /// <summary>
    /// The labels and the run button start with empty text, because the control fills in its
    /// defaults only where the layout has none. A label given text here would keep it.
    /// </summary>
    public static RectTransform Footer(Transform parent, bool withButtons = true)
    {
        var footer = Node(UnitTestGroupScreenUI.FOOTER_INSTANCE, parent, new Vector2(0, -760), new Vector2(1080, 400));
        UiKit.Label(UnitTestFooterComponentUI.FOOTER_PROGRESS_STATUS_LABEL, footer, new Vector2(-200, 120), new Vector2(600, 80), "", 40, UiPalette.Cocoa);
        UiKit.Label(UnitTestFooterComponentUI.FOOTER_PROGRESS_VALUE_LABEL, footer, new Vector2(300, 120), new Vector2(300, 80), "", 40, UiPalette.Cocoa);
        var bar = Node(UnitTestFooterComponentUI.FOOTER_UI_PROGRESS_BAR, footer, new Vector2(0, 40), new Vector2(900, 40));
        var fill = UiKit.Image(Node("Fill", bar, Vector2.Zero, new Vector2(900, 40)), UiPalette.Mint);
        // With a horizontal fill, FillAmount decides how much of the bar is drawn, from 0 to 1.
        // The bar component needs this image to show its value.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        bar.GameObject.AddComponent<ProgressBar>().Fill = fill;
        if (withButtons)
        {
            Button(UnitTestFooterComponentUI.FOOTER_UI_BUTTON, footer, new Vector2(-250, -100), "");
            Button(UnitTestFooterComponentUI.FOOTER_UI_RESET_BUTTON, footer, new Vector2(250, -100), "Reset");
        }
        return footer;
    }

    /// <summary>
    /// Registers factories under the paths that the pop-up loads from, so this has to run before
    /// Show. Without the panel settings the layout is found but the pop-up still can't open.
    /// </summary>
    public static void RegisterBootPopup(bool withPanelSettings = true)
    {
        Resources.Register(UXMLPaths.BOOT_SELECT_POPUP_UXML_PATH, () => Template.Create("BootSelectionPopup", root =>
        {
            // Has to come first: the cast of the root's transform below, and the placing of the
            // buttons, need a RectTransform on the root.
            root.AddComponent<RectTransform>();
            UiKit.Image((RectTransform)root.Transform, UiPalette.Veil);
            Button(TestBootSelectionPopup.FIRST_BOOT_BUTTON, root.Transform, new Vector2(0, 150), "First boot");
            Button(TestBootSelectionPopup.CURRENT_BOOT_BUTTON, root.Transform, new Vector2(0, -150), "Current boot");
        }));
        if (withPanelSettings)
            Resources.Register(DebugMenuConstants.DEBUG_MENU_PANEL_SETTINGS, () => DataAsset.CreateInstance<PanelSettings>());
    }

    /// <summary>The centre of an element in screen pixels, as the last frame laid it out.</summary>
    public static Vector2 Centre(Component c)
    {
        // Corners 0 and 2 are diagonally opposite, so their mean is the centre. Before a first
        // host step there is no layout for this to read.
        var corners = new Vector3[4];
        ((RectTransform)c.Transform).GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
    }

    /// <summary>Presses and lets go at a screen point, as a finger does.</summary>
    public static void Tap(HeadlessHost host, Vector2 at)
    {
        // Press and release each get a step of their own, so the pointer is seen down in one frame
        // and up in the next. Fed together before a single step, the press could be overwritten
        // before it is read.
        Input.FeedPointer(0, at, true);
        host.Step();
        Input.FeedPointer(0, at, false);
        host.Step();
    }
}

/// <summary>
/// Tests that check messages attach the capture before they construct a control, because controls
/// report missing elements from their constructors.
/// </summary>
public class TestPagesTests
{
    [Fact]
    public void TheHeaderFindsItsTitleAndBackButtonByName()
    {
        using var w = new World();
        PageLayouts.Page(out var root);
        PageLayouts.Header(root);
        var header = new UnitTestHeaderControl(root, UnitTestGroupScreenUI.HEADER_INSTANCE);
        int back = 0;
        header.BackButtonClicked += () => back++;
        header.Title = "Unit Tests";
        Assert.Equal("Unit Tests", header.Title);
        Assert.Equal("Unit Tests", PageElements.Find<Text>(root, HeaderComponentUI.HEADER_COMPONENT_TITLE_TEXT)!.Value);
        // Lays the page out, so that the centre taken for the tap is the button's real place.
        w.Host.Step();
        PageLayouts.Tap(w.Host, PageLayouts.Centre(PageElements.Find<Button>(root, HeaderComponentUI.HEADER_COMPONENT_BACK_BUTTON)!));
        Assert.Equal(1, back);
    }

    [Fact]
    public void AHeaderThatIsNotThereOrIncompleteIsReported()
    {
        using var w = new World();
        var console = new ConsoleCapture();
        console.Attach();
        PageLayouts.Page(out var root);
        // Constructed only for its effects: with no header under the root it logs an error and
        // puts a visible error text on the page.
        _ = new UnitTestHeaderControl(root, UnitTestGroupScreenUI.HEADER_INSTANCE);
        Assert.Contains("Failed to load UXML for UnitTestHeaderControl at path: HeaderBackButton", console.Errors);
        Assert.Contains(root.GetComponentsInChildren<Text>(), t => t.Value == "Error: Header UXML ('HeaderBackButton') not found.");

        PageLayouts.Header(root, withButton: false, withTitle: false);
        var header = new UnitTestHeaderControl(root, UnitTestGroupScreenUI.HEADER_INSTANCE);
        // Setting a title that has no label warns instead of throwing. The constructor has already
        // warned once, so the count below is two.
        header.SetHeaderTitle("anything");
        var warnings = console.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
        Assert.Contains("HeaderBackButton ('HeaderBackButton') not found within the cloned header UXML.", warnings);
        Assert.Equal(2, warnings.Count(l => l == "HeaderTitle ('HeaderTitle') not found within the cloned header UXML."));
        // Without a title label the getter gives an empty string, not null.
        Assert.Equal("", header.Title);
        console.Dispose();
    }

    [Fact]
    public void TheFooterStartsIdleAndShowsProgress()
    {
        using var w = new World();
        PageLayouts.Page(out var root);
        PageLayouts.Footer(root);
        var footer = new UnitTestFooterControl(root, UnitTestGroupScreenUI.FOOTER_INSTANCE);
        Assert.Equal("Idle", footer.ProgressStatusLabel!.Value);
        Assert.Equal("-/-", footer.ProgressValueLabel!.Value);
        // The bar starts at 0 although the layout draws its fill at full width.
        Assert.Equal(0f, footer.MainProgressBar!.value);
        Assert.Equal("Run All Tests", footer.ButtonText);

        // A total of 0 can't be divided by, so the bar keeps its range of 0 to 100 and takes the
        // count as it is: 3 of 100 fills 0.03. The label still shows both numbers as given.
        footer.SetProgressValues(3, 0);
        Assert.Equal("3/0", footer.ProgressValueLabel.Value);
        Assert.Equal((0f, 100f, 3f), (footer.MainProgressBar.lowValue, footer.MainProgressBar.highValue, footer.MainProgressBar.value));
        Near(0.03f, footer.MainProgressBar.Fill!.FillAmount);
        footer.SetProgressValues(20, 20);
        Assert.Equal("20/20", footer.ProgressValueLabel.Value);
        Assert.Equal(1f, footer.MainProgressBar.Fill.FillAmount);
        // The argument is a fraction, clamped to 0 to 1 and then scaled to 100: 1.7 gives 100 and
        // -0.2 gives 0.
        footer.SetProgressPercent(1.7f);
        Assert.Equal((100f, 100f), (footer.MainProgressBar.highValue, footer.MainProgressBar.value));
        footer.SetProgressPercent(-0.2f);
        Assert.Equal(0f, footer.MainProgressBar.value);
        footer.SetProgressStatus("Running");
        Assert.Equal("Running", footer.ProgressStatusLabel.Value);

        footer.ButtonText = "Run again";
        Assert.Equal("Run again", footer.ButtonText);
        footer.IsButtonEnabled = false;
        Assert.False(footer.RunButton!.Interactable);
        // Hiding switches the button's object off, whereas disabling the run button above only
        // makes it not interactable.
        footer.ResetButtonVisible = false;
        Assert.False(footer.ResetButton!.GameObject.ActiveSelf);

        // Labels the layout already fills keep their text.
        var other = PageLayouts.Footer(UiKit.Node("Other", root, Vector2.Zero, Vector2.One));
        PageElements.Find<Text>(other, UnitTestFooterComponentUI.FOOTER_PROGRESS_STATUS_LABEL)!.Value = "Ready";
        // The text is set before the control is built, since the constructor is where \"Idle\"
        // would be written. The footer node itself is passed as the root here, so the control has
        // to cope with a root that already carries the instance's name.
        var second = new UnitTestFooterControl(other, UnitTestGroupScreenUI.FOOTER_INSTANCE);
        Assert.Equal("Ready", second.ProgressStatusLabel!.Value);
    }

    static void Near(float expected, float actual) => KitAssert.Near(expected, actual, 1e-5f);

    [Fact]
    public void TheFootersButtonsReachTheirSubscribersWhilePressed()
    {
        using var w = new World();
        PageLayouts.Page(out var root);
        PageLayouts.Footer(root);
        var footer = new UnitTestFooterControl(root, UnitTestGroupScreenUI.FOOTER_INSTANCE);
        int runs = 0, resets = 0;
        // Kept in a variable because the removal further down must name the same delegate; a
        // second lambda with the same body would not match it.
        Action run = () => runs++;
        footer.RunButtonClicked += run;
        footer.ResetButtonClicked += () => resets++;
        w.Host.Step();
        PageLayouts.Tap(w.Host, PageLayouts.Centre(footer.RunButton!));
        PageLayouts.Tap(w.Host, PageLayouts.Centre(footer.ResetButton!));
        Assert.Equal((1, 1), (runs, resets));
        footer.RunButtonClicked -= run;
        // After the removal the button still takes the tap, but the count stays at 1 because
        // nobody is subscribed.
        PageLayouts.Tap(w.Host, PageLayouts.Centre(footer.RunButton!));
        Assert.Equal(1, runs);
        // A disabled run button takes no press.
        footer.RunButtonClicked += run;
        footer.IsButtonEnabled = false;
        PageLayouts.Tap(w.Host, PageLayouts.Centre(footer.RunButton!));
        Assert.Equal(1, runs);
    }

    [Fact]
    public void AFooterThatIsNotThereOrHasNoButtonsIsReported()
    {
        using var w = new World();
        var console = new ConsoleCapture();
        console.Attach();
        PageLayouts.Page(out var root);
        // Constructing without a footer in the page logs an error and shows it as text, yet the
        // object stays usable: the calls below must neither throw nor keep a value.
        var missing = new UnitTestFooterControl(root, UnitTestGroupScreenUI.FOOTER_INSTANCE);
        Assert.Contains("Failed to load UXML for UnitTestFooterControl at path: UXML/UnitTestFooterComponent", console.Errors);
        Assert.Contains(root.GetComponentsInChildren<Text>(), t => t.Value == "Error: Footer UXML not found at UXML/UnitTestFooterComponent.");
        missing.SetProgressValues(1, 2);
        missing.ButtonText = "x";
        Assert.Equal("", missing.ButtonText);

        PageLayouts.Footer(root, withButtons: false);
        var footer = new UnitTestFooterControl(root, UnitTestGroupScreenUI.FOOTER_INSTANCE);
        // With no buttons in the layout, subscribing has nothing to attach to. It warns and goes
        // on, and the enabled state reads as false.
        footer.RunButtonClicked += () => { };
        footer.ResetButtonClicked += () => { };
        var warnings = console.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
        Assert.Contains("Attempted to subscribe to RunButtonClicked, but RunButton is null.", warnings);
        Assert.Contains("Attempted to subscribe to ResetButtonClicked, but ResetButton is null.", warnings);
        Assert.False(footer.IsButtonEnabled);
        console.Dispose();
    }

    /// <summary>
    /// Show has two ways to fail here, each with its own message: no layout, then a layout without
    /// panel settings. In both cases no pop-up object may be left behind.
    /// </summary>
    [Fact]
    public void TheBootPopupNeedsItsLayoutAndPanelSettings()
    {
        using var w = new World();
        var console = new ConsoleCapture();
        console.Attach();
        var popup = new TestBootSelectionPopup();
        popup.Show(() => { }, () => { });
        Assert.Contains("Failed to load UXML at 'UXML/BootSelectionPopup'", console.Errors);
        Assert.Null(GameObject.Find(TestBootSelectionPopup.POPUP_OBJECT_NAME));
        Assert.False(popup.IsShown);

        // Now the layout loads, so the second Show gets past the first check and fails on the
        // panel settings.
        PageLayouts.RegisterBootPopup(withPanelSettings: false);
        popup.Show(null, null);
        Assert.Contains("Failed to load required resources for TestBootSelectionPopup.", console.Errors);
        Assert.Null(GameObject.Find(TestBootSelectionPopup.POPUP_OBJECT_NAME));
        console.Dispose();
    }

    [Fact]
    public void TheBootPopupRunsTheChosenActionClosesAndKeepsThePointerFromWhatIsBehind()
    {
        using var w = new World();
        PageLayouts.RegisterBootPopup();
        PageLayouts.Page(out var root);
        // Placed at y 600, clear of the pop-up's own buttons, which reach no higher than 210. A
        // tap there meets only the pop-up's background.
        var behind = PageLayouts.Button("Behind", root, new Vector2(0, 600), "Behind");
        int behindClicks = 0;
        behind.OnClick.AddListener(() => behindClicks++);

        var popup = new TestBootSelectionPopup();
        var chosen = new List<string>();
        popup.Show(() => chosen.Add("first"), () => chosen.Add("current"));
        var shown = GameObject.Find(TestBootSelectionPopup.POPUP_OBJECT_NAME)!;
        Assert.NotNull(shown);
        // The high sorting order draws the pop-up over the page, and the persistent scene keeps it
        // independent of whichever scene is loaded.
        Assert.Equal(30000, popup.Document!.SortingOrder);
        Assert.Same(SceneManager.PersistentScene, shown.Scene);
        w.Host.Step();

        // A tap on the pop-up where a button lies behind it closes the pop-up and nothing else.
        PageLayouts.Tap(w.Host, PageLayouts.Centre(behind));
        Assert.Empty(chosen);
        Assert.Equal(0, behindClicks);
        Assert.False(popup.IsShown);
        // The local still holds its reference, so this comparison is true only through the
        // engine's own equality, which treats a destroyed object as null.
        Assert.True(shown == null);

        popup.Show(() => chosen.Add("first"), () => chosen.Add("current"));
        w.Host.Step();
        // The first pop-up was destroyed, so the button has to be looked up again under the new
        // root, and a step has to run before its centre is known.
        var current = PageElements.Find<Button>(popup.PopupRoot, TestBootSelectionPopup.CURRENT_BOOT_BUTTON)!;
        PageLayouts.Tap(w.Host, PageLayouts.Centre(current));
        Assert.Equal(new[] { "current" }, chosen);
        Assert.Null(GameObject.Find(TestBootSelectionPopup.POPUP_OBJECT_NAME));

        // Without actions the buttons only close it; showing twice keeps one pop-up.
        popup.Show(null, null);
        popup.Show(null, null);
        w.Host.Step();
        // Counts canvases by name, so a pop-up left over from the first of the two calls would
        // make this fail.
        Assert.Single(EngineObject.FindObjectsOfType<Canvas>(), c => c.Name == TestBootSelectionPopup.POPUP_OBJECT_NAME);
        PageLayouts.Tap(w.Host, PageLayouts.Centre(PageElements.Find<Button>(popup.PopupRoot, TestBootSelectionPopup.FIRST_BOOT_BUTTON)!));
        Assert.False(popup.IsShown);
        Assert.Equal(new[] { "current" }, chosen);
    }

    /// <summary>
    /// The switch comes at 999 itself: 998 is shown as it is, while 999 already reads \"999+\". The
    /// closing call with no label passes if it returns without throwing.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(998, "998")]
    [InlineData(999, "999+")]
    [InlineData(5000, "999+")]
    public void ACollapsedCountStopsAtNineHundredAndNinetyNine(int count, string shown)
    {
        using var w = new World();
        var label = new GameObject("Count", typeof(RectTransform)).AddComponent<Text>();
        LogElementUtils.UpdateCollapsedCountText(label, count);
        Assert.Equal(shown, label.Value);
        LogElementUtils.UpdateCollapsedCountText(null, count);
    }

    /// <summary>
    /// Carries a coroutine for the wait tests, because a wait gives no sign of its own when it
    /// ends.
    /// </summary>
    sealed class Host : Behaviour
    {
        public bool Done;
        /// <summary>
        /// Yielding the inner routine suspends this one until the inner is finished, so Done turns
        /// true only after the whole wait.
        /// </summary>
        public IEnumerator Wrap(IEnumerator inner)
        {
            yield return inner;
            Done = true;
        }
    }

    /// <summary>
    /// The host steps sixty frames to a second, so 600 frames are ten seconds and 120 are two. Zero
    /// and negative limits both count as none given and fall back to ten.
    /// </summary>
    [Theory]
    [InlineData(0f, 600)]
    [InlineData(-1f, 600)]
    [InlineData(2f, 120)]
    public void AWaitEndsAtItsLimitTenSecondsWhenNoneIsGiven(float timeout, int frames)
    {
        using var w = new World();
        var host = new GameObject("Runner").AddComponent<Host>();
        var test = new UTPBasePlayModeUnitTest();
        host.StartCoroutine(host.Wrap(test.WaitUntilConditionIsMetOrTimeout(() => false, timeout)));
        int ran = 0;
        // The condition never holds, so only the limit can end the wait. The cap of 1000 keeps a
        // wait that fails to end from hanging the test run.
        while (!host.Done && ran < 1000)
        {
            w.Host.Step();
            ran++;
        }
        // One frame more is allowed, for the step in which the end of the wait is noticed.
        Assert.InRange(ran, frames, frames + 1);
    }

    [Fact]
    public void AWaitWhoseConditionHoldsEndsAtItsFirstStep()
    {
        using var w = new World();
        var host = new GameObject("Runner").AddComponent<Host>();
        var test = new UTPBasePlayModeUnitTest();
        bool ready = false;
        host.StartCoroutine(host.Wrap(test.WaitUntilConditionIsMetOrTimeout(() => true, 5f)));
        // No host step has run yet: starting a coroutine runs it at once up to its first real
        // wait, and a condition that already holds leaves nothing to wait for.
        Assert.True(host.Done);

        var later = new GameObject("Runner 2").AddComponent<Host>();
        // The lambda reads the local variable afresh each time, so setting ready between steps
        // reaches the running wait. One step is then enough to end it.
        later.StartCoroutine(later.Wrap(test.WaitUntilConditionIsMetOrTimeout(() => ready, 5f)));
        w.Host.RunFrames(3);
        Assert.False(later.Done);
        ready = true;
        w.Host.Step();
        Assert.True(later.Done);
    }

    /// <summary>
    /// Records each report as one string. The path is cut to its file name and the position to
    /// whether it is above zero, so that moving or editing the sources doesn't change the expected
    /// text.
    /// </summary>
    sealed class Runner : UnitTestCallback.IDelegate
    {
        public readonly List<string> Reports = new();
        public void ReportSuccess(string extraInfo, string callerName, string callerPath, int callerLineNumber) =>
            Reports.Add($"ok {extraInfo} {callerName} {Path.GetFileName(callerPath)} {callerLineNumber > 0}");
        public void ReportFailure(string extraInfo, string callerName, string callerPath, int callerLineNumber) =>
            Reports.Add($"fail {extraInfo} {callerName} {Path.GetFileName(callerPath)} {callerLineNumber > 0}");
    }

    [Fact]
    public void ACallbackRecordsItsResultWithOrWithoutARunner()
    {
        var callback = new UnitTestCallback();
        Assert.False(callback.IsCompleted);
        // No runner is set yet, so this result is kept only in the callback and is missing from
        // the reports at the end.
        callback.Failed("broken");
        Assert.True(callback.IsCompleted);
        Assert.True(callback.IsFailed);
        Assert.Equal("broken", callback.Message);
        callback.ResetState();
        Assert.False(callback.IsCompleted || callback.IsFailed);
        Assert.Equal("", callback.Message);

        var runner = new Runner();
        callback.Initialise(runner);
        callback.Success("fine");
        Assert.False(callback.IsFailed);
        var test = new UTPBasePlayModeUnitTest();
        // A false condition picks the second message and reports failure. It also replaces the
        // earlier success, with no reset in between.
        test.EvaluateTestCase(false, callback, "yes", "no");
        Assert.True(callback.IsFailed);
        Assert.Equal("no", callback.Message);
        // The caller is recorded where the callback is called. Success is called from this test
        // and carries its name; the failure goes through the base class, so its ReportFailure
        // method and source file appear instead.
        Assert.Equal(new[]
        {
            $"ok fine {nameof(ACallbackRecordsItsResultWithOrWithoutARunner)} TestPagesTests.cs True",
            "fail no ReportFailure UTPBasePlayModeUnitTest.cs True",
        }, runner.Reports);
    }

    /// <summary>
    /// An empty text means no limit and must come out as null, while a given version keeps all
    /// three of its parts.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("2.10.3", "2.10.3")]
    public void TestVersionsAreAbsentWhenNotGiven(string text, string? version)
    {
        var attribute = new UnitTestAttribute(TestRunEnvironment.PLAY_MODE, "G", "T", text, text);
        Assert.Equal(version, attribute.MaxSDKSupportedVersion?.ToString());
        Assert.Equal(version, attribute.MinSDKSupportedVersion?.ToString());
        Assert.Equal(TestRunEnvironment.PLAY_MODE, attribute.TestRunEnvironment);
    }

    [Fact]
    public void TheMemoryPageShowsTenLabelsAndItsButtonsWork()
    {
        using var w = new World();
        // The page under test makes its own labels and buttons, so PageLayouts.Page is not used
        // and the event system that taps need is added by hand.
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var page = new GameObject("Memory").AddComponent<UnitTesting.test>();
        w.Host.Step();
        // Distinct small numbers show which fields are used: the total free is memfree 10 +
        // memcache 7 = 17, and the 3 of swapfree stays out of it.
        var m = new meminfo.minf { memtotal = 100, memfree = 10, memcache = 7, swapfree = 3 };
        var labels = UnitTesting.test.ComposeLabels(m);
        Assert.Equal(10, labels.Length);
        Assert.Equal("memtotal: \t<color=cyan>100</color>", labels[0]);
        Assert.Equal("memfree: \t\t<color=cyan>10</color>", labels[1]);
        Assert.Equal("swapfree: \t<color=cyan>3</color>", labels[8]);
        Assert.Equal("Total Free: \t<color=lime>17</color>", labels[9]);
        // The page runs the same composing over the shared table, so comparing the two avoids
        // fixing values that depend on the machine.
        Assert.Equal(UnitTesting.test.ComposeLabels(meminfo.minfo), page.LabelTexts);

        // Ten rows at x 50 from y 10 down in steps of 50; the buttons sit 50 px above the bottom.
        for (int i = 0; i < 10; i++)
        {
            var row = page.Labels[i];
            Assert.Equal(new Vector2(50, -10 - 50 * i), row.AnchoredPosition);
            Assert.Equal(new Vector2(450, 40), row.SizeDelta);
        }
        var get = (RectTransform)page.GetMemInfoButton!.Transform;
        // Positions count down from the top, so y is negative. A button 50 px above the bottom is
        // therefore at minus the screen height less 50.
        Assert.Equal(new Vector2(10, -(Merivane.Engine.Screen.Height - 50)), get.AnchoredPosition);
        Assert.Equal(new Vector2(180, 40), get.SizeDelta);
        Assert.Equal(new Vector2(200, -(Merivane.Engine.Screen.Height - 50)), ((RectTransform)page.GcCollectButton!.Transform).AnchoredPosition);

        // The read button reads the table again.
        meminfo.minfo = default;
        // The table was cleared just before, so a total above zero can only come from this tap.
        // Systems without /proc/meminfo have nothing to read, and the check is skipped there.
        PageLayouts.Tap(w.Host, PageLayouts.Centre(page.GetMemInfoButton));
        if (File.Exists("/proc/meminfo")) Assert.True(meminfo.minfo.memtotal > 0);

        // The key is only fed here; the step that follows lets the page see it and ask the host to
        // quit.
        Input.FeedKey(KeyCode.Escape, true);
        w.Host.Step();
        Assert.True(w.Host.QuitRequested);
    }
}
