/*
 * Pins how JsonSerializer writes, reads and beautifies JSON, including where it is looser or
 * stricter than the standard. Two tables drive most of it: s_roundTrips goes from value to exact
 * text and back, and Reads goes from text to a success flag and a tree. Expected trees are built
 * with Table and List, the shapes the reader returns, and AssertTree compares them node by node
 * with exact types and key order. A null tree can mean either a JSON null or a failure, so the
 * tests look at the success flag as well.
 */
using System.Collections;
using System.Text;
using VTCore.Utils;

namespace VevuzariTests.Core.Utils;

public class JsonSerializerTests
{
    /// <summary>
    /// Members are added in the order given, which matters because AssertTree also compares key
    /// order. A repeated name would keep its last value.
    /// </summary>
    static Dictionary<string, object?> Table(params (string key, object? value)[] members)
    {
        var table = new Dictionary<string, object?>();
        foreach (var (key, value) in members) table[key] = value;
        return table;
    }

    static List<object?> List(params object?[] items) => new(items);

    /// <summary>Value written, the exact text, and what reading that text gives (null text: cannot be written).</summary>
    static readonly Dictionary<string, (object? value, string? text, object? decoded)> s_roundTrips = new()
    {
        ["int zero"] = (0, "0", 0),
        ["negative zero"] = (-0.0, "0", 0),
        ["whole double is an integer"] = (3.0, "3", 3),
        ["half"] = (0.5f, "0.5", 0.5f),
        ["fraction"] = (-12.25, "-12.25", -12.25f),
        ["1e15 has no point"] = (1e15, "1000000000000000", 1000000000000000L),
        ["1e20 beyond the 64-bit range"] = (1e20, "100000000000000000000.0", 1e20f),
        ["5e-05 without exponent"] = (5e-05, "0.00005", 5e-05f),
        ["float max"] = (float.MaxValue, "340282346638528860000000000000000000000.0", float.MaxValue),
        ["float min"] = (float.MinValue, "-340282346638528860000000000000000000000.0", float.MinValue),
        ["float epsilon"] = (float.Epsilon, "0." + new string('0', 44) + "1401298464324817", float.Epsilon),
        ["int max stays int"] = (2147483647, "2147483647", 2147483647),
        ["past int max is long"] = (2147483648L, "2147483648", 2147483648L),
        ["int min is long"] = (int.MinValue, "-2147483648", -2147483648L),
        ["long beyond double precision"] = (9007199254740993L, "9007199254740993", 9007199254740993L),
        ["long max"] = (long.MaxValue, "9223372036854775807", long.MaxValue),
        ["long min"] = (long.MinValue, "-9223372036854775808", long.MinValue),
        ["ulong past long is a float"] = (ulong.MaxValue, "18446744073709552000.0", 18446744073709551615f),
        ["byte"] = ((byte)200, "200", 200),
        ["decimal whole"] = (7m, "7", 7),
        ["decimal fraction"] = (2.5m, "2.5", 2.5f),
        ["double max cannot be read as float"] = (double.MaxValue, null, null),
        ["NaN"] = (double.NaN, null, null),
        ["infinity"] = (float.PositiveInfinity, null, null),
        ["true"] = (true, "true", true),
        ["null"] = (null, "null", null),
        ["escapes"] = ("q\"b\\t\té/\b\f\n\r\u007f", "\"q\\\"b\\\\t\\t\\u00e9/\\b\\f\\n\\r\\u007f\"", "q\"b\\t\té/\b\f\n\r\u007f"),
        ["surrogate pair"] = ("🎂", "\"\\ud83c\\udf82\"", "🎂"),
        ["lone surrogates"] = ("\ud83cx\udf82", "\"\\ud83cx\\udf82\"", "\ud83cx\udf82"),
        ["empty table"] = (Table(), "{}", Table()),
        ["empty list"] = (List(), "[]", List()),
        ["empty array"] = (Array.Empty<int>(), "[]", List()),
        ["nested lists and tables"] = (
            Table(("b", List(1, "x", null, true, Table(), List(List()))), ("a", Table(("c", 1.5)))),
            "{\"b\":[1, \"x\", null, true, {}, [[]]], \"a\":{\"c\":1.5}}",
            Table(("b", List(1, "x", null, true, Table(), List(List()))), ("a", Table(("c", 1.5f))))),
        ["hashtable, array list and typed array"] = (
            new Hashtable { ["k"] = new ArrayList { new[] { "s" } } },
            "{\"k\":[[\"s\"]]}",
            Table(("k", List(List("s"))))),
        ["typed list cannot be written"] = (Table(("x", new List<int> { 1 })), null, null),
        ["enum cannot be written"] = (List(DayOfWeek.Monday), null, null),
        ["other objects cannot be written"] = (Table(("x", new object())), null, null),
    };

