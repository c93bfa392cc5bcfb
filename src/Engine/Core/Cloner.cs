/*
 * Copies live game objects, components and data assets at run time. For a scene object, CloneTree
 * first has CreateShell build the whole empty tree, filling a map from each template object to its
 * copy and a list of component pairs. Only then does CopyFields fill the copies, so a reference to
 * an object later in the tree already finds its counterpart. Awake calls stay suspended from the
 * first shell object until the copy is filled and placed. A data asset skips the tree steps and
 * only has its fields copied.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Merivane.Engine;

/// <summary>
/// Copies a template tree. Serialised fields are copied; references into the template's own tree are remapped to
/// the copy, references to shared assets stay shared, plain serialisable records and lists are deep-copied.
/// Fields that are not serialised keep the values the new component's constructor gave them.
/// </summary>
static class Cloner
{
    public static T Instantiate<T>(T original, Transform? parent, Vector3? position, Quaternion? rotation, bool worldSpace) where T : EngineObject
    {
        if (original is null || !original.IsAlive) throw new ArgumentException("the object to instantiate is null or destroyed");
        switch (original)
        {
            case GameObject go:
                return (T)(EngineObject)CloneTree(go, parent, position, rotation, worldSpace);
            case Component c:
            {
                // The map is created here, not inside CloneTree, because it is needed afterwards
                // to find the counterpart of the requested component. The whole game object is
                // cloned, children included, even though one component was asked for.
                var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
                var root = CloneTree(c.GameObject, parent, position, rotation, worldSpace, map);
                return (T)map[c];
            }
            case DataAsset asset:
            {
                var copy = (DataAsset)Activator.CreateInstance(asset.GetType(), true)!;
                // Seeding the map with the asset itself makes a field that points back at it point
                // at the copy. Other engine objects are absent from the map and stay shared.
                var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance) { [asset] = copy };
                CopyFields(asset, copy, map, new Dictionary<object, object>(ReferenceEqualityComparer.Instance));
                copy.Name = asset.Name + "(Clone)";
                return (T)(EngineObject)copy;
            }
            default:
                throw new ArgumentException($"{original.GetType().Name} cannot be instantiated");
        }
    }

    static GameObject CloneTree(GameObject source, Transform? parent, Vector3? position, Quaternion? rotation, bool worldSpace,
        Dictionary<EngineObject, EngineObject>? map = null)
    {
        map ??= new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component src, Component dst)>();
        Runtime.SuspendAwake();
        GameObject root;
        try
        {
            root = CreateShell(source, map, pairs);
            root.Name = source.Name + "(Clone)";
            // One record table serves all pairs, so a plain record held by two components is
            // copied once and both copies share it, as in the template.
            var records = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
            foreach (var (src, dst) in pairs)
            {
                if (src is Transform st) ((Transform)dst).CopyFrom(st);
                CopyFields(src, dst, map, records);
            }

            // Place the copy: into the scene first, then under the parent, as the template was relative to nothing.
            SceneManager.AddRoot(root, null);
            // A given position overrides worldSpace: with worldSpace true and a position,
            // SetParent receives false and Position is written next. The assignments must follow
            // the parenting, or SetParent would act on a copy that was already placed.
            if (parent != null) root.Transform.SetParent(parent, worldSpace && position == null);
            if (position.HasValue) root.Transform.Position = position.Value;
            if (rotation.HasValue) root.Transform.Rotation = rotation.Value;

            // Components of the copy wake up only once the whole tree exists.
            foreach (var (_, dst) in pairs)
                if (dst is not Transform) Runtime.OnComponentAdded(dst);
        }
        finally
        {
            // Runs on failure too, so an exception during the copy cannot leave Awake suspended
            // for the rest of the engine.
            Runtime.ResumeAwake();
        }
        return root;
    }

    /// <summary>
    /// Adds each node's transform, then its components, then its children, depth first. For a root
    /// with A and a child with B, the pairs are root transform, A, child transform, B; the later
    /// wake-up loop follows that order.
    /// </summary>
    static GameObject CreateShell(GameObject source, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        // Taking the transform's type from the source is what lets CloneTree cast both sides alike
        // and copy fields between equal types.
        var copy = new GameObject(source.Name, source.Transform.GetType(), true)
        {
            Layer = source.Layer,
            Tag = source.Tag,
        };
        if (!source.ActiveSelf) copy.SetActiveSilently(false);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        pairs.Add((source.Transform, copy.Transform));
        foreach (var c in source.m_components)
        {
            // The transform was paired above. A destroyed component gets no map entry and no copy.
            if (c is Transform || c.m_destroyed) continue;
            var d = GameObject.CreateComponentInstance(c.GetType());
            if (c is Behaviour sb && d is Behaviour db) db.SetEnabledSilently(sb.Enabled);
            copy.AttachWithoutAwake(d);
            map[c] = d;
            pairs.Add((c, d));
        }
        foreach (var child in source.Transform.m_children)
        {
            if (child.m_gameObject.m_destroyed) continue;
            var childCopy = CreateShell(child.m_gameObject, map, pairs);
            // The link is written directly on both sides, without SetParent; parent and child list
            // must be changed together here.
            childCopy.Transform.m_parent = copy.Transform;
            copy.Transform.m_children.Add(childCopy.Transform);
        }
        return copy;
    }

    /// <summary>
    /// Expects both objects to have the same type, since the members come from the source type
    /// alone. A refused value is skipped, leaving what the destination's constructor set.
    /// </summary>
    static void CopyFields(object src, object dst, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> records)
    {
        foreach (var f in SerializedMembers.Of(src.GetType()))
        {
            if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
            if (!TryCopy(f.GetValue(src), f.FieldType, map, records, out var value)) continue;
            f.SetValue(dst, value);
        }
    }

    /// <summary>
    /// Returns false when a value must not be carried over; result then still holds the original,
    /// so callers have to ignore it. The runtime type decides, so a derived record stored in a
    /// base-typed field keeps its class.
    /// </summary>
    static bool TryCopy(object? value, Type declared, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> records, out object? result)
    {
        result = value;
        if (value == null) return true;
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || value is string || value is decimal) return true;
        if (value is EngineObject eo)
        {
            // Must come before the record cases, or a component or asset could be treated as plain
            // data and duplicated.
            result = map.TryGetValue(eo, out var mapped) ? mapped : eo;
            return true;
        }
        if (type.IsValueType) return true;
        if (value is Delegate) return false;
        // Keeps shared references shared and ends cycles. This works because each container or
        // record is entered in the table before its contents are copied.
        if (records.TryGetValue(value, out var seen)) { result = seen; return true; }

        if (type.IsArray)
        {
            var src = (Array)value;
            var elementType = type.GetElementType()!;
            var copy = Array.CreateInstance(elementType, src.Length);
            records[value] = copy;
            for (int i = 0; i < src.Length; i++)
                if (TryCopy(src.GetValue(i), elementType, map, records, out var e)) copy.SetValue(e, i);
            result = copy;
            return true;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)value;
            var elementType = type.GetGenericArguments()[0];
            var copy = (IList)Activator.CreateInstance(type, src.Count)!;
            records[value] = copy;
            // A refused item becomes null instead of being dropped, so indexes still match: three
            // items with the middle one refused give copy, null, copy.
            foreach (var item in src)
                copy.Add(TryCopy(item, elementType, map, records, out var e) ? e : null);
            result = copy;
            return true;
        }
#pragma warning disable SYSLIB0050 // the flag marks plain records; nothing here uses formatter serialisation
        bool serializable = type.IsSerializable;
#pragma warning restore SYSLIB0050
        // Refused types, dictionaries among them, are neither copied nor shared: the field keeps
        // its constructor value.
        if (type.IsGenericType || !serializable || value is IDictionary) return false;

        var record = CreateRecord(type);
        if (record == null) return false;
        records[value] = record;
        CopyFields(value, record, map, records);
        result = record;
        return true;
    }

    /// <summary>
    /// Accepts non-public constructors. A type without a parameterless one is created with zeroed
    /// fields, which CopyFields then fills; if the constructor throws, null makes TryCopy refuse
    /// the value.
    /// </summary>
    static object? CreateRecord(Type type)
    {
        try { return Activator.CreateInstance(type, true); }
        catch (MissingMethodException) { return System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(type); }
        catch (TargetInvocationException) { return null; }
    }
}
