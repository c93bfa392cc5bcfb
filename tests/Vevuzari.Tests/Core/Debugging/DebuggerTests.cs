/*
 * Pins down the text Debugger produces and where it goes: a line made of severity, channel name
 * and message is handed to LineWritten observers and, once one is attached, to the crash reporter.
 * Channel numbers are looked up in a table that Init builds from the SDK channels followed by
 * those of the enumeration it is given; before Init, or outside the table, the name is DEFAULT.
 * Debugger and FirebaseManager hold static state, so the fixture resets it before and after each
 * test. Most formatting rules live in a table of named cases that a single theory runs.
 */
using Merivane.Engine;
using Merivane.Platform.CrashReporting;
using VTCore.Debugging;
using VTFirebase;

namespace VevuzariTests.Core.Debugging;

public sealed class DebuggerTests : IDisposable
{
    readonly List<string> m_observed = new();
    readonly ScriptedCrashReporter m_reporter = new();

    public DebuggerTests()
    {
        // The reset also removes observers, so it must come before the subscription below.
        StaticReset.ResetAll();
        Debugger.LineWritten += m_observed.Add;
    }

    public void Dispose() => StaticReset.ResetAll();

    /// <summary>
    /// Declaration order and value order differ here: by value Y_SECOND would come first, by
    /// declaration Z_FIRST does and takes channel 53.
    /// </summary>
    enum GameChannels { Z_FIRST = 5, Y_SECOND = 1, X_THIRD = 9 }

    enum NoChannels { }

    // Each case: what to call, and the one line it must produce.
    static readonly CaseTable s_cases = new()
    {
        { "error has no channel", () => Debugger.Error("x"), "ERROR DEFAULT :: x" },
        { "error ignores Init", () => { InitSdk(); Debugger.Error("x"); }, "ERROR DEFAULT :: x" },
        { "warning before Init", () => Debugger.Warning("x", 27), "WARNING DEFAULT :: x" },
        { "warning after Init", () => { InitSdk(); Debugger.Warning("x", 27); }, "WARNING SAVE_DATA :: x" },
        { "message on CORE", () => { InitSdk(); Debugger.Log("Event Queue - Subscribed ShowSplash", 15, Debugger.Colour.WHITE); },
            "MESSAGE CORE :: Event Queue - Subscribed ShowSplash" },
        { "general form without channel", () => { InitSdk(); Debugger.Log("x", Debugger.Severity.WARNING, null, -1, Debugger.Colour.RED); },
            "WARNING DEFAULT :: x" },
        { "null text", () => { InitSdk(); Debugger.Log(null!, 15, Debugger.Colour.WHITE); }, "MESSAGE CORE :: " },
        { "first channel", () => { InitSdk(); Debugger.Log("x", 0, Debugger.Colour.WHITE); }, "MESSAGE SERVER :: x" },
        { "last SDK channel", () => { InitSdk(); Debugger.Log("x", 52, Debugger.Colour.WHITE); }, "MESSAGE LIFE_SYSTEM :: x" },
        { "FIREBASE", () => { InitSdk(); Debugger.Log("x", (int)SharedSystems.Systems.FIREBASE, Debugger.Colour.WHITE); }, "MESSAGE FIREBASE :: x" },
        // The SDK enumeration passed to Init repeats after the 53 SDK channels, minus its last name.
        { "repeat of the SDK table", () => { InitSdk(); Debugger.Log("x", 53 + 7, Debugger.Colour.WHITE); }, "MESSAGE UA_ANALYTICS :: x" },
        { "last repeated entry", () => { InitSdk(); Debugger.Log("x", 104, Debugger.Colour.WHITE); }, "MESSAGE NAKAMA :: x" },
        { "past the table", () => { InitSdk(); Debugger.Log("x", 105, Debugger.Colour.WHITE); }, "MESSAGE DEFAULT :: x" },
        { "negative channel", () => { InitSdk(); Debugger.Warning("x", -7); }, "WARNING DEFAULT :: x" },
        // A game enumeration is taken in declaration order, not value order.
        { "game channel first", () => { Debugger.Init(typeof(GameChannels)); Debugger.Log("x", 53, Debugger.Colour.WHITE); }, "MESSAGE Z_FIRST :: x" },
        { "game channel second", () => { Debugger.Init(typeof(GameChannels)); Debugger.Log("x", 54, Debugger.Colour.WHITE); }, "MESSAGE Y_SECOND :: x" },
        { "game channel last has no entry", () => { Debugger.Init(typeof(GameChannels)); Debugger.Log("x", 55, Debugger.Colour.WHITE); }, "MESSAGE DEFAULT :: x" },
        { "empty game enumeration keeps SDK channels", () => { Debugger.Init(typeof(NoChannels)); Debugger.Log("x", 52, Debugger.Colour.WHITE); }, "MESSAGE LIFE_SYSTEM :: x" },
        { "all channels off in settings", () =>
            {
                // The loader is set before Init because Init is what calls it. With each switch
                // off the warning is still expected, so the switches do not filter lines.
                Debugger.SettingsLoader = () => { var s = new DebuggerSettingsScriptable(); s.SetAllEnabled(false); return s; };
                InitSdk();
                Debugger.Warning("x", (int)SharedSystems.Systems.SAVE_DATA);
            }, "WARNING SAVE_DATA :: x" },
    };

