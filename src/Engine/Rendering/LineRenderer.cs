using System.Numerics;
using Merivane.Engine.Animation;

namespace Merivane.Engine.Rendering;

/// <summary>Which way a line's ribbon faces.</summary>
public enum LineAlignment
{
    /// <summary>Towards the camera that draws it.</summary>
    View,
    /// <summary>Along the object's -Z, like a sprite: the ribbon lies in the object's XY plane.</summary>
    TransformZ,
}

/// <summary>How the u texture coordinate runs along a line.</summary>
public enum LineTextureMode
{
    /// <summary>0 at the first point, 1 at the last.</summary>
    Stretch,
    /// <summary>The distance from the first point, in world units (use the texture scale to set the rate).</summary>
    Tile,
}

/// <summary>
/// Draws a ribbon through a list of points, its width and colour running from start to end.
/// v runs 0..1 across the ribbon. Without a material it draws unlit in its vertex colours.
/// </summary>
public sealed class LineRenderer : Renderer
{
    [SerializeField] Vector3[] m_positions = Array.Empty<Vector3>();
    [SerializeField] float m_startWidth = 0.1f, m_endWidth = 0.1f, m_widthMultiplier = 1f;
    [SerializeField] Color m_startColor = Color.White, m_endColor = Color.White;
    [SerializeField] bool m_loop;
    [SerializeField] bool m_useWorldSpace = true;
    [SerializeField] LineAlignment m_alignment = LineAlignment.View;
    [SerializeField] LineTextureMode m_textureMode = LineTextureMode.Stretch;
    [SerializeField] AnimationCurve? m_widthCurve;

    readonly Mesh m_mesh = new("Line");
    Vector3[] m_points = Array.Empty<Vector3>();
    float[] m_along = Array.Empty<float>();

    public int PositionCount
    {
        get => m_positions.Length;
        set => Array.Resize(ref m_positions, Math.Max(0, value));
    }

