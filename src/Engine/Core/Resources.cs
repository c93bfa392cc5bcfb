/*
 * Finds assets by path through Resources, or by key and label through AssetStore. Resources.Load
 * tries its cache, then the registered factories, then the files under AssetsRoot; a file becomes
 * a TextAsset, which is returned as it is or handed to a file loader chosen by type. AssetStore
 * keeps its own entries and built objects, and posts each load to MainThreadContext, which fills
 * in the AssetLoad the caller already holds. StaticReset callbacks empty both, so registrations
 * have to be made again after a reset.
 */
namespace Merivane.Engine;

/// <summary>A data file's text and bytes.</summary>
public sealed class TextAsset : EngineObject
{
    /// <summary>
    /// Held and handed out without a copy: changing the array changes the asset, though not a Text
    /// that was already decoded.
    /// </summary>
    readonly byte[] m_bytes;
    string? m_text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        m_bytes = bytes;
    }

    public TextAsset(string name, string text) : this(name, System.Text.Encoding.UTF8.GetBytes(text)) => m_text = text;

    public byte[] Bytes => m_bytes;
    public string Text => m_text ??= DecodeText(m_bytes);

    static string DecodeText(byte[] bytes)
    {
        // UTF-8 is only the default: a byte-order mark selects the encoding and is left out of the
        // text, so EF BB BF 41 gives "A".
        using var reader = new StreamReader(new MemoryStream(bytes), System.Text.Encoding.UTF8, true);
        return reader.ReadToEnd();
    }
}

/// <summary>
/// Typed loading by resource path. Templates and assets registered in code answer first; then data files under
/// the assets folder (any extension). Look-ups are case-exact, and a path with "..", a root or a drive is refused.
/// </summary>
public static class Resources
{
    static readonly Dictionary<string, Func<object>> s_factories = new(StringComparer.Ordinal);
    static readonly Dictionary<string, object> s_cache = new(StringComparer.Ordinal);
    static readonly Dictionary<Type, Func<string, TextAsset, object?>> s_fileLoaders = new();
    static readonly object s_gate = new();

    static Resources() => StaticReset.Register(() =>
    {
        lock (s_gate)
        {
            s_factories.Clear();
            s_cache.Clear();
            s_fileLoaders.Clear();
            AssetsRoot = DefaultAssetsRoot();
        }
    });

    /// <summary>The folder of data files (the "assets" folder copied beside the program).</summary>
    public static string AssetsRoot { get; set; } = DefaultAssetsRoot();

    static string DefaultAssetsRoot() => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>Registers a template or asset made in code; it is built on first load and then shared.</summary>
    public static void Register(string path, Func<object> factory)
    {
        lock (s_gate)
        {
            s_factories[path] = factory;
            // Without this the object built by the previous factory would go on answering for the
            // path.
            s_cache.Remove(path);
        }
    }

    public static void Register(string path, object asset) => Register(path, () => asset);

    /// <summary>Teaches <see cref="Load{T}"/> to turn a data file into a T (for example a JSON data asset).</summary>
    public static void RegisterFileLoader<T>(Func<string, TextAsset, T?> loader) where T : class
    {
        // The wrapper hides T so that loaders of different types fit one table; a second loader
        // for the same T replaces the first.
        lock (s_gate) s_fileLoaders[typeof(T)] = (path, text) => loader(path, text);
    }

    public static bool IsSafePath(string path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        if (path.StartsWith('/') || path.StartsWith('\\') || Path.IsPathRooted(path)) return false;
        if (path.Length >= 2 && path[1] == ':') return false;
        // Whole parts are compared, so "a/../b" is refused while "a..b" passes. Both separators
        // split on every platform.
        foreach (var part in path.Split('/', '\\'))
            if (part == ".." || part == ".") return false;
        return path.IndexOf('\0') < 0;
    }

