/*
 * Drives the frame and the life of objects and components. EngineLoop forwards to Runtime, whose
 * Frame runs input, fixed steps, Start and Update, routines, animation, LateUpdate and rendering,
 * and only then destroys objects, processes scene requests and compacts its lists. An added or
 * activated component goes through Awaken and, if it is a Behaviour, EnableBehaviour, which lists
 * it in s_active and queues its Start; updates reach it only once Start has been called. Disabling
 * leaves a null in s_active so that running loops keep their indices. Exceptions from behaviour
 * messages and hooks are logged, so the frame carries on.
 */
using System.Reflection;

namespace Merivane.Engine;

/// <summary>Points in the frame where engine systems (physics, animators, tweens, the renderer) run.</summary>
public enum FramePhase
{
    /// <summary>After input has been read, before fixed steps.</summary>
    Input,
    /// <summary>Once per fixed step, after the behaviours' FixedUpdate.</summary>
    FixedStep,
    /// <summary>After Update, routines and main-thread continuations: animators and tweens.</summary>
    Animation,
    /// <summary>After LateUpdate.</summary>
    Render,
}

/// <summary>The frame loop and the object lifecycle. Hosts drive it; everything above runs the same in a window and headless.</summary>
public static class EngineLoop
{
    public static void Register(FramePhase phase, Action step, int order = 0) => Runtime.RegisterHook(phase, step, order);
    public static void Unregister(FramePhase phase, Action step) => Runtime.UnregisterHook(phase, step);

    /// <summary>Runs one frame that advanced <paramref name="unscaledDelta"/> seconds.</summary>
    public static void Frame(float unscaledDelta) => Runtime.Frame(unscaledDelta);

    public static bool IsMainThread => Environment.CurrentManagedThreadId == Runtime.MainThreadId;
    public static int MainThreadId => Runtime.MainThreadId;
}

/// <summary>
/// Records per type which messages are really overridden, so the per-frame loops and broadcasts can
/// skip behaviours that only inherit the base version.
/// </summary>
sealed class BehaviourTypeInfo
{
    public bool Update, LateUpdate, FixedUpdate, Focus, Pause, Quit;
    static readonly Dictionary<Type, BehaviourTypeInfo> s_cache = new();

    public static BehaviourTypeInfo Of(Type t)
    {
        // The reflection runs inside the lock too, so a type is examined once even when two
        // threads ask for it together.
        lock (s_cache)
        {
            if (s_cache.TryGetValue(t, out var info)) return info;
            info = new BehaviourTypeInfo
            {
                Update = Overrides(t, "Update"),
                LateUpdate = Overrides(t, "LateUpdate"),
                FixedUpdate = Overrides(t, "FixedUpdate"),
                Focus = Overrides(t, "OnApplicationFocus"),
                Pause = Overrides(t, "OnApplicationPause"),
                Quit = Overrides(t, "OnApplicationQuit"),
            };
            s_cache[t] = info;
            return info;
        }
    }

    /// <summary>
    /// Walks from the type up to, but not including, Behaviour. With B : A : Behaviour and Update
    /// overridden only in A, nothing is found on B, then A matches and the result is true.
    /// Comparing the base definition rules out a method that merely shares the name, such as one
    /// declared with new.
    /// </summary>
    static bool Overrides(Type t, string name)
    {
        for (var c = t; c != null && c != typeof(Behaviour); c = c.BaseType)
        {
            var m = c.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly);
            if (m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        }
        return false;
    }
}

static class Runtime
{
    /// <summary>
    /// Each enabled behaviour stores its index here in m_updateSlot; null entries are holes left by
    /// DisableBehaviour until Compact closes them.
    /// </summary>
    static readonly List<Behaviour?> s_active = new();
    static int s_holes;
    static readonly List<Behaviour> s_pendingStart = new();
    static readonly List<EngineObject> s_destroyQueue = new();
    /// <summary>
    /// Deadlines are on the scaled game clock, so a delayed destroy makes no progress while that
    /// clock stands still.
    /// </summary>
    static readonly List<(EngineObject obj, double at)> s_timedDestroys = new();
    static readonly List<Component> s_pendingAwake = new();
    /// <summary>
    /// Nesting depth, not a flag: components wait in s_pendingAwake until the outermost
    /// ResumeAwake.
    /// </summary>
    static int s_suspendAwake;
    static int s_templateScope;
    static readonly SortedDictionary<FramePhase, List<(int order, Action step)>> s_hooks = new();
    // Each phase's hooks as run: copied when they change, not every frame, so a steady frame allocates nothing here.
    static readonly Dictionary<FramePhase, (int order, Action step)[]> s_hookRuns = new();

