/*
 * Exercises the mapping between server tables and typed records through small record types
 * declared here. Each type registers its server keys in AddMappings; ParseResponse then fills
 * fields from a decoded table, and GenerateHashTable turns the record back into one. The tests
 * cover conversion between value kinds, the log lines that go with it, empty and missing values,
 * delayed population, the newer-than rule and the factory's name lookup. Mappings and factory
 * names are held per type in static state, so the registration counters are set back before each
 * test.
 */
using VTCore.Utils;
using VTServer.Requests;
using VTServer.Server;

namespace VevuzariTests.Settings;

public sealed class ServerObjectTests : SettingsTestBase
{
    /// <summary>
    /// A nested record that is not a document, so it has only its own two keys and none of the
    /// document keys such as object_id.
    /// </summary>
    [Serializable]
    public sealed class Part : ServerObjectBase
    {
        /// <summary>
        /// Counts calls of AddMappings, not instances, which is how the tests see that a type is
        /// mapped only once.
        /// </summary>
        public static int Registrations;
        public int count;
        public string? label;

        public override void AddMappings()
        {
            Registrations++;
            AddMapping("count", nameof(count));
            AddMapping("label", nameof(label));
        }
    }

    /// <summary>
    /// Has one field for each shape the parser handles: scalars, arrays, arrays of arrays, records,
    /// and dictionaries of values, records and dictionaries.
    /// </summary>
    [Serializable]
    public sealed class Shelf : ServerObjectDocument
    {
        public static int Registrations;
        public int size;
        public long stamp;
        public float share;
        public string? title;
        public bool open;
        public int[]? codes;
        public int[][]? grid;
        public Part[]? parts;
        public Part? main;
        public Dictionary<string, int>? amounts;
        public Dictionary<string, Part>? byName;
        public Dictionary<string, Dictionary<string, string>>? nested;

        public override void AddMappings()
        {
            Registrations++;
            // The base call comes first, which puts the five document keys ahead of the ones added
            // here; the key order test relies on that.
            base.AddMappings();
            AddMapping("shelf_size", nameof(size));
            AddMapping("shelf_size", nameof(stamp)); // a second registration of a key is ignored
            // Because the attempt above was dropped, stamp is still unmapped and gets its own key
            // here.
            AddMapping("stamp", nameof(stamp));
            // These fields use their own names as server keys, unlike size, whose key is
            // shelf_size.
            AddFieldMappings(nameof(share), nameof(title), nameof(open), nameof(codes), nameof(grid), nameof(parts),
                nameof(main), nameof(amounts), nameof(byName), nameof(nested));
        }
    }

    /// <summary>
    /// Refuses to be overwritten, which makes IsNewer answer false for another document whatever
    /// the two update times are.
    /// </summary>
    [Serializable]
    public sealed class Sealed : ServerObjectDocument
    {
        public override void AddMappings() => base.AddMappings();
        public override bool DisableOverwriteCache() => true;
    }

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so this runs before every one and
    /// the static counters never carry over.
    /// </summary>
    public ServerObjectTests()
    {
        Part.Registrations = 0;
        Shelf.Registrations = 0;
    }

    /// <summary>
    /// Goes through the SDK's own decoder, so fields meet the number types that it produces. The
    /// cast fails the test at once if the text is not a JSON object.
    /// </summary>
    static Dictionary<string, object?> Table(string json) => (Dictionary<string, object?>)JsonSerializer.JsonDecode(json)!;