    public void SetPosition(int index, Vector3 position) => m_positions[index] = position;
    public Vector3 GetPosition(int index) => m_positions[index];

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        if (positions.Length != m_positions.Length) m_positions = new Vector3[positions.Length];
        positions.CopyTo(m_positions);
    }

    public void SetPositions(Vector3[] positions) => SetPositions(positions.AsSpan());

    /// <summary>Copies the points into <paramref name="into"/>; returns how many.</summary>
    public int GetPositions(Span<Vector3> into)
    {
        int n = Math.Min(into.Length, m_positions.Length);
        m_positions.AsSpan(0, n).CopyTo(into);
        return n;
    }

    public float StartWidth { get => m_startWidth; set => m_startWidth = value; }
    public float EndWidth { get => m_endWidth; set => m_endWidth = value; }
    public float WidthMultiplier { get => m_widthMultiplier; set => m_widthMultiplier = value; }

    /// <summary>Sets both ends' width.</summary>
    public float Width { set { m_startWidth = value; m_endWidth = value; } }

    public Color StartColor { get => m_startColor; set => m_startColor = value; }
    public Color EndColor { get => m_endColor; set => m_endColor = value; }

    /// <summary>
    /// The width along the line, evaluated at 0 (first point) to 1 (last); while set it replaces the start and end
    /// widths. The multiplier still applies.
    /// </summary>
    public AnimationCurve? WidthCurve { get => m_widthCurve; set => m_widthCurve = value; }

    /// <summary>Sets both ends' colour.</summary>
    public Color Color { set { m_startColor = value; m_endColor = value; } }

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get => m_loop; set => m_loop = value; }

    /// <summary>Points are world positions (true) or in the object's local space (false).</summary>
    public bool UseWorldSpace { get => m_useWorldSpace; set => m_useWorldSpace = value; }

    public LineAlignment Alignment { get => m_alignment; set => m_alignment = value; }
    public LineTextureMode TextureMode { get => m_textureMode; set => m_textureMode = value; }

    protected override Material? DefaultMaterial => DefaultMaterials.Line;

    /// <summary>Length of the line in world units.</summary>
    public float Length
    {
        get
        {
            int n = GatherWorldPoints();
            return n > 0 ? m_along[n - 1] : 0f;
        }
    }

    public override Bounds Bounds
    {
        get
        {
            int n = GatherWorldPoints();
            if (n == 0) return new Bounds(Transform.Position, Vector3.Zero);
            Vector3 min = m_points[0], max = m_points[0];
            for (int i = 1; i < n; i++) { min = Vector3.Min(min, m_points[i]); max = Vector3.Max(max, m_points[i]); }
            float pad = MaxWidth() * m_widthMultiplier * 0.5f;
            var b = Bounds.FromMinMax(min, max);
            b.Expand(pad * 2f);
            return b;
        }
    }

    public override bool GetDrawData(Camera camera, out Mesh mesh, out Matrix4x4 localToWorld)
    {
        mesh = m_mesh;
        localToWorld = Matrix4x4.Identity;
        int n = GatherWorldPoints();
        if (n < 2) return false;
        Build(n, camera.Transform.Position);
        return true;
    }

    /// <summary>The points in world space (the loop's closing point repeated at the end) and the distance to each.</summary>
    int GatherWorldPoints()
    {
        int count = m_positions.Length;
        if (count == 0) return 0;
        int n = count + (m_loop && count > 2 ? 1 : 0);
        if (m_points.Length < n) { m_points = new Vector3[n]; m_along = new float[n]; }
        var m = Transform.LocalToWorldMatrix;
        for (int i = 0; i < n; i++)
        {
            var p = m_positions[i % count];
            m_points[i] = m_useWorldSpace ? p : Vector3.Transform(p, m);
            m_along[i] = i == 0 ? 0f : m_along[i - 1] + Vector3.Distance(m_points[i - 1], m_points[i]);
        }
        return n;
    }

    float WidthAt(float f) =>
        m_widthCurve is { Length: > 0 } curve ? MathF.Max(0f, curve.Evaluate(f)) : Mathf.Lerp(m_startWidth, m_endWidth, f);

    float MaxWidth()
    {
        if (m_widthCurve is not { Length: > 0 } curve) return MathF.Max(m_startWidth, m_endWidth);
        // Keys hold the extremes of most curves; a few samples between them catch overshooting tangents.
        float max = 0f;
        foreach (var k in curve.Keys) max = MathF.Max(max, k.value);
        for (int i = 0; i <= 16; i++) max = MathF.Max(max, curve.Evaluate(i / 16f));
        return max;
    }

    void Build(int n, Vector3 eye)
    {
        int vertexCount = n * 2;
        if (m_mesh.VertexCount != vertexCount)
        {
            m_mesh.Clear();
            m_mesh.MarkDynamic();
            m_mesh.Vertices = new Vector3[vertexCount];
            m_mesh.Normals = new Vector3[vertexCount];
            m_mesh.UV = new Vector2[vertexCount];
            m_mesh.Colors = new Color[vertexCount];
            var t = new int[(n - 1) * 6];
            for (int i = 0; i < n - 1; i++)
            {
                int a = i * 2;
                t[i * 6] = a; t[i * 6 + 1] = a + 2; t[i * 6 + 2] = a + 1;
                t[i * 6 + 3] = a + 1; t[i * 6 + 4] = a + 2; t[i * 6 + 5] = a + 3;
            }
            m_mesh.Triangles = t;
        }
        var v = m_mesh.Vertices;
        var normals = m_mesh.Normals;
        var uv = m_mesh.UV;
        var colors = m_mesh.Colors;
        float total = m_along[n - 1] > 0f ? m_along[n - 1] : 1f;
        var planeNormal = Vector3.Normalize(-Transform.Forward);
        bool closed = m_loop && m_positions.Length > 2;
        for (int i = 0; i < n; i++)
        {
            var p = m_points[i];
            // The tangent averages the two segments meeting here, so joints do not pinch.
            Vector3 prev = i > 0 ? m_points[i - 1] : closed ? m_points[n - 2] : p;
            Vector3 next = i < n - 1 ? m_points[i + 1] : closed ? m_points[1] : p;
            var tangent = next - prev;
            if (tangent.LengthSquared() < 1e-12f) tangent = Vector3.UnitX;
            tangent = Vector3.Normalize(tangent);
            var facing = m_alignment == LineAlignment.View ? eye - p : planeNormal;
            if (facing.LengthSquared() < 1e-12f) facing = -Vector3.UnitZ;
            // Facing x tangent keeps the ribbon's front (clockwise) side towards the viewer.
            var side = Vector3.Cross(facing, tangent);
            if (side.LengthSquared() < 1e-12f) side = Vector3.Cross(Vector3.UnitY, tangent);
            if (side.LengthSquared() < 1e-12f) side = Vector3.UnitX;
            side = Vector3.Normalize(side);
            float f = m_along[i] / total;
            float half = WidthAt(f) * m_widthMultiplier * 0.5f;
            v[i * 2] = p - side * half;
            v[i * 2 + 1] = p + side * half;
            var normal = Vector3.Normalize(facing);
            normals[i * 2] = normal;
            normals[i * 2 + 1] = normal;
            float u = m_textureMode == LineTextureMode.Tile ? m_along[i] : f;
            uv[i * 2] = new Vector2(u, 0f);
            uv[i * 2 + 1] = new Vector2(u, 1f);
            var c = Color.Lerp(m_startColor, m_endColor, f);
            colors[i * 2] = c;
            colors[i * 2 + 1] = c;
        }
        m_mesh.Vertices = v;
        m_mesh.Normals = normals;
        m_mesh.UV = uv;
        m_mesh.Colors = colors;
        m_mesh.RecalculateBounds();
    }
}
