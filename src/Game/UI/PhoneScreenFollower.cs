using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;

namespace Merivane.Game.UI;

/// <summary>
/// Lays an interface panel over a flat face of a 3D prop: each frame the face's corners are projected through the
/// rendering camera and the panel (laid out at a fixed reference size) is moved and scaled to cover them. It stands
/// in for a canvas drawn in the world, which the renderer does not draw.
/// </summary>
public sealed class PhoneScreenFollower : Behaviour
{
    [SerializeField] Transform? m_face;
    [SerializeField] Vector2 m_faceHalfSize = Vector2.One;
    [SerializeField] Vector2 m_referenceSize = new(900f, 1600f);

    public Transform? Face { get => m_face; set => m_face = value; }

    /// <summary>Half the face's width and height in its own units, centred on its origin in its XY plane.</summary>
    public Vector2 FaceHalfSize { get => m_faceHalfSize; set => m_faceHalfSize = value; }

    public Vector2 ReferenceSize { get => m_referenceSize; set => m_referenceSize = value; }

    protected override void OnEnable() => Follow();

    protected override void LateUpdate() => Follow();

    public void Follow()
    {
        var camera = Camera.Main;
        if (m_face == null || camera == null || Transform is not RectTransform rt) return;
        var canvas = GetComponentInParent<Canvas>();
        if (canvas == null) return;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var (sx, sy) in new[] { (-1f, -1f), (-1f, 1f), (1f, 1f), (1f, -1f) })
        {
            var world = m_face.TransformPoint(new Vector3(sx * m_faceHalfSize.X, sy * m_faceHalfSize.Y, 0f));
            var screen = camera.WorldToScreenPoint(world);
            min = Vector2.Min(min, new Vector2(screen.X, screen.Y));
            max = Vector2.Max(max, new Vector2(screen.X, screen.Y));
        }
        float s = canvas.ScaleFactor;
        var size = (max - min) / s;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = m_referenceSize;
        rt.AnchoredPosition = (min + max) * 0.5f / s;
        float k = MathF.Max(1e-4f, MathF.Min(size.X / m_referenceSize.X, size.Y / m_referenceSize.Y));
        rt.LocalScale = new Vector3(k, k, 1f);
    }
}