    public static T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    public static object? Load(string path, Type type)
    {
        if (!IsSafePath(path))
        {
            Log.Warning($"Resources: refused path '{path}'");
            return null;
        }
        lock (s_gate)
        {
            // The cache is keyed by path alone: a usable object of another type answers null, and
            // neither factory nor file is tried. An EngineObject that is no longer alive is passed
            // over and built again.
            if (s_cache.TryGetValue(path, out var cached) && IsUsable(cached))
                return type.IsInstanceOfType(cached) ? cached : null;
            if (s_factories.TryGetValue(path, out var factory))
            {
                // Runs with the lock held; the lock is re-entrant, so a factory may itself load
                // other paths on this thread.
                var made = factory();
                // Stored before the type check: a request for the wrong type gets null, but the
                // object is kept for a later request of the right one.
                s_cache[path] = made;
                return type.IsInstanceOfType(made) ? made : null;
            }
        }
        var text = LoadFile(path);
        if (text == null) return null;
        // Raw text is not cached, so each such load reads the file again. A request for a base
        // type of TextAsset also ends here, before any loader is looked up.
        if (type.IsAssignableFrom(typeof(TextAsset))) return text;
        Func<string, TextAsset, object?>? loader;
        lock (s_gate) s_fileLoaders.TryGetValue(type, out loader);
        if (loader == null)
        {
            // No loader for exactly this type: one registered for a derived or implementing type
            // will do, and the first found is taken.
            foreach (var (t, l) in s_fileLoaders)
                if (type.IsAssignableFrom(t)) { loader = l; break; }
        }
        var result = loader?.Invoke(path, text);
        // A null result is not remembered, so the next load reads the file and asks the loader
        // again.
        if (result != null) lock (s_gate) s_cache[path] = result;
        return result;
    }

    static bool IsUsable(object o) => o is not EngineObject eo || eo.IsAlive;

    static TextAsset? LoadFile(string path)
    {
        string folder = Path.Combine(AssetsRoot, Path.GetDirectoryName(path) ?? "");
        string stem = Path.GetFileName(path);
        if (!Directory.Exists(folder)) return null;
        string? match = null;
        // Names are compared here rather than probed with File.Exists, which would ignore case on
        // some file systems. Only the last extension is dropped: "data.v1.json" answers to
        // "data.v1", not to "data".
        foreach (var file in Directory.EnumerateFiles(folder))
        {
            string name = Path.GetFileName(file);
            // Case-exact: the stem must match exactly, either as the whole name or before the extension.
            if (name == stem || Path.GetFileNameWithoutExtension(name) == stem) { match = file; break; }
        }
        if (match == null) return null;
        return new TextAsset(stem, File.ReadAllBytes(match));
    }

    /// <summary>Every asset of type T directly inside a folder: registered ones, then data files.</summary>
    public static T[] LoadAll<T>(string folder) where T : class
    {
        var result = new List<T>();
        string prefix = folder.TrimEnd('/') + "/";
        string[] keys;
        // Direct children only: for "ui", the key "ui/a" is taken and "ui/sub/b" is not.
        lock (s_gate) keys = s_factories.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal) && k.IndexOf('/', prefix.Length) < 0).ToArray();
        foreach (var k in keys) if (Load<T>(k) is T t) result.Add(t);
        if (IsSafePath(folder))
        {
            string dir = Path.Combine(AssetsRoot, folder);
            if (Directory.Exists(dir))
                foreach (var file in Directory.EnumerateFiles(dir).OrderBy(f => f, StringComparer.Ordinal))
                {
                    var key = prefix + Path.GetFileNameWithoutExtension(file);
                    // A registered key hides the file of the same name, even when its asset was
                    // not a T.
                    if (keys.Contains(key)) continue;
                    if (Load<T>(key) is T t) result.Add(t);
                }
        }
        return result.ToArray();
    }

    internal static void UnloadUnused()
    {
        // The factories stay, so a dropped text asset is built again at its next load.
        lock (s_gate)
            foreach (var key in s_cache.Keys.ToArray())
                if (s_cache[key] is TextAsset) s_cache.Remove(key);
    }
}

