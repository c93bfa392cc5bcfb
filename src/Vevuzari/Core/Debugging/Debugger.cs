using System.Reflection;
using VTFirebase;

namespace VTCore.Debugging;

/// <summary>
/// The SDK's one logging entry point. Each line is formatted once and handed to the crash reporter's
/// relay; nothing goes to the console or a file and nothing is filtered. Lines logged before the
/// crash reporter is up are dropped by the relay.
/// </summary>
/// <remarks>The nested <see cref="System"/> hides the System namespace in here: use global::System.</remarks>
public static class Debugger
{
    public enum Severity
    {
        MESSAGE = 1,
        WARNING = 16,
        ERROR = 256,
    }

    /// <summary>Accepted for the callers' sake; it never changes a line.</summary>
    public enum Colour
    {
        WHITE = 0,
        RED = 1,
        BLUE = 2,
        GREEN = 3,
        YELLOW = 4,
        BLACK = 5,
    }

    /// <summary>One channel of the table.</summary>
    public class System
    {
        public string name;
        /// <summary>Set by Init and kept for the settings asset; no path consults it, so nothing is ever filtered.</summary>
        public bool enableLogging;

        public System(string name, bool enableLogging = true)
        {
            this.name = name;
            this.enableLogging = enableLogging;
        }
    }

    public const int NoChannel = -1;
    const string DefaultChannelName = "DEFAULT";
    const string LineFormat = "{0} {1} :: {2}";

    static System s_defaultSystem = new(DefaultChannelName);
    static volatile System[]? s_systems;

    static Debugger() => Merivane.Engine.StaticReset.Register(ResetState);

    /// <summary>Where Init finds the settings asset; the engine's resource store is plugged in here.</summary>
    public static global::System.Func<DebuggerSettingsScriptable?> SettingsLoader { get; set; } = LoadNoSettings;

    /// <summary>Raised with every formatted line, whether or not the relay takes it (lets tests read the lines).</summary>
    public static event global::System.Action<string>? LineWritten;

    /// <summary>
    /// Builds the channel table: the SDK's channels at their own numbers, then the given enumeration's
    /// names in declaration order, for (SDK channels + names - 1) entries in all.
    /// </summary>
    public static void Init(global::System.Type channelEnum)
    {
        global::System.ArgumentNullException.ThrowIfNull(channelEnum);
        if (!channelEnum.IsEnum)
            throw new global::System.ArgumentException("A channel enumeration is required: " + channelEnum, nameof(channelEnum));

        string[] sdkNames = DeclaredNames(typeof(SharedSystems.Systems));
        string[] extraNames = DeclaredNames(channelEnum);
        // The SDK's own channels always get an entry, even from an empty enumeration.
        int length = global::System.Math.Max(sdkNames.Length, sdkNames.Length + extraNames.Length - 1);

        var table = new System[length];
        for (int i = 0; i < length; i++)
        {
            string name = i < sdkNames.Length ? sdkNames[i] : extraNames[i - sdkNames.Length];
            table[i] = new System(name, true);
        }
        s_systems = table;

        var settings = SettingsLoader();
        if (settings?.DebuggerSettings != null)
        {
            foreach (var setting in settings.DebuggerSettings)
            {
                // The per-channel switches are deliberately not applied: every channel stays on,
                // so a crash report always carries the full history.
                _ = setting;
            }
        }
    }

    public static void Log(string text, int channel, Colour colour, object? context = null) =>
        Log(text, Severity.MESSAGE, context, channel, colour);

    public static void Warning(string text, int channel, object? context = null) =>
        Log(text, Severity.WARNING, context, channel, Colour.WHITE);

    public static void Error(string text, object? context = null) =>
        Log(text, Severity.ERROR, context, NoChannel, Colour.WHITE);

    /// <summary>The general form. A channel of -1 means no channel; colour and context play no part.</summary>
    public static void Log(string text, Severity severity, object? context, int channel, Colour colour)
    {
        string line = string.Format(LineFormat, SeverityName(severity), ChannelFor(channel).name, text ?? string.Empty);
        FirebaseManager.LogMessage(line);
        LineWritten?.Invoke(line);
    }

    static System ChannelFor(int channel)
    {
        var table = s_systems;
        // Out-of-range numbers fall back to the default channel rather than throwing out of a log call.
        if (table == null || channel < 0 || channel >= table.Length) return s_defaultSystem;
        return table[channel];
    }

    static string SeverityName(Severity severity) => severity switch
    {
        Severity.MESSAGE => "MESSAGE",
        Severity.WARNING => "WARNING",
        Severity.ERROR => "ERROR",
        _ => severity.ToString(),
    };

    static string[] DeclaredNames(global::System.Type enumType) =>
        enumType.GetFields(BindingFlags.Public | BindingFlags.Static)
            .OrderBy(field => field.MetadataToken)
            .Select(field => field.Name)
            .ToArray();

    static DebuggerSettingsScriptable? LoadNoSettings() => null;

    static void ResetState()
    {
        s_systems = null;
        s_defaultSystem = new System(DefaultChannelName);
        SettingsLoader = LoadNoSettings;
        LineWritten = null;
    }
}
