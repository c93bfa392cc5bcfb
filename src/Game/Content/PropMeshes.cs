using System.Numerics;
using Merivane.Engine.Rendering;

namespace Merivane.Game.Content;

/// <summary>Soft shapes for the set's furniture, so appliances and tables do not read as grey boxes.</summary>
public static class PropMeshes
{
    /// <summary>
    /// A box of <paramref name="size"/> whose edges and corners are rounded by <paramref name="radius"/>: each face is
    /// a grid, fine over the rounded bands and one cell across the flat middle, pushed out from an inner box.
    /// </summary>
    public static Mesh RoundedBox(Vector3 size, float radius, int steps = 5)
    {
        var half = size * 0.5f;
        radius = MathF.Min(radius, MathF.Min(half.X, MathF.Min(half.Y, half.Z)) * 0.999f);
        var inner = half - new Vector3(radius);
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();

        // Coordinates along one face axis from -1 to 1: dense near both ends, where the surface bends.
        float[] Axis(float h)
        {
            var list = new List<float>();
            float band = radius / h;
            for (int i = 0; i <= steps; i++) list.Add(-1f + band * (1f - MathF.Cos(MathF.PI / 2f * i / steps)));
            for (int i = steps; i >= 0; i--) list.Add(1f - band * (1f - MathF.Cos(MathF.PI / 2f * i / steps)));
            return list.ToArray();
        }

        void Face(Vector3 normal, Vector3 right, Vector3 up)
        {
            float hr = MathF.Abs(Vector3.Dot(right, half)), hu = MathF.Abs(Vector3.Dot(up, half)), hn = MathF.Abs(Vector3.Dot(normal, half));
            var us = Axis(hr);
            var vs = Axis(hu);
            int start = vertices.Count;
            foreach (float v in vs)
                foreach (float u in us)
                {
                    var p = normal * hn + right * (u * hr) + up * (v * hu);
                    var q = Vector3.Clamp(p, -inner, inner);
                    var d = p - q;
                    var n = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : normal;
                    vertices.Add(q + n * radius);
                    normals.Add(n);
                    uv.Add(new Vector2((u + 1f) / 2f, (v + 1f) / 2f));
                }
            int w = us.Length;
            for (int r = 0; r < vs.Length - 1; r++)
                for (int c = 0; c < w - 1; c++)
                {
                    int a = start + r * w + c, b = a + w;
                    triangles.AddRange(new[] { a, b, b + 1, a, b + 1, a + 1 });
                }
        }
        // The same faces and windings as the engine's box.
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        var mesh = new Mesh("RoundedBox") { Vertices = vertices.ToArray() };
        mesh.Normals = normals.ToArray();
        mesh.UV = uv.ToArray();
        mesh.Triangles = triangles.ToArray();
        return mesh;
    }
}
