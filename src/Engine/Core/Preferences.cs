using System.Globalization;
using System.Text.Json;

namespace Merivane.Engine;

/// <summary>
/// The key-value preference store: string, int and float entries in one file of the data folder.
/// Saving writes a temporary file, flushes it to disk and renames it over the old one, so an interrupted
/// write leaves the last complete state. Loading takes what it can: an entry that cannot be read is dropped and
/// the file is kept aside before anything writes over it; a file that cannot be kept aside is never written over.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";

    /// <summary>Names of kept-aside copies start with the file's name followed by this.</summary>
    public const string DamagedInfix = ".damaged-";

    /// <summary>A file beyond this is not read: no save of this game comes near it.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    static readonly object s_gate = new();
    static readonly Dictionary<string, object> s_entries = new(StringComparer.Ordinal);
    static string? s_path;
    static bool s_dirty;
    static bool s_writeHeld;
    static bool s_saveFailing;

    static Preferences() => StaticReset.Register(() =>
    {
        lock (s_gate)
        {
            s_entries.Clear();
            s_path = null;
            ClearState();
        }
    });

    static void ClearState()
    {
        s_dirty = false;
        s_writeHeld = false;
        s_saveFailing = false;
        LastLoadProblem = null;
        LastLoadKeptAs = null;
        LastLoadDamageWasKnown = false;
        LastLoadLostEntries = false;
        LastSaveProblem = null;
    }

    /// <summary>What went wrong at the last load, if anything (null when the file was sound or absent).</summary>
    public static string? LastLoadProblem { get; private set; }

    /// <summary>Where the damaged file of the last load was kept, or null.</summary>
    public static string? LastLoadKeptAs { get; private set; }

    /// <summary>The damage of the last load had already been kept aside by an earlier start (the same bytes).</summary>
    public static bool LastLoadDamageWasKnown { get; private set; }

    /// <summary>The last load could not use some or all of the entries (a repeated key alone loses nothing).</summary>
    public static bool LastLoadLostEntries { get; private set; }

    /// <summary>A damaged file could not be kept aside: it stays as it is and this run never writes over it.</summary>
    public static bool IsWriteHeld { get { lock (s_gate) return s_writeHeld; } }

    /// <summary>Why the last save failed; null once a save has succeeded.</summary>
    public static string? LastSaveProblem { get; private set; }

    public static string? FilePath => s_path;

    /// <summary>Binds the store to a data folder and reads it. Called by the host at start.</summary>
    public static void Open(string dataFolder)
    {
        lock (s_gate)
        {
            Directory.CreateDirectory(dataFolder);
            s_path = Path.Combine(dataFolder, FileName);
            s_entries.Clear();
            ClearState();
            Load();
        }
        if (LastLoadProblem != null) Log.Error("Preferences: " + LastLoadProblem);
    }

    static void Load()
    {
        string path = s_path!;
        string tmp = path + ".tmp";
        // A temporary file left behind is an interrupted write: the renamed file (if any) is the last complete state.
        try
        {
            if (File.Exists(tmp)) File.Delete(tmp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }

        var status = BoundedFile.TryReadAllBytes(path, MaxFileBytes, out byte[] bytes, out string problem);
        switch (status)
        {
            case BoundedReadStatus.Missing:
                return;
            case BoundedReadStatus.Unreadable:
                // It may be sound and only unreadable for now: it must not be replaced by an empty store.
                s_writeHeld = true;
                LastLoadLostEntries = true;
                LastLoadProblem = $"{FileName} cannot be used ({problem}); it is left in place and is not written over in this run, so nothing is saved";
                return;
            case BoundedReadStatus.Read:
                break;
            default:
                SetAsideWhole(problem);
                return;
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            SetAsideWhole($"it is not JSON: {e.Message}");
            return;
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Object)
            {
                SetAsideWhole("it has no table of entries");
                return;
            }
            var bad = new List<string>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var repeated = new List<string>();
            foreach (var entry in entries.EnumerateObject())
            {
                if (!seen.Add(entry.Name) && !repeated.Contains(entry.Name)) repeated.Add(entry.Name);
                // Of a repeated key the last readable value wins; a damaged repeat does not undo a sound earlier one.
                if (TryReadEntry(entry.Value, out object? value)) s_entries[entry.Name] = value!;
                else if (!bad.Contains(entry.Name)) bad.Add(entry.Name);
            }
            if (bad.Count == 0 && repeated.Count == 0) return;
            SetAsidePart(bytes, bad, repeated);
        }
    }

    static bool TryReadEntry(JsonElement entry, out object? value)
    {
        value = null;
        if (entry.ValueKind != JsonValueKind.Object) return false;
        if (!entry.TryGetProperty("t", out var kind) || kind.ValueKind != JsonValueKind.String) return false;
        if (!entry.TryGetProperty("v", out var v)) return false;
        switch (kind.GetString())
        {
            case "s" when v.ValueKind == JsonValueKind.String:
                value = v.GetString()!;
                return true;
            case "i" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i):
                value = i;
                return true;
            case "f" when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f):
                value = f;
                return true;
            default:
                return false;
        }
    }

    // Nothing in the file could be used: it is renamed aside (never linked, so a failure leaves no second name).
    static void SetAsideWhole(string reason)
    {
        s_entries.Clear();
        LastLoadLostEntries = true;
        string path = s_path!;
        string aside = FreeAsideName(path);
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, aside);
            else File.Move(path, aside, overwrite: true);
            LastLoadKeptAs = aside;
            LastLoadProblem = $"{FileName} could not be read ({reason}); it was kept as {Path.GetFileName(aside)} and the store starts empty";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            s_writeHeld = true;
            LastLoadProblem = $"{FileName} could not be read ({reason}) and could not be set aside ({e.Message}); "
                + "it is left in place, the store starts empty and nothing is saved over it in this run";
        }
    }

    // Some entries could not be used: the rest is loaded and a copy of the whole file is kept before the next save replaces it.
    static void SetAsidePart(byte[] bytes, List<string> bad, List<string> repeated)
    {
        static string Names(List<string> keys) => string.Join(", ", keys.Take(5)) + (keys.Count > 5 ? ", ..." : "");
        LastLoadLostEntries = bad.Any(key => !s_entries.ContainsKey(key));
        var what = new List<string>();
        if (bad.Count > 0)
            what.Add(string.Create(CultureInfo.InvariantCulture, $"{Count(bad.Count, "entry", "entries")} could not be read ({Names(bad)})"));
        if (repeated.Count > 0)
            what.Add(string.Create(CultureInfo.InvariantCulture, $"{Count(repeated.Count, "key", "keys")} repeated, the last value taken ({Names(repeated)})"));
        string damage = $"{FileName}: {string.Join("; ", what)}";

        string? known = FindKeptCopy(bytes);
        if (known != null)
        {
            LastLoadKeptAs = known;
            LastLoadDamageWasKnown = true;
            s_dirty = true;
            LastLoadProblem = $"{damage}; the rest was loaded; the file was already kept as {Path.GetFileName(known)}";
            return;
        }
        string aside = FreeAsideName(s_path!);
        try
        {
            using (var stream = new FileStream(aside, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(true);
            }
            LastLoadKeptAs = aside;
            s_dirty = true;
            LastLoadProblem = $"{damage}; the rest was loaded; the file was kept as {Path.GetFileName(aside)}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(aside); } catch (Exception) { }
            s_writeHeld = true;
            LastLoadProblem = $"{damage}; the rest was loaded, but the file could not be kept aside ({e.Message}), "
                + "so nothing is saved over it in this run";
        }
    }

    static string Count(int n, string one, string many) => n == 1 ? "1 " + one : n.ToString(CultureInfo.InvariantCulture) + " " + many;

    static IEnumerable<string> KeptCopies(string path)
    {
        string folder = Path.GetDirectoryName(path)!;
        try
        {
            return Directory.GetFiles(folder, Path.GetFileName(path) + DamagedInfix + "*");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Array.Empty<string>();
        }
    }

    /// <summary>An earlier kept-aside copy holding exactly these bytes (a damage that an earlier start already met).</summary>
    static string? FindKeptCopy(byte[] bytes)
    {
        foreach (string copy in KeptCopies(s_path!))
        {
            if (BoundedFile.TryReadAllBytes(copy, bytes.Length, out byte[] other, out _) == BoundedReadStatus.Read
                && other.AsSpan().SequenceEqual(bytes))
                return copy;
        }
        return null;
    }

    static string FreeAsideName(string path)
    {
        string stem = $"{path}{DamagedInfix}{DateTime.UtcNow:yyyyMMddTHHmmssfff}";
        string name = stem;
        for (int n = 2; File.Exists(name) || Directory.Exists(name); n++) name = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
        return name;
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

    /// <summary>Stores a float; NaN and the infinities are refused (the file could not carry them).</summary>
    public static void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Warning($"Preferences: '{key}' was not set: a float that is not finite cannot be saved");
            return;
        }
        Set(key, value);
    }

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

    /// <summary>
    /// Writes the store if it changed since the last save. A save that cannot be written is reported once (until a
    /// save succeeds again), leaves the file as it was and is tried again at the next save; it never throws.
    /// True when the store's state is on disk.
    /// </summary>
    public static bool Save()
    {
        string? report = null;
        bool saved;
        lock (s_gate)
        {
            if (s_path == null) return false;
            if (!s_dirty) return true;
            if (s_writeHeld)
            {
                report = Fail($"{FileName} is damaged and could not be set aside, so it is not written over");
                saved = false;
            }
            else
            {
                saved = TryWrite(out string? problem);
                if (saved)
                {
                    s_dirty = false;
                    if (s_saveFailing) report = "Preferences: saved again";
                    s_saveFailing = false;
                    LastSaveProblem = null;
                }
                else
                {
                    report = Fail(problem!);
                }
            }
        }
        if (report != null)
        {
            if (saved) Log.Info(report);
            else Log.Error(report);
        }
        return saved;
    }

    static string? Fail(string problem)
    {
        LastSaveProblem = $"the preferences could not be saved ({problem}); they are kept in memory and saved at the next save";
        if (s_saveFailing) return null;
        s_saveFailing = true;
        return "Preferences: " + LastSaveProblem;
    }

    static bool TryWrite(out string? problem)
    {
        problem = null;
        byte[] bytes = Serialise();
        string tmp = s_path + ".tmp";
        try
        {
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(true);
            }
            File.Move(tmp, s_path!, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            try
            {
                if (File.Exists(tmp)) File.Delete(tmp);
            }
            catch (Exception) { }
            return false;
        }
    }

    static byte[] Serialise()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteNumber("version", 1);
            writer.WriteStartObject("entries");
            foreach (var (key, value) in s_entries)
            {
                writer.WriteStartObject(key);
                switch (value)
                {
                    case string s:
                        writer.WriteString("t", "s");
                        writer.WriteString("v", s);
                        break;
                    case int i:
                        writer.WriteString("t", "i");
                        writer.WriteNumber("v", i);
                        break;
                    case float f:
                        writer.WriteString("t", "f");
                        writer.WriteNumber("v", f);
                        break;
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }
}
