using System.Numerics;
using Merivane.Engine.Rendering;

namespace Merivane.Game.Cake.Icing;

/// <summary>
/// A template's guide picture laid over a layer: its texture, "_Scale", and "_Offset" with the axes swapped. Only
/// reads its picture, so a worker may ask it too.
/// </summary>
public readonly record struct IcingGuide(Material? Material, Texture2D? Texture, float Scale, Vector3 Position)
{
    public static IcingGuide Of(TerrainTemplateConfig? template)
    {
        var material = template?.material;
        var o = material?.GetVector(TerrainTemplateConfig.OFFSET_PROPERTY) ?? Vector4.Zero;
        return new IcingGuide(material, material?.MainTexture as Texture2D,
            material?.GetFloat(TerrainTemplateConfig.SCALE_PROPERTY) ?? 0f, new Vector3(-o.Y, 0f, -o.X));
    }

    public Vector2 UV(Vector3 p) => new((p.X - Position.X) * Scale, (p.Z - Position.Z) * Scale);

    public bool IsInside(Vector3 p)
    {
        var texture = Texture;
        if (texture == null) return false;
        var uv = UV(p);
        int x = (int)(uv.X * texture.Width), y = (int)(uv.Y * texture.Height);
        if (uv.X < 0f || uv.Y < 0f || x < 0 || y < 0 || x >= texture.Width || y >= texture.Height) return false;
        return texture.GetPixel32(x, y).a > 0;
    }

    /// <summary>The base with this guide's test, unless it has its own or there is no picture.</summary>
    public IcingLayerBase Over(IcingLayerBase source)
    {
        var guide = this;
        return source.IsInsideGuide != null || Texture == null ? source : source with { IsInsideGuide = guide.IsInside };
    }
}
