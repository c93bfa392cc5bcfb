/*
 * Writes records with Json.ToJson, reads them back with Json.FromJson and compares both the values
 * and the exact text. Public fields and private ones marked [SerializeField] are saved;
 * properties, static, const, readonly and [NonSerialized] fields are not. Reading starts from a
 * newly constructed object, so its field initialisers decide what remains where the JSON says
 * nothing or null. Small nested types each isolate one rule, such as number formatting,
 * construction, field order or cycles. Tests about refused or altered values hold a WarningCapture
 * while they call Json.
 */
using System.Numerics;
using Merivane.Engine;

namespace Merivane.Engine.Tests.Serialization;

/// <summary>
/// Carries no [Serializable], yet is still saved as a field of EveryKind.
/// </summary>
public struct Sprinkle
{
    public int colour;
    public Vector2 at;
}

[Serializable]
public struct Tin
{
    /// <summary>
    /// Private, so it is saved only because of the attribute, under the field's own name and not as
    /// Depth.
    /// </summary>
    [SerializeField] int m_depth;
    public int Depth { get => m_depth; set => m_depth = value; }
}

/// <summary>
/// An engine object, which the serializer treats in two ways: as a field of a record it is left
/// out, and as the root object it can be written and overwritten but not created by FromJson.
/// </summary>
public sealed class Topping : DataAsset
{
    public int amount = 2;
}

public class EveryKind
{
    public bool b;
    public sbyte i8;
    public byte u8;
    public short i16;
    public ushort u16;
    public int i32;
    public uint u32;
    public long i64;
    public ulong u64;
    public float f32;
    public float f32Small;
    public float f32Big;
    public double f64;
    public double f64Small;
    public double f64Big;
    public decimal money;
    public decimal moneyBig;
    public string? text;
    /// <summary>
    /// Starts non-null so that the test can tell a null that was read and ignored from one that was
    /// stored.
    /// </summary>
    public string? nothing = "set";
    public Flavour flavour;
    public int? someInt;
    /// <summary>
    /// The opposite case: for a nullable number null is a real value, and must replace this 1.
    /// </summary>
    public int? noInt = 1;
    public Flavour? someFlavour;
    public double? someDouble;
    public int[] ints = Array.Empty<int>();
    /// <summary>
    /// The 9 must vanish: a null array is written as [], which replaces the initial contents with
    /// an empty array.
    /// </summary>
    public int[]? nullInts = { 9 };
    public string[] strings = Array.Empty<string>();
    public List<Flavour> flavours = new();
    public List<Layer> layers = new();
    public List<List<int>> grid = new();
    public int[][] jagged = Array.Empty<int[]>();
    public Layer top = new();
    public Layer? missing;
    public Sprinkle sprinkle;
    public Tin tin;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion q;
    [SerializeField] private int m_secret;
    public int Secret { get => m_secret; set => m_secret = value; }

    // Not part of the record:
    public Dictionary<string, int> table = new() { ["a"] = 1 };
    /// <summary>
    /// Fields of this kind are skipped for their type. The sample leaves them null, so the test
    /// checks that their keys are absent from the text.
    /// </summary>
    public EngineObject? engineRef;
    public Topping? topping;
    public object? anything;
    public Action? callback;
    /// <summary>
    /// Public, but the attribute takes it out of the record.
    /// </summary>
    [NonSerialized] public int notSaved;
    /// <summary>
    /// Private without [SerializeField], so not saved. The property only lets the test set and read
    /// it.
    /// </summary>
    private int m_private;
    public int Private { get => m_private; set => m_private = value; }
    public int Property { get; set; }
}