    /// <summary>
    /// Only the names are handed to the runner, since delegates make poor test data; the test looks
    /// the rest up by name.
    /// </summary>
    public static TheoryData<string> Cases => new(s_cases.Keys);

    sealed class CaseTable : Dictionary<string, (Action Log, string Line)>
    {
        /// <summary>
        /// Lets the collection initialiser take three values per case. A repeated case name throws,
        /// as in any Dictionary.Add.
        /// </summary>
        public void Add(string name, Action log, string line) => Add(name, (log, line));
    }

    /// <summary>
    /// Passes the SDK enumeration as if it were the game's, so the table holds 53 + 52 = 105 names,
    /// with valid numbers from 0 to 104. Channel 60 is therefore entry 7 again.
    /// </summary>
    static void InitSdk() => Debugger.Init(typeof(SharedSystems.Systems));

    [Theory]
    [MemberData(nameof(Cases))]
    public void Formats_one_line_and_relays_it(string name)
    {
        var (log, expected) = s_cases[name];
        // Attached before the call, because lines written earlier do not reach it.
        FirebaseManager.AttachCrashReporter(m_reporter);
        log();
        // Checked with the case name as message, so a failure names the case, and before the index
        // below, which would throw on an empty list.
        Assert.True(m_observed.Count == 1, name);
        Assert.Equal(expected, m_observed[0]);
        Assert.Equal(new[] { expected }, m_reporter.Lines);
    }

    [Fact]
    public void Colour_never_changes_the_line()
    {
        InitSdk();
        foreach (var colour in Enum.GetValues<Debugger.Colour>())
        {
            Debugger.Log("x", 15, colour, context: new object());
            Debugger.Log("x", Debugger.Severity.MESSAGE, null, 15, colour);
        }
        // Two lines per colour, one from the short form and one from the general form, all the
        // same text.
        Assert.Equal(Enumerable.Repeat("MESSAGE CORE :: x", Enum.GetValues<Debugger.Colour>().Length * 2), m_observed);
    }

    [Fact]
    public void Lines_before_the_crash_reporter_is_attached_are_dropped_without_error()
    {
        InitSdk();
        Assert.False(FirebaseManager.IsCrashReporterInitialised);
        Debugger.Log("early", 15, Debugger.Colour.WHITE);
        Debugger.Error("early error");

        FirebaseManager.AttachCrashReporter(m_reporter);
        Assert.True(FirebaseManager.IsCrashReporterInitialised);
        Debugger.Log("late", 15, Debugger.Colour.WHITE);

        // Observers receive the early lines while the reporter gets just the late one: nothing is
        // held back for a reporter that comes later.
        Assert.Equal(new[] { "MESSAGE CORE :: early", "ERROR DEFAULT :: early error", "MESSAGE CORE :: late" }, m_observed);
        Assert.Equal(new[] { "MESSAGE CORE :: late" }, m_reporter.Lines);
    }

