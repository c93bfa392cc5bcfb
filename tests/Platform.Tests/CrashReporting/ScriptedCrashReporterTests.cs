/*
 * Checks that the in-memory reporter drops lines and exceptions while collection is off, keeps
 * keys regardless, and redacts like the file-based one, so tests can rely on it in its place.
 */
using Merivane.Platform.CrashReporting;

namespace Merivane.Platform.Tests.CrashReporting;

public class ScriptedCrashReporterTests
{
    [Fact]
    public void Records_like_the_desktop_reporter_redacting_and_honouring_collection()
    {
        var reporter = new ScriptedCrashReporter(collectionEnabled: false);
        reporter.Log("before");
        reporter.RecordException(new Exception("before"));
        reporter.SetCustomKey("stage", 2);

        reporter.CollectionEnabled = true;
        reporter.Log("login password=hunter2");
        var error = new InvalidOperationException("after");
        reporter.RecordException(error);
        reporter.SetCustomKey("stage", 2);
        reporter.SetCustomKey("api_key", "K");
        reporter.SetUserId("install-7");

        Assert.Equal(new[] { "login password=***" }, reporter.Lines);
        // The very exception object is kept, not a copy or its text.
        Assert.Same(error, Assert.Single(reporter.Exceptions));
        Assert.Equal(new Dictionary<string, string> { ["stage"] = "2", ["api_key"] = "***" }, reporter.CustomKeys);
        // The three are stage set while collection was off, stage set again, and api_key.
        Assert.Equal(3, reporter.KeyWrites.Count); // an unchanged value is still a write the caller made
        Assert.Equal("install-7", reporter.UserId);
    }
}
