/*
 * Keeps the registered scene builders, the loaded scenes and the root objects in each.
 * Asynchronous loads and unloads only join s_pending; Runtime.Frame calls ProcessPendingLoads near
 * its end, which runs them in order through LoadSceneNow or UnloadOne and completes their
 * operations. While a builder runs, s_building directs new root objects into its scene and
 * awakening is suspended until the builder returns. Objects that outlive scene changes are roots
 * of s_persistent, which is never listed in s_loaded. The root and component enumerations walk the
 * loaded scenes first, then the persistent one.
 */
namespace Merivane.Engine;

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum LoadSceneMode
{
    /// <summary>Unloads every loaded scene and makes the new one active.</summary>
    Single,
    /// <summary>Adds the scene beside the loaded ones; the active scene stays.</summary>
    Additive,
}

public sealed class Scene
{
    internal readonly List<GameObject> m_roots = new();
    static int s_nextHandle;

    internal Scene(string name)
    {
        Name = name;
        // The first handle is 1, and numbering continues across resets, so a new scene doesn't
        // take over an older one's handle.
        Handle = ++s_nextHandle;
    }

    public string Name { get; }
    public int Handle { get; }
    public bool IsLoaded { get; internal set; }
    public int RootCount => m_roots.Count;
    /// <summary>
    /// Leaves out destroyed objects still in the list, so its length can be less than RootCount.
    /// </summary>
    public GameObject[] GetRootGameObjects() => m_roots.FindAll(g => !g.m_destroyed).ToArray();
    public override string ToString() => Name;
}

/// <summary>
/// Scenes are registered by name with a builder, loaded in single mode (persistent objects survive) or additively,
/// and unloaded one by one; loads and unloads asked for during a frame happen at its end, in the order asked.
/// </summary>
public static class SceneManager
{
    static readonly Dictionary<string, Action<Scene>> s_builders = new(StringComparer.Ordinal);
    static readonly List<Scene> s_loaded = new();
    /// <summary>
    /// Being outside s_loaded, it is skipped by single-mode loads, LoadedSceneCount and
    /// GetSceneByName.
    /// </summary>
    static Scene s_persistent = new("DontDestroyOnLoad") { IsLoaded = true };
    static Scene? s_active;
    // The scene a builder is filling: new root objects go there rather than to the active scene.
    static Scene? s_building;
    /// <summary>
    /// A non-null unload marks an unload request, whose mode is then ignored; sharing one list
    /// keeps loads and unloads in the order asked.
    /// </summary>
    static readonly List<(string name, LoadSceneMode mode, Scene? unload, AsyncOperation op)> s_pending = new();

    static SceneManager() => StaticReset.Register(ResetState);

    static void ResetState()
    {
        s_builders.Clear();
        s_loaded.Clear();
        s_persistent = new Scene("DontDestroyOnLoad") { IsLoaded = true };
        s_active = null;
        s_building = null;
        s_pending.Clear();
        // Subscribers are dropped as well and must subscribe again after a reset.
        SceneLoaded = null;
        SceneUnloaded = null;
        ActiveSceneChanged = null;
    }

    public static event Action<Scene>? SceneLoaded;
    public static event Action<Scene>? SceneUnloaded;
    public static event Action<Scene?, Scene>? ActiveSceneChanged;

    public static void RegisterScene(string name, Action<Scene> builder) => s_builders[name] = builder;
    public static bool IsRegistered(string name) => s_builders.ContainsKey(name);

    public static Scene ActiveScene
    {
        // Reading this can change state: with no active scene it creates and lists an empty one,
        // without raising any event, so new objects have somewhere to go.
        get
        {
            if (s_active == null)
            {
                s_active = new Scene("Untitled") { IsLoaded = true };
                s_loaded.Add(s_active);
            }
            return s_active;
        }
    }

    public static Scene PersistentScene => s_persistent;
    public static int LoadedSceneCount => s_loaded.Count;
    /// <summary>
    /// Also true for queued unloads. It turns false before the batch is processed, because the list
    /// is cleared first.
    /// </summary>
    public static bool IsLoading => s_pending.Count > 0;

