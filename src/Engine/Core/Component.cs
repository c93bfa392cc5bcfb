/*
 * Gives scripts and engine parts their common base. Component forwards lookups and messages to the
 * game object it is attached to, while Behaviour adds the enabled switch, the overridable
 * lifecycle methods and coroutines. Changing Enabled on an awakened behaviour in an active object
 * goes through Runtime, and coroutine calls go to Routines with the behaviour as host.
 */
using System.Collections;

namespace Merivane.Engine;

public abstract class Component : EngineObject
{
    /// <summary>
    /// Null until the component is attached. The forwarding members below do not check for that, so
    /// they must not be used in a constructor.
    /// </summary>
    internal GameObject m_gameObject = null!;
    internal bool m_awakened;

    public GameObject GameObject => m_gameObject;
    /// <summary>
    /// The same field typed as nullable, for callers that may meet a component before it is
    /// attached.
    /// </summary>
    internal GameObject? GameObjectOrNull => m_gameObject;
    public Transform Transform => m_gameObject.m_transform;
    public string Tag { get => m_gameObject.Tag; set => m_gameObject.Tag = value; }
    public bool CompareTag(string tag) => m_gameObject.Tag == tag;

    public T? GetComponent<T>() where T : class => m_gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => m_gameObject.GetComponent(type);
    public bool TryGetComponent<T>(out T component) where T : class => m_gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => m_gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => m_gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => m_gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => m_gameObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => m_gameObject.GetComponentsInParent<T>(includeInactive);
    public bool SendMessage(string methodName, object? argument = null) => m_gameObject.SendMessage(methodName, argument);

    /// <summary>Engine components (renderers, colliders, animators) hook creation and destruction here.</summary>
    internal protected virtual void OnEngineAwake() { }
    internal protected virtual void OnEngineEnable() { }
    internal protected virtual void OnEngineDisable() { }
    internal protected virtual void OnEngineDestroy() { }
}

/// <summary>A component with an enabled switch and the script lifecycle.</summary>
public abstract class Behaviour : Component
{
    bool m_enabled = true;
    internal bool m_started;
    internal bool m_enabledCalled;
    internal int m_updateSlot = -1;

    public bool Enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value || m_destroyed) return;
            m_enabled = value;
            // Before attachment or awakening, or under an inactive object, only the flag is stored
            // and no enable or disable step runs. Setting Enabled to false on a component still
            // waiting to wake therefore just changes what is read later.
            if (m_gameObject != null && m_awakened && m_gameObject.ActiveInHierarchy)
            {
                if (value) Runtime.EnableBehaviour(this);
                else Runtime.DisableBehaviour(this);
            }
        }
    }

    /// <summary>
    /// Stores the flag without notifying Runtime. Cloner uses it before the copy is attached, when
    /// no lifecycle step may run yet.
    /// </summary>
    internal void SetEnabledSilently(bool value) => m_enabled = value;

    /// <summary>
    /// Stricter than Enabled: a new behaviour has Enabled true but reports false here until
    /// m_enabledCalled is set.
    /// </summary>
    public bool IsActiveAndEnabled => m_enabled && !m_destroyed && m_enabledCalled;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationFocus(bool hasFocus) { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }

    /// <summary>
    /// The lifecycle methods are protected, so other engine classes reach them through these
    /// internal wrappers; virtual dispatch still picks the script's override.
    /// </summary>
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallFocus(bool v) => OnApplicationFocus(v);
    internal void CallPause(bool v) => OnApplicationPause(v);
    internal void CallQuit() => OnApplicationQuit();

    /// <summary>Starts a routine; its first step runs now. Refused (null) when the host object is inactive.</summary>
    public Coroutine? StartCoroutine(IEnumerator routine) => Routines.Start(this, routine);
    public void StopCoroutine(IEnumerator routine) => Routines.Stop(this, routine);
    /// <summary>
    /// Accepts null because StartCoroutine returns null when it refuses a routine, so its result
    /// can be passed here unchecked.
    /// </summary>
    public void StopCoroutine(Coroutine? routine) { if (routine != null) Routines.Stop(routine); }
    public void StopAllCoroutines() => Routines.StopAll(this);

    /// <summary>Runs a method of this behaviour by name after a delay in scaled seconds.</summary>
    public void Invoke(string methodName, float delay) => StartCoroutine(InvokeLater(methodName, delay));

    IEnumerator InvokeLater(string methodName, float delay)
    {
        // With a delay of zero or less nothing is yielded, so the method runs in the routine's
        // first step, before Invoke returns. A delay of 2 waits first, and the name is only
        // dispatched afterwards.
        if (delay > 0) yield return new WaitForSeconds(delay);
        MessageDispatch.Invoke(this, methodName, null);
    }
}
