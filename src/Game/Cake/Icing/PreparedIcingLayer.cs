using System.Numerics;

namespace Merivane.Game.Cake.Icing;

/// <summary>
/// A layer's grid and the arrays of its first mesh, worked out from its base alone (no scene object), so they can be
/// made on a worker before the layer is wanted. The arrays become the layer's own: a prepared layer is used once.
/// </summary>
public sealed class PreparedIcingLayer
{
    public int XDim { get; }
    public int YDim { get; }
    public Vector2 Size { get; }
    public IcingLayerGrid Grid { get; }
    public Vector3[] Vertices { get; }
    public Vector3[] Normals { get; }
    public Vector2[] Uvs { get; }

    PreparedIcingLayer(int xDim, int yDim, Vector2 size, IcingLayerGrid grid, Vector3[] vertices, Vector3[] normals, Vector2[] uvs)
    {
        XDim = xDim;
        YDim = yDim;
        Size = size;
        Grid = grid;
        Vertices = vertices;
        Normals = normals;
        Uvs = uvs;
    }

    /// <summary>Builds the grid over <paramref name="source"/> (its size is the layer's) and lays the mesh's vertices over it.</summary>
    public static PreparedIcingLayer Compute(int xDim, int yDim, IcingLayerBase source)
    {
        var grid = IcingLayerGrid.Build(xDim, yDim, source);
        var size = source.HeightMapSize;
        int w = xDim + 1;
        var vertices = new Vector3[grid.MeshVertexCount];
        var uvs = new Vector2[grid.MeshVertexCount];
        for (int i = 0; i <= yDim; i++)
            for (int j = 0; j <= xDim; j++)
            {
                int v = i * w + j;
                vertices[v] = new Vector3(size.X / xDim * j - size.X / 2f, grid.Heights[v], size.Y / yDim * i - size.Y / 2f);
                uvs[v] = new Vector2(j / (float)xDim, i / (float)yDim);
            }
        for (int v = grid.VertexCount; v < uvs.Length; v++) uvs[v] = grid.VertexUV(v);
        var normals = new Vector3[grid.MeshVertexCount];
        grid.WriteMesh(vertices, normals, 0, 0, xDim, yDim);
        return new PreparedIcingLayer(xDim, yDim, size, grid, vertices, normals, uvs);
    }

    /// <summary>
    /// Whether this was made for a grid of these cells over this size and these heights: a base whose heights
    /// moved since (or a different cake) needs a layer of its own.
    /// </summary>
    public bool Fits(int xDim, int yDim, Vector2 size, Func<Vector2, float> heightAtUV)
    {
        if (xDim != XDim || yDim != YDim || size != Size) return false;
        var heights = Grid.InitialHeights;
        int w = xDim + 1;
        for (int i = 0; i <= yDim; i++)
            for (int j = 0; j <= xDim; j++)
                if (heights[i * w + j] != heightAtUV(new Vector2(j / (float)xDim, i / (float)yDim))) return false;
        return true;
    }
}