    [Fact]
    public void KeysAreRegisteredOncePerTypeAndNestedTypesWithTheDocument()
    {
        _ = new Shelf();
        _ = new Shelf();

        Assert.Equal(1, Shelf.Registrations);
        Assert.Equal(1, Part.Registrations); // reached through an array field, registered with the document
        // Checks order as well as content: document keys first, then Shelf's keys in the order of
        // registration, with shelf_size listed once despite its two registrations.
        Assert.Equal(new[] { "object_id", "object_type", "deleted_on", "created_on", "updated_on", "shelf_size", "stamp", "share",
            "title", "open", "codes", "grid", "parts", "main", "amounts", "byName", "nested" }, ServerObjectMappings.GetKeys(typeof(Shelf)));
        // The first registration won, so the key leads to size and not to stamp.
        Assert.Equal(nameof(Shelf.size), ServerObjectMappings.GetValue(typeof(Shelf), "shelf_size")!.Name);
        Assert.False(ServerObjectMappings.GetUploadable(typeof(Shelf), "stamp"));
        // Asking about a type that was never mapped gives null and a log line, not an exception.
        Assert.Null(ServerObjectMappings.GetKeys(typeof(string)));
        Assert.Contains(m_lines, l => l.Contains("s_map does not contain type: System.String"));
    }

