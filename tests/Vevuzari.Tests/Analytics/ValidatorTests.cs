/*
 * Tests the check of analytics values against parameter definitions, which give a field a data
 * type and a length. The first theory calls the validator directly; most others set or stamp
 * values on records in an AnalyticsWorld and follow a refused value to a log line or an error
 * record. The rest cover the source of the definitions: a built-in copy serves first, and a server
 * reply replaces it only if it contains a usable entry. Definitions must be in place before the
 * values under test are set.
 */
using System.Numerics;
using System.Text;
using Merivane.Engine;
using Merivane.TestSupport;
using VTAnalytics;
using VTCore;
using VTCore.Requests;

namespace VevuzariTests.Analytics;

public class ValidatorTests
{
    static ParameterDefinition Definition(string dataType, int length = 0) => new() { field = "probe", dataType = dataType, length = length };

    /// <summary>
    /// Columns are a label, the data type, its length, the value and the expected verdict. "cafés"
    /// has five characters but six bytes in UTF-8, and is refused at varchar length 5. For numeric,
    /// sign and point take no room but a leading zero does: -0.125 fits length 4 and 0.05 needs 3.
    /// At length 4, 12345 is refused while 10000 passes; length 0 admits even 123456789.
    /// </summary>
    public static TheoryData<string, string?, int, object?, bool> Rules => new()
    {
        { "varchar(5) abcd", "varchar", 5, "abcd", true },
        { "varchar(5) abcdef", "varchar", 5, "abcdef", false },
        { "varchar(5) accented", "varchar", 5, "cafés", false },
        { "varchar(5) a number", "varchar", 5, 5, false },
        { "varchar(0) empty", "varchar", 0, "", true },
        { "integer int", "integer", 0, 3, true },
        { "integer long", "integer", 0, 3L, true },
        { "integer double", "integer", 0, 3.0, false },
        { "bigint big integer", "bigint", 0, new BigInteger(3), true },
        { "timestamp int", "timestamp", 0, 3, false },
        { "timestamp long", "timestamp", 0, 3L, true },
        { "numeric(4) 12.5", "numeric", 4, 12.5, true },
        { "numeric(4) 12345", "numeric", 4, 12345, false },
        { "numeric(4) 10000", "numeric", 4, 10000, true },
        { "numeric(4) -0.125", "numeric", 4, -0.125, true },
        { "numeric(3) 0.05", "numeric", 3, 0.05, true },
        { "numeric(2) 0.05", "numeric", 2, 0.05, false },
        { "numeric(4) text", "numeric", 4, "abc", false },
        { "numeric(0) 123456789", "numeric", 0, 123456789, true },
        { "numeric(4) bool", "numeric", 4, true, false },
        { "double NaN", "double", 0, double.NaN, false },
        { "double infinity", "double", 0, double.PositiveInfinity, false },
        { "float infinity", "float", 0, float.NegativeInfinity, false },
        { "double short", "double", 0, (short)3, true },
        { "double float", "DOUBLE", 0, 1.5f, true },
        { "double text", "double", 0, "3", false },
        { "boolean true", "boolean", 0, true, true },
        { "boolean 1", "Boolean", 0, 1, false },
        { "unknown type", "weird", 0, "x", false },
        { "null under varchar", "varchar", 10, null, false },
        { "null under boolean", "boolean", 0, null, false },
    };

    /// <summary>
    /// The runtime type decides, not what a value could be converted to: 3.0 is no integer, the
    /// text "3" no double and 1 no boolean. A long still passes as integer and a short as double,
    /// but timestamp refuses an int. Null, NaN, infinities and an unknown data type are refused,
    /// and DOUBLE in capitals works like double.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rules))]
    public void EachDataTypeAdmitsOnlyItsValues(string name, string? dataType, int length, object? value, bool valid)
    {
        _ = name;
        Assert.Equal(valid, new EventValidator().IsValidEventParameter(Definition(dataType!, length), value));
    }

