namespace Merivane.Engine.Rendering;

/// <summary>
/// What there is to draw: cameras, renderers, lights and screen texts register themselves while they are enabled
/// on active objects, so a renderer gathers a frame from these lists instead of walking the scene tree.
/// </summary>
public static class RenderWorld
{
    static readonly List<Camera> s_cameras = new();
    static readonly List<Renderer> s_renderers = new();
    static readonly List<Light> s_lights = new();
    static readonly List<ScreenText> s_texts = new();
    static long s_nextOrder;

    static RenderWorld() => StaticReset.Register(ResetState);

    static void ResetState()
    {
        foreach (var r in s_renderers) r.m_registryIndex = -1;
        s_cameras.Clear();
        s_renderers.Clear();
        s_lights.Clear();
        s_texts.Clear();
        s_nextOrder = 0;
    }

    public static IReadOnlyList<Camera> Cameras => s_cameras;
    public static IReadOnlyList<Renderer> Renderers => s_renderers;
    public static IReadOnlyList<Light> Lights => s_lights;
    public static IReadOnlyList<ScreenText> Texts => s_texts;

    public static Camera? MainCamera
    {
        get
        {
            foreach (var c in s_cameras)
                if (c.CompareTag(Camera.MainCameraTag)) return c;
            return s_cameras.Count > 0 ? s_cameras[0] : null;
        }
    }

    /// <summary>The brightest directional light, or null.</summary>
    public static Light? MainLight
    {
        get
        {
            Light? best = null;
            float bestPower = -1f;
            foreach (var l in s_lights)
            {
                if (l.Type != LightType.Directional) continue;
                float power = l.Intensity * l.Color.MaxColorComponent;
                if (power > bestPower) { best = l; bestPower = power; }
            }
            return best;
        }
    }

    /// <summary>Fills <paramref name="into"/> with the cameras in drawing order: by depth, then by when they were enabled.</summary>
    public static void GetCamerasByDepth(List<Camera> into)
    {
        into.Clear();
        into.AddRange(s_cameras);
        into.Sort(static (a, b) =>
        {
            int byDepth = a.Depth.CompareTo(b.Depth);
            return byDepth != 0 ? byDepth : a.m_order.CompareTo(b.m_order);
        });
    }

    /// <summary>Fills <paramref name="into"/> with the enabled mesh renderers that have a mesh, on layers the camera sees.</summary>
    public static void GetVisibleRenderers(Camera camera, List<MeshRenderer> into)
    {
        into.Clear();
        int mask = camera.CullingMask;
        foreach (var r in s_renderers)
        {
            if (!r.Enabled || r is not MeshRenderer mr) continue;
            int layer = r.GameObject.Layer;
            if (layer < 0 || layer > 31 || (mask & (1 << layer)) == 0) continue;
            if (mr.Mesh == null) continue;
            into.Add(mr);
        }
    }

    /// <summary>
    /// Fills <paramref name="into"/> with every enabled renderer on a layer the camera sees (mesh renderers only when
    /// they have a mesh). Whether they are in view is left to the caller (<see cref="Camera.IsVisible"/>).
    /// </summary>
    public static void GetVisibleRenderers(Camera camera, List<Renderer> into)
    {
        into.Clear();
        int mask = camera.CullingMask;
        foreach (var r in s_renderers)
        {
            if (!r.Enabled) continue;
            int layer = r.GameObject.Layer;
            if (layer < 0 || layer > 31 || (mask & (1 << layer)) == 0) continue;
            if (r is MeshRenderer mr && mr.Mesh == null) continue;
            into.Add(r);
        }
    }

    /// <summary>Fills <paramref name="into"/> with the texts to draw, in sort order.</summary>
    public static void GetTexts(List<ScreenText> into)
    {
        into.Clear();
        foreach (var t in s_texts)
            if (t.Text.Length > 0 && t.Color.a > 0f) into.Add(t);
        into.Sort(static (a, b) =>
        {
            int bySort = a.SortOrder.CompareTo(b.SortOrder);
            return bySort != 0 ? bySort : a.m_order.CompareTo(b.m_order);
        });
    }

    internal static void Add(Renderer r)
    {
        if (r.m_registryIndex >= 0 || !r.IsAlive) return;
        r.m_registryIndex = s_renderers.Count;
        s_renderers.Add(r);
    }

    internal static void Remove(Renderer r)
    {
        int i = r.m_registryIndex;
        if (i < 0) return;
        r.m_registryIndex = -1;
        if (i >= s_renderers.Count || !ReferenceEquals(s_renderers[i], r)) return;
        // Swap with the last so removal stays cheap when a scene with thousands of renderers unloads.
        int last = s_renderers.Count - 1;
        if (i != last)
        {
            var moved = s_renderers[last];
            s_renderers[i] = moved;
            moved.m_registryIndex = i;
        }
        s_renderers.RemoveAt(last);
    }

    internal static void Add(Camera c)
    {
        if (IndexOf(s_cameras, c) >= 0 || !c.IsAlive) return;
        c.m_order = s_nextOrder++;
        s_cameras.Add(c);
    }

    internal static void Remove(Camera c) => RemoveItem(s_cameras, c);

    internal static void Add(Light l)
    {
        if (IndexOf(s_lights, l) < 0 && l.IsAlive) s_lights.Add(l);
    }

    internal static void Remove(Light l) => RemoveItem(s_lights, l);

    internal static void Add(ScreenText t)
    {
        if (IndexOf(s_texts, t) >= 0 || !t.IsAlive) return;
        t.m_order = s_nextOrder++;
        s_texts.Add(t);
    }

    internal static void Remove(ScreenText t) => RemoveItem(s_texts, t);

    // By reference: engine objects compare equal to null (and to each other) once destroyed.
    static int IndexOf<T>(List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], item)) return i;
        return -1;
    }

    static void RemoveItem<T>(List<T> list, T item) where T : class
    {
        int i = IndexOf(list, item);
        if (i >= 0) list.RemoveAt(i);
    }
}
