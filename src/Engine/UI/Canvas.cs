using System.Numerics;

namespace Merivane.Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over everything in logical screen pixels. The only mode the renderers draw.</summary>
    ScreenSpaceOverlay,
    /// <summary>Accepted for code that sets it; drawn like an overlay.</summary>
    ScreenSpaceCamera,
    /// <summary>Accepted for code that sets it; drawn like an overlay, keeping its own rect and scale.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a tree of interface elements. A root canvas in an overlay mode covers the logical screen, scaled by
/// its <see cref="CanvasScaler"/>. A nested canvas is part of its parent's drawing unless it overrides sorting, in
/// which case it draws at its own sort order. Among canvases, higher sort orders draw later (on top).
/// </summary>
public sealed class Canvas : Behaviour
{
    [SerializeField] RenderMode m_renderMode = RenderMode.ScreenSpaceOverlay;
    [SerializeField] int m_sortingOrder;
    [SerializeField] bool m_overrideSorting;
    [SerializeField] float m_scaleFactor = 1f;
    [SerializeField] float m_referencePixelsPerUnit = 100f;

    internal long m_order;

    public RenderMode RenderMode { get => m_renderMode; set => m_renderMode = value; }

    /// <summary>Draw order among canvases; for a nested canvas it counts only with <see cref="OverrideSorting"/>.</summary>
    public int SortingOrder { get => m_sortingOrder; set => m_sortingOrder = value; }

    /// <summary>A nested canvas that draws at its own <see cref="SortingOrder"/> instead of inside its parent.</summary>
    public bool OverrideSorting { get => m_overrideSorting; set => m_overrideSorting = value; }

    /// <summary>Canvas units to screen pixels for a root canvas; a scaler sets it every layout pass.</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? m_scaleFactor : RootCanvas.ScaleFactor;
        set => m_scaleFactor = MathF.Max(1e-4f, value);
    }

    /// <summary>Sprite pixels per canvas unit at a sprite's own pixels-per-unit of this value.</summary>
    public float ReferencePixelsPerUnit { get => m_referencePixelsPerUnit; set => m_referencePixelsPerUnit = MathF.Max(1e-4f, value); }

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The nearest enabled canvas above this one, or null.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.m_parent; t != null; t = t.m_parent)
                foreach (var c in t.m_gameObject.m_components)
                    if (c is Canvas canvas && !canvas.m_destroyed && canvas.Enabled) return canvas;
            return null;
        }
    }

    public bool IsRootCanvas => ParentCanvas == null;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.ParentCanvas; p != null; p = p.ParentCanvas) c = p;
            return c;
        }
    }

    /// <summary>True when this canvas starts its own draw bucket (a root, or a nested one overriding sorting).</summary>
    internal bool IsBucketRoot => m_overrideSorting || IsRootCanvas;

    internal protected override void OnEngineAwake() => UiUtil.EnsureRect(this);
    internal protected override void OnEngineEnable()
    {
        UiRegistry.Add(this);
        // Sized at once, so code that builds a screen can place things against it before the first frame.
        UpdateRootRect();
    }

    internal protected override void OnEngineDisable() => UiRegistry.Remove(this);
    internal protected override void OnEngineDestroy() => UiRegistry.Remove(this);

    /// <summary>Sizes a root overlay canvas to the logical screen at its scale factor.</summary>
    internal void UpdateRootRect()
    {
        if (!IsRootCanvas || m_renderMode == RenderMode.WorldSpace) return;
        var scaler = GetComponent<CanvasScaler>();
        if (scaler != null && scaler.Enabled) m_scaleFactor = scaler.ComputeScaleFactor(Screen.Width, Screen.Height);
        float s = m_scaleFactor;
        var rt = RectTransform;
        var size = new Vector2(Screen.Width / s, Screen.Height / s);
        if (rt.AnchorMin != Vector2.Zero) rt.AnchorMin = Vector2.Zero;
        if (rt.AnchorMax != Vector2.Zero) rt.AnchorMax = Vector2.Zero;
        if (rt.Pivot != new Vector2(0.5f, 0.5f)) rt.Pivot = new Vector2(0.5f, 0.5f);
        if (rt.SizeDelta != size) rt.SizeDelta = size;

        var parentScale = rt.m_parent?.LossyScale ?? Vector3.One;
        var localScale = new Vector3(s / NonZero(parentScale.X), s / NonZero(parentScale.Y), 1f / NonZero(parentScale.Z));
        if (rt.LocalScale != localScale) rt.LocalScale = localScale;
        if (rt.Rotation != Quaternion.Identity) rt.Rotation = Quaternion.Identity;
        var centre = new Vector3(Screen.Width * 0.5f, Screen.Height * 0.5f, 0f);
        if (Vector3.DistanceSquared(rt.Position, centre) > 1e-8f) rt.Position = centre;
    }

    static float NonZero(float v) => MathF.Abs(v) < 1e-12f ? 1f : v;
}