    /// <summary>
    /// Joins the reply text without escaping, so field and type names must not contain quotes or
    /// backslashes. An empty argument list gives an empty parameters list.
    /// </summary>
    static string Definitions(params (string Field, string Type, int Length)[] definitions) =>
        "{\"parameters\": [" + string.Join(", ", definitions.Select(d => $"{{\"field\": \"{d.Field}\", \"dataType\": \"{d.Type}\", \"length\": {d.Length}}}")) + "]}";

    [Fact]
    public void WithoutDefinitionsEveryValuePassesWithAWarningEachTime()
    {
        using var w = new AnalyticsWorld();
        w.Validator.Cleanup();
        var record = new GenericEvent();
        record.SetEventName("probe");
        // Baseline, since earlier steps may already have logged the warning; each of the two
        // setters must add one line. The 100,000 characters pass only because Cleanup removed the
        // definitions.
        int warnings = w.Log.Count("Parameter definitions not yet loaded. Skipping validation.");
        record.SetStringParam(0, new string('x', 100_000));
        record.SetIntParam(0, 1);
        Assert.Equal(warnings + 2, w.Log.Count("Parameter definitions not yet loaded. Skipping validation."));
        Assert.NotNull(record.GetDictValue<AnalyticParameterTypes.GenericParameter0<string>>());
    }

    [Fact]
    public void ARefusedValueIsLeftOutAndReportedOnceInAnErrorRecord()
    {
        using var w = new AnalyticsWorld();
        w.Validator.OnEventSuccess(Definitions(("generic_string_0", "varchar", 5), ("generic_int_0", "integer", 0)));
        var record = new GenericEvent();
        record.SetEventName("probe");
        record.SetIntParam(0, 4);
        // The record is never passed to AddEvent, so the error record has to be sent from within
        // this setter. The integer is set first so that the dump in the report already contains
        // it.
        record.SetStringParam(0, "abcdef");

        Assert.Null(record.GetDictValue<AnalyticParameterTypes.GenericParameter0<string>>());
        Assert.Equal(4, record.GetDictValue<AnalyticParameterTypes.GenericParameter0<int>>());
        var error = Assert.Single(w.Sent(EventInfoErrorSchema.EVENT_NAME));
        Assert.Equal("generic_string_0", error["app_action_context"]);
        Assert.Equal("varchar(5)", error["app_action_type"]);
        Assert.Equal("abcdef", error["app_action_body"]);
        Assert.Equal(record.EventJoinID, error["event_join_id"]);
        Assert.Equal("probe", error["app_action_id"]);
        // The dump shows the refused value beside the accepted one, although the record itself
        // lacks it. Removing spaces keeps the check independent of JSON layout.
        string raw = Assert.IsType<string>(error["very_long_string"]);
        Assert.Contains("\"generic_string_0\":\"abcdef\"", raw.Replace(" ", ""));
        Assert.Contains("\"generic_int_0\":4", raw.Replace(" ", ""));
    }

    [Fact]
    public void AValueRefusedWhileARecordIsStampedIsOnlyLogged()
    {
        using var w = new AnalyticsWorld();
        // One character is too little for the version text, so the key is refused while AddEvent
        // stamps the record. The event still goes out without it.
        w.Validator.OnEventSuccess(Definitions(("vantoro_sdk_version", "varchar", 1)));
        Vevuzari.Analytics!.AddEvent(new GameLoadedSchema(3, true));

        Assert.Equal(1, w.Log.Count("detected invalid parameter in BaseSchema: vantoro_sdk_version"));
        Assert.False(w.LastSent("game_loaded").ContainsKey("vantoro_sdk_version"));
        Assert.Empty(w.Sent(EventInfoErrorSchema.EVENT_NAME));
    }

    [Fact]
    public void AProviderKeyRefusedOnANamedRecordIsReportedOnceWithoutALoop()
    {
        using var w = new AnalyticsWorld();
        // "merivane" has eight letters against a limit of 2. Other keys of the record have no
        // definition here, and the single error record shows that they cause no report.
        w.Validator.OnEventSuccess(Definitions(("game_info_id", "varchar", 2)));
        Vevuzari.Analytics!.AddEvent(new GameLoadedSchema(3, true));

        Assert.False(w.LastSent("game_loaded").ContainsKey("game_info_id"));
        // The report's own keys are not checked, so it carries the key it reports and causes no further report.
        var error = Assert.Single(w.Sent(EventInfoErrorSchema.EVENT_NAME));
        Assert.Equal("game_info_id", error["app_action_context"]);
        Assert.Equal("game_loaded", error["app_action_id"]);
        Assert.Equal("merivane", error["game_info_id"]);
    }