public class JsonRoundTripTests
{
    static EveryKind Sample() => new()
    {
        b = true,
        i8 = sbyte.MinValue,
        u8 = byte.MaxValue,
        i16 = short.MinValue,
        u16 = ushort.MaxValue,
        i32 = int.MinValue,
        u32 = uint.MaxValue,
        i64 = long.MinValue,
        u64 = ulong.MaxValue,
        f32 = 0.1f,
        f32Small = float.Epsilon,
        f32Big = float.MaxValue,
        f64 = -1234.5678,
        f64Small = 5e-305,
        f64Big = 1e300,
        money = 0.0000001m,
        moneyBig = decimal.MaxValue,
        text = "quote \" backslash \\ tab \t newline \n nul \0 é 🎂 lone \ud800 end",
        nothing = null,
        flavour = Flavour.Lemon,
        someInt = -5,
        noInt = null,
        someFlavour = Flavour.Chocolate,
        someDouble = 2.5,
        ints = new[] { 3, -1, 0 },
        nullInts = null,
        strings = new[] { "x", "" },
        flavours = new() { Flavour.Lemon, (Flavour)77 },
        layers = new() { new Layer { name = "one", height = 0.3f }, new Layer { name = "two" } },
        grid = new() { new() { 1, 2 }, new() },
        jagged = new[] { new[] { 7 }, Array.Empty<int>() },
        top = new Layer { name = "cream", height = 7.25f },
        missing = null,
        sprinkle = new Sprinkle { colour = 4, at = new Vector2(0.5f, -2) },
        tin = new Tin { Depth = 12 },
        v2 = new Vector2(1, 2),
        v3 = new Vector3(1e-7f, 2, 3),
        v4 = new Vector4(1, 2, 3, 4),
        q = new Quaternion(0.1f, 0.2f, 0.3f, 0.9f),
        Secret = 42,
        notSaved = 5,
        Private = 6,
        Property = 7,
    };

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EveryFieldKindRoundTrips(bool pretty)
    {
        // Both layouts must give the same values; only the whitespace of the text differs.
        var original = Sample();
        string json = Json.ToJson(original, pretty);
        var back = Json.FromJson<EveryKind>(json);

        Assert.Equal(original.b, back.b);
        Assert.Equal(original.i8, back.i8);
        Assert.Equal(original.u8, back.u8);
        Assert.Equal(original.i16, back.i16);
        Assert.Equal(original.u16, back.u16);
        Assert.Equal(original.i32, back.i32);
        Assert.Equal(original.u32, back.u32);
        Assert.Equal(original.i64, back.i64);
        Assert.Equal(original.u64, back.u64);
        Assert.Equal(original.f32, back.f32);
        Assert.Equal(original.f32Small, back.f32Small);
        Assert.Equal(original.f32Big, back.f32Big);
        Assert.Equal(original.f64, back.f64);
        Assert.Equal(original.f64Small, back.f64Small);
        Assert.Equal(original.f64Big, back.f64Big);
        Assert.Equal(original.money, back.money);
        Assert.Equal(original.moneyBig, back.moneyBig);
        Assert.Equal(original.text, back.text);
        Assert.Equal("set", back.nothing); // a null string is written as null, and null keeps the initial value
        Assert.Equal(original.flavour, back.flavour);
        Assert.Equal(-5, back.someInt);
        Assert.Null(back.noInt);
        Assert.Equal(Flavour.Chocolate, back.someFlavour);
        Assert.Equal(2.5, back.someDouble);
        Assert.Equal(original.ints, back.ints);
        Assert.Equal(Array.Empty<int>(), back.nullInts); // a null array is written as []
        Assert.Equal(original.strings, back.strings);
        Assert.Equal(original.flavours, back.flavours);
        // Layer "two" never sets its height, so 1.5 is the initial value from Layer, saved like
        // any other.
        Assert.Equal(new[] { ("one", 0.3f), ("two", 1.5f) }, back.layers.Select(l => (l.name, l.height)));
        Assert.Equal(original.grid, back.grid);
        Assert.Equal(original.jagged, back.jagged);
        Assert.Equal(("cream", 7.25f), (back.top.name, back.top.height));
        Assert.NotNull(back.missing); // a null nested record is written as its defaults
        Assert.Equal(("sponge", 1.5f), (back.missing!.name, back.missing.height));
        Assert.Equal(original.sprinkle, back.sprinkle);
        Assert.Equal(12, back.tin.Depth);
        Assert.Equal(original.v2, back.v2);
        Assert.Equal(original.v3, back.v3);
        Assert.Equal(original.v4, back.v4);
        Assert.Equal(original.q, back.q);
        Assert.Equal(42, back.Secret);

        // These three were 5, 6 and 7 in the sample; 0 is what a new EveryKind starts with.
        Assert.Equal(0, back.notSaved);
        Assert.Equal(0, back.Private);
        Assert.Equal(0, back.Property);
        // The quotes around each name make the search match a whole key, not part of a longer one.
        foreach (var skipped in new[] { "table", "engineRef", "topping", "anything", "callback", "notSaved", "m_private", "Property" })
            Assert.DoesNotContain($"\"{skipped}\"", json);
    }

    [Fact]
    public void FieldsAreWrittenInDeclaredOrderWithPrivateOnesAndLowerCaseVectorKeys()
    {
        var record = new Derived { d = "x" };
        // Base class fields come first, then those of the derived class, each in declared order.
        // Vector3 has fields X, Y and Z but is written with lower-case keys.
        Assert.Equal("""{"a":1,"m_hidden":2,"c":3,"d":"x","at":{"x":0,"y":1,"z":0}}""", Json.ToJson(record));
        Assert.Equal(new[] { "a", "m_hidden", "c", "d", "at" }, SerializedMembers.Of(typeof(Derived)).Select(f => f.Name));
        // Repeated calls return the same instance, so the member list is not rebuilt for each
        // call.
        Assert.Same(SerializedMembers.Of(typeof(Derived)), SerializedMembers.Of(typeof(Derived)));
    }