public enum UiScaleMode { ConstantPixelSize, ScaleWithScreenSize }
public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

/// <summary>
/// Scales a root canvas with the window: with <see cref="UiScaleMode.ScaleWithScreenSize"/> the canvas is laid out
/// for <see cref="ReferenceResolution"/> (portrait 1080x1920) and scaled to the screen, matching its width (0),
/// its height (1) or a logarithmic blend of the two.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public static readonly Vector2 DefaultReferenceResolution = new(1080f, 1920f);

    [SerializeField] UiScaleMode m_scaleMode = UiScaleMode.ScaleWithScreenSize;
    [SerializeField] Vector2 m_referenceResolution = DefaultReferenceResolution;
    [SerializeField] ScreenMatchMode m_screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    [SerializeField] float m_matchWidthOrHeight;
    [SerializeField] float m_scaleFactor = 1f;

    public UiScaleMode UiScaleMode { get => m_scaleMode; set => m_scaleMode = value; }
    public Vector2 ReferenceResolution { get => m_referenceResolution; set => m_referenceResolution = Vector2.Max(value, Vector2.One); }
    public ScreenMatchMode ScreenMatchMode { get => m_screenMatchMode; set => m_screenMatchMode = value; }

    /// <summary>0 matches the width, 1 the height, values between blend them.</summary>
    public float MatchWidthOrHeight { get => m_matchWidthOrHeight; set => m_matchWidthOrHeight = Mathf.Clamp01(value); }

    /// <summary>The scale used with <see cref="UiScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get => m_scaleFactor; set => m_scaleFactor = MathF.Max(1e-4f, value); }

    internal protected override void OnEngineAwake()
    {
        if (GetComponent<Canvas>() == null) Log.Warning($"CanvasScaler on {Name} has no canvas to scale");
    }

    internal protected override void OnEngineEnable()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas != null && canvas.IsActiveAndEnabled) canvas.UpdateRootRect();
    }

    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        if (m_scaleMode == UiScaleMode.ConstantPixelSize) return m_scaleFactor;
        float sx = MathF.Max(1f, screenWidth) / m_referenceResolution.X;
        float sy = MathF.Max(1f, screenHeight) / m_referenceResolution.Y;
        return m_screenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(sx, sy),
            ScreenMatchMode.Shrink => MathF.Max(sx, sy),
            _ => MathF.Pow(2f, Mathf.Lerp(MathF.Log2(sx), MathF.Log2(sy), m_matchWidthOrHeight)),
        };
    }
}

