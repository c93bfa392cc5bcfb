/*
 * These bases give each closed type one shared instance, created on first use. For components,
 * Instance goes through Find, which takes an object already in the scene or builds one, while
 * Awake claims the slot for a component that starts by itself. Both paths end in Adopt, and
 * s_isInitialized keeps Init from running twice when both happen. CoroutineHelper builds on this
 * to run and stop routines for other code.
 */
using Merivane.Engine;
using VTCore.Debugging;

namespace VTCore.Utils;

/// <summary>A lazily created, scene-independent manager component; one per closed type.</summary>
public abstract class MonoSingleton<T> : BaseBehaviour where T : MonoSingleton<T>
{
    static T? s_instance;
    static bool s_isInitialized;
    static ApplicationQuitting s_isQuitting = new();

    static MonoSingleton() => StaticReset.Register(() =>
    {
        s_instance = null;
        s_isInitialized = false;
        s_isQuitting = new ApplicationQuitting();
        isTemporaryInstance = false;
    });

    /// <summary>
    /// Turns true when Find has to build the object itself; finding one in the scene leaves it
    /// unchanged.
    /// </summary>
    public static bool isTemporaryInstance { get; set; }

    /// <summary>Answers false; every instance survives scene loads whatever it says.</summary>
    public virtual bool PerisistBetweenScenes => false;

    public static T? Instance => Find<T>();

    /// <summary>Whether an instance is set and alive; never creates one.</summary>
    public static bool Exist => s_instance != null;

    /// <summary>
    /// D only steers the search or creation when no instance is set. If the existing instance is
    /// not a D, the result is null.
    /// </summary>
    public static D? GetTypedInstance<D>() where D : T => Find<D>() as D;

    static T? Find<D>() where D : T
    {
        if (s_instance == null && !s_isQuitting.quitting)
        {
            s_instance = EngineObject.FindObjectOfType<D>();
            if (s_instance == null)
            {
                isTemporaryInstance = true;
                var go = new GameObject(typeof(D).FullName!);
                s_instance = go.AddComponent<D>();
            }
            if (s_instance == null) Debugger.Error("Problem during the creation of " + typeof(D).FullName);
            if (s_instance != null && !s_isInitialized) Adopt(s_instance);
        }
        else if (s_instance == null)
        {
            // While quitting, a living instance is still returned, but a missing one gives this
            // error and null.
            Debugger.Error("Application is quitting, cannot create instance of " + typeof(T).FullName);
        }
        return s_instance;
    }

    static void Adopt(T instance)
    {
        // s_instance is already set on both paths here, so Init can read Instance without creating
        // another object.
        EngineObject.DontDestroyOnLoad(instance.GameObject);
        s_isInitialized = true;
        instance.Init();
    }

    public void Touch() { }

    protected abstract void Init();

    protected override void Awake()
    {
        if (s_instance == null)
        {
            s_instance = (T)this;
        }
        else if (!ReferenceEquals(s_instance, this))
        {
            Debugger.Error("Another instance of " + GetType().FullName + " is already exist! Destroying self...");
            DestroyImmediate(this);
            // Leaving here keeps Init from running on the duplicate.
            return;
        }
        if (s_isInitialized) return;
        Adopt(s_instance);
    }

    protected override void OnApplicationQuit() => s_isQuitting.quitting = true;
}

/// <summary>The same idea for plain objects.</summary>
public abstract class Singleton<T> where T : Singleton<T>, new()
{
    static T? s_instance;

    static Singleton() => StaticReset.Register(() => s_instance = null);

    public static T Instance
    {
        get
        {
            if (s_instance == null)
            {
                // Stored before Init, so an Init that reads Instance gets this object instead of
                // recursing.
                s_instance = new T();
                s_instance.Init();
            }
            return s_instance;
        }
    }

    public static bool Exist => s_instance != null;
    public void Touch() { }
    protected abstract void Init();
}

/// <summary>The persistent host for routines of code that is not itself a component.</summary>
public sealed class CoroutineHelper : MonoSingleton<CoroutineHelper>
{
    /// <summary>
    /// Keyed by reference, so Stop needs the same enumerator object that was passed to Run.
    /// </summary>
    readonly Dictionary<System.Collections.IEnumerator, Coroutine> m_running = new(ReferenceEqualityComparer.Instance);

    protected override void Init() { }

    public void Run(System.Collections.IEnumerator routine)
    {
        var c = StartCoroutine(Track(routine));
        // A routine that already finished inside StartCoroutine has passed Track's removal, so
        // storing it would leave a stale entry.
        if (c != null && !c.IsDone) m_running[routine] = c;
    }

    System.Collections.IEnumerator Track(System.Collections.IEnumerator routine)
    {
        try
        {
            yield return routine;
        }
        finally
        {
            m_running.Remove(routine);
        }
    }

    public void Stop(System.Collections.IEnumerator routine)
    {
        // A routine that has finished or was never started has no entry, so stopping it does
        // nothing.
        if (m_running.Remove(routine, out var c)) StopCoroutine(c);
    }
}