    [Fact]
    public void ParsesEveryFieldKindFromTheServerKeyScheme()
    {
        var shelf = new Shelf();
        // The key "unknown" has no mapping and must be passed over without disturbing the rest.
        // The second part has no count and the first no label, so partly filled records are
        // covered too.
        shelf.ParseResponse(Table("""
            {"object_id":"s1","updated_on":1700000000000,"shelf_size":3,"stamp":12,"share":0.5,"title":"t","open":true,
             "codes":[1,2],"grid":[[1],[],[2,3]],"parts":[{"count":1},{"label":"b"}],"main":{"count":9},
             "amounts":{"a":1,"b":2},"byName":{"x":{"count":4}},"nested":{"o":{"k":"v"}},"unknown":1}
            """), populateNow: true);

        Assert.Equal("s1", shelf.GetObjectID());
        Assert.Equal(1700000000000L, shelf.updatedOn);
        Assert.Equal((3, 12L, 0.5f, "t", true), (shelf.size, shelf.stamp, shelf.share, shelf.title, shelf.open));
        Assert.Equal(new[] { 1, 2 }, shelf.codes);
        Assert.Equal(new[] { 1 }, shelf.grid![0]);
        Assert.Null(shelf.grid[1]); // an empty inner list stays unset unless empty arrays are wanted
        Assert.Equal(new[] { 2, 3 }, shelf.grid[2]);
        Assert.Equal((1, "b"), (shelf.parts![0].count, shelf.parts[1].label));
        Assert.Equal(9, shelf.main!.count);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }, shelf.amounts);
        Assert.Equal(4, shelf.byName!["x"].count);
        Assert.Equal("v", shelf.nested!["o"]["k"]);
    }

    /// <summary>
    /// Halves round to the even neighbour, so 2.5 gives 2 and 3.5 gives 4. 4000000000 is above the
    /// int limit of 2147483647. A boolean, a list or a number out of range is dropped without a log
    /// line, while text that is not a number is dropped with one.
    /// </summary>
    public static TheoryData<string, object, int, string?> Conversions => new()
    {
        // JSON under an int field, what the field then holds, and the log line expected (if any).
        { "2.5", 2, 1, "Potential loss of precision. Casting from Single to Int32 for server object shelf_size" },
        { "3.5", 4, 1, "Potential loss of precision. Casting from Single to Int32" },
        { "4000000000", 7, 0, null }, // does not fit: the field keeps its value
        { "true", 7, 0, null },
        { "\"12\"", 12, 1, "Types do not match. Casting from a string to a System.Int32 for server object shelf_size" },
        { "\"twelve\"", 7, 1, "Types do not match. Casting from a string" },
        { "[1]", 7, 0, null },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void ValuesOfAnotherKindAreConvertedWhereTheyFit(string json, object expected, int lines, string? line)
    {
        // Starts at 7, a value no row converts to, so a field left alone can be told from one set
        // to zero.
        var shelf = new Shelf { size = 7 };
        // Lines logged while the record was built must not count towards the exact number checked
        // below.
        m_lines.Clear();
        shelf.ParseResponse(Table("{\"shelf_size\":" + json + "}"), populateNow: true);
        Assert.Equal(expected, shelf.size);
        Assert.Equal(lines, m_lines.Count);
        if (line != null) Assert.Contains(line, m_lines[0]);
    }

    [Fact]
    public void NumbersUnderStringAndFloatFieldsAreConverted()
    {
        var shelf = new Shelf();
        m_lines.Clear();
        shelf.ParseResponse(Table("""{"title":42,"share":2,"stamp":5}"""), populateNow: true);

        Assert.Equal("42", shelf.title);
        Assert.Equal(2f, shelf.share);
        Assert.Equal(5L, shelf.stamp); // an int widens silently
        // Single also proves that the int 2 went into the float field, and 5 into the long field,
        // without a warning.
        Assert.Contains("Types do not match. Casting to a string from a System.Int32 for server object title", Assert.Single(m_lines));

        // The table is built by hand to force boxed longs, since the decoder yields an int for a
        // small number. Long to float and long to int each warn, even though 123 and 5 fit
        // exactly.
        var big = new Shelf();
        big.ParseResponse(new Dictionary<string, object?> { ["share"] = 123L, ["shelf_size"] = 5L }, populateNow: true);
        Assert.Equal((123f, 5), (big.share, big.size));
        Assert.Equal(2, m_lines.Count(l => l.Contains("Potential loss of precision")));
    }

    [Fact]
    public void EmptyArraysLeaveTheFieldUnlessCloning()
    {
        var shelf = new Shelf { codes = new[] { 9 } };
        shelf.ParseResponse(Table("""{"codes":[],"parts":[]}"""), populateNow: true);
        Assert.Equal(new[] { 9 }, shelf.codes);
        Assert.Null(shelf.parts);

        // Cloning has to reproduce the source, so here an empty array does replace the existing {
        // 9 }, where parsing would have kept it.
        var source = new Shelf { codes = Array.Empty<int>() };
        var clone = new Shelf { codes = new[] { 9 } };
        clone.Clone(source);
        Assert.Empty(clone.codes!);
    }

    [Fact]
    public void ParsingTheSameTableTwiceGivesTheSameDictionaries()
    {
        var table = Table("""{"amounts":{"a":1},"byName":{"x":{"count":4}}}""");
        var shelf = new Shelf();
        shelf.ParseResponse(table, populateNow: true);
        // Held from the first parse so that the second can be shown to fill the same Part and not
        // put a new one in its place.
        var part = shelf.byName!["x"];
        shelf.ParseResponse(table, populateNow: true);

        Assert.Single(shelf.amounts!);
        Assert.Same(part, shelf.byName["x"]); // records in a dictionary are reused
        Assert.Equal(4, part.count);
    }

    [Fact]
    public void WrongKindsInDictionariesAreWarnedAndSkipped()
    {
        var shelf = new Shelf();
        m_lines.Clear();
        shelf.ParseResponse(Table("""{"amounts":{"a":"x","b":3}}"""), populateNow: true);
        // Only the bad entry is lost: "a" gets no key at all, not a zero, and "b" is still read.
        Assert.Equal(new Dictionary<string, int> { ["b"] = 3 }, shelf.amounts);
        Assert.Contains(m_lines, l => l.Contains("Types do not match. Casting from a string to a System.Int32 for server object amounts"));
    }

    [Fact]
    public void TableFormSurvivesTheSdkCodecAndBack()
    {
        // The values are picked to strain the codec: long.MaxValue loses digits if it passes
        // through a double, and the title holds a non-ASCII letter and a quote that needs
        // escaping.
        var shelf = new Shelf
        {
            objectID = "id", updatedOn = 5, size = 2, stamp = long.MaxValue, share = 0.25f, title = "é\"", open = true,
            codes = new[] { 3 }, grid = new[] { new[] { 1, 2 }, new[] { 3 } }, parts = new[] { new Part { count = 1 } },
            main = new Part { label = "m" }, amounts = new() { ["k"] = 8 }, byName = new() { ["p"] = new Part { count = 6 } },
            nested = new() { ["a"] = new() { ["b"] = "c" } },
        };
        string text = JsonSerializer.JsonEncode(shelf.GenerateHashTable(false))!;
        var back = new Shelf();
        back.ParseResponse(Table(text), populateNow: true);

        // Comparing the encoded texts covers all mapped fields at once, including nested records
        // whose instances would not compare equal.
        Assert.Equal(text, JsonSerializer.JsonEncode(back.GenerateHashTable(false)));
        Assert.Equal(long.MaxValue, back.stamp);
        Assert.Equal("é\"", back.title);
    }

    [Fact]
    public void TableOfMissingPartsHoldsEmptyTablesAndNulls()
    {
        // An unset record or dictionary becomes an empty table, but an unset array becomes null,
        // so a reader of the table has to expect both.
        var table = new Shelf().GenerateHashTable(false);
        Assert.Empty(Assert.IsType<Dictionary<string, object?>>(table["main"]));
        Assert.Null(table["codes"]);
        Assert.Empty(Assert.IsType<Dictionary<string, object?>>(table["amounts"]));
        Assert.Empty(new Shelf().GenerateHashTable(onlyUploadableFields: true));
    }

    [Fact]
    public void PartialParseReadsTheDocumentKeysAndPopulateTheRest()
    {
        var shelf = new Shelf();
        // With populateNow false only the document keys are read, so size is still 0 although the
        // table holds 4.
        shelf.ParseResponse(Table("""{"object_id":"a","created_on":3,"shelf_size":4}"""), populateNow: false);
        Assert.Equal(("a", 3L, 0), (shelf.objectID, shelf.createdOn, shelf.size));

        // This call is what triggers the delayed population: size goes from 0 to 4 as a side
        // effect. Moving the size check above it would break the test.
        Assert.Null(shelf.GetCacheDependecies());
        Assert.Equal(4, shelf.size);
    }

    public static TheoryData<long, long, bool, bool> NewerRows => new()
    {
        // this document's update time, the other's, whether the other refuses to be overwritten, newer?
        { 2, 1, false, true },
        { 1, 1, false, false },
        { 0, 5, false, false },
        { 9, 1, true, false },
    };

    [Theory]
    [MemberData(nameof(NewerRows))]
    public void NewerMeansUpdatedStrictlyLaterUnlessTheOtherRefuses(long mine, long theirs, bool refuses, bool newer)
    {
        var document = new Shelf { updatedOn = mine };
        ServerObjectDocument other = refuses ? new Sealed { updatedOn = theirs } : new Shelf { updatedOn = theirs };
        Assert.Equal(newer, document.IsNewer(other));
        // Null, or an object that is not a document such as Part, has no update time to compare,
        // so this document counts as newer.
        Assert.True(document.IsNewer(null));
        Assert.True(document.IsNewer(new Part()));
    }

    [Fact]
    public void FactoryKeepsTheFirstRegistrationOfAName()
    {
        // The first type to claim a name keeps it, so Sealed ends up with no name. Shelf is
        // registered under two names, and the lookup by type returns the earlier one.
        ServerObjectFactory.RegisterType<Shelf>("shelf");
        ServerObjectFactory.RegisterType<Sealed>("shelf");
        ServerObjectFactory.RegisterType<Shelf>("shelf_again");

        Assert.IsType<Shelf>(ServerObjectFactory.CreateInstance("shelf"));
        Assert.Null(ServerObjectFactory.CreateInstance("nothing"));
        Assert.Null(ServerObjectFactory.CreateInstance(null));
        Assert.Equal("shelf", ServerObjectFactory.GetObjectType(typeof(Shelf)));
        Assert.Null(ServerObjectFactory.GetObjectType(typeof(Sealed)));

        var made = new Shelf();
        // The given id is marked as temporary, and the type name comes from the factory, so Shelf
        // must be registered before this call.
        made.Initialise("temp-1");
        Assert.Equal(("temp-1", "shelf", true), (made.objectID, made.objectType, made.isTempObject));
    }
}
