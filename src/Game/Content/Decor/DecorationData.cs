using System.Text.Json;
using System.Text.Json.Serialization;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Decor;
using VTFirebase;

namespace Merivane.Game.Content.Decor;

/// <summary>
/// The decorations as data: one file per kind under <see cref="FOLDER"/>, each decoration with its look and its
/// unlock rule side by side, in catalogue order (the first of a kind is its backup). The rules of every kind make the
/// built-in "DecorationUnlockSettings", which the remote settings read by that name and a remote value overrides.
/// </summary>
public static class DecorationData
{
    public const string FOLDER = "Configs/Decorations/";
    public const string TRAYS = FOLDER + "Trays";
    public const string DOUGHS = FOLDER + "Doughs";
    public const string GLAZES = FOLDER + "Glazes";
    public const string ICINGS = FOLDER + "Icings";
    public const string SPRINKLES = FOLDER + "Sprinkles";
    public const string TOPPINGS = FOLDER + "Toppings";
    public const string TEMPLATES = FOLDER + "Templates";

    /// <summary>Where the remote settings look for the built-in rules.</summary>
    public const string UNLOCK_SETTINGS_PATH = FirebaseServerManager.CONFIGS_RESOURCES_PATH + "/" + DecorationUnlockSettings.OBJECT_NAME;

    /// <summary>How a decoration unlocks: the fields of its rule but the id, which is the decoration's own.</summary>
    public sealed record Rule(string Type, int UnlockLevel = 0, int CoinCost = 0);

    public abstract record Entry(string Id, Rule? Unlock);
    public sealed record ColourEntry(string Id, Color Colour, Rule? Unlock) : Entry(Id, Unlock);
    public sealed record SprinkleEntry(string Id, SprinkleShape Shape, Color[] Colours, Rule? Unlock) : Entry(Id, Unlock);
    public sealed record ToppingEntry(string Id, ToppingShape Shape, Color Colour, Color Accent, Rule? Unlock) : Entry(Id, Unlock);
    public sealed record TrayEntry(string Id, TrayShape Shape, Color Metal, string Template, BakeCurve BakeCurve, Rule? Unlock) : Entry(Id, Unlock);
    public sealed record TemplateEntry(string Id, TemplateShape Shape, Color Tint, Rule? Unlock) : Entry(Id, Unlock);

    /// <summary>How a tin heats over the bake: an ease ("inOut" or "linear") from 0 to 1, or (time, value) keys.</summary>
    public sealed record BakeCurve(string? Ease, float[][]? Keys)
    {
        public AnimationCurve ToCurve()
        {
            if (Keys != null) return ContentBuilder.SmoothKeys(Keys.Select(k => (k[0], k[1])).ToArray());
            return Ease switch
            {
                "inOut" => AnimationCurve.EaseInOut(0f, 0f, 1f, 1f),
                "linear" => AnimationCurve.Linear(0f, 0f, 1f, 1f),
                _ => throw new InvalidDataException("Unknown bake curve ease '" + Ease + "'"),
            };
        }
    }

    sealed record KindFile<T>(T[] Decorations);

    static readonly JsonSerializerOptions s_options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        Converters = { new JsonStringEnumConverter(), new ColourConverter() },
    };

    static readonly Dictionary<string, Entry[]> s_read = new(StringComparer.Ordinal);

    static DecorationData() => StaticReset.Register(() => s_read.Clear());

    public static IReadOnlyList<TrayEntry> Trays => Read<TrayEntry>(TRAYS);
    public static IReadOnlyList<ColourEntry> Doughs => Read<ColourEntry>(DOUGHS);
    public static IReadOnlyList<ColourEntry> Glazes => Read<ColourEntry>(GLAZES);
    public static IReadOnlyList<ColourEntry> Icings => Read<ColourEntry>(ICINGS);
    public static IReadOnlyList<SprinkleEntry> Sprinkles => Read<SprinkleEntry>(SPRINKLES);
    public static IReadOnlyList<ToppingEntry> Toppings => Read<ToppingEntry>(TOPPINGS);
    public static IReadOnlyList<TemplateEntry> Templates => Read<TemplateEntry>(TEMPLATES);

    /// <summary>Every decoration of every kind, kinds in catalogue order.</summary>
    public static IEnumerable<Entry> All =>
        Trays.Cast<Entry>().Concat(Doughs).Concat(Glazes).Concat(Icings).Concat(Sprinkles).Concat(Toppings).Concat(Templates);

    /// <summary>A kind's file, read once; a missing or broken file is reported and reads as no decorations.</summary>
    static T[] Read<T>(string path) where T : Entry
    {
        if (s_read.TryGetValue(path, out var known)) return (T[])known;
        T[] entries;
        try
        {
            var text = Resources.Load<TextAsset>(path) ?? throw new FileNotFoundException("no data file", path);
            entries = JsonSerializer.Deserialize<KindFile<T>>(text.Text, s_options)?.Decorations ?? Array.Empty<T>();
        }
        catch (Exception e) when (e is JsonException or FileNotFoundException or NotSupportedException)
        {
            Log.Error("Decorations: could not read " + path + ": " + e.Message);
            entries = Array.Empty<T>();
        }
        s_read[path] = entries;
        return entries;
    }

    /// <summary>The text of "DecorationUnlockSettings" that the decorations' rules make: one rule per decoration that has one.</summary>
    public static string UnlockSettingsText() => JsonSerializer.Serialize(new
    {
        unlockConfigs = All.Where(e => e.Unlock != null)
            .Select(e => new { id = e.Id, type = e.Unlock!.Type, unlockLevel = e.Unlock.UnlockLevel, coinCost = e.Unlock.CoinCost })
            .ToArray(),
    });

    /// <summary>Registers the built-in "DecorationUnlockSettings" made from the decorations' rules.</summary>
    public static void RegisterUnlockSettings() =>
        Resources.Register(UNLOCK_SETTINGS_PATH, () => new TextAsset(DecorationUnlockSettings.OBJECT_NAME, UnlockSettingsText()));

    /// <summary>A colour as [r, g, b] or [r, g, b, a], each 0..1.</summary>
    sealed class ColourConverter : JsonConverter<Color>
    {
        public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var parts = JsonSerializer.Deserialize<float[]>(ref reader, options);
            return parts switch
            {
                { Length: 3 } => new Color(parts[0], parts[1], parts[2]),
                { Length: 4 } => new Color(parts[0], parts[1], parts[2], parts[3]),
                _ => throw new JsonException("A colour is [r, g, b] or [r, g, b, a]"),
            };
        }

        public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options) =>
            JsonSerializer.Serialize(writer, new[] { value.r, value.g, value.b, value.a }, options);
    }
}
