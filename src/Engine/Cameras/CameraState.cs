using System.Numerics;

namespace Merivane.Engine.Cameras;

/// <summary>Where a camera is and what it sees: what virtual cameras compute and brains blend.</summary>
public struct CameraState
{
    public Vector3 Position;
    public Quaternion Rotation;

    /// <summary>Vertical field of view in degrees (perspective cameras).</summary>
    public float FieldOfView;

    /// <summary>Half the view height in world units (orthographic cameras).</summary>
    public float OrthographicSize;

    public CameraState(Vector3 position, Quaternion rotation, float fieldOfView, float orthographicSize = 5f)
    {
        Position = position;
        Rotation = rotation;
        FieldOfView = fieldOfView;
        OrthographicSize = orthographicSize;
    }

    /// <summary>Position and lens blended linearly, rotation along the shorter arc; t is not clamped.</summary>
    public static CameraState Lerp(in CameraState a, in CameraState b, float t) => new(
        Vector3.Lerp(a.Position, b.Position, t),
        Quat.SlerpUnclamped(a.Rotation, b.Rotation, t),
        a.FieldOfView + (b.FieldOfView - a.FieldOfView) * t,
        a.OrthographicSize + (b.OrthographicSize - a.OrthographicSize) * t);

    public override readonly string ToString() => $"{Position} {Rotation} fov {FieldOfView}";
}

/// <summary>How a brain moves from one virtual camera to the next.</summary>
public enum CameraBlendStyle
{
    /// <summary>At once.</summary>
    Cut,
    Linear,
    /// <summary>Slow at both ends (smoothstep).</summary>
    EaseInOut,
    /// <summary>Slow at the start.</summary>
    EaseIn,
    /// <summary>Slow at the end.</summary>
    EaseOut,
}

/// <summary>A blend's style and length in seconds; a cut, or no length, switches at once.</summary>
public readonly record struct CameraBlend(CameraBlendStyle Style, float Time)
{
    public static CameraBlend Cut => new(CameraBlendStyle.Cut, 0f);

    public bool IsCut => Style == CameraBlendStyle.Cut || Time <= 0f;

    /// <summary>The weight of the new camera at a share 0..1 of the blend's time.</summary>
    public float Evaluate(float t)
    {
        t = Mathf.Clamp01(t);
        return Style switch
        {
            CameraBlendStyle.Cut => 1f,
            CameraBlendStyle.Linear => t,
            CameraBlendStyle.EaseIn => t * t,
            CameraBlendStyle.EaseOut => 1f - (1f - t) * (1f - t),
            _ => t * t * (3f - 2f * t),
        };
    }
}

/// <summary>
/// A blend used between two particular virtual cameras, by their object names; "*" stands for any camera.
/// The most specific match wins: both names, then the destination, then the source.
/// </summary>
public readonly record struct CustomCameraBlend(string From, string To, CameraBlend Blend)
{
    public const string Any = "*";
}