    /// <summary>
    /// Defaults to the thread that first uses this class; a host running frames on another thread
    /// has to assign it.
    /// </summary>
    public static int MainThreadId { get; set; } = Environment.CurrentManagedThreadId;
    public static bool InFrame { get; private set; }

    static Runtime() => StaticReset.Register(ResetState);

    static void ResetState()
    {
        s_active.Clear();
        s_holes = 0;
        s_pendingStart.Clear();
        s_destroyQueue.Clear();
        s_timedDestroys.Clear();
        s_pendingAwake.Clear();
        s_suspendAwake = 0;
        s_templateScope = 0;
        InFrame = false;
    }

    // Hooks stay registered across resets: they belong to engine systems, which reset their own state.
    public static void RegisterHook(FramePhase phase, Action step, int order)
    {
        lock (s_hooks)
        {
            if (!s_hooks.TryGetValue(phase, out var list)) s_hooks[phase] = list = new();
            // Registering the same delegate again changes nothing, not even its order; unregister
            // it first to move it.
            if (list.Exists(h => h.step == step)) return;
            list.Add((order, step));
            // Lower orders run first. List.Sort is not stable, so hooks with equal orders must not
            // rely on the sequence of registration.
            list.Sort((a, b) => a.order.CompareTo(b.order));
            s_hookRuns.Remove(phase);
        }
    }

    public static void UnregisterHook(FramePhase phase, Action step)
    {
        lock (s_hooks)
        {
            if (s_hooks.TryGetValue(phase, out var list)) list.RemoveAll(h => h.step == step);
            s_hookRuns.Remove(phase);
        }
    }

    static void RunHooks(FramePhase phase)
    {
        (int, Action)[]? hooks;
        // Only the lookup is locked; the hooks run outside it on an array. A hook may therefore
        // register or unregister others during the pass, which takes effect the next time the
        // phase runs.
        lock (s_hooks)
        {
            if (!s_hooks.TryGetValue(phase, out var list) || list.Count == 0) return;
            if (!s_hookRuns.TryGetValue(phase, out hooks)) s_hookRuns[phase] = hooks = list.ToArray();
        }
        foreach (var (_, step) in hooks)
        {
            try { step(); }
            catch (Exception e) { Log.Exception(e, $"{phase} system"); }
        }
    }

    // ---- object creation and awakening ----

    public static IDisposable BeginTemplateScope()
    {
        // A counter lets scopes nest; objects count as templates until the outermost scope is
        // disposed.
        s_templateScope++;
        return new Scope(() => s_templateScope--);
    }

    public static void OnObjectCreated(GameObject go)
    {
        if (s_templateScope > 0)
        {
            go.m_isTemplate = true;
            return;
        }
        SceneManager.AddRoot(go, null);
    }

    public static void OnComponentAdded(Component c)
    {
        // A component on an inactive object is left alone here; OnHierarchyActiveChanged awakens
        // it when the object is first activated.
        if (!c.m_gameObject.ActiveInHierarchy) return;
        if (s_suspendAwake > 0) s_pendingAwake.Add(c);
        else Awaken(c);
    }

    /// <summary>
    /// Pair each call with ResumeAwake, in a finally block if the code between can throw. Scene
    /// building uses the pair so that no Awake runs before the whole scene exists.
    /// </summary>
    public static void SuspendAwake() => s_suspendAwake++;

    public static void ResumeAwake()
    {
        if (--s_suspendAwake > 0) return;
        // An unmatched resume takes the depth to -1; setting it back to 0 keeps the next
        // suspension working.
        s_suspendAwake = 0;
        while (s_pendingAwake.Count > 0)
        {
            // Copied and cleared before any Awake runs, because those calls can add entries; the
            // loop then takes them as a further batch.
            var batch = s_pendingAwake.ToArray();
            s_pendingAwake.Clear();
            // The state is checked again since earlier Awakes may have destroyed or deactivated
            // the component. A component listed twice is awakened once, because the first pass
            // sets m_awakened.
            foreach (var c in batch)
                if (!c.m_destroyed && !c.m_awakened && c.m_gameObject.ActiveInHierarchy) Awaken(c);
        }
    }

