/*
 * Turns the command-line arguments into a DesktopOptions object. Program.Main calls TryParse
 * first: a false result prints the error and the usage text and ends with exit code 2, while a
 * true result leads to the help text, a headless run or a window run. TryParse walks the arguments
 * once from left to right, and options that need a value take the following argument through a
 * local helper that moves the shared index. Names are matched exactly, case included, and a
 * repeated option overwrites its earlier value.
 */
using System.Globalization;

namespace Merivane.Desktop;

/// <summary>What the desktop executable was asked to do.</summary>
public sealed class DesktopOptions
{
    public bool Headless { get; set; }

    /// <summary>Frames to run before ending as if the window were closed; null runs until closed.</summary>
    public int? Frames { get; set; }

    /// <summary>Where to write a PNG of the last frame's logical image.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>
    /// Null when the option is absent; a window run then prepares Application.DataPath instead.
    /// </summary>
    public string? DataDir { get; set; }
    /// <summary>
    /// Width and height are used by window runs only. These defaults are also quoted in the usage
    /// text, so change both together.
    /// </summary>
    public int WindowWidth { get; set; } = 540;
    public int WindowHeight { get; set; } = 960;
    public bool Verbose { get; set; }
    public bool ShowHelp { get; set; }

    /// <summary>The developer tools (the store's test market, the camera clip panel) may work.</summary>
    public bool DeveloperTools { get; set; }
}

public static class CommandLine
{
    public const string Usage = """
        Usage: Merivane.Desktop [options]
          --headless          run without a window (fixed 1/60 s frames)
          --frames N          run N frames, then end as if the window were closed
          --screenshot FILE   write a PNG of the last frame's logical image
          --data-dir DIR      keep saves, logs and caches in DIR
          --size WxH          window size in pixels (default 540x960)
          --verbose           mirror the console log to standard error
          --dev-tools         developer tools: the store's test market and the camera clip panel
                              (also MERIVANE_DEVELOPER_TOOLS=1; off by default)
          --help              show this text
        """;

    /// <summary>Reads the arguments; on failure <paramref name="error"/> says what was wrong.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out string? error)
    {
        // Filled in as arguments are read, so after a failure it holds whatever came before the
        // bad argument; use it only when the result is true.
        options = new DesktopOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Takes the next argument as the current option's value and advances i, so the loop
            // does not read it again as an option. At the end of the list, or before a word
            // starting with "--", it returns null and leaves i alone: "--frames --verbose" reports
            // a missing number.
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (arg)
            {
                case "--headless":
                    options.Headless = true;
                    break;
                case "--verbose":
                    options.Verbose = true;
                    break;
                case "--dev-tools":
                    // A switch: a word after it is a mistake (such as "--dev-tools off"), not the next option.
                    if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        error = $"--dev-tools takes no value (got '{args[i + 1]}'); leave it out to keep the developer tools off";
                        return false;
                    }
                    options.DeveloperTools = true;
                    break;
                // Parsing goes on after this, so a bad argument later in the list still fails
                // instead of showing help.
                case "--help":
                case "-h":
                    options.ShowHelp = true;
                    break;
                case "--frames":
                {
                    string? v = Value();
                    // NumberStyles.None admits digits only, so "-5", "+5" and " 5" fail, as does a
                    // number too large for an int. Zero passes and runs no frames.
                    if (v == null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int frames))
                    {
                        error = "--frames needs a whole number of frames (0 or more)";
                        return false;
                    }
                    options.Frames = frames;
                    break;
                }
                case "--screenshot":
                {
                    string? v = Value();
                    if (string.IsNullOrWhiteSpace(v))
                    {
                        error = "--screenshot needs a file name";
                        return false;
                    }
                    options.ScreenshotPath = v;
                    break;
                }
                case "--data-dir":
                {
                    string? v = Value();
                    if (string.IsNullOrWhiteSpace(v))
                    {
                        error = "--data-dir needs a folder";
                        return false;
                    }
                    options.DataDir = v;
                    break;
                }
                case "--size":
                {
                    string? v = Value();
                    // The size is stored only when both halves are valid, so the two properties
                    // change together.
                    if (v == null || !TryParseSize(v, out int w, out int h))
                    {
                        error = "--size needs WIDTHxHEIGHT in pixels, each from 16 to 16384 (for example 540x960)";
                        return false;
                    }
                    options.WindowWidth = w;
                    options.WindowHeight = h;
                    break;
                }
                default:
                    error = $"unknown option '{arg}'";
                    return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Splits at the first x of either case: "540x960" has it at index 3, giving 540 and 960. The
    /// outputs may be partly filled when the result is false.
    /// </summary>
    static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        int x = text.IndexOfAny(new[] { 'x', 'X' });
        // Rejects a missing separator (-1), an empty width ("x960") and an empty height ("540x").
        if (x <= 0 || x == text.Length - 1) return false;
        if (!int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)) return false;
        // A second separator ends up in this half, so "1x2x3" fails on "2x3".
        if (!int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)) return false;
        return width is >= 16 and <= 16384 && height is >= 16 and <= 16384;
    }
}