    [Fact]
    public void PrettyTextIsIndentedAndReadsBack()
    {
        var record = new Derived();
        // Works because at is a field: the assignment changes the stored struct directly.
        record.at.Z = 4;
        string pretty = Json.ToJson(record, pretty: true);
        // Four spaces per level and a bare \n on every platform. The null string d is written as
        // null, not left out.
        Assert.Equal("{\n    \"a\": 1,\n    \"m_hidden\": 2,\n    \"c\": 3,\n    \"d\": null,\n    \"at\": {\n        \"x\": 0,\n        \"y\": 1,\n        \"z\": 4\n    }\n}", pretty);
        Assert.Equal(4, Json.FromJson<Derived>(pretty).at.Z);
    }

    class Base
    {
        public int a = 1;
        /// <summary>
        /// Reflection on a derived type does not return private fields of its base, so seeing this
        /// one in the JSON shows that the base class is visited as well.
        /// </summary>
        [SerializeField] int m_hidden = 2;
        public int Hidden => m_hidden;
    }

    class Derived : Base
    {
        /// <summary>
        /// Neither this field nor the const and the readonly one below may appear in the text.
        /// </summary>
        public static int s_static = 9;
        public const int Constant = 8;
        public readonly int fixedValue = 7;
        public int c = 3;
        public string? d;
        public Vector3 at = Vector3.UnitY;
    }

    /// <summary>
    /// Whole numbers that fit a long are written as integers, others get a decimal part. -2^63 fits
    /// exactly, but +2^63 is one above long.MaxValue, so it appears as its shortest round-trip
    /// digits padded with zeros and ending in .0. Negative zero is written as 0, which still
    /// compares equal.
    /// </summary>
    public static TheoryData<double, string> DoubleTexts() => new()
    {
        { 0.0, "0" },
        { -0.0, "0" },
        { 3.0, "3" },
        { -12.25, "-12.25" },
        { 1e15, "1000000000000000" },
        { 1e20, "100000000000000000000.0" },
        { -9223372036854775808.0, "-9223372036854775808" },
        { 9223372036854775808.0, "9223372036854776000.0" },
        { 5e-05, "0.00005" },
        { 1.5e-10, "0.00000000015" },
        { 0.1, "0.1" },
        { 123456.789, "123456.789" },
    };

    [Theory]
    [MemberData(nameof(DoubleTexts))]
    public void DoublesAreWrittenWithoutExponentAndReadBack(double value, string text)
    {
        string json = Json.ToJson(new Box<double> { v = value });
        Assert.Equal($"{{\"v\":{text}}}", json);
        Assert.Equal(value, Json.FromJson<Box<double>>(json).v);
    }

    /// <summary>
    /// A float must not be widened to double before formatting: 0.1f would then come out as
    /// 0.10000000149011612.
    /// </summary>
    [Theory]
    [InlineData(0.1f, "0.1")]
    [InlineData(1e-7f, "0.0000001")]
    [InlineData(3.4028235e38f, "340282350000000000000000000000000000000.0")]
    [InlineData(16777216f, "16777216")]
    [InlineData(-2.5e-3f, "-0.0025")]
    public void FloatsUseTheShortestFloatText(float value, string text)
    {
        string json = Json.ToJson(new Box<float> { v = value });
        Assert.Equal($"{{\"v\":{text}}}", json);
        Assert.Equal(value, Json.FromJson<Box<float>>(json).v);
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(double.NegativeInfinity)]
    public void NonFiniteNumbersAreWrittenAsZeroWithAWarning(double value)
    {
        using var capture = new WarningCapture();
        // The cast to float keeps NaN and the infinities as they are, so both the field and the
        // list element are replaced by 0.
        Assert.Equal("""{"v":0,"w":[0]}""", Json.ToJson(new NonFinite { v = value, w = new() { (float)value } }));
        Assert.Equal(2, capture.Warnings.Count);
        Assert.Contains(capture.Warnings, w => w.Contains("'v'"));
        // The warning names the element by its path, with the index in brackets.
        Assert.Contains(capture.Warnings, w => w.Contains("'w[0]'"));
    }

    class NonFinite
    {
        public double v;
        public List<float> w = new();
    }

