using System.Numerics;

namespace Merivane.Engine.Rendering;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClearFlags { SolidColor, Depth, Nothing }

/// <summary>
/// Looks along its transform's forward (+Z) with +Y up and +X to the right, over its <see cref="Rect"/> of the
/// logical screen, or of its <see cref="TargetTexture"/> when it has one. Screen points are pixels of the screen
/// (or target) with the origin at the bottom left; their z is the distance in front of the camera along its
/// forward. Viewport points are the same in 0..1 of the camera's own rect.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    [SerializeField] float m_fieldOfView = 60f;
    [SerializeField] float m_nearClip = 0.3f;
    [SerializeField] float m_farClip = 1000f;
    [SerializeField] bool m_orthographic;
    [SerializeField] float m_orthographicSize = 5f;
    [SerializeField] Color m_clearColor = new(0.19f, 0.30f, 0.47f, 1f);
    [SerializeField] CameraClearFlags m_clearFlags = CameraClearFlags.SolidColor;
    [SerializeField] int m_cullingMask = -1;
    [SerializeField] float m_depth;
    [SerializeField] RenderTexture? m_targetTexture;
    [SerializeField] Rect m_rect = new(0, 0, 1, 1);
    float m_aspectOverride;
    internal long m_order;

    static bool s_toldHeadless;

    static Camera() => StaticReset.Register(() => s_toldHeadless = false);

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera; null when there is none.</summary>
    public static Camera? Main => RenderWorld.MainCamera;

    /// <summary>Every enabled camera on an active object.</summary>
    public static IReadOnlyList<Camera> AllCameras => RenderWorld.Cameras;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get => m_fieldOfView; set => m_fieldOfView = Math.Clamp(value, 1e-5f, 179f); }
    public float NearClip { get => m_nearClip; set => m_nearClip = value; }
    public float FarClip { get => m_farClip; set => m_farClip = value; }
    public bool Orthographic { get => m_orthographic; set => m_orthographic = value; }

    /// <summary>Half the height of the view in world units (orthographic).</summary>
    public float OrthographicSize { get => m_orthographicSize; set => m_orthographicSize = value; }

    public Color ClearColor { get => m_clearColor; set => m_clearColor = value; }
    public CameraClearFlags ClearFlags { get => m_clearFlags; set => m_clearFlags = value; }

    /// <summary>Layers drawn, one bit per layer; -1 is every layer.</summary>
    public int CullingMask { get => m_cullingMask; set => m_cullingMask = value; }

    /// <summary>Cameras draw in increasing depth; later ones draw over earlier ones.</summary>
    public float Depth { get => m_depth; set => m_depth = value; }

    /// <summary>Where the camera draws: a render texture, or null for the screen.</summary>
    public RenderTexture? TargetTexture
    {
        get => m_targetTexture is { IsAlive: true } ? m_targetTexture : null;
        set => m_targetTexture = value;
    }

    /// <summary>The part of the screen (or target) drawn into, in 0..1 from the bottom left.</summary>
    public Rect Rect
    {
        get => m_rect;
        set
        {
            float x0 = Mathf.Clamp01(value.X), y0 = Mathf.Clamp01(value.Y);
            float x1 = Mathf.Clamp01(value.XMax), y1 = Mathf.Clamp01(value.YMax);
            m_rect = Rect.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
        }
    }

    /// <summary>Width and height of the whole surface drawn into: the target texture, else the logical screen.</summary>
    public (int width, int height) TargetSize
    {
        get
        {
            var t = TargetTexture;
            return t != null ? (t.Width, t.Height) : (Screen.Width, Screen.Height);
        }
    }

    /// <summary><see cref="Rect"/> in pixels of the target (or screen).</summary>
    public Rect PixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            return new Rect(m_rect.X * w, m_rect.Y * h, m_rect.Width * w, m_rect.Height * h);
        }
    }

    public int PixelWidth => Math.Max(1, (int)MathF.Round(PixelRect.Width));
    public int PixelHeight => Math.Max(1, (int)MathF.Round(PixelRect.Height));

    /// <summary>Width over height of the view; follows the pixel rect unless set.</summary>
    public float Aspect
    {
        get
        {
            if (m_aspectOverride > 0f) return m_aspectOverride;
            var r = PixelRect;
            return r.Height > 0f ? r.Width / r.Height : 1f;
        }
        set => m_aspectOverride = value > 0f ? value : 0f;
    }

    public void ResetAspect() => m_aspectOverride = 0f;

    public bool SeesLayer(int layer) => layer is >= 0 and < 32 && (m_cullingMask & (1 << layer)) != 0;

    /// <summary>World to camera space in the usual graphics convention: right-handed, looking down -Z.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            var inverse = Matrices.InverseTRS(t.Position, t.Rotation, Vector3.One);
            return inverse * Matrix4x4.CreateScale(1f, 1f, -1f);
        }
    }

    /// <summary>Camera space to clip space (depth -1..1), for <see cref="WorldToCameraMatrix"/>.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = m_nearClip, f = m_farClip;
            if (m_orthographic)
            {
                float h = m_orthographicSize, w = h * Aspect;
                return new Matrix4x4(
                    1f / w, 0, 0, 0,
                    0, 1f / h, 0, 0,
                    0, 0, -2f / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            float cot = 1f / MathF.Tan(m_fieldOfView * Mathf.Deg2Rad * 0.5f);
            return new Matrix4x4(
                cot / Aspect, 0, 0, 0,
                0, cot, 0, 0,
                0, 0, (f + n) / (n - f), -1,
                0, 0, 2f * f * n / (n - f), 0);
        }
    }

    /// <summary>Camera-space point (+Z forward) to viewport; z stays the forward distance.</summary>
    Vector3 ViewToViewport(Vector3 v)
    {
        float halfH, halfW;
        if (m_orthographic)
        {
            halfH = m_orthographicSize;
            halfW = halfH * Aspect;
            return new Vector3(v.X / halfW * 0.5f + 0.5f, v.Y / halfH * 0.5f + 0.5f, v.Z);
        }
        float tan = MathF.Tan(m_fieldOfView * Mathf.Deg2Rad * 0.5f);
        float z = MathF.Abs(v.Z) < 1e-20f ? 1e-20f : v.Z;
        halfH = tan * z;
        halfW = halfH * Aspect;
        return new Vector3(v.X / halfW * 0.5f + 0.5f, v.Y / halfH * 0.5f + 0.5f, v.Z);
    }

    Vector3 ViewportToView(Vector3 p)
    {
        float nx = p.X * 2f - 1f, ny = p.Y * 2f - 1f;
        float halfH = m_orthographic ? m_orthographicSize : MathF.Tan(m_fieldOfView * Mathf.Deg2Rad * 0.5f) * p.Z;
        float halfW = halfH * Aspect;
        return new Vector3(nx * halfW, ny * halfH, p.Z);
    }

    Vector3 ToView(Vector3 world) => Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
    Vector3 FromView(Vector3 view) => Transform.Position + Vector3.Transform(view, Transform.Rotation);

    public Vector3 WorldToViewportPoint(Vector3 world) => ViewToViewport(ToView(world));

    public Vector3 ViewportToWorldPoint(Vector3 viewport) => FromView(ViewportToView(viewport));

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new((screen.X - r.X) / MathF.Max(1e-6f, r.Width), (screen.Y - r.Y) / MathF.Max(1e-6f, r.Height), screen.Z);
    }

    /// <summary>A ray from the near plane through the viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var start = ViewportToWorldPoint(viewport with { Z = m_nearClip });
        if (m_orthographic) return new Ray(start, Transform.Forward);
        var far = ViewportToWorldPoint(viewport with { Z = m_nearClip + 1f });
        return new Ray(start, far - start);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    /// <summary>
    /// The six planes around what the camera sees (left, right, bottom, top, near, far), normals pointing inwards:
    /// a point p is inside when GetDistanceToPoint(p) >= 0 for all six.
    /// </summary>
    public void GetFrustumPlanes(Span<Plane> planes)
    {
        if (planes.Length < 6) throw new ArgumentException("six planes are needed", nameof(planes));
        // Rows of the clip matrix for column vectors are the columns of this row-vector one.
        var m = WorldToCameraMatrix * ProjectionMatrix;
        var r1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var r2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var r3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var r4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = Normalized(r4 + r1);
        planes[1] = Normalized(r4 - r1);
        planes[2] = Normalized(r4 + r2);
        planes[3] = Normalized(r4 - r2);
        planes[4] = Normalized(r4 + r3);
        planes[5] = Normalized(r4 - r3);
    }

    static Plane Normalized(Vector4 v)
    {
        var n = new Vector3(v.X, v.Y, v.Z);
        float len = n.Length();
        return len > 1e-20f ? new Plane(n / len, v.W / len) : new Plane(n, v.W);
    }

    /// <summary>Whether any part of a world box may be in view (a box entirely outside one plane is not).</summary>
    public bool IsVisible(Bounds bounds)
    {
        Span<Plane> planes = stackalloc Plane[6];
        GetFrustumPlanes(planes);
        return FrustumContains(planes, bounds);
    }

    /// <summary>The box test of <see cref="IsVisible"/> against planes from <see cref="GetFrustumPlanes"/>.</summary>
    public static bool FrustumContains(ReadOnlySpan<Plane> planes, Bounds bounds)
    {
        var c = bounds.Center;
        var e = bounds.Extents;
        foreach (var p in planes)
        {
            float r = e.X * MathF.Abs(p.Normal.X) + e.Y * MathF.Abs(p.Normal.Y) + e.Z * MathF.Abs(p.Normal.Z);
            if (Vector3.Dot(p.Normal, c) + p.Distance < -r) return false;
        }
        return true;
    }

    /// <summary>
    /// Draws the camera's view now into its <see cref="TargetTexture"/> (cameras with one also draw every frame on
    /// their own). Headless nothing is drawn: the texture is left in the clear colour. A render texture keeps the
    /// clear colour's alpha, so a photo can have a see-through background; the screen is always opaque.
    /// </summary>
    public void Render()
    {
        var target = TargetTexture;
        if (target == null)
        {
            Log.Warning($"Camera {Name}: Render needs a target texture; nothing drawn");
            return;
        }
        var device = Graphics.Device;
        if (device != null)
        {
            device.RenderCamera(this);
            return;
        }
        if (!s_toldHeadless)
        {
            s_toldHeadless = true;
            Log.Info("Rendering: there is no graphics device (headless); camera renders give images in the camera's clear colour");
        }
        if (m_clearFlags == CameraClearFlags.SolidColor) target.FillHeadless(m_clearColor);
        else target.MarkDrawn();
    }

    /// <summary>
    /// Draws the camera's view now and returns it as a new texture (a photo): into its target texture when it has
    /// one, else into a temporary one of the given size (the camera's pixel size when 0).
    /// </summary>
    public Texture2D RenderToTexture2D(int width = 0, int height = 0)
    {
        var own = TargetTexture;
        RenderTexture target;
        if (own != null) target = own;
        else
        {
            int w = width > 0 ? width : PixelWidth, h = height > 0 ? height : PixelHeight;
            target = RenderTexture.GetTemporary(w, h);
            m_targetTexture = target;
        }
        var previous = RenderTexture.Active;
        try
        {
            Render();
            RenderTexture.Active = target;
            var photo = new Texture2D(target.Width, target.Height) { Name = Name + " photo" };
            photo.ReadPixels(new Rect(0, 0, target.Width, target.Height), 0, 0);
            photo.Apply();
            return photo;
        }
        finally
        {
            RenderTexture.Active = previous;
            if (own == null)
            {
                m_targetTexture = null;
                RenderTexture.ReleaseTemporary(target);
            }
        }
    }

    internal protected override void OnEngineEnable() => RenderWorld.Add(this);
    internal protected override void OnEngineDisable() => RenderWorld.Remove(this);
    internal protected override void OnEngineDestroy() => RenderWorld.Remove(this);
}
