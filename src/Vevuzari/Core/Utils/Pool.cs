using Merivane.Engine;

namespace VTCore.Utils;

/// <summary>
/// A pool of scene components copied from one template. Free elements wait inactive under the default parent,
/// oldest given out first; a pool of dynamic size makes a new copy when none is free, a fixed one gives nothing.
/// </summary>
public class Pool<T> where T : Component
{
    readonly Queue<T> m_elements = new();
    readonly HashSet<int> m_hashes = new();
    readonly T m_template;
    readonly bool m_dynamicSize;
    readonly GameObject? m_defaultParent;

    public Pool(bool dynamicSize, T template, int initialSize, GameObject? defaultParent)
    {
        m_template = template ?? throw new ArgumentNullException(nameof(template));
        m_dynamicSize = dynamicSize;
        m_defaultParent = defaultParent;
        for (int i = 0; i < initialSize; i++)
        {
            var element = MakeCopy(false);
            element.GameObject.SetActive(false);
            m_hashes.Add(element.InstanceId);
            m_elements.Enqueue(element);
        }
    }

    /// <summary>Free elements waiting to be given out.</summary>
    public int FreeCount => m_elements.Count;

    public T? GetElement() => GetElement(m_defaultParent, true);

    /// <summary>
    /// The oldest free element (or, with a dynamic size, a new copy), moved under <paramref name="newParent"/> (the
    /// default parent when missing) and activated; null when a fixed-size pool has none free.
    /// </summary>
    public T? GetElement(GameObject? newParent, bool worldPositionStays)
    {
        newParent ??= m_defaultParent;
        T element;
        if (m_elements.Count > 0)
        {
            element = m_elements.Dequeue();
            m_hashes.Remove(element.InstanceId);
        }
        else if (m_dynamicSize)
        {
            element = MakeCopy(worldPositionStays);
        }
        else
        {
            return null;
        }
        element.Transform.SetParent(newParent != null ? newParent.Transform : null, worldPositionStays);
        element.GameObject.SetActive(true);
        return element;
    }

    /// <summary>Takes an element back (a second return of the same element is ignored).</summary>
    public void ReturnElement(T component)
    {
        if (component == null || m_hashes.Contains(component.InstanceId)) return;
        component.Transform.SetParent(m_defaultParent != null ? m_defaultParent.Transform : null, true);
        m_elements.Enqueue(component);
        m_hashes.Add(component.InstanceId);
        component.GameObject.SetActive(false);
    }

    /// <summary>Destroys every free element; elements given out are left alone.</summary>
    public void Clear()
    {
        foreach (var element in m_elements)
            if (element) EngineObject.Destroy(element.GameObject);
        m_elements.Clear();
        m_hashes.Clear();
    }

    T MakeCopy(bool worldPositionStays)
    {
        var parent = m_defaultParent != null ? m_defaultParent.Transform : null;
        var copy = EngineObject.Instantiate(m_template, parent, worldPositionStays);
        copy.GameObject.Name = m_template.GameObject.Name;
        return copy;
    }
}