/// <summary>
/// Fades and gates a subtree: alpha multiplies into every graphic below, and nested groups multiply unless one
/// ignores its parents. A subtree is interactable, and blocks raycasts, only when every group above says so.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    [SerializeField] float m_alpha = 1f;
    [SerializeField] bool m_interactable = true;
    [SerializeField] bool m_blocksRaycasts = true;
    [SerializeField] bool m_ignoreParentGroups;

    public float Alpha { get => m_alpha; set => m_alpha = Mathf.Clamp01(value); }
    public bool Interactable { get => m_interactable; set => m_interactable = value; }
    public bool BlocksRaycasts { get => m_blocksRaycasts; set => m_blocksRaycasts = value; }
    public bool IgnoreParentGroups { get => m_ignoreParentGroups; set => m_ignoreParentGroups = value; }

    /// <summary>The alpha, interactable and raycast gates in effect at <paramref name="t"/> from all groups above.</summary>
    public static (float alpha, bool interactable, bool blocksRaycasts) Effective(Transform t)
    {
        float alpha = 1f;
        bool interactable = true, blocks = true;
        for (var p = t; p != null; p = p.m_parent)
        {
            bool stop = false;
            foreach (var c in p.m_gameObject.m_components)
            {
                if (c is not CanvasGroup g || g.m_destroyed || !g.Enabled) continue;
                alpha *= g.m_alpha;
                interactable &= g.m_interactable;
                blocks &= g.m_blocksRaycasts;
                if (g.m_ignoreParentGroups) stop = true;
            }
            if (stop) break;
        }
        return (alpha, interactable, blocks);
    }

    internal protected override void OnEngineAwake() => UiUtil.EnsureRect(this);
}

/// <summary>Clips the graphics below it to its rect (axis-aligned, in screen space); nested masks intersect.</summary>
public sealed class RectMask2D : Behaviour
{
    [SerializeField] Vector4 m_padding;

    /// <summary>Insets of the clip rect from the rect's edges: left, bottom, right, top.</summary>
    public Vector4 Padding { get => m_padding; set => m_padding = value; }

    public RectTransform RectTransform => (RectTransform)Transform;

    internal protected override void OnEngineAwake() => UiUtil.EnsureRect(this);

    /// <summary>The screen-space bounds of the padded rect.</summary>
    public Rect ScreenClipRect
    {
        get
        {
            var rt = RectTransform;
            var r = rt.Rect;
            r = Rect.MinMaxRect(r.XMin + m_padding.X, r.YMin + m_padding.Y, r.XMax - m_padding.Z, r.YMax - m_padding.W);
            var m = rt.LocalToWorldMatrix;
            var a = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
            var b = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
            var c = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
            var d = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
            float xmin = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
            float xmax = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
            float ymin = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
            float ymax = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
            return Rect.MinMaxRect(xmin, ymin, xmax, MathF.Max(ymin, ymax));
        }
    }
}

/// <summary>Fits its rect to <see cref="Screen.SafeArea"/> (notches, rounded corners) inside a full-screen parent.</summary>
public sealed class SafeArea : Behaviour
{
    Rect m_applied;
    int m_width, m_height;

    internal protected override void OnEngineAwake() => UiUtil.EnsureRect(this);

    protected override void OnEnable() => Apply();

    protected override void Update()
    {
        if (Screen.SafeArea != m_applied || Screen.Width != m_width || Screen.Height != m_height) Apply();
    }

    /// <summary>Sets the anchors to the safe area as fractions of the screen, with no offsets.</summary>
    public void Apply()
    {
        var safe = Screen.SafeArea;
        m_applied = safe;
        m_width = Screen.Width;
        m_height = Screen.Height;
        float w = MathF.Max(1, m_width), h = MathF.Max(1, m_height);
        var rt = (RectTransform)Transform;
        rt.AnchorMin = new Vector2(Mathf.Clamp01(safe.XMin / w), Mathf.Clamp01(safe.YMin / h));
        rt.AnchorMax = new Vector2(Mathf.Clamp01(safe.XMax / w), Mathf.Clamp01(safe.YMax / h));
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
    }
}

static class UiUtil
{
    /// <summary>Interface components live on rect transforms; a plain transform is swapped for one.</summary>
    public static void EnsureRect(Component c)
    {
        if (c.GameObject.m_transform is not RectTransform) c.GameObject.AddComponent<RectTransform>();
    }
}