/// <summary>An asset load that completes in a later frame; await it or yield it in a routine.</summary>
public sealed class AssetLoad<T> : AsyncOperation
{
    public T? Result { get; private set; }
    public bool Succeeded { get; private set; }

    internal void Finish(T? result)
    {
        // Set before Complete, so that code resumed by completion finds the outcome in place.
        Result = result;
        Succeeded = result != null;
        Complete();
    }

    public new AssetAwaiter GetAwaiter() => new(this);

    public readonly struct AssetAwaiter(AssetLoad<T> load) : System.Runtime.CompilerServices.INotifyCompletion
    {
        public bool IsCompleted => load.IsDone;
        /// <summary>
        /// A failed load gives the default value here instead of throwing; Succeeded tells the
        /// difference.
        /// </summary>
        public T? GetResult() => load.Result;
        public void OnCompleted(Action continuation) => load.Completed += _ => continuation();
    }
}

/// <summary>Assets addressed by key and grouped by labels, loaded asynchronously (one frame later).</summary>
public static class AssetStore
{
    sealed record Entry(string Key, string[] Labels, Func<object> Factory);

    static readonly List<Entry> s_entries = new();
    static readonly Dictionary<string, object> s_loaded = new(StringComparer.Ordinal);

    static AssetStore() => StaticReset.Register(() => { s_entries.Clear(); s_loaded.Clear(); });

    public static void Register(string key, Func<object> factory, params string[] labels)
    {
        // Registering a key again moves it to the end, and label look-ups follow this order.
        s_entries.RemoveAll(e => e.Key == key);
        s_entries.Add(new Entry(key, labels, factory));
        s_loaded.Remove(key);
    }

    public static IReadOnlyList<string> KeysWithLabel(string label) =>
        s_entries.Where(e => e.Labels.Contains(label)).Select(e => e.Key).ToArray();

    static object? Resolve(Entry e)
    {
        if (s_loaded.TryGetValue(e.Key, out var o) && (o is not EngineObject eo || eo.IsAlive)) return o;
        try
        {
            o = e.Factory();
        }
        catch (Exception ex)
        {
            // A factory that throws leaves nothing cached, so the next load runs it again.
            Log.Exception(ex, $"asset {e.Key}");
            return null;
        }
        s_loaded[e.Key] = o;
        return o;
    }

    public static AssetLoad<T> LoadAssetAsync<T>(string key) where T : class
    {
        var load = new AssetLoad<T>();
        Later(() =>
        {
            // Looked up when the posted action runs, so a key registered after the call but before
            // then is still found. An unknown key still completes the load, with null.
            var entry = s_entries.FirstOrDefault(e => e.Key == key);
            if (entry == null) Log.Warning($"AssetStore: no asset with key '{key}'");
            load.Finish(entry == null ? null : Resolve(entry) as T);
        });
        return load;
    }

    public static AssetLoad<IList<T>> LoadAssetsAsync<T>(string label, Action<T>? each = null) where T : class
    {
        var load = new AssetLoad<IList<T>>();
        Later(() =>
        {
            var list = new List<T>();
            // The copy lets a factory or callback register assets while the loop runs.
            foreach (var e in s_entries.Where(e => e.Labels.Contains(label)).ToArray())
                if (Resolve(e) is T t)
                {
                    list.Add(t);
                    // A callback that throws is logged, and the remaining assets are still loaded.
                    try { each?.Invoke(t); } catch (Exception ex) { Log.Exception(ex, $"asset callback {e.Key}"); }
                }
            // The list is never null, so Succeeded is true even when no asset matched.
            load.Finish(list);
        });
        return load;
    }

    /// <summary>
    /// Forgets only the built object; the entry stays, and the next load calls its factory again.
    /// </summary>
    public static void Release(string key) => s_loaded.Remove(key);

    static void Later(Action a) => MainThreadContext.Instance.Post(_ => a(), null);
}
