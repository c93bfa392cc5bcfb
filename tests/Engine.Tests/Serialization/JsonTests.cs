/*
 * Tests what Json.FromJsonOverwrite does to an existing object, driven by a table of named cases.
 * Each Case gives the JSON, whether it is accepted, the change expected on a fresh Cake and the
 * field paths that must be warned about. OverwriteRules applies the JSON to one Cake and the
 * change to another, then compares the two through State. WarningCapture, Flavour and Layer also
 * serve the round-trip tests, so changing their values or behaviour affects both sets.
 */
using System.Globalization;
using System.Numerics;
using Merivane.Engine;

namespace Merivane.Engine.Tests.Serialization;

/// <summary>Collects the warnings logged while it is alive.</summary>
sealed class WarningCapture : ILogSink, IDisposable
{
    public readonly List<string> Warnings = new();

    public WarningCapture() => Log.AddSink(this);

    public void Write(LogLevel level, string text, Exception? exception)
    {
        // Other levels are ignored, so the tests can count warnings exactly. The lock keeps
        // concurrent log calls from corrupting the list.
        if (level == LogLevel.Warning) lock (Warnings) Warnings.Add(text);
    }

    public void Dispose() => Log.RemoveSink(this);
}

/// <summary>
/// The byte base sets the accepted range: 200 has no name but fits and is kept, while 300 does not
/// fit and is refused with a warning.
/// </summary>
public enum Flavour : byte { Vanilla, Chocolate, Lemon }

[Serializable]
public class Layer
{
    public string name = "sponge";
    public float height = 1.5f;
}

/// <summary>
/// Apart from flavour, bottom and layers, each field starts away from its type's default, so a
/// value that was kept can be told from one reset to zero or null. The cases rely on these numbers.
/// </summary>
public class Cake
{
    public int count = 7;
    public byte size = 10;
    public long big = 5;
    public float weight = 2.5f;
    public double ratio = 0.25;
    public bool iced = true;
    public string? title = "plain";
    public Flavour flavour = Flavour.Vanilla;
    public int? maybe = 3;
    public Layer top = new();
    /// <summary>
    /// Starts null so that a case can check that a nested record is created before its fields are
    /// read.
    /// </summary>
    public Layer? bottom;
    public Vector3 pos = new(1, 2, 3);
    public int[] tiers = { 1, 2 };
    public List<string?> tags = new() { "a" };
    public List<Layer> layers = new();
}

public class JsonOverwriteTests
{
    /// <summary>
    /// A null Change means the Cake must end up untouched. Warned holds full paths such as
    /// top.height, and is left empty for refused text, where only the single refusal warning is
    /// expected.
    /// </summary>
    sealed record Case(string Json, bool Accepted, Action<Cake>? Change, params string[] Warned);

