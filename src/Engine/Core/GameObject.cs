/*
 * Keeps a named object's components in a list around one transform, and answers questions about
 * the tree those transforms form. The tree itself lives in the transforms, so activity, scene and
 * template status are worked out by walking parents rather than stored. The public constructors
 * and AddComponent report what they make to Runtime; the internal constructor and
 * AttachWithoutAwake leave that to their caller. Lookups scan the component list and skip
 * destroyed entries. SendMessage hands each behaviour to MessageDispatch, which finds the method
 * by reflection and remembers the result.
 */
using System.Reflection;

namespace Merivane.Engine;

public sealed class GameObject : EngineObject
{
    /// <summary>
    /// Order matters: single lookups return the first match. Both constructors put the transform in
    /// first, and replacing it keeps its position.
    /// </summary>
    internal readonly List<Component> m_components = new();
    internal Transform m_transform;
    internal Scene? m_scene;
    /// <summary>
    /// IsTemplate reads this flag on the root alone, while ActiveInHierarchy tests it at each level
    /// on the way up.
    /// </summary>
    internal bool m_isTemplate;
    bool m_activeSelf = true;

    public int Layer { get; set; }
    public string Tag { get; set; } = "Untagged";

    public GameObject() : this("GameObject") { }

    public GameObject(string name, params Type[] components)
    {
        base.Name = name;
        Type transformType = typeof(Transform);
        // A transform type in the list decides which transform is built, and the last one wins;
        // the loop further down then skips these types.
        foreach (var t in components)
            if (typeof(Transform).IsAssignableFrom(t)) transformType = t;
        m_transform = (Transform)CreateComponentInstance(transformType);
        m_transform.m_gameObject = this;
        m_components.Add(m_transform);
        // This transform does not pass through Runtime.OnComponentAdded, so it is marked as
        // awakened by hand.
        m_transform.m_awakened = true;
        // The object is announced before its other components are added, so Runtime hears of the
        // owner first.
        Runtime.OnObjectCreated(this);
        foreach (var t in components)
            if (!typeof(Transform).IsAssignableFrom(t)) AddComponent(t);
    }

    /// <summary>Makes an object without registering it anywhere (the cloner places it itself).</summary>
    internal GameObject(string name, Type transformType, bool _)
    {
        // The discarded bool keeps the overloads apart: without it, a call inside the engine with
        // a name and one type would pick this constructor over the params one.
        base.Name = name;
        m_transform = (Transform)CreateComponentInstance(transformType);
        m_transform.m_gameObject = this;
        m_transform.m_awakened = true;
        m_components.Add(m_transform);
    }

    public Transform Transform => m_transform;
    public Scene? Scene => m_transform.Root.GameObject.m_scene;
    public bool ActiveSelf => m_activeSelf;
    public bool IsTemplate => m_transform.Root.GameObject.m_isTemplate;

    public bool ActiveInHierarchy
    {
        get
        {
            if (m_destroyed) return false;
            // The comparison is EngineObject's own, so a destroyed parent counts as null and ends
            // the walk just as the root does.
            for (var t = m_transform; t != null; t = t.m_parent)
            {
                var go = t.m_gameObject;
                if (!go.m_activeSelf || go.m_isTemplate) return false;
            }
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (m_destroyed || m_activeSelf == value) return;
        // Must be read before the flag changes. Under an inactive parent both readings are false,
        // so the flag flips but Runtime is not told.
        bool wasActive = ActiveInHierarchy;
        m_activeSelf = value;
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive) Runtime.OnHierarchyActiveChanged(this, isActive);
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>
    /// Sets the flag without telling Runtime, even if the effective state changes; the caller has
    /// to deal with that.
    /// </summary>
    internal void SetActiveSilently(bool value) => m_activeSelf = value;

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type");
        if (typeof(Transform).IsAssignableFrom(type))
        {
            // An object has one transform, so asking for the base type or the current type returns
            // the existing one; another transform type replaces it.
            if (type == m_transform.GetType() || type == typeof(Transform)) return m_transform;
            return ReplaceTransform(type);
        }
        var c = CreateComponentInstance(type);
        c.m_gameObject = this;
        m_components.Add(c);
        // Comes last, so the component already has its owner and its place in the list when
        // Runtime handles it.
        Runtime.OnComponentAdded(c);
        return c;
    }

    internal void AttachWithoutAwake(Component c)
    {
        c.m_gameObject = this;
        m_components.Add(c);
    }

    Transform ReplaceTransform(Type type)
    {
        var old = m_transform;
        var t = (Transform)CreateComponentInstance(type);
        t.m_gameObject = this;
        t.m_awakened = true;
        t.CopyFrom(old);
        // Looked up while the old transform is still alive: destroyed objects compare equal, so
        // marking it first could match another destroyed component.
        int index = m_components.IndexOf(old);
        m_components[index] = t;
        m_transform = t;
        old.m_destroyed = true;
        return t;
    }

