using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Rendering;

namespace Merivane.Game.Tooling;

/// <summary>
/// Transparency of a mesh's main texture over its renderer's bounds, seen from above: x runs across the bounds'
/// width and z across their depth.
/// </summary>
public static class MeshMaskUtility
{
    /// <summary>
    /// Whether the texture is transparent (alpha below the threshold) under a world point. True without a renderer
    /// or material, or outside the bounds; false when the texture is missing or cannot be read.
    /// </summary>
    public static bool IsPointTransparent(Renderer? renderer, Vector3 worldPoint, float threshold)
    {
        var material = renderer != null && renderer ? renderer.SharedMaterial : null;
        if (material == null) return true;
        if (material.MainTexture is not Texture2D texture || !texture.IsReadable) return false;
        var bounds = renderer!.Bounds;
        var point = new Vector3(worldPoint.X, bounds.Center.Y, worldPoint.Z);
        if (!bounds.Contains(point)) return true;
        var min = bounds.Min;
        var size = bounds.Size;
        float u = size.X > 0f ? (point.X - min.X) / size.X : 0f;
        float v = size.Z > 0f ? (point.Z - min.Z) / size.Z : 0f;
        return texture.GetPixelBilinear(u, v).a < threshold;
    }

    /// <summary>
    /// The texture's alphas on a grid of resolutionX by resolutionY cells, row by row, the first and last cells of
    /// each axis on the texture's edges. Without a texture (or with one that cannot be read) every cell holds the
    /// material's alpha. Null without a renderer or material; empty, with a warning, for a resolution below 1.
    /// </summary>
    public static float[]? GenerateMaskFromTransparency(Renderer? renderer, int resolutionX, int resolutionY)
    {
        var material = renderer != null && renderer ? renderer.SharedMaterial : null;
        if (material == null) return null;
        if (resolutionX <= 0 || resolutionY <= 0)
        {
            Log.Warning($"[MeshMaskUtility] Mask resolution {resolutionX} x {resolutionY} has no cells. The mask is empty.");
            return Array.Empty<float>();
        }
        var mask = new float[resolutionX * resolutionY];
        var texture = material.MainTexture as Texture2D;
        if (texture != null && !texture.IsReadable)
        {
            Log.Warning("[MeshMaskUtility] Texture " + texture.Name + " is not readable. Mask will be based on material alpha.");
            texture = null;
        }
        if (texture == null)
        {
            // The material's main colour, white (alpha 1) when it has none.
            Array.Fill(mask, material.Color.a);
            return mask;
        }
        for (int row = 0; row < resolutionY; row++)
            for (int column = 0; column < resolutionX; column++)
                mask[row * resolutionX + column] = texture.GetPixelBilinear(Step(column, resolutionX), Step(row, resolutionY)).a;
        return mask;
    }

    /// <summary>
    /// The world points of the grid's cells whose alpha is at least the threshold, row by row, at the renderer's
    /// height. Empty without a renderer, a mesh or a mask.
    /// </summary>
    public static List<Vector3> GeneratePointsFromTransparency(Renderer? renderer, int resolutionX, int resolutionY, float threshold)
    {
        var points = new List<Vector3>();
        if (renderer == null || !renderer) return points;
        var mesh = renderer.GetComponent<MeshFilter>()?.SharedMesh;
        if (mesh == null || !mesh) return points;
        var mask = GenerateMaskFromTransparency(renderer, resolutionX, resolutionY);
        if (mask == null || mask.Length == 0) return points;
        var bounds = renderer.Bounds;
        var min = bounds.Min;
        var size = bounds.Size;
        float y = renderer.Transform.Position.Y;
        for (int row = 0; row < resolutionY; row++)
            for (int column = 0; column < resolutionX; column++)
                if (mask[row * resolutionX + column] >= threshold)
                    points.Add(new Vector3(min.X + size.X * Step(column, resolutionX), y, min.Z + size.Z * Step(row, resolutionY)));
        return points;
    }

    // A single cell on an axis sits at its start rather than dividing by zero.
    static float Step(int index, int resolution) => resolution > 1 ? (float)index / (resolution - 1) : 0f;
}