    static void Awaken(Component c)
    {
        // Set before the callbacks, so an Awake that switches its own object off and on doesn't
        // awaken the component again.
        c.m_awakened = true;
        try { c.OnEngineAwake(); }
        catch (Exception e) { Log.Exception(e, $"{c.GetType().Name} awake"); }
        if (c is Behaviour b)
        {
            try { b.CallAwake(); }
            catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.Awake"); }
            // Awake may have destroyed, disabled or deactivated the behaviour, so nothing known
            // before the call still holds.
            if (!b.m_destroyed && b.Enabled && b.m_gameObject.ActiveInHierarchy) EnableBehaviour(b);
        }
        else if (!c.m_destroyed && c.m_gameObject.ActiveInHierarchy)
        {
            try { c.OnEngineEnable(); }
            catch (Exception e) { Log.Exception(e, $"{c.GetType().Name} enable"); }
        }
    }

    public static void EnableBehaviour(Behaviour b)
    {
        // m_enabledCalled pairs OnEnable with OnDisable: neither can come twice in a row.
        if (b.m_enabledCalled || b.m_destroyed) return;
        b.m_enabledCalled = true;
        b.m_updateSlot = s_active.Count;
        s_active.Add(b);
        // Start is called once in a lifetime, so a behaviour enabled again after its Start is not
        // queued. One switched off and on before it may be queued twice; RunPendingStarts skips
        // the second entry.
        if (!b.m_started) s_pendingStart.Add(b);
        try { b.OnEngineEnable(); b.CallOnEnable(); }
        catch (Exception e) { Log.Exception(e, $"{b.GetType().Name}.OnEnable"); }
    }

    public static void DisableBehaviour(Behaviour b)
    {
        if (!b.m_enabledCalled) return;
        b.m_enabledCalled = false;
        // The slot is verified because ResetState can empty the list while a behaviour still holds
        // its old index.
        if (b.m_updateSlot >= 0 && b.m_updateSlot < s_active.Count && ReferenceEquals(s_active[b.m_updateSlot], b))
        {
            // Removing the entry would shift later behaviours and make a running ForEachActive
            // skip one.
            s_active[b.m_updateSlot] = null;
            s_holes++;
        }
        b.m_updateSlot = -1;
        try { b.CallOnDisable(); b.OnEngineDisable(); }
        catch (Exception e) { Log.Exception(e, $"{b.GetType().Name}.OnDisable"); }
    }

    public static void OnHierarchyActiveChanged(GameObject go, bool active)
    {
        if (go.m_destroyed) return;
        // Works on a copy, as the callbacks may add or destroy components.
        foreach (var c in go.m_components.ToArray())
        {
            if (c.m_destroyed) continue;
            if (active)
            {
                if (!c.m_awakened)
                {
                    if (s_suspendAwake > 0) s_pendingAwake.Add(c);
                    else Awaken(c);
                }
                else if (c is Behaviour b) { if (b.Enabled) EnableBehaviour(b); }
                else SafeCall(c.OnEngineEnable, c, "enable");
            }
            else if (c.m_awakened)
            {
                if (c is Behaviour b)
                {
                    DisableBehaviour(b);
                    // Routines end when the object goes inactive; DisableBehaviour alone does not
                    // stop them.
                    Routines.StopAll(b);
                }
                else SafeCall(c.OnEngineDisable, c, "disable");
            }
        }
        // Children that are themselves switched off keep their state.
        foreach (var child in go.m_transform.m_children.ToArray())
            if (child.m_gameObject.ActiveSelf) OnHierarchyActiveChanged(child.m_gameObject, active);
    }