    /// <summary>
    /// The theory receives only row names and looks the row up itself, so values such as a
    /// Hashtable or a bare object need not pass through the test runner.
    /// </summary>
    public static TheoryData<string> RoundTripNames() => new(s_roundTrips.Keys);

    /// <summary>
    /// A value's type need not survive the trip, which is why each row has its own decoded column:
    /// 3.0 is written as 3 and comes back as an int, and 2.5m comes back as the float 2.5f.
    /// </summary>
    [Theory]
    [MemberData(nameof(RoundTripNames))]
    public void EncodesAndReadsBack(string name)
    {
        var (value, text, decoded) = s_roundTrips[name];
        string? written = JsonSerializer.JsonEncode(value, false);
        Assert.Equal(text, written);
        // A null text means the encoder answered null for a value it cannot write, so there is
        // nothing to read back.
        if (text == null) return;

        // Starts as false, so the check below passes only if the decoder sets it.
        bool success = false;
        var read = JsonSerializer.JsonDecode(written, ref success);
        Assert.True(success);
        AssertTree(decoded, read);
    }

    /// <summary>Text read, whether it parses, and the tree it gives.</summary>
    public static TheoryData<string, bool, object?> Reads() => new()
    {
        { "2147483647", true, 2147483647 },
        { "-2147483647", true, -2147483647 },
        { "2147483648", true, 2147483648L },
        { "12345678901", true, 12345678901L },
        { "00000000001", true, 1 },
        { "1.5", true, 1.5f },
        { "-1.5e3", true, -1500f },
        { "[1e5]", false, null },
        { "[1.5e39]", false, null },
        { "[-]", false, null },
        { "99999999999999999999", false, null },
        { "{\"a\":1, \"a\":2}", true, Table(("a", 2)) },
        { "{\"a\":1 \"b\":[1 2,,3] , }", true, Table(("a", 1), ("b", List(1, 2, 3))) },
        { "{\"a\" 1}", false, null },
        { "{\"a\":1", false, null },
        { "[\"abc", false, null },
        { "{\"a\":\"x\\qy\"}", true, Table(("a", "xy")) },
        { "[\"\\u00zz\"]", false, null },
        { "[\"\\ud83c\\udf82\", \"\\u00E9\"]", true, List("🎂", "é") },
        { " \t\r\n[true,false,null] trailing", true, List(true, false, null) },
        { "", false, null },
        { "nul", false, null },
        { "null", true, null },
    };

    /// <summary>
    /// The rows fix a lenient reader: missing, doubled and trailing commas are accepted, text after
    /// the first value is ignored, and an unknown escape vanishes with its letter, so x\qy reads as
    /// xy. A missing colon or an unclosed object, list or string fails. An exponent works after a
    /// decimal point, as in -1.5e3, but 1e5 is refused. Whole numbers are int up to 2147483647 and
    /// long from 2147483648.
    /// </summary>
    [Theory]
    [MemberData(nameof(Reads))]
    public void DecodesByTheReaderRules(string text, bool parses, object? expected)
    {
        // Starts as the opposite of the expected result, so a decoder that left the flag alone
        // would fail every row.
        bool success = !parses;
        var read = JsonSerializer.JsonDecode(text, ref success);
        Assert.Equal(parses, success);
        AssertTree(expected, read);
        // The overload without a flag must give the same tree; there a failure and the text null
        // look alike.
        AssertTree(expected, JsonSerializer.JsonDecode(text));
    }

    [Fact]
    public void NullInputDecodesToNullWithSuccess()
    {
        bool success = false;
        // Null input counts as success, unlike the empty string, which fails in the table above.
        Assert.Null(JsonSerializer.JsonDecode((string?)null, ref success));
        Assert.True(success);
        Assert.Null(JsonSerializer.JsonDecode((byte[]?)null));
    }

    [Fact]
    public void BytesAreReadAsAscii()
    {
        // In UTF-8 the é takes two bytes, both outside ASCII, so it comes back as two question
        // marks.
        var bytes = Encoding.UTF8.GetBytes("{\"name\":\"é\"}");
        AssertTree(Table(("name", "??")), JsonSerializer.JsonDecode(bytes));
    }