    [Fact]
    public void Reset_with_the_world_detaches_the_reporter_and_forgets_the_table()
    {
        InitSdk();
        // A loader that throws makes its own survival visible: the Init after the reset would
        // fail.
        Debugger.SettingsLoader = () => throw new InvalidOperationException("loader must be reset");
        FirebaseManager.AttachCrashReporter(m_reporter);

        StaticReset.ResetAll();
        var after = new List<string>();
        Debugger.LineWritten += after.Add;
        // Channel 27 has a name in the SDK table, so DEFAULT in the result shows that the table
        // was forgotten.
        Debugger.Warning("x", 27);
        Debugger.Init(typeof(SharedSystems.Systems)); // would throw with the old loader

        Assert.False(FirebaseManager.IsCrashReporterInitialised);
        Assert.Empty(m_reporter.Lines);
        Assert.Empty(m_observed); // old observers are gone too
        Assert.Equal(new[] { "WARNING DEFAULT :: x" }, after);
    }

    [Fact]
    public async Task Reaches_the_desktop_crash_log_from_a_worker_thread()
    {
        string dataFolder = Path.Combine(Path.GetTempPath(), "debugger-tests-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Disposed before the file is read, so that the line is written out and the file
            // released.
            using (var file = new FileCrashReporter(dataFolder))
            {
                InitSdk();
                FirebaseManager.AttachCrashReporter(file);
                // The text carries a token so that the check below can see its value replaced by
                // asterisks in the file.
                await Task.Run(() => Debugger.Warning("token=abc from a worker", 36));
            }
            string line = Assert.Single(File.ReadAllLines(Path.Combine(dataFolder, "crash_reports", "crash.log")));
            // Only the end is compared, since something precedes the severity on each line of the
            // file.
            Assert.EndsWith(" WARNING NETWORK_MANAGER :: token=*** from a worker", line);
        }
        finally
        {
            Directory.Delete(dataFolder, recursive: true);
        }
    }

    [Fact]
    public void Init_refuses_a_type_that_is_not_an_enumeration()
    {
        // Two kinds of misuse, two exceptions: a type that is no enumeration, and no type at all.
        Assert.Throws<ArgumentException>(() => Debugger.Init(typeof(string)));
        Assert.Throws<ArgumentNullException>(() => Debugger.Init(null!));
    }

    [Fact]
    public void Default_settings_hold_every_channel_once_enabled_and_sorted_by_name()
    {
        var settings = new DebuggerSettingsScriptable();
        var names = settings.DebuggerSettings.Select(s => s.SystemName).ToList();

        // Both sides sort by the current culture; an ordinal sort here could disagree with the
        // settings under some cultures.
        Assert.Equal(Enum.GetNames<SharedSystems.Systems>().Order(StringComparer.CurrentCulture), names);
        Assert.Equal(53, names.Distinct().Count());
        Assert.All(settings.DebuggerSettings, s => Assert.True(s.IsEnabled));
        Assert.True(settings.DebugConsoleEnabled);

        var clone = settings.DebuggerSettings[0].Clone();
        settings.SetAllEnabled(false);
        Assert.All(settings.DebuggerSettings, s => Assert.False(s.IsEnabled));
        Assert.True(clone.IsEnabled); // a clone does not share the switch
        Assert.Equal(settings.DebuggerSettings[0].DebugSystem, clone.DebugSystem);
    }

    /// <summary>
    /// Calls pass plain numbers such as 15 or 27 and game channels begin at 53, so a gap or an
    /// added SDK channel would shift names without a compile error.
    /// </summary>
    [Fact]
    public void Sdk_channels_are_numbered_0_to_52()
    {
        var values = Enum.GetValues<SharedSystems.Systems>().Select(v => (int)v);
        Assert.Equal(Enumerable.Range(0, 53), values);
    }
}