    static void SafeCall(Action a, Component c, string what)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e, $"{c.GetType().Name} {what}"); }
    }

    // ---- destruction ----

    public static void QueueDestroy(EngineObject obj, float delay)
    {
        // Delayed requests are not marked as queued, so one object can have several. When due,
        // each comes back here with delay 0, where m_destroyQueued drops repeats.
        if (delay > 0)
        {
            s_timedDestroys.Add((obj, Time.CurrentTimeDouble + delay));
            return;
        }
        if (obj.m_destroyQueued) return;
        obj.m_destroyQueued = true;
        s_destroyQueue.Add(obj);
    }

    public static void DestroyNow(EngineObject obj)
    {
        if (obj.m_destroyed) return;
        switch (obj)
        {
            case GameObject go:
                DestroyGameObject(go);
                break;
            case Transform t:
                Log.Error($"Destroying the transform of {t.Name} is not allowed; destroy the object instead");
                break;
            case Component c:
                DestroyComponent(c);
                break;
            default:
                obj.DestroyInternal();
                break;
        }
    }

    static void DestroyGameObject(GameObject go)
    {
        // Deactivating first sends OnDisable through the whole active subtree while it is still
        // linked together, before any OnDestroy runs.
        if (go.ActiveInHierarchy) OnHierarchyActiveChanged(go, false);
        var parent = go.m_transform.m_parent;
        if (parent != null) parent.m_children.Remove(go.m_transform);
        else SceneManager.RemoveRoot(go);
        CallDestroyTree(go);
    }

    /// <summary>
    /// Handles an object's own components before its children. Components that were never awakened
    /// get no OnDestroy but are still marked destroyed.
    /// </summary>
    static void CallDestroyTree(GameObject go)
    {
        foreach (var c in go.m_components.ToArray())
        {
            if (c.m_destroyed) continue;
            if (c.m_awakened)
            {
                if (c is Behaviour b)
                {
                    Routines.StopAll(b);
                    try { b.CallOnDestroy(); }
                    catch (Exception e) { Log.Exception(e, $"{b.GetType().Name}.OnDestroy"); }
                }
                SafeCall(c.OnEngineDestroy, c, "destroy");
            }
            c.DestroyInternal();
        }
        foreach (var child in go.m_transform.m_children.ToArray()) CallDestroyTree(child.m_gameObject);
        go.m_transform.m_children.Clear();
        go.DestroyInternal();
    }

    static void DestroyComponent(Component c)
    {
        // A Behaviour is disabled whatever its object's state, since DisableBehaviour ignores one
        // that isn't enabled. Other components get their disable call only on an active object; on
        // an inactive one it already came with the deactivation.
        if (c is Behaviour b)
        {
            DisableBehaviour(b);
            Routines.StopAll(b);
            if (b.m_awakened)
            {
                try { b.CallOnDestroy(); }
                catch (Exception e) { Log.Exception(e, $"{b.GetType().Name}.OnDestroy"); }
            }
        }
        else if (c.m_awakened && c.m_gameObject.ActiveInHierarchy) SafeCall(c.OnEngineDisable, c, "disable");
        if (c.m_awakened) SafeCall(c.OnEngineDestroy, c, "destroy");
        c.m_gameObject.m_components.Remove(c);
        c.DestroyInternal();
    }

    static void ProcessDestroys()
    {
        if (s_timedDestroys.Count > 0)
        {
            double now = Time.CurrentTimeDouble;
            // Runs backwards so that RemoveAt doesn't shift entries still to be visited.
            for (int i = s_timedDestroys.Count - 1; i >= 0; i--)
            {
                if (s_timedDestroys[i].at > now + 1e-6) continue;
                var obj = s_timedDestroys[i].obj;
                s_timedDestroys.RemoveAt(i);
                QueueDestroy(obj, 0);
            }
        }
        // An OnDestroy can queue more objects; they are handled in further rounds, and whatever is
        // left after 64 rounds stays queued for the next frame.
        for (int guard = 0; s_destroyQueue.Count > 0 && guard < 64; guard++)
        {
            var batch = s_destroyQueue.ToArray();
            s_destroyQueue.Clear();
            foreach (var o in batch)
            {
                o.m_destroyQueued = false;
                try { DestroyNow(o); }
                catch (Exception e) { Log.Exception(e, "destroy"); }
            }
        }
    }

    // ---- the frame ----

    public static void Frame(float unscaledDelta)
    {
        InFrame = true;
        try
        {
            Time.BeginFrame(unscaledDelta);
            Input.BeginFrame();
            RunHooks(FramePhase.Input);

            int steps = 0;
            Time.AccumulateFixed();
            // At most 20 fixed steps run in a frame, so a long stall can't hold the loop here
            // without end.
            while (Time.TakeFixedStep() && steps++ < 20)
            {
                // Repeated before each step, so a behaviour enabled during one fixed step gets its
                // Start before its first FixedUpdate in the next.
                RunPendingStarts();
                ForEachActive(static (b, info) => { if (info.FixedUpdate) b.CallFixedUpdate(); }, "FixedUpdate");
                RunHooks(FramePhase.FixedStep);
            }
            Time.EndFixedSteps();

            // Needed even after the loop above: a frame may contain no fixed step, and the last
            // step may have enabled new behaviours.
            RunPendingStarts();
            ForEachActive(static (b, info) => { if (info.Update) b.CallUpdate(); }, "Update");
            Routines.Tick();
            MainThreadContext.Instance.Pump();
            RunHooks(FramePhase.Animation);
            ForEachActive(static (b, info) => { if (info.LateUpdate) b.CallLateUpdate(); }, "LateUpdate");
            RunHooks(FramePhase.Render);
            Routines.EndOfFrame();
            // Queued objects go before scene requests, so a newly built scene never coexists with
            // objects destroyed this frame. Compact comes last to close the holes both leave, when
            // no loop over s_active is running.
            ProcessDestroys();
            SceneManager.ProcessPendingLoads();
            Compact();
        }
        finally
        {
            InFrame = false;
        }
    }

    static void RunPendingStarts()
    {
        // A Start can enable further behaviours; these get their own Start in the next round, for
        // up to 64 rounds per call.
        for (int guard = 0; s_pendingStart.Count > 0 && guard < 64; guard++)
        {
            var batch = s_pendingStart.ToArray();
            s_pendingStart.Clear();
            foreach (var b in batch)
            {
                // One disabled before its Start is dropped here; EnableBehaviour queues it again
                // because m_started is still false.
                if (b.m_destroyed || b.m_started || !b.m_enabledCalled) continue;
                b.m_started = true;
                try { b.CallStart(); }
                catch (Exception e) { Log.Exception(e, $"{b.GetType().Name}.Start"); }
            }
        }
    }

    static void ForEachActive(Action<Behaviour, BehaviourTypeInfo> call, string what)
    {
        // Behaviours enabled during the pass are appended past this count and left for a later
        // one. One enabled in Update is within the count by LateUpdate, but is skipped as not
        // started until the next frame.
        int count = s_active.Count;
        for (int i = 0; i < count; i++)
        {
            var b = s_active[i];
            if (b is null || !b.m_started || b.m_destroyed) continue;
            try { call(b, BehaviourTypeInfo.Of(b.GetType())); }
            catch (Exception e) { Log.Exception(e, $"{b.GetType().Name}.{what}"); }
        }
    }

    static void Compact()
    {
        if (s_holes == 0) return;
        // Slides live entries down in order and updates their slots: [A, null, C] becomes [A, C],
        // C moves from slot 2 to 1, and the one spare entry at the end is cut.
        int w = 0;
        for (int r = 0; r < s_active.Count; r++)
        {
            var b = s_active[r];
            if (b is null) continue;
            b.m_updateSlot = w;
            s_active[w++] = b;
        }
        s_active.RemoveRange(w, s_active.Count - w);
        s_holes = 0;
    }

    // ---- application messages ----

    static Behaviour[] ActiveSnapshot()
    {
        // A copy lets message handlers enable or disable behaviours freely. m_started is not
        // checked, so these messages can arrive before Start.
        var list = new List<Behaviour>(s_active.Count);
        foreach (var b in s_active) if (b is not null && !b.m_destroyed) list.Add(b);
        return list.ToArray();
    }

    public static void BroadcastFocus(bool hasFocus)
    {
        foreach (var b in ActiveSnapshot())
            if (BehaviourTypeInfo.Of(b.GetType()).Focus)
                try { b.CallFocus(hasFocus); } catch (Exception e) { Log.Exception(e, $"{b.GetType().Name}.OnApplicationFocus"); }
    }

    public static void BroadcastPause(bool paused)
    {
        foreach (var b in ActiveSnapshot())
            if (BehaviourTypeInfo.Of(b.GetType()).Pause)
                try { b.CallPause(paused); } catch (Exception e) { Log.Exception(e, $"{b.GetType().Name}.OnApplicationPause"); }
    }

    public static void BroadcastQuit()
    {
        foreach (var b in ActiveSnapshot())
            if (BehaviourTypeInfo.Of(b.GetType()).Quit)
                try { b.CallQuit(); } catch (Exception e) { Log.Exception(e, $"{b.GetType().Name}.OnApplicationQuit"); }
    }

    sealed class Scope(Action onDispose) : IDisposable
    {
        bool m_done;
        public void Dispose()
        {
            // A second Dispose must not lower the counter again, which would end an enclosing
            // template scope too early.
            if (m_done) return;
            m_done = true;
            onDispose();
        }
    }
}

/// <summary>Objects created inside a template scope are templates: never awakened, never in a scene, cloned by Instantiate.</summary>
public static class Template
{
    public static IDisposable BeginScope() => Runtime.BeginTemplateScope();

    public static GameObject Create(string name, Action<GameObject> build)
    {
        // The using block closes the scope even when build throws; otherwise later objects would
        // all become templates.
        using (BeginScope())
        {
            var go = new GameObject(name);
            build(go);
            return go;
        }
    }
}
