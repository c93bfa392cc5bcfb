using System.Numerics;
using Merivane.Engine.Rendering;

namespace Merivane.Engine.UI;

public enum UiDrawKind { Quad, Text }

/// <summary>
/// One thing to draw, in logical screen pixels with the origin at the bottom left. A quad has four corners
/// (bottom left, top left, top right, bottom right of the source rect, after every transform; a triangle repeats
/// its last corner) with texture coordinates; a text run has the top-left of its line box, its measured width and
/// the line box height, a pixel font size and a rotation in degrees (counter-clockwise).
/// Colours already include canvas-group alpha and selectable tints.
/// </summary>
public struct UiDrawItem
{
    public UiDrawKind Kind;
    public Vector2 V0, V1, V2, V3;
    public Vector2 Uv0, Uv1, Uv2, Uv3;
    public Color Color;

    /// <summary>Null draws solid colour.</summary>
    public ISpriteTexture? Texture;
    public Material? Material;

    /// <summary>When set, nothing outside <see cref="ClipRect"/> (screen pixels) may be drawn.</summary>
    public bool Clipped;
    public Rect ClipRect;

    /// <summary>The graphic that made this item, and the sort order of the canvas bucket it belongs to.</summary>
    public Graphic Source;
    public int SortingOrder;

    public string? Text;
    public string? Font;
    public Vector2 Position;
    public float Width, Height, FontSize, Rotation;
    public bool Bold, Underline;

    /// <summary>The axis-aligned screen bounds.</summary>
    public readonly Rect Bounds
    {
        get
        {
            if (Kind == UiDrawKind.Text)
            {
                if (Rotation == 0f) return new Rect(Position.X, Position.Y - Height, Width, Height);
                float rad = Rotation * Mathf.Deg2Rad;
                var right = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
                var down = new Vector2(right.Y, -right.X);
                return Enclose(Position, Position + right * Width, Position + down * Height, Position + right * Width + down * Height);
            }
            return Enclose(V0, V1, V2, V3);
        }
    }

    static Rect Enclose(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }
}

/// <summary>
/// What every canvas draws this frame, in drawing order: canvas buckets by sort order, inside each the hierarchy
/// depth-first (parents before children, siblings in order). Pure data, so tests check layout and order headless
/// and the desktop only has to draw quads and text runs.
/// </summary>
public sealed class UiDrawList
{
    // Items are written in place: they are large, and a frame makes thousands of them.
    UiDrawItem[] m_items = new UiDrawItem[256];
    int m_count;
    readonly List<UiNode> m_nodes = new();

    public IReadOnlyList<UiDrawItem> Items => new ArraySegment<UiDrawItem>(m_items, 0, m_count);
    public int Count => m_count;
    public ReadOnlySpan<UiDrawItem> Span => m_items.AsSpan(0, m_count);

    /// <summary>Lays out every canvas and lists what it draws.</summary>
    public static UiDrawList Build()
    {
        var list = new UiDrawList();
        list.Rebuild();
        return list;
    }

    /// <summary>Builds again into this list, reusing its storage.</summary>
    public void Rebuild()
    {
        int previous = m_count;
        m_count = 0;
        UiSystem.UpdateLayout();
        UiSystem.CollectNodes(m_nodes);
        foreach (var node in m_nodes)
        {
            try { node.Graphic.Populate(this, node.State); }
            catch (Exception e) { Log.Exception(e, $"drawing {node.Graphic.GetType().Name} on {node.Graphic.Name}"); }
        }
        m_nodes.Clear();
        // Let go of what the last frame drew beyond this one.
        if (previous > m_count) Array.Clear(m_items, m_count, previous - m_count);
    }

    // ---- emitting, for graphics ----

