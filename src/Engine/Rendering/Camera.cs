using System.Numerics;

namespace Merivane.Engine.Rendering;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClearFlags { SolidColor, Depth, Nothing }

/// <summary>
/// Looks along its transform's forward (+Z) with +Y up and +X to the right, over the whole logical screen.
/// Screen points are logical pixels with the origin at the bottom left; their z is the distance in front of the
/// camera along its forward. Viewport points are the same in 0..1.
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
    internal long m_order;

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

    public int PixelWidth => Screen.Width;
    public int PixelHeight => Screen.Height;
    public float Aspect => (float)Screen.Width / Math.Max(1, Screen.Height);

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

    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * Screen.Width, viewport.Y * Screen.Height, viewport.Z);

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / Screen.Width, screen.Y / Screen.Height, screen.Z);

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

    internal protected override void OnEngineEnable() => RenderWorld.Add(this);
    internal protected override void OnEngineDisable() => RenderWorld.Remove(this);
    internal protected override void OnEngineDestroy() => RenderWorld.Remove(this);
}