    [Fact]
    public void DecodedTablesKeepTheirOrderWhenWrittenAgain()
    {
        // The text already has the compact writer's spacing, so it can be compared exactly. With
        // zeta ahead of alpha, any sorting would show.
        const string stored = "{\"zeta\":1, \"alpha\":[2.5, \"x\"], \"mid\":{\"b\":true, \"a\":null}}";
        Assert.Equal(stored, JsonSerializer.JsonEncode(JsonSerializer.JsonDecode(stored), false));
    }

    [Fact]
    public void PrettyModeSortsNamesAndKeepsArraysCompact()
    {
        var table = Table(("b", 1), ("a", Table(("d", List(Table(("y", 2), ("x", 1)))), ("c", "s"))), ("e", Table()));
        // Names are sorted at each indented level, but an object inside an array stays on one line
        // in its own order, here y before x.
        const string expected = "{\n   \"a\": {\n      \"c\": \"s\",\n      \"d\": [{\"y\":2, \"x\":1}]\n   },\n   \"b\": 1,\n   \"e\": {}\n}";
        Assert.Equal(expected, JsonSerializer.JsonEncode(table, true));
        // The sorted order is spelled out because AssertTree would reject the same members in the
        // order of the first table.
        var sorted = Table(("a", Table(("c", "s"), ("d", List(Table(("y", 2), ("x", 1)))))), ("b", 1), ("e", Table()));
        AssertTree(sorted, JsonSerializer.JsonDecode(expected));
    }

    [Fact]
    public void SelfContainingListsCannotBeWritten()
    {
        var list = new List<object?>();
        // The list is its own only item, so following it would never end; the encoder must give up
        // with null, as it does for values it cannot write.
        list.Add(list);
        Assert.Null(JsonSerializer.JsonEncode(list, false));
    }

    [Fact]
    public void DeepTextFailsInsteadOfOverflowing()
    {
        // The brackets balance, so only the depth can make this fail. A stack overflow would end
        // the whole test process instead of failing one test.
        string deep = new string('[', 100_000) + new string(']', 100_000);
        bool success = true;
        Assert.Null(JsonSerializer.JsonDecode(deep, ref success));
        Assert.False(success);
    }

    /// <summary>
    /// Only the object is laid out again and the text around it stays. Escaped quotes inside a
    /// quoted object become plain ones, and if the first brace opens nothing readable, a later one
    /// is used, as in the prefix row. A line with no readable object, or whose object already
    /// contains a line break, comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("reply: {\"a\":1,\"b\":[1,2]} done", "reply: {\n   \"a\": 1,\n   \"b\": [1, 2]\n} done")]
    [InlineData("data=\"{\\\"k\\\":\\\"v\\\"}\"", "data=\"{\n   \"k\": \"v\"\n}\"")]
    [InlineData("x {prefix {\"a\":1} suffix} y", "x {prefix {\n   \"a\": 1\n} suffix} y")]
    [InlineData("no object here", "no object here")]
    [InlineData("{broken", "{broken")]
    [InlineData("{\"a\":1\n}", "{\"a\":1\n}")]
    public void BeautifiesTheObjectInALine(string line, string expected)
    {
        Assert.Equal(expected, JsonSerializer.BeautifyJsonSubstring(line));
    }

    /// <summary>
    /// Walks both trees together, led by the expected one. IsType demands the exact collection
    /// type, so another kind of dictionary or list fails even with equal contents.
    /// </summary>
    static void AssertTree(object? expected, object? actual)
    {
        switch (expected)
        {
            case null:
                Assert.Null(actual);
                break;
            case Dictionary<string, object?> table:
                var actualTable = Assert.IsType<Dictionary<string, object?>>(actual);
                Assert.Equal(table.Keys, actualTable.Keys); // order included
                foreach (var (key, value) in table) AssertTree(value, actualTable[key]);
                break;
            case List<object?> list:
                var actualList = Assert.IsType<List<object?>>(actual);
                // Comes before the loop so that a length difference is reported as such and the
                // index cannot run past the shorter list.
                Assert.Equal(list.Count, actualList.Count);
                for (int i = 0; i < list.Count; i++) AssertTree(list[i], actualList[i]);
                break;
            default:
                Assert.NotNull(actual);
                // Pins the number type apart from the value: an int 1 must not pass for a long or
                // float 1.
                Assert.Equal(expected.GetType(), actual!.GetType());
                Assert.Equal(expected, actual);
                break;
        }
    }
}