    internal void AddLocalQuad(in UiNodeState state, Graphic source, Rect shown, Rect full, Rect uv, Color color, ISpriteTexture? texture)
    {
        var map = Mapping.Of(source.RectTransform, state);
        ref var item = ref NewItem(UiDrawKind.Quad, state, source, color, texture);
        item.V0 = map.Apply(shown.XMin, shown.YMin);
        item.V1 = map.Apply(shown.XMin, shown.YMax);
        item.V2 = map.Apply(shown.XMax, shown.YMax);
        item.V3 = map.Apply(shown.XMax, shown.YMin);
        item.Uv0 = UvAt(shown.XMin, shown.YMin, full, uv);
        item.Uv1 = UvAt(shown.XMin, shown.YMax, full, uv);
        item.Uv2 = UvAt(shown.XMax, shown.YMax, full, uv);
        item.Uv3 = UvAt(shown.XMax, shown.YMin, full, uv);
        CullLast();
    }

    internal void AddLocalTriangle(in UiNodeState state, Graphic source, Vector2 a, Vector2 b, Vector2 c, Rect full, Rect uv, Color color, ISpriteTexture? texture)
    {
        var map = Mapping.Of(source.RectTransform, state);
        ref var item = ref NewItem(UiDrawKind.Quad, state, source, color, texture);
        item.V0 = map.Apply(a.X, a.Y);
        item.V1 = map.Apply(b.X, b.Y);
        item.V2 = map.Apply(c.X, c.Y);
        item.V3 = item.V2;
        item.Uv0 = UvAt(a.X, a.Y, full, uv);
        item.Uv1 = UvAt(b.X, b.Y, full, uv);
        item.Uv2 = UvAt(c.X, c.Y, full, uv);
        item.Uv3 = item.Uv2;
        CullLast();
    }

    internal void AddLocalText(in UiNodeState state, Graphic source, string text, Vector2 topLeft, float width, float height, float size,
        string font, bool bold, bool underline, Color color)
    {
        var map = Mapping.Of(source.RectTransform, state);
        ref var item = ref NewItem(UiDrawKind.Text, state, source, color, null);
        item.Text = text;
        item.Font = font;
        item.Position = map.Apply(topLeft.X, topLeft.Y);
        item.Width = width * map.ScaleX;
        item.Height = height * map.ScaleY;
        item.FontSize = size * map.ScaleY;
        item.Rotation = map.Rotation;
        item.Bold = bold;
        item.Underline = underline;
        CullLast();
    }

    /// <summary>Drops the item just added when its mask hides all of it (long scrolled lists are mostly hidden).</summary>
    void CullLast()
    {
        ref var item = ref m_items[m_count - 1];
        if (item.Clipped && !item.Bounds.Overlaps(item.ClipRect))
        {
            item = default;
            m_count--;
        }
    }

    ref UiDrawItem NewItem(UiDrawKind kind, in UiNodeState state, Graphic source, Color color, ISpriteTexture? texture)
    {
        if (m_count == m_items.Length) Array.Resize(ref m_items, m_items.Length * 2);
        ref var item = ref m_items[m_count++];
        item = default;
        item.Kind = kind;
        item.Color = color;
        item.Texture = texture;
        item.Material = source.Material;
        item.Source = source;
        item.SortingOrder = state.SortingOrder;
        item.Clipped = state.Clipped;
        if (state.Clipped)
        {
            var c = state.Clip;
            item.ClipRect = new Rect(c.Position * state.VisualScale + state.VisualOffset, c.Size * state.VisualScale);
        }
        return ref item;
    }

    static Vector2 UvAt(float x, float y, Rect full, Rect uv)
    {
        float tx = full.Width != 0f ? (x - full.XMin) / full.Width : 0f;
        float ty = full.Height != 0f ? (y - full.YMin) / full.Height : 0f;
        return new Vector2(uv.XMin + tx * uv.Width, uv.YMin + ty * uv.Height);
    }

