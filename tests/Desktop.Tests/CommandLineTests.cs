/*
 * Pins down the command line at two levels: the parser's result and error text, and the exit code
 * and console output of the program's entry point. The entry-point tests swap a process-wide
 * console stream for a string writer, run Main, put the stream back in a finally block and only
 * then inspect the captured text.
 */
namespace Merivane.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void NoArgumentsMeanAWindowOfThePortraitDefaultSize()
    {
        // An empty array is valid input, and success is reported with a null error rather than an
        // empty one.
        Assert.True(CommandLine.TryParse(Array.Empty<string>(), out var o, out var error));
        Assert.Null(error);
        Assert.False(o.Headless);
        Assert.Null(o.Frames);
        Assert.Null(o.ScreenshotPath);
        Assert.Equal((540, 960), (o.WindowWidth, o.WindowHeight));
        Assert.False(o.DeveloperTools);
    }

    [Fact]
    public void EveryOptionIsRead()
    {
        // The path with a space is a single array element, as a shell would pass it after quoting,
        // so the parser must not split it.
        var args = new[] { "--headless", "--frames", "90", "--screenshot", "/tmp/a b.png", "--data-dir", "data", "--size", "720x1280", "--verbose", "--dev-tools" };
        Assert.True(CommandLine.TryParse(args, out var o, out _));
        Assert.True(o.Headless);
        Assert.Equal(90, o.Frames);
        Assert.Equal("/tmp/a b.png", o.ScreenshotPath);
        Assert.Equal("data", o.DataDir);
        Assert.Equal((720, 1280), (o.WindowWidth, o.WindowHeight));
        Assert.True(o.Verbose);
        Assert.True(o.DeveloperTools);
    }

    /// <summary>
    /// Covers unknown words, missing values, malformed or negative numbers and sizes out of range.
    /// In "--frames --headless" the following option must not be swallowed as the frame count.
    /// </summary>
    [Theory]
    [InlineData("--fullscreen")]
    [InlineData("frames")]
    [InlineData("--frames")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames", "--headless")]
    [InlineData("--size", "540")]
    [InlineData("--size", "540x")]
    [InlineData("--size", "0x960")]
    [InlineData("--size", "-540x960")]
    [InlineData("--size", "99999x960")]
    [InlineData("--screenshot")]
    [InlineData("--data-dir")]
    public void BadArgumentsAreRefusedWithAReason(params string[] args)
    {
        Assert.False(CommandLine.TryParse(args, out _, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Theory]
    [InlineData("--dev-tools", "off")]
    [InlineData("--dev-tools", "1", "--headless")]
    [InlineData("--dev-tools=1")]
    [InlineData("--dev-tools=")]
    public void TheDeveloperSwitchGivenAValueIsRefusedLikeAnyBadArgument(params string[] args)
    {
        // The options object is still set when parsing fails, and the switch must stay off in it
        // even though its name was recognised.
        Assert.False(CommandLine.TryParse(args, out var o, out var error));
        // Cutting at '=' leaves the bare option name, so "--dev-tools=1" looks for "--dev-tools"
        // in the error.
        Assert.Contains(args[0].Split('=')[0], error);
        Assert.False(o.DeveloperTools);

        var stderr = Console.Error;
        var captured = new StringWriter();
        Console.SetError(captured);
        try
        {
            Assert.Equal(2, Program.Main(args));
        }
        finally
        {
            // Restored even when the exit code assertion throws; otherwise later tests would write
            // into this writer.
            Console.SetError(stderr);
        }
        Assert.Contains("--dev-tools", captured.ToString());
        Assert.Contains("--screenshot FILE", captured.ToString());
    }

    [Fact]
    public void TheHelpNamesTheDeveloperSwitchAndItsSetting()
    {
        var stdout = Console.Out;
        var captured = new StringWriter();
        Console.SetOut(captured);
        try
        {
            // Asking for help counts as success: exit code 0, with the text on standard output
            // instead of standard error.
            Assert.Equal(0, Program.Main(new[] { "--help" }));
        }
        finally
        {
            Console.SetOut(stdout);
        }
        Assert.Contains("--dev-tools", captured.ToString());
        // Uses the constant itself, so renaming the setting makes this fail unless the help
        // follows.
        Assert.Contains(VTCore.DeveloperTools.SETTING, captured.ToString());
        Assert.Contains("off by default", captured.ToString());
    }

    [Fact]
    public void UnknownOptionsPrintTheUsageAndExitWithTwo()
    {
        var stderr = Console.Error;
        var captured = new StringWriter();
        Console.SetError(captured);
        try
        {
            Assert.Equal(2, Program.Main(new[] { "--bogus" }));
        }
        finally
        {
            Console.SetError(stderr);
        }
        // The refused option is quoted back by name, and the usage text goes to the same error
        // stream.
        Assert.Contains("unknown option '--bogus'", captured.ToString());
        Assert.Contains("--screenshot FILE", captured.ToString());
    }
}
