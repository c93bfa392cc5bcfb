using System.Numerics;
using Merivane.Engine;

namespace Merivane.Game.Content.Cosmetics;

/// <summary>Every number of the toppers' pictures: the view, the light and the picture's size.</summary>
public static class CosmeticPictureValues
{
    /// <summary>Pixels across the finished picture; it is drawn at <see cref="Supersample"/> times that and averaged down.</summary>
    public const int Size = 256;
    public const int Supersample = 2;
    /// <summary>Share of the picture left clear around the model.</summary>
    public const float Margin = 0.12f;
    /// <summary>The view: turned about the up axis, then tipped towards the viewer (radians).</summary>
    public const float Yaw = -0.45f, Pitch = 0.32f;
    /// <summary>Towards the light, in view space (x right, y up, z away from the viewer).</summary>
    public static readonly Vector3 ToLight = Vector3.Normalize(new Vector3(-0.45f, 0.7f, -0.55f));
    public const float Ambient = 0.52f, Diffuse = 0.58f, Rim = 0.22f;
    public const float Specular = 0.35f, Shininess = 28f;
    /// <summary>The picture's soft shadow: offset (pixels, down and right), blur passes and strength.</summary>
    public static readonly Vector2 ShadowOffset = new(5f, -8f);
    public const int ShadowBlur = 3;
    public const int ShadowRadius = 3;
    public static readonly Color ShadowColour = new(0.36f, 0.18f, 0.23f, 0.28f);
}