    /// <summary>Local rect space to screen: the transform's matrix, then the press scaling of buttons above.</summary>
    readonly struct Mapping
    {
        readonly float m_m11, m_m12, m_m21, m_m22, m_tx, m_ty;

        Mapping(Matrix4x4 m, float s, Vector2 o)
        {
            m_m11 = m.M11 * s; m_m12 = m.M12 * s;
            m_m21 = m.M21 * s; m_m22 = m.M22 * s;
            m_tx = m.M41 * s + o.X; m_ty = m.M42 * s + o.Y;
        }

        public static Mapping Of(RectTransform rt, in UiNodeState state) => new(rt.LocalToWorldMatrix, state.VisualScale, state.VisualOffset);

        public Vector2 Apply(float x, float y) => new(x * m_m11 + y * m_m21 + m_tx, x * m_m12 + y * m_m22 + m_ty);

        public float ScaleX => MathF.Sqrt(m_m11 * m_m11 + m_m12 * m_m12);
        public float ScaleY => MathF.Sqrt(m_m21 * m_m21 + m_m22 * m_m22);
        public float Rotation => MathF.Abs(m_m12) < 1e-6f && m_m11 > 0f ? 0f : MathF.Atan2(m_m12, m_m11) * Mathf.Rad2Deg;
    }
}

/// <summary>What a node of the interface tree inherits from above: group gates, clipping, press scaling, sort order.</summary>
internal struct UiNodeState
{
    public float Alpha;
    public bool Interactable;
    public bool BlocksRaycasts;
    public bool Clipped;
    /// <summary>The clip rect in screen pixels before press scaling.</summary>
    public Rect Clip;
    /// <summary>Press scaling applied after the transforms: p' = p * scale + offset.</summary>
    public float VisualScale;
    public Vector2 VisualOffset;
    public int SortingOrder;
    public Canvas Canvas;
}

internal readonly record struct UiNode(Graphic Graphic, UiNodeState State);

/// <summary>The canvases and layout groups that are live, and the walk over them shared by drawing and raycasting.</summary>
internal static class UiRegistry
{
    static readonly List<Canvas> s_canvases = new();
    static readonly List<LayoutGroup> s_layoutGroups = new();
    static long s_nextOrder;

    static UiRegistry() => StaticReset.Register(() =>
    {
        s_canvases.Clear();
        s_layoutGroups.Clear();
        s_nextOrder = 0;
    });

    public static IReadOnlyList<Canvas> Canvases => s_canvases;
    public static List<LayoutGroup> LayoutGroups => s_layoutGroups;

    public static void Add(Canvas c)
    {
        if (s_canvases.Exists(x => ReferenceEquals(x, c))) return;
        c.m_order = s_nextOrder++;
        s_canvases.Add(c);
    }

    public static void Remove(Canvas c) => s_canvases.RemoveAll(x => ReferenceEquals(x, c));

    public static void Add(LayoutGroup g)
    {
        if (!s_layoutGroups.Exists(x => ReferenceEquals(x, g))) s_layoutGroups.Add(g);
    }

    public static void Remove(LayoutGroup g) => s_layoutGroups.RemoveAll(x => ReferenceEquals(x, g));
}

internal static class UiSystem
{
    static readonly List<Canvas> s_buckets = new();
    static readonly List<(int depth, LayoutGroup group)> s_groups = new();

    /// <summary>Sizes root canvases to the screen, then runs layout groups from the outside in.</summary>
    public static void UpdateLayout()
    {
        foreach (var c in UiRegistry.Canvases)
            if (c.IsAlive) c.UpdateRootRect();
        var groups = UiRegistry.LayoutGroups;
        if (groups.Count == 0) return;
        s_groups.Clear();
        foreach (var g in groups)
        {
            if (!g.IsActiveAndEnabled) continue;
            int depth = 0;
            for (var t = g.Transform.m_parent; t != null; t = t.m_parent) depth++;
            s_groups.Add((depth, g));
        }
        s_groups.Sort(static (a, b) => a.depth.CompareTo(b.depth));
        foreach (var (_, g) in s_groups)
        {
            try { g.Arrange(); }
            catch (Exception e) { Log.Exception(e, $"layout of {g.Name}"); }
        }
        s_groups.Clear();
    }

