/*
 * Covers the desktop attribution and social SDKs, which record calls as JSON lines in a data
 * folder, and the scripted variants that refuse to start. File tests make calls with the tracking
 * switch off and then on, and read the lines back. Tests of delayed answers pump the shared
 * MainThreadContext by hand, so they can show that nothing happens before the pump and what
 * happens after it.
 */
using System.Text.Json;
using Merivane.Engine;
using Merivane.Platform.Attribution;
using Merivane.Platform.Social;

namespace Merivane.Platform.Tests.Attribution;

public sealed class AttributionStandInTests : IDisposable
{
    readonly string m_dataFolder = Path.Combine(Path.GetTempPath(), "attribution-stand-in-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(m_dataFolder, recursive: true); } catch (IOException) { }
    }

    sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    /// <summary>
    /// The callbacks go into one list with a prefix naming their kind, so a single comparison shows
    /// which ones came and with what text.
    /// </summary>
    sealed class Receiver : IAttributionReceiver
    {
        public readonly List<string> Seen = new();
        public void OnConversionDataSuccess(string conversionData) => Seen.Add("conversion:" + conversionData);
        public void OnConversionDataFail(string error) => Seen.Add("conversion failed:" + error);
        public void OnAppOpenAttribution(string attributionData) => Seen.Add("open:" + attributionData);
        public void OnAppOpenAttributionFailure(string error) => Seen.Add("open failed:" + error);
        public void OnOpenStoreLinkGenerated(string link) => Seen.Add("link:" + link);
    }

    static readonly DateTimeOffset s_now = new(2030, 1, 2, 3, 4, 5, TimeSpan.Zero);

    List<JsonElement> Lines(string fileName) =>
        File.ReadAllLines(Path.Combine(m_dataFolder, fileName)).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    [Fact]
    public void EachCallIsOneLineWithItsArgumentsAndNothingIsWrittenWhileTheSwitchIsOff()
    {
        var sdk = new DesktopAttributionSdk(m_dataFolder, time: new FixedTime(s_now));
        // Tracking starts switched off. The calls below still change the SDK's state, as the two
        // assertions after them show, but leave no file behind.
        Assert.False(sdk.TrackingEnabled);
        sdk.InitSdk("secret-dev-key-123", "", null);
        sdk.SetCustomerUserId("{\"vendorID\": \"v\"}");
        Assert.True(sdk.IsInitialised);
        Assert.Equal("{\"vendorID\": \"v\"}", sdk.CustomerUserId);
        Assert.False(File.Exists(sdk.FilePath));

        sdk.TrackingEnabled = true;
        sdk.InitSdk("secret-dev-key-123", "", null);
        sdk.SendEvent("af_level_achieved", new Dictionary<string, string> { ["af_level"] = "0" });
        sdk.LogAdRevenue(new AdRevenueData("Net", MediationNetwork.Custom, "USD", 0.0125), new Dictionary<string, string> { ["placement"] = "p" });
        var lines = Lines(DesktopAttributionSdk.FileName);
        // Three lines and no more: the calls made while the switch was off are not written
        // afterwards.
        Assert.Equal(new[] { "InitSdk", "SendEvent", "LogAdRevenue" }, lines.Select(l => l.GetProperty("call").GetString()));
        Assert.All(lines, l => Assert.Equal(s_now.ToUnixTimeMilliseconds(), l.GetProperty("time").GetInt64()));
        // The log says whether a key was given, and the next assertion checks that the key's text
        // is absent from the file.
        Assert.True(lines[0].GetProperty("dev_key_set").GetBoolean());
        Assert.DoesNotContain("secret-dev-key", File.ReadAllText(sdk.FilePath));
        Assert.Equal("0", lines[1].GetProperty("event_values").GetProperty("af_level").GetString());
        // The enum is written as both its number and its name, so renumbering or renaming the
        // member would fail here.
        Assert.Equal(13, lines[2].GetProperty("mediation_network").GetProperty("value").GetInt32());
        Assert.Equal("Custom", lines[2].GetProperty("mediation_network").GetProperty("name").GetString());
        Assert.Equal(0.0125, lines[2].GetProperty("revenue").GetDouble());
        Assert.Equal("p", lines[2].GetProperty("additional_parameters").GetProperty("placement").GetString());
    }