    internal static Component CreateComponentInstance(Type type)
    {
        try
        {
            // Passing true lets component types keep their parameterless constructor non-public.
            return (Component)Activator.CreateInstance(type, true)!;
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            // Unwraps the reflection error so callers see the exception the constructor threw.
            throw e.InnerException;
        }
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in m_components)
            if (c is T t && !c.m_destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in m_components)
            if (type.IsInstanceOfType(c) && !c.m_destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        // On a type parameter this is a plain reference test; destroyed components were already
        // filtered out by GetComponent.
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in m_components)
            if (c is T t && !c.m_destroyed) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var t in GetComponentsInChildren<T>(includeInactive)) return t;
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(m_transform, includeInactive, list);
        return list.ToArray();
    }

    static void CollectInChildren<T>(Transform t, bool includeInactive, List<T> into) where T : class
    {
        var go = t.m_gameObject;
        // Objects in a template never count as active in the hierarchy, so they pass here and are
        // judged by their own flag on the next line. Returning skips the whole subtree.
        if (!includeInactive && !go.ActiveInHierarchy && !go.IsTemplate) return;
        if (!includeInactive && go.IsTemplate && !go.m_activeSelf) return;
        foreach (var c in go.m_components)
            if (c is T typed && !c.m_destroyed) into.Add(typed);
        foreach (var child in t.m_children) CollectInChildren(child, includeInactive, into);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = m_transform; t != null; t = t.m_parent)
        {
            // Skips only this level, because an ancestor of an inactive object may itself be
            // active.
            if (!includeInactive && !t.m_gameObject.ActiveInHierarchy && !t.m_gameObject.IsTemplate) continue;
            var c = t.m_gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = m_transform; t != null; t = t.m_parent)
        {
            if (!includeInactive && !t.m_gameObject.ActiveInHierarchy && !t.m_gameObject.IsTemplate) continue;
            list.AddRange(t.m_gameObject.GetComponents<T>());
        }
        return list.ToArray();
    }

    internal IReadOnlyList<Component> Components => m_components;

    /// <summary>Calls a method by name on every behaviour of this object (used by animation events and platform messages).</summary>
    public bool SendMessage(string methodName, object? argument = null, bool requireReceiver = false)
    {
        bool any = false;
        // Works on a copy, since a called method may add or remove components; one destroyed along
        // the way is skipped by the check below.
        foreach (var c in m_components.ToArray())
        {
            if (c is not Behaviour b || c.m_destroyed) continue;
            if (MessageDispatch.Invoke(b, methodName, argument)) any = true;
        }
        if (!any && requireReceiver) Log.Warning($"SendMessage {methodName} on {Name} has no receiver");
        return any;
    }

    /// <summary>Finds an active object by name, or by a path "Root/Child/Leaf".</summary>
    public static GameObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            string trimmed = name.TrimStart('/');
            int slash = trimmed.IndexOf('/');
            string rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var root in SceneManager.EnumerateRoots())
            {
                if (root.Name != rootName || !root.ActiveInHierarchy) continue;
                // For "Root/Child/Leaf" the root name is "Root" and "Child/Leaf" is searched below
                // it; "/Root" has no slash left after trimming and means the root itself.
                var found = slash < 0 ? root.Transform : root.Transform.Find(trimmed[(slash + 1)..]);
                if (found != null && found.GameObject.ActiveInHierarchy) return found.GameObject;
            }
            return null;
        }
        foreach (var root in SceneManager.EnumerateRoots())
        {
            var hit = FindIn(root.Transform, name);
            if (hit != null) return hit;
        }
        return null;
    }

    static GameObject? FindIn(Transform t, string name)
    {
        // An inactive object hides its whole subtree from the search.
        if (!t.m_gameObject.ActiveInHierarchy) return null;
        if (t.m_gameObject.Name == name) return t.m_gameObject;
        foreach (var child in t.m_children)
        {
            var hit = FindIn(child, name);
            if (hit != null) return hit;
        }
        return null;
    }

    public static GameObject? FindWithTag(string tag)
    {
        foreach (var c in SceneManager.EnumerateComponents(typeof(Transform), false))
            if (c.GameObject.Tag == tag) return c.GameObject;
        return null;
    }
}

static class MessageDispatch
{
    /// <summary>
    /// Also stores null for a method that was not found, so a miss is not searched again.
    /// </summary>
    static readonly Dictionary<(Type, string), MethodInfo?> s_cache = new();

    public static bool Invoke(object target, string methodName, object? argument)
    {
        var type = target.GetType();
        MethodInfo? method;
        lock (s_cache)
        {
            if (!s_cache.TryGetValue((type, methodName), out method))
            {
                method = Find(type, methodName);
                s_cache[(type, methodName)] = method;
            }
        }
        if (method == null) return false;
        var ps = method.GetParameters();
        // A method without parameters is still called and the argument is dropped.
        object?[] args = ps.Length == 0 ? Array.Empty<object?>() : new[] { argument };
        try
        {
            method.Invoke(target, args);
        }
        catch (TargetInvocationException e)
        {
            // The exception is logged rather than passed on, and the call still counts as
            // received.
            Log.Exception(e.InnerException ?? e, $"{methodName} on {type.Name}");
        }
        return true;
    }

    static MethodInfo? Find(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Goes from the most derived type upwards, one type at a time, so overrides win and
        // private methods of base classes are found too.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags))
                if (m.Name == name && m.GetParameters().Length <= 1) return m;
        }
        return null;
    }
}