    /// <summary>
    /// With an unconstrained T, T? on a value type is just T, so Box&lt;double&gt; holds a plain
    /// double and not a nullable one.
    /// </summary>
    class Box<T>
    {
        public T? v;
    }

    class PrivateMade
    {
        public int made = 1;
        public List<int> fromInitialiser = new() { 1, 2 };
        /// <summary>
        /// The initialiser sets 1 and the constructor then sets 2, so reading 2 proves that this
        /// private constructor ran.
        /// </summary>
        PrivateMade() => made = 2;
    }

    [Fact]
    public void FromJsonUsesThePrivateConstructorAndRefusedTextGivesADefault()
    {
        var read = Json.FromJson<PrivateMade>("""{"fromInitialiser":[5]}""");
        Assert.Equal(2, read.made);
        // The list from the JSON replaces the initial 1 and 2 and is not appended to them.
        Assert.Equal(new[] { 5 }, read.fromInitialiser);

        using var capture = new WarningCapture();
        // Refused text still gives a constructed object from the generic overload, while the
        // overload taking a Type returns null. Each refusal logs one warning.
        var refused = Json.FromJson<PrivateMade>("not json");
        Assert.Equal(2, refused.made);
        Assert.Equal(new[] { 1, 2 }, refused.fromInitialiser);
        Assert.Null(Json.FromJson("[]", typeof(PrivateMade)));
        Assert.Equal(2, capture.Warnings.Count);
    }

    [Fact]
    public void EngineObjectsAreOverwrittenButNotCreated()
    {
        var topping = DataAsset.CreateInstance<Topping>();
        Assert.True(Json.FromJsonOverwrite("""{"amount":5}""", topping));
        Assert.Equal(5, topping.amount);
        // Only amount is written; nothing inherited from DataAsset reaches the text.
        Assert.Equal("""{"amount":5}""", Json.ToJson(topping));
        Assert.Throws<ArgumentException>(() => Json.FromJson<Topping>("{}"));
    }

    [Fact]
    public void NonRecordTypesAreRejected()
    {
        Assert.Throws<ArgumentException>(() => Json.ToJson(5));
        Assert.Throws<ArgumentException>(() => Json.ToJson(new List<int>()));
        Assert.Throws<ArgumentException>(() => Json.FromJson<string>("{}"));
        // The exact exception type is checked, so null has to be told apart from an unsupported
        // type.
        Assert.Throws<ArgumentNullException>(() => Json.ToJson(null!));
    }

    [Serializable]
    class Node
    {
        public int v;
        public Node? next;
    }

    [Fact]
    public void SelfReferencesEndInNull()
    {
        // A null field of a type already being written would expand into defaults forever.
        Assert.Equal("""{"v":1,"next":null}""", Json.ToJson(new Node { v = 1 }));

        var loop = new Node { v = 1 };
        // Writing goes loop, then its next, then loop again. That second visit is cut to null at
        // path next.next with one warning.
        loop.next = new Node { v = 2, next = loop };
        using var capture = new WarningCapture();
        Assert.Equal("""{"v":1,"next":{"v":2,"next":null}}""", Json.ToJson(loop));
        Assert.Single(capture.Warnings, w => w.Contains("'next.next'"));
    }

    [Fact]
    public void DeeplyNestedTextIsRefusedNotOverflowed()
    {
        // There are 100,001 opening wrappers and as many closing braces, so the text is
        // well-formed and its depth is the sole ground for refusal. A stack overflow would end the
        // whole test process, not fail one test.
        string deep = "{\"next\":" + string.Concat(Enumerable.Repeat("{\"next\":", 100_000)) + "{}" + new string('}', 100_001);
        using var capture = new WarningCapture();
        Assert.False(Json.FromJsonOverwrite(deep, new Node()));
    }

    [Fact]
    public void EscapesAndLoneSurrogatesReadBack()
    {
        var box = new Box<string> { v = "\u0001\u001f\u007f\u2028 \ud83c \udf82 \ud83c\udf82" };
        string json = Json.ToJson(box);
        // Characters below U+0020 are escaped, while U+007F and U+2028 pass through. The two
        // surrogate halves split by a space are escaped one by one; the adjacent pair is a
        // complete character and stays as it is.
        Assert.Equal("{\"v\":\"\\u0001\\u001f\u007f\u2028 \\ud83c \\udf82 \ud83c\udf82\"}", json);
        Assert.Equal(box.v, Json.FromJson<Box<string>>(json).v);
        // The reader also accepts upper-case hex digits and the escaped slash.
        Assert.Equal("é/\b\f", Json.FromJson<Box<string>>("{\"v\":\"\\u00E9\\/\\b\\f\"}").v);
    }
}