    [Fact]
    public void TheFileRollsPastItsBound()
    {
        // Ten short lines do not fit in 200 bytes, which forces at least one roll.
        var log = new JsonLinesCallLog(m_dataFolder, "calls.jsonl", "Test", maxFileBytes: 200) { Recording = true };
        for (int i = 0; i < 10; i++) log.Write("Call", ("index", i));
        Assert.True(File.Exists(log.RolledFilePath));
        // The lower limit of 1 shows that the line causing a roll lands in the current file and
        // does not leave it empty.
        Assert.InRange(new FileInfo(log.FilePath).Length, 1, 200);
        var kept = File.ReadAllLines(log.RolledFilePath).Concat(File.ReadAllLines(log.FilePath))
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("index").GetInt32()).ToList();
        Assert.Equal(9, kept[^1]);
        // Reading the rolled file before the current one must give ascending indexes ending in 9.
        // Gaps at the start are allowed, since older lines may be gone.
        Assert.Equal(kept.OrderBy(i => i), kept);
    }

    [Fact]
    public void TheDeviceIdIsAGuidKeptInTheDataFolderAndADamagedOneIsReplaced()
    {
        string id = new DesktopAttributionSdk(m_dataFolder).GetAppsFlyerId();
        Assert.True(Guid.TryParse(id, out _));
        // A second SDK over the same folder has no memory of the first, so an equal id must have
        // come from disk.
        Assert.Equal(id, new DesktopAttributionSdk(m_dataFolder).GetAppsFlyerId());

        File.WriteAllText(Path.Combine(m_dataFolder, DesktopAttributionSdk.DeviceIdFileName), "not an id");
        string replaced = new DesktopAttributionSdk(m_dataFolder).GetAppsFlyerId();
        Assert.NotEqual(id, replaced);
        // The replacement has to be saved as well, or another SDK over this folder would make yet
        // another id.
        Assert.Equal(replaced, new DesktopAttributionSdk(m_dataFolder).GetAppsFlyerId());
    }

    [Fact]
    public void AStartAndAStoreLinkAnswerOnTheNextFrameAndAScriptedSdkCanRefuse()
    {
        // The context is shared by the whole process; pumping it first runs work left by earlier
        // tests, so the later pump delivers what this test queued.
        MainThreadContext.Instance.Pump();
        var receiver = new Receiver();
        var sdk = new DesktopAttributionSdk(m_dataFolder);
        var answers = new List<int>();
        sdk.OnRequestResponse += (_, e) => answers.Add(e.StatusCode);
        sdk.InitSdk("", "", receiver);
        sdk.StartSdk();
        // The space and the ampersand show that both arguments are escaped in the link, as %20 and
        // %26.
        sdk.AttributeAndOpenStore("com.example.a b", "x&y", null, receiver);
        Assert.Empty(answers);
        MainThreadContext.Instance.Pump();
        Assert.Equal(new[] { 200 }, answers);
        // Sorting by whether the text starts with "link" puts the conversion first, so the test
        // does not depend on which of the two answers came earlier.
        Assert.Equal(new[] { "conversion:" + DesktopAttributionSdk.OrganicConversionData, "link:store://details?id=com.example.a%20b&campaign=x%26y" },
            receiver.Seen.OrderBy(s => s.StartsWith("link", StringComparison.Ordinal)));

        var refusing = new ScriptedAttributionSdk(m_dataFolder) { RefuseStart = true };
        refusing.OnRequestResponse += (_, e) => answers.Add(e.StatusCode);
        refusing.StartSdk();
        MainThreadContext.Instance.Pump();
        Assert.Equal(1, refusing.StartCalls);
        // The count stays at one from the first SDK: a refused start is counted in StartCalls but
        // raises no response.
        Assert.Single(answers);
    }

    [Fact]
    public void TheSocialSdkInitialisesOnTheNextFrameAndLogsItsEventsOnlyWhileSwitchedOn()
    {
        MainThreadContext.Instance.Pump();
        var sdk = new DesktopSocialSdk(m_dataFolder, time: new FixedTime(s_now));
        int calls = 0;
        sdk.Init(() => calls++);
        // Init returns before the SDK is ready; readiness and the callback both come with the next
        // pump.
        Assert.False(sdk.IsInitialized);
        MainThreadContext.Instance.Pump();
        Assert.Equal(1, calls);
        Assert.True(sdk.IsInitialized);
        sdk.LogAppEvent("dropped", 1f, null);
        Assert.False(File.Exists(sdk.FilePath));

        sdk.TrackingEnabled = true;
        sdk.ActivateApp();
        sdk.LogAppEvent("fb_ad_revenue_spend_00001_cents", 1f, new Dictionary<string, object?> { ["EVENT_PARAM_CURRENCY"] = "USD" });
        sdk.LogAppEvent("no_value", null, null);
        var lines = Lines(DesktopSocialSdk.FileName);
        // The event logged before the switch was turned on is missing from the list, so it was
        // dropped and not held back.
        Assert.Equal(new[] { "ActivateApp", "LogAppEvent", "LogAppEvent" }, lines.Select(l => l.GetProperty("call").GetString()));
        Assert.Equal(1.0, lines[1].GetProperty("value_to_sum").GetDouble());
        Assert.Equal("USD", lines[1].GetProperty("parameters").GetProperty("EVENT_PARAM_CURRENCY").GetString());
        // A missing value is written as an explicit JSON null, so the property can still be read.
        Assert.Equal(JsonValueKind.Null, lines[2].GetProperty("value_to_sum").ValueKind);

        var refusing = new ScriptedSocialSdk(m_dataFolder) { RefuseInit = true };
        // Init accepts a null callback, and a refusal shows as IsInitialized staying false after
        // the pump.
        refusing.Init(null);
        MainThreadContext.Instance.Pump();
        Assert.False(refusing.IsInitialized);
    }
}