    /// <summary>
    /// A value of the wrong kind or range costs only its own field: the old value stays, one
    /// warning is logged and the text is still accepted. In arrays the bad elements are dropped, so
    /// [1,"x",2.5,3,null] becomes 1 and 3, with warnings carrying the positions in the JSON: 1, 2
    /// and 4. Numbers count as integers by value, not by spelling: 3.0 and 1e2 are taken, 3.5 and
    /// 1e-1 are not. Malformed text, or a top level that is not an object, is refused whole.
    /// </summary>
    static readonly Dictionary<string, Case> s_cases = new()
    {
        ["empty object keeps everything"] = new("{}", true, null),
        ["absent keys keep their values"] = new("""{"count":8}""", true, c => c.count = 8),
        ["unknown keys are ignored"] = new("""{"nope":{"deep":[1]},"iced":false}""", true, c => c.iced = false),
        ["nested record merges in place"] = new("""{"top":{"height":3}}""", true, c => c.top.height = 3),
        ["null nested record is created first"] = new("""{"bottom":{"name":"base"}}""", true,
            c => c.bottom = new Layer { name = "base" }),
        ["struct merges field by field"] = new("""{"pos":{"y":5}}""", true, c => c.pos.Y = 5),
        ["array replaced whole"] = new("""{"tiers":[5]}""", true, c => c.tiers = new[] { 5 }),
        ["list replaced whole"] = new("""{"tags":[],"layers":[{"height":9}]}""", true, c =>
        {
            // An empty JSON array empties the list, unlike null, which keeps the old one.
            c.tags = new();
            // Elements are built anew, so this Layer has height 9 and the initial name "sponge".
            c.layers = new() { new Layer { height = 9 } };
        }),
        ["wrong elements skipped"] = new("""{"tiers":[1,"x",2.5,3,null]}""", true, c => c.tiers = new[] { 1, 3 },
            "tiers[1]", "tiers[2]", "tiers[4]"),
        ["null string element kept"] = new("""{"tags":["b",null]}""", true, c => c.tags = new() { "b", null }),
        ["string into int keeps old"] = new("""{"count":"8"}""", true, null, "count"),
        ["number into string keeps old"] = new("""{"title":5}""", true, null, "title"),
        ["number into bool keeps old"] = new("""{"iced":1}""", true, null, "iced"),
        ["scalar into nested record keeps old"] = new("""{"top":3,"tiers":{"a":1}}""", true, null, "top", "tiers"),
        ["one warning per bad field"] = new("""{"count":"x","ratio":"y","size":4}""", true, c => c.size = 4, "count", "ratio"),
        ["null keeps old value"] = new("""{"title":null,"count":null,"top":null,"tiers":null}""", true, null),
        ["null clears a nullable"] = new("""{"maybe":null}""", true, c => c.maybe = null),
        ["nullable takes a value"] = new("""{"maybe":-4}""", true, c => c.maybe = -4),
        ["int from zero fraction"] = new("""{"count":3.0,"big":1e2}""", true, c => { c.count = 3; c.big = 100; }),
        ["int from fraction keeps old"] = new("""{"count":3.5,"big":1e-1}""", true, null, "count", "big"),
        ["byte out of range"] = new("""{"size":256}""", true, null, "size"),
        ["byte negative"] = new("""{"size":-1}""", true, null, "size"),
        ["byte at its limit"] = new("""{"size":255}""", true, c => c.size = 255),
        ["int out of range"] = new("""{"count":2147483648}""", true, null, "count"),
        ["long limits"] = new("""{"big":-9223372036854775808}""", true, c => c.big = long.MinValue),
        ["long out of range"] = new("""{"big":9223372036854775808}""", true, null, "big"),
        ["huge exponent into int"] = new("""{"count":1e400}""", true, null, "count"),
        ["float takes integers"] = new("""{"weight":4,"ratio":-1E-3}""", true, c => { c.weight = 4; c.ratio = -0.001; }),
        ["float out of range"] = new("""{"weight":1e39}""", true, null, "weight"),
        ["enum by name"] = new("""{"flavour":"Lemon"}""", true, c => c.flavour = Flavour.Lemon),
        ["enum by number"] = new("""{"flavour":1}""", true, c => c.flavour = Flavour.Chocolate),
        ["enum undefined number that fits"] = new("""{"flavour":200}""", true, c => c.flavour = (Flavour)200),
        ["enum number beyond its type"] = new("""{"flavour":300}""", true, null, "flavour"),
        ["enum name is case-sensitive"] = new("""{"flavour":"lemon"}""", true, null, "flavour"),
        ["nested bad field named by path"] = new("""{"top":{"height":"tall","name":"x"}}""", true, c => c.top.name = "x", "top.height"),
        ["last duplicate wins"] = new("""{"count":1,"count":2}""", true, c => c.count = 2),
        ["not JSON"] = new("""{"count":8,""", false, null),
        ["trailing text"] = new("""{"count":8} x""", false, null),
        ["single quotes"] = new("{'count':8}", false, null),
        ["empty text"] = new("", false, null),
        ["top level array"] = new("[1,2]", false, null),
        ["top level string"] = new("\"count\"", false, null),
        ["top level null"] = new("null", false, null),
    };

    /// <summary>
    /// Passes only names, because xUnit can serialise a string but not the delegate in a Case. A
    /// new entry in s_cases becomes a test of its own without further changes.
    /// </summary>
    public static TheoryData<string> CaseNames() => new(s_cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void OverwriteRules(string name)
    {
        var c = s_cases[name];
        var expected = new Cake();
        c.Change?.Invoke(expected);

        var cake = new Cake();
        // Kept to check later that the nested record was filled in place and not swapped for a new
        // object, which other holders of the reference would miss.
        var top = cake.top;
        bool accepted;
        using (var capture = new WarningCapture())
        {
            accepted = Json.FromJsonOverwrite(c.Json, cake);
            if (accepted)
            {
                // The exact count together with one match per path rules out both missing and
                // extra warnings. The quotes around the path stop 'top' from matching a warning
                // about 'top.height'.
                Assert.Equal(c.Warned.Length, capture.Warnings.Count);
                foreach (var field in c.Warned)
                    Assert.Single(capture.Warnings, w => w.Contains($"'{field}'", StringComparison.Ordinal));
            }
            else
            {
                Assert.Single(capture.Warnings); // the refusal itself
            }
        }

        Assert.Equal(c.Accepted, accepted);
        Assert.Same(top, cake.top);
        // Also covers refused text, which must leave no partial write: after {"count":8, the count
        // is still 7.
        Assert.Equal(State(expected), State(cake));
    }

    // Spelled out by hand so the check does not lean on the writer under test.
    static string State(Cake c)
    {
        var inv = CultureInfo.InvariantCulture;
        // "R" writes enough digits to tell any two different floats apart.
        static string L(Layer? l) => l == null ? "null" : $"({l.name},{l.height.ToString("R", CultureInfo.InvariantCulture)})";
        // One string per Cake makes a mismatch readable in the failure message. A new Cake starts
        // 7|10|5|2.5|0.25|True|plain|0|3|(sponge,1.5)|null. A field added to Cake has to be added
        // here too, or changes to it go unnoticed.
        return string.Join("|",
            c.count.ToString(inv), c.size.ToString(inv), c.big.ToString(inv), c.weight.ToString("R", inv),
            c.ratio.ToString("R", inv), c.iced.ToString(), c.title ?? "null", ((int)c.flavour).ToString(inv),
            c.maybe?.ToString(inv) ?? "null", L(c.top), L(c.bottom), c.pos.ToString(),
            "[" + string.Join(",", c.tiers) + "]", "[" + string.Join(",", c.tags.Select(t => t ?? "null")) + "]",
            "[" + string.Join(",", c.layers.Select(L)) + "]");
    }
}
