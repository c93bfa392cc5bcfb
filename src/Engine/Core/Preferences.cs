using System.Text.Json;
using System.Text.Json.Nodes;

namespace Merivane.Engine;

/// <summary>
/// The key-value preference store: string, int and float entries in one file of the data folder.
/// Saving writes a temporary file, flushes it to disk and renames it over the old one, so an interrupted
/// write leaves the last complete state. A damaged file is set aside and reported, never overwritten.
/// </summary>
public static class Preferences
{
    const string FileName = "preferences.json";
    static readonly object s_gate = new();
    static readonly Dictionary<string, object> s_entries = new(StringComparer.Ordinal);
    static string? s_path;
    static bool s_dirty;

    static Preferences() => StaticReset.Register(() =>
    {
        lock (s_gate)
        {
            s_entries.Clear();
            s_path = null;
            s_dirty = false;
            LastLoadProblem = null;
        }
    });

    /// <summary>What went wrong at the last load, if anything (the damaged file's new name is in it).</summary>
    public static string? LastLoadProblem { get; private set; }
    public static string? FilePath => s_path;

    /// <summary>Binds the store to a data folder and reads it. Called by the host at start.</summary>
    public static void Open(string dataFolder)
    {
        lock (s_gate)
        {
            Directory.CreateDirectory(dataFolder);
            s_path = Path.Combine(dataFolder, FileName);
            s_entries.Clear();
            s_dirty = false;
            LastLoadProblem = null;
            Load();
        }
    }

    static void Load()
    {
        string path = s_path!;
        string tmp = path + ".tmp";
        // A temporary file left behind is an interrupted write: the renamed file (if any) is the last complete state.
        if (File.Exists(tmp))
        {
            try { File.Delete(tmp); } catch (IOException) { }
        }
        if (!File.Exists(path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                       ?? throw new JsonException("top level is not an object");
            var entries = root["entries"] as JsonObject ?? throw new JsonException("no entries");
            foreach (var (key, node) in entries)
            {
                if (node is not JsonObject e) throw new JsonException($"entry {key} is not an object");
                string kind = (string?)e["t"] ?? throw new JsonException($"entry {key} has no type");
                object value = kind switch
                {
                    "s" => (string?)e["v"] ?? "",
                    "i" => (int)e["v"]!,
                    "f" => (float)e["v"]!,
                    _ => throw new JsonException($"entry {key} has unknown type {kind}"),
                };
                s_entries[key] = value;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or NullReferenceException or IOException)
        {
            s_entries.Clear();
            string aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMddTHHmmssfff}";
            try { File.Move(path, aside); }
            catch (IOException) { aside = path + " (could not be moved)"; }
            LastLoadProblem = $"preference file was damaged ({e.Message}); kept as {aside}";
            Log.Error("Preferences: " + LastLoadProblem);
        }
    }

    public static bool HasKey(string key) { lock (s_gate) return s_entries.ContainsKey(key); }

    public static void DeleteKey(string key)
    {
        lock (s_gate) if (s_entries.Remove(key)) s_dirty = true;
    }

    public static void DeleteAll()
    {
        lock (s_gate)
        {
            s_entries.Clear();
            s_dirty = true;
        }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (s_gate) return s_entries.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (s_gate) return s_entries.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (s_gate) return s_entries.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    }

    public static void SetString(string key, string value) => Set(key, value ?? "");
    public static void SetInt(string key, int value) => Set(key, value);
    public static void SetFloat(string key, float value) => Set(key, value);

    static void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_gate)
        {
            s_entries[key] = value;
            s_dirty = true;
        }
    }

    public static IReadOnlyList<string> Keys { get { lock (s_gate) return s_entries.Keys.ToArray(); } }

    /// <summary>Writes the store if it changed since the last save.</summary>
    public static void Save()
    {
        lock (s_gate)
        {
            if (s_path == null || !s_dirty) return;
            var entries = new JsonObject();
            foreach (var (key, value) in s_entries)
            {
                entries[key] = value switch
                {
                    string s => new JsonObject { ["t"] = "s", ["v"] = s },
                    int i => new JsonObject { ["t"] = "i", ["v"] = i },
                    float f => new JsonObject { ["t"] = "f", ["v"] = float.IsFinite(f) ? f : 0f },
                    _ => null,
                };
            }
            var root = new JsonObject { ["version"] = 1, ["entries"] = entries };
            string tmp = s_path + ".tmp";
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream)) root.WriteTo(writer);
                stream.Flush(true);
            }
            File.Move(tmp, s_path, true);
            s_dirty = false;
        }
    }
}