    /// <summary>The canvases that start a draw bucket, in drawing order.</summary>
    public static void GetBuckets(List<Canvas> into)
    {
        into.Clear();
        foreach (var c in UiRegistry.Canvases)
            if (c.IsAlive && c.IsActiveAndEnabled && c.IsBucketRoot) into.Add(c);
        into.Sort(static (a, b) =>
        {
            int bySort = a.SortingOrder.CompareTo(b.SortingOrder);
            return bySort != 0 ? bySort : a.m_order.CompareTo(b.m_order);
        });
    }

    /// <summary>Every enabled graphic in drawing order, with what it inherits.</summary>
    public static void CollectNodes(List<UiNode> into)
    {
        into.Clear();
        GetBuckets(s_buckets);
        foreach (var canvas in s_buckets)
        {
            var (alpha, interactable, blocks) = CanvasGroup.Effective(canvas.Transform.m_parent ?? canvas.Transform);
            if (canvas.Transform.m_parent == null) (alpha, interactable, blocks) = (1f, true, true);
            var state = new UiNodeState
            {
                Alpha = alpha,
                Interactable = interactable,
                BlocksRaycasts = blocks,
                VisualScale = 1f,
                SortingOrder = canvas.SortingOrder,
                Canvas = canvas,
            };
            Walk(canvas.Transform, state, canvas, into);
        }
        s_buckets.Clear();
    }

    static void Walk(Transform t, UiNodeState state, Canvas bucket, List<UiNode> into)
    {
        var go = t.m_gameObject;
        if (!go.ActiveSelf || go.m_destroyed) return;
        var components = go.m_components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas c when !c.m_destroyed:
                    if (!ReferenceEquals(c, bucket) && c.Enabled && c.OverrideSorting) return;
                    if (!c.Enabled) return;
                    break;
                case CanvasGroup g when !g.m_destroyed && g.Enabled:
                    if (g.IgnoreParentGroups)
                    {
                        state.Alpha = g.Alpha;
                        state.Interactable = g.Interactable;
                        state.BlocksRaycasts = g.BlocksRaycasts;
                    }
                    else
                    {
                        state.Alpha *= g.Alpha;
                        state.Interactable &= g.Interactable;
                        state.BlocksRaycasts &= g.BlocksRaycasts;
                    }
                    break;
                case RectMask2D m when !m.m_destroyed && m.Enabled:
                {
                    var r = m.ScreenClipRect;
                    if (state.Clipped)
                    {
                        var c = state.Clip;
                        r = Rect.MinMaxRect(MathF.Max(r.XMin, c.XMin), MathF.Max(r.YMin, c.YMin), MathF.Min(r.XMax, c.XMax), MathF.Min(r.YMax, c.YMax));
                        if (r.Width < 0f) r.Width = 0f;
                        if (r.Height < 0f) r.Height = 0f;
                    }
                    state.Clipped = true;
                    state.Clip = r;
                    break;
                }
            }
        }
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Button b && !b.m_destroyed && b.IsActiveAndEnabled)
            {
                float s = b.VisualScale;
                if (s != 1f && t is RectTransform brt)
                {
                    var centre = brt.Rect.Center;
                    var world = Vector3.Transform(new Vector3(centre, 0f), brt.LocalToWorldMatrix);
                    var c = new Vector2(world.X, world.Y);
                    // Compose: the button's scaling about its centre first, then what is already applied.
                    state.VisualOffset = state.VisualScale * (1f - s) * c + state.VisualOffset;
                    state.VisualScale *= s;
                }
            }
        }
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Graphic g && !g.m_destroyed && g.IsActiveAndEnabled) into.Add(new UiNode(g, state));
        var children = t.m_children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], state, bucket, into);
    }
}