    /// <summary>The loaded scene of that name (the first one loaded, when several are), or null.</summary>
    public static Scene? GetSceneByName(string name)
    {
        foreach (var scene in s_loaded)
            if (scene.IsLoaded && string.Equals(scene.Name, name, StringComparison.Ordinal)) return scene;
        return null;
    }

    /// <summary>The loaded scenes, in load order.</summary>
    public static Scene GetSceneAt(int index) => s_loaded[index];

    /// <summary>Loads a registered scene at the end of this frame.</summary>
    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new AsyncOperation();
        if (!s_builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' is not registered");
            // Completed at once, so a routine waiting on the operation is not left hanging by a
            // wrong name.
            op.Complete();
            return op;
        }
        s_pending.Add((name, mode, null, op));
        op.Progress = 0.1f;
        return op;
    }

    /// <summary>
    /// Unloads a loaded scene at the end of this frame, destroying its objects; null when no scene of that name is
    /// loaded, or when it is the only one (a world always keeps a scene).
    /// </summary>
    public static AsyncOperation? UnloadSceneAsync(string name)
    {
        var scene = GetSceneByName(name);
        if (scene == null)
        {
            Log.Error($"Scene '{name}' is not loaded and cannot be unloaded");
            return null;
        }
        return UnloadSceneAsync(scene);
    }

    /// <inheritdoc cref="UnloadSceneAsync(string)"/>
    public static AsyncOperation? UnloadSceneAsync(Scene scene)
    {
        if (!scene.IsLoaded || !s_loaded.Contains(scene))
        {
            Log.Error($"Scene '{scene.Name}' is not loaded and cannot be unloaded");
            return null;
        }
        // Unloads already queued are counted as gone: with two scenes loaded and one unload
        // pending, 2 - 1 = 1 and a second unload is refused. Queued loads are not counted.
        if (s_loaded.Count - PendingUnloads() <= 1)
        {
            Log.Error($"Scene '{scene.Name}' is the last loaded scene and cannot be unloaded");
            return null;
        }
        var op = new AsyncOperation();
        s_pending.Add((scene.Name, LoadSceneMode.Single, scene, op));
        op.Progress = 0.1f;
        return op;
    }

    static int PendingUnloads()
    {
        int n = 0;
        foreach (var p in s_pending) if (p.unload != null) n++;
        return n;
    }

    /// <summary>Loads a scene now; hosts use it for the first scene.</summary>
    public static Scene LoadSceneNow(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        // Throws for an unknown name before anything is unloaded, whereas LoadSceneAsync logs and
        // returns a finished operation.
        if (!s_builders.TryGetValue(name, out var builder)) throw new ArgumentException($"Scene '{name}' is not registered");
        if (mode == LoadSceneMode.Single)
            foreach (var scene in s_loaded.ToArray()) Unload(scene);
        var next = new Scene(name);
        var previous = s_active;
        s_loaded.Add(next);
        if (mode == LoadSceneMode.Single) s_active = next;
        // A builder may itself load a scene, so the outer one is remembered and restored.
        var outer = s_building;
        s_building = next;
        Runtime.SuspendAwake();
        // If the builder throws, the scene still counts as loaded with whatever it had built.
        try { builder(next); }
        catch (Exception e) { Log.Exception(e, $"building scene {name}"); }
        finally
        {
            // Restored before awakening, so root objects created in an Awake go to the enclosing
            // or active scene, not automatically to this one.
            s_building = outer;
            Runtime.ResumeAwake();
        }
        // Set after the Awakes have run, so GetSceneByName doesn't find the scene from within
        // them.
        next.IsLoaded = true;
        if (mode == LoadSceneMode.Single) ActiveSceneChanged?.Invoke(previous, next);
        SceneLoaded?.Invoke(next);
        Log.Info($"Scene '{name}' loaded");
        return next;
    }

    internal static void ProcessPendingLoads()
    {
        if (s_pending.Count == 0) return;
        var batch = s_pending.ToArray();
        // Cleared before processing, so requests made by builders or event handlers wait for the
        // next call.
        s_pending.Clear();
        foreach (var (name, mode, unload, op) in batch)
        {
            try
            {
                if (unload != null) UnloadOne(unload);
                else LoadSceneNow(name, mode);
            }
            catch (Exception e) { Log.Exception(e, $"{(unload != null ? "unloading" : "loading")} scene {name}"); }
            // Completes after a failure as well, so waiting code always resumes.
            op.Complete();
        }
    }

    static void UnloadOne(Scene scene)
    {
        // A single-mode load earlier in the same batch may already have unloaded this scene.
        if (!scene.IsLoaded || !s_loaded.Contains(scene)) return;
        // Must be noted before Unload, which clears s_active. The longest-loaded remaining scene
        // then takes over.
        bool wasActive = ReferenceEquals(s_active, scene);
        Unload(scene);
        if (wasActive && s_loaded.Count > 0)
        {
            s_active = s_loaded[0];
            ActiveSceneChanged?.Invoke(scene, s_active);
        }
    }

    static void Unload(Scene scene)
    {
        // Iterates over a copy, because destroying a root removes it from m_roots through
        // RemoveRoot.
        foreach (var root in scene.m_roots.ToArray()) Runtime.DestroyNow(root);
        scene.m_roots.Clear();
        scene.IsLoaded = false;
        s_loaded.Remove(scene);
        if (s_active == scene) s_active = null;
        SceneUnloaded?.Invoke(scene);
    }

    /// <summary>Destroys every object of every scene, persistent ones included (quit).</summary>
    internal static void UnloadAll()
    {
        foreach (var scene in s_loaded.ToArray()) Unload(scene);
        foreach (var root in s_persistent.m_roots.ToArray()) Runtime.DestroyNow(root);
        s_persistent.m_roots.Clear();
    }

    internal static void AddRoot(GameObject go, Scene? scene)
    {
        if (go.m_isTemplate) return;
        // An explicit scene wins, then the one being built, then the active scene.
        scene ??= s_building ?? ActiveScene;
        go.m_scene = scene;
        if (!scene.m_roots.Contains(go)) scene.m_roots.Add(go);
    }

    internal static void RemoveRoot(GameObject go)
    {
        go.m_scene?.m_roots.Remove(go);
        go.m_scene = null;
    }

    internal static void MoveToPersistent(GameObject root)
    {
        if (root.m_isTemplate || root.m_scene == s_persistent) return;
        RemoveRoot(root);
        root.m_scene = s_persistent;
        s_persistent.m_roots.Add(root);
    }

    internal static int RootIndex(GameObject go) => go.m_scene?.m_roots.IndexOf(go) ?? -1;

    internal static void SetRootIndex(GameObject go, int index)
    {
        var roots = go.m_scene?.m_roots;
        if (roots == null) return;
        roots.Remove(go);
        // The index applies to the list without the object: moving A to 5 in [A, B, C] leaves two
        // entries, clamps to 2 and gives [B, C, A]. Negative values put it first.
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    internal static IEnumerable<GameObject> EnumerateRoots()
    {
        // Evaluated lazily: each scene's roots are copied when the walk reaches that scene, and
        // destroyed ones are skipped, so callers may destroy objects while enumerating.
        foreach (var scene in s_loaded.ToArray())
            foreach (var root in scene.m_roots.ToArray())
                if (!root.m_destroyed) yield return root;
        foreach (var root in s_persistent.m_roots.ToArray())
            if (!root.m_destroyed) yield return root;
    }

    internal static IEnumerable<Component> EnumerateComponents(Type type, bool includeInactive)
    {
        foreach (var root in EnumerateRoots())
            foreach (var c in Walk(root.Transform, type, includeInactive))
                yield return c;
    }

    static IEnumerable<Component> Walk(Transform t, Type type, bool includeInactive)
    {
        var go = t.m_gameObject;
        // Leaving here skips the whole subtree, since nothing below an inactive object is active
        // in the hierarchy.
        if (!includeInactive && !go.ActiveInHierarchy) yield break;
        foreach (var c in go.m_components.ToArray())
        {
            // Matches derived types and interfaces too. An object's own components come before
            // those of its children.
            if (c.m_destroyed || !type.IsInstanceOfType(c)) continue;
            yield return c;
        }
        foreach (var child in t.m_children.ToArray())
            foreach (var c in Walk(child, type, includeInactive))
                yield return c;
    }
}