    /// <summary>
    /// The last reply has a list that is not empty, so usability must be judged after entries
    /// without a data type are dropped, not by the list's presence.
    /// </summary>
    public static TheoryData<string, string> UnusableReplies => new()
    {
        { "null", "null" },
        { "a null list", "{\"parameters\": null}" },
        { "no list", "{}" },
        { "not JSON", "{\"parameters\": [" },
        { "only entries without a data type", "{\"parameters\": [{\"field\": \"generic_string_0\", \"length\": 1}]}" },
    };

    [Theory]
    [MemberData(nameof(UnusableReplies))]
    public void AReplyWithoutUsableDefinitionsKeepsTheOnesInUse(string name, string reply)
    {
        _ = name;
        using var w = new AnalyticsWorld();
        var inUse = w.Validator.GetParameterDefinitions();
        Assert.NotNull(inUse);
        w.Validator.OnEventSuccess(reply);
        Assert.Same(inUse, w.Validator.GetParameterDefinitions());
        Assert.True(w.Validator.IsInitialized);
        // The built-in copy still refuses a text beyond 256 characters.
        var record = new GenericEvent();
        record.SetEventName("probe");
        record.SetStringParam(0, new string('x', 257));
        Assert.Null(record.GetDictValue<AnalyticParameterTypes.GenericParameter0<string>>());
    }

    [Fact]
    public void ARepeatedFieldKeepsItsFirstDefinitionAndAnEntryWithoutADataTypeIsSkipped()
    {
        using var w = new AnalyticsWorld();
        // "abcd" is accepted only if the first definition, with length 5, stays in force over the
        // second with length 1. The 7 passes although generic_int_0 ends up without a definition.
        w.Validator.OnEventSuccess("{\"parameters\": [{\"field\": \"generic_string_0\", \"dataType\": \"varchar\", \"length\": 5}, " +
                                   "{\"field\": \"generic_string_0\", \"dataType\": \"varchar\", \"length\": 1}, {\"field\": \"generic_int_0\", \"length\": 1}]}");
        Assert.Equal(1, w.Log.Count("Duplicate field 'generic_string_0' detected."));
        Assert.Equal(1, w.Log.Count("without a dataType for 'generic_int_0' skipped"));
        var record = new GenericEvent();
        record.SetEventName("probe");
        record.SetStringParam(0, "abcd");
        record.SetIntParam(0, 7);
        Assert.Equal("abcd", record.GetDictValue<AnalyticParameterTypes.GenericParameter0<string>>());
        Assert.Equal(7, record.GetDictValue<AnalyticParameterTypes.GenericParameter0<int>>());
    }

    [Fact]
    public void TheBuiltInCopyDefinesEveryParameterKindOnceWithTheTypeOfItsValue()
    {
        var definitions = new EventValidatorCache().LoadCache();
        Assert.NotNull(definitions);
        var byField = definitions!.parameters.GroupBy(p => p.field).ToDictionary(g => g.Key, g => Assert.Single(g));
        // Finds the kinds by reflection, so a new one is checked without an edit here, provided it
        // has a public parameterless constructor. Open generics cannot be instantiated, which is
        // why the generic_ names get their own loop.
        var kinds = typeof(AnalyticParameterTypes).GetNestedTypes()
            .Where(t => !t.IsAbstract && !t.IsGenericTypeDefinition && typeof(AnalyticParameterTypes.BaseParameterType).IsAssignableFrom(t))
            .Select(t => (AnalyticParameterTypes.BaseParameterType)Activator.CreateInstance(t)!).ToList();
        foreach (string word in new[] { "string", "int", "float", "bool" })
            for (int i = 0; i < 5; i++)
                Assert.True(byField.ContainsKey($"generic_{word}_{i}"), $"generic_{word}_{i}");
        // Bigint and timestamp both hold a long, so only the name tells them apart. A new long
        // kind defined as timestamp must be added here.
        var timestamps = new[] { "event_info_created", "event_info_created_ntp", "event_info_submitted", "app_af_click_time", "app_af_install_time" };
        foreach (var kind in kinds)
        {
            var d = byField[kind.Name()];
            string expected = kind.Type() == typeof(string) ? "varchar"
                : kind.Type() == typeof(int) ? "integer"
                : kind.Type() == typeof(long) ? (timestamps.Contains(kind.Name()) ? "timestamp" : "bigint")
                : kind.Type() == typeof(float) ? "float"
                : kind.Type() == typeof(double) ? "double"
                : "boolean";
            Assert.True(expected == d.dataType, kind.Name() + ": " + d.dataType);
            if (expected == "varchar")
            {
                int length = kind.Name() switch
                {
                    "very_long_string" or "event_data" => 65535,
                    "app_ad_competitors_auction_result_json" => 8192,
                    _ => 256,
                };
                Assert.True(length == d.length, kind.Name() + ": " + d.length);
            }
        }
        // The 20 are four generic words times five indexes. The lookups above catch missing
        // definitions; this count catches surplus ones.
        Assert.Equal(kinds.Count + 20, definitions.parameters.Count);
    }

    [Fact]
    public void TheServersDefinitionsReplaceTheBuiltInCopyAndItsPasswordStaysOutOfLogsAndTheRequestCache()
    {
        const string password = "k3Cj4+dTf4Zi8Ap9Qw4Zo1Gs2Lc8Yw7Db2Mq0By8Rv2=";
        using var server = new LoopbackHttpServer(_ =>
            LoopbackHttpServer.Reply.Json(200, Definitions(("generic_string_0", "varchar", 3))));
        using var w = new AnalyticsWorld(configure: _ => NetworkEndpointSettings.Current = new NetworkEndpointSettings
        {
            PublisherServerUrl = server.BaseUrl,
            AnalyticsParametersPassword = password,
        });
        var handler = new CoreRequestsHandler();
        handler.Initialise();
        // The handler has to be connected before Initialize, because the validator's request goes
        // through it.
        Vevuzari.InitialiseCoreNetworkVevuzari(handler, null);
        var validator = new EventValidator();
        validator.Initialize();
        // Read before frames are pumped, so this is still the built-in copy, kept for the
        // comparison below.
        var builtIn = validator.GetParameterDefinitions();
        Assert.NotNull(builtIn);
        // Written while the request still waits for its reply, so that the cache file contains an
        // entry to inspect.
        handler.CacheRequests();
        Assert.True(File.Exists(CoreRequestsCache.CACHE_PATH), "the request cache was not written");
        // The reply takes effect while frames are pumped. The wait ends when the validator holds a
        // different definitions object, and fails after ten seconds.
        Assert.True(w.Host.PumpUntil(() => !ReferenceEquals(builtIn, validator.GetParameterDefinitions()), TimeSpan.FromSeconds(10)));

        var request = Assert.Single(server.Requests);
        Assert.Equal("GET", request.Method);
        Assert.Equal("/get_analytics_parameter", request.PathAndQuery);
        Assert.Equal(password, request.Header("password"));
        Assert.True(validator.GetParameterDefinitions()!.TryGetParameterDefinition("generic_string_0", out var definition));
        Assert.Equal(3, definition!.length);
        Assert.False(validator.IsValidEventParameter(definition, "abcd"));

        Assert.DoesNotContain(w.Log.Lines, l => l.Contains(password, StringComparison.Ordinal));
        // The cached request keeps its header without the value; no file in the data folder holds the password.
        var cached = Assert.Single(new CoreRequestsCache().Read(), r => r.uri.EndsWith("get_analytics_parameter", StringComparison.Ordinal));
        var header = Assert.Single(cached.requestHeaders!);
        Assert.Equal("password", header.requestHeaderType);
        Assert.NotEqual(password, header.requestValue);
        foreach (string file in Directory.GetFiles(w.DataDir, "*", SearchOption.AllDirectories))
            Assert.DoesNotContain(password, Encoding.UTF8.GetString(File.ReadAllBytes(file)), StringComparison.Ordinal);
    }
}
