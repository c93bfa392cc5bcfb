using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.Physics;
using Merivane.Engine.Rendering;
using Merivane.Game.Cake.Icing;

namespace Merivane.Game.Cake;

/// <summary>
/// One glaze or icing layer over the dough: a height map of its own built on the dough's heights when created, masked
/// to the top of the cake (or to the tray's guide picture), raised by the discs and, when the manager paints colours,
/// coloured through a 512 by 512 texture. Its object sits below the dough's surface object.
/// </summary>
public class TerrainIcing : Behaviour, IIcingDiscTarget
{
    public enum TemplateType
    {
        EDGE_OF_CAKE = 0,
        CUSTOM = 1,
    }

    public const float STEEP_THRESHOLD_FOR_TEMPLATE = IcingLayerGrid.STEEP_THRESHOLD_FOR_TEMPLATE;
    public const float HEIGHT_THRESHOLD_FOR_TEMPLATE = IcingLayerGrid.HEIGHT_THRESHOLD_FOR_TEMPLATE;
    public const float TERRAIN_MASK_BLUR = IcingMaskBlur.SIGMA;
    public const float BUMP_HEIGHT_MAGNITUDE = 1.0f;
    public const float EDGE_RADIUS = IcingLayerGrid.EDGE_RADIUS;
    public const float BUMPINESS_MAGNITUDE = IcingLayerGrid.BUMPINESS_MAGNITUDE;
    public const float BUMPINESS_RADIUS = 1.0f;
    public const int TEXTURE_X_DIM = IcingPaintCanvas.TEXTURE_X_DIM;
    public const int TEXTURE_Y_DIM = IcingPaintCanvas.TEXTURE_Y_DIM;

    public const float ICING_TO_DOUGH_OFFSET = -0.5f;
    public const float GLAZE_OVER_UNCUT_DOUGH_OFFSET = -0.5f;
    public const float GLAZE_OVER_CUT_DOUGH_OFFSET = -0.8f;
    public const float ICING_OVER_UNCUT_GLAZED_DOUGH_OFFSET = -1.0f;
    public const float ICING_OVER_CUT_GLAZED_DOUGH_OFFSET = -1.25f;
    public const float ICING_OVER_UNCUT_NON_GLAZED_DOUGH_OFFSET = -0.5f;
    public const float ICING_OVER_CUT_NON_GLAZED_DOUGH_OFFSET = -1.35f;

    public const string SURFACE_OBJECT_NAME = "IcingSurface";

    public GameObject? m_surfacePrefab;
    public Transform? m_surfaceParent;
    public AnimationCurve? m_holeCrossSection;

    public IcingDeformer? IcingDeformer { get; set; }
    public DecorationConfig? DecorationConfig { get; set; }
    public bool HasBeenDeformed => m_grid?.HasBeenDeformed ?? false;

    MeshFilter? m_meshFilter;
    MeshCollider? m_meshCollider;
    MeshRenderer? m_renderer;
    GameObject? m_surfaceObject;
    Vector3[] m_verticesArray = Array.Empty<Vector3>();
    Vector3[] m_normals = Array.Empty<Vector3>();
    IcingLayerGrid? m_grid;
    IcingCurveTable? m_curve;
    Material? m_icingMaterial;
    Vector2 m_heightMapSize;
    Texture2D? m_texture;
    IcingPaintCanvas? m_canvas;
    IcingGuide m_guide;
    /// <summary>Grid cells in x and z.</summary>
    public int m_heightMapDimsX = DEFAULT_GRID_CELLS;
    public int m_heightMapDimsY = DEFAULT_GRID_CELLS;
    public const int DEFAULT_GRID_CELLS = 200;
    bool m_meshDirty;

    /// <summary>The layer's height field; none before <see cref="Initialise"/>.</summary>
    public IcingLayerGrid? Grid => m_grid;
    public Vector2 HeightMapSize => m_heightMapSize;
    public Vector2 HoleSize => m_grid?.HoleSize ?? Vector2.Zero;
    public IcingPaintCanvas? Canvas => m_canvas;
    public Texture2D? Texture => m_texture;
    public Vector3 GuidePosition => m_guide.Position;
    public float GuideScale => m_guide.Scale;
    bool IIcingDiscTarget.IsTargetAlive => this;

    /// <summary>
    /// Copies the size and config, reads the tray's guide and generates the surface over <paramref name="source"/>
    /// (the dough underneath). <paramref name="localHeight"/> is the layer's own height below its parent
    /// (see <see cref="LayerOffset"/>); <paramref name="material"/> replaces the surface's material when given.
    /// </summary>
    /// <remarks><paramref name="prepared"/>, when it fits this layer's grid and the base's heights, is taken as the layer's grid and first mesh.</remarks>
    public void Initialise(Vector2 heightMapSize, DecorationConfig? config, IcingLayerBase source, float localHeight = ICING_TO_DOUGH_OFFSET,
        Material? material = null, PreparedIcingLayer? prepared = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        m_heightMapSize = heightMapSize;
        DecorationConfig = config;
        GetIcingGuide(IcingQueries.TrayTemplate());
        GenerateSurface(m_guide.Over(source) with { HeightMapSize = heightMapSize }, localHeight, material, prepared);
    }

    /// <summary>Grid cells in x and z, as the grid is built.</summary>
    public (int X, int Y) GridCells => (Math.Max(1, m_heightMapDimsX), Math.Max(1, m_heightMapDimsY));

    /// <summary>
    /// The layer's own local height: lower over a cut (levelled) cake, and lower again for icing over a glaze that was
    /// drawn, so each layer starts just under the one before it.
    /// </summary>
    public static float LayerOffset(bool glazeStepCurrent, bool levelHasKnifeStep, bool levelHasGlazeStep, bool lockedLayerDeformed)
    {
        if (glazeStepCurrent) return levelHasKnifeStep ? GLAZE_OVER_CUT_DOUGH_OFFSET : GLAZE_OVER_UNCUT_DOUGH_OFFSET;
        if (levelHasGlazeStep && lockedLayerDeformed)
            return levelHasKnifeStep ? ICING_OVER_CUT_GLAZED_DOUGH_OFFSET : ICING_OVER_UNCUT_GLAZED_DOUGH_OFFSET;
        return levelHasKnifeStep ? ICING_OVER_CUT_NON_GLAZED_DOUGH_OFFSET : ICING_OVER_UNCUT_NON_GLAZED_DOUGH_OFFSET;
    }

    /// <summary>Reads the guide picture from a template config: its texture, "_Scale", and "_Offset" with the axes swapped.</summary>
    public void GetIcingGuide(TerrainTemplateConfig? template)
    {
        m_guide = IcingGuide.Of(template);
    }

    public Vector2 GuideUVFromWorldSpace(Vector3 p) => m_guide.UV(p);

    /// <summary>Whether a guide picture was read for this layer.</summary>
    public bool HasIcingGuide => m_guide.Texture != null;

    public bool IsInsideIcingGuide(Vector3 p) => m_guide.IsInside(p);

    void GenerateSurface(IcingLayerBase source, float localHeight, Material? material, PreparedIcingLayer? prepared)
    {
        if (m_surfaceObject) Destroy(m_surfaceObject);
        var parent = m_surfaceParent != null && m_surfaceParent ? m_surfaceParent : Transform;
        m_surfaceObject = m_surfacePrefab ? Instantiate(m_surfacePrefab!, parent) : NewSurfaceObject(parent);
        m_surfaceObject.Name = SURFACE_OBJECT_NAME;
        m_surfaceObject.Transform.LocalPosition = new Vector3(0f, ICING_TO_DOUGH_OFFSET, 0f);
        var local = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(local.X, localHeight, local.Z);

        m_meshFilter = m_surfaceObject.GetComponent<MeshFilter>() ?? m_surfaceObject.AddComponent<MeshFilter>();
        m_renderer = m_surfaceObject.GetComponent<MeshRenderer>() ?? m_surfaceObject.AddComponent<MeshRenderer>();
        m_meshCollider = m_surfaceObject.GetComponent<MeshCollider>();

        m_curve ??= new IcingCurveTable(m_holeCrossSection is { Length: > 0 } curve ? curve : Merivane.Game.Content.Icing.IcingContent.DefaultCrossSection());
        BuildIcingMesh(source, prepared);

        if (material != null) m_renderer.SharedMaterial = material;
        m_icingMaterial = m_renderer.SharedMaterial;
    }

    static GameObject NewSurfaceObject(Transform parent)
    {
        var go = new GameObject(SURFACE_OBJECT_NAME);
        go.Transform.SetParent(parent, false);
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>();
        go.AddComponent<MeshCollider>();
        return go;
    }

    void BuildIcingMesh(IcingLayerBase source, PreparedIcingLayer? prepared)
    {
        var (xDim, yDim) = GridCells;
        var built = prepared != null && prepared.Fits(xDim, yDim, m_heightMapSize, source.HeightAtUV)
            ? prepared
            : PreparedIcingLayer.Compute(xDim, yDim, source);
        m_grid = built.Grid;
        int w = xDim + 1;
        m_verticesArray = built.Vertices;
        m_normals = built.Normals;
        var uvs = built.Uvs;
        var mesh = new Mesh("IcingMesh");
        mesh.MarkDynamic();
        mesh.Vertices = m_verticesArray;
        mesh.Normals = m_normals;
        mesh.UV = uvs;
        mesh.Triangles = m_grid.Triangles;
        mesh.RecalculateBounds();
        m_bounds.Reset(m_verticesArray, w);
        m_meshFilter!.SharedMesh = mesh;
        if (m_meshCollider != null && m_meshCollider) m_meshCollider.SharedMesh = mesh;
    }

    /// <summary>The point mapped into the layer's surface coordinates, through its own transform.</summary>
    public Vector2 UVFromWorldSpace(Vector3 p)
    {
        var local = Transform.InverseTransformPoint(p);
        var size = m_heightMapSize;
        return new Vector2(local.X / size.X + 0.5f, local.Z / size.Y + 0.5f);
    }

    public void DrawOnTerrain(Vector3 worldPoint, float radius, Color colour, float height) =>
        DeformSurface(UVFromWorldSpace(worldPoint), radius, colour, height);

    /// <summary>One imprint of a disc of diameter <paramref name="ballSize"/>, and its colour painted when colours are painted.</summary>
    public void DeformSurface(Vector2 uv, float ballSize, Color colour, float icingHeight)
    {
        if (m_grid == null || m_curve == null) return;
        m_grid.Deform(uv, ballSize, icingHeight, IcingQueries.GlazeUsesCustomTemplate(), m_curve);
        m_meshDirty = true;
        DrawCircleInTexture(uv, m_grid.HoleSize.X / 2f, colour);
    }

    public bool IsInsideTemplate(Vector3 p, TemplateType type) =>
        m_grid != null && m_grid.IsInside(UVFromWorldSpace(p), type == TemplateType.CUSTOM);

    /// <summary>The layer's height under a point plus the layer's world height; 0 off the grid.</summary>
    public float HeightAtXZ(Vector3 p)
    {
        if (m_grid == null || !m_grid.TryHeightAt(UVFromWorldSpace(p), out float h)) return 0f;
        return h + Transform.Position.Y;
    }

    public float SurfaceDepth(Vector2 uv) => m_grid?.SurfaceDepth(uv) ?? 0f;

    /// <summary>Gives the layer a colour texture (transparent until painted) on its material; returns the material.</summary>
    public Material? MakeIcingTexture()
    {
        m_texture = new Texture2D(TEXTURE_X_DIM, TEXTURE_Y_DIM, TextureFormat.RGBA32, false) { Name = "IcingPaint" };
        m_canvas = new IcingPaintCanvas();
        m_canvas.Clear();
        var material = m_renderer?.SharedMaterial;
        if (material != null)
        {
            // Each painted layer gets its own copy: the template's material is shared by every layer.
            material = new Material(material);
            material.MainTexture = m_texture;
            m_renderer!.SharedMaterial = material;
            m_icingMaterial = material;
        }
        SetTexturePixels();
        return material;
    }

    public Color32[]? GetTexturePixels() => m_canvas?.Pixels;

    /// <summary>Uploads the painted pixels, only when something was painted since the last upload.</summary>
    public bool SetTexturePixels()
    {
        if (m_texture == null || m_canvas == null || !m_canvas.Dirty) return false;
        m_texture.SetPixels32(m_canvas.Pixels);
        m_texture.Apply(false);
        m_canvas.Dirty = false;
        return true;
    }

    public void DrawCircleInTexture(Vector2 uv, float radius, Color colour) => m_canvas?.DrawCircle(uv, radius, colour);

    /// <summary>Writes the raised heights and their normals into the mesh, when an imprint raised any.</summary>
    public void UpdateMesh()
    {
        if (!m_meshDirty || m_grid == null || m_meshFilter == null || m_meshFilter.SharedMesh is not { } mesh) return;
        m_meshDirty = false;
        m_written.Clear();
        if (!m_grid.WriteDirtyMesh(m_verticesArray, m_normals, m_written)) return;
        // Only the vertices written moved: the collider (the nozzle's ray) refits just the triangles using them.
        if (ReferenceEquals(mesh.Vertices, m_verticesArray))
            foreach (var (first, last) in m_written) mesh.MarkVerticesModified(first, last - first + 1);
        else mesh.Vertices = m_verticesArray;
        mesh.Normals = m_normals;
        mesh.Bounds = m_bounds.Update(m_verticesArray, m_written);
    }

    readonly List<(int First, int Last)> m_written = new();
    readonly RowBounds m_bounds = new();

    /// <summary>
    /// The mesh's box kept per run of vertices (a grid row, the outline), so a frame that rewrote a few rows
    /// recomputes only theirs: the same box as a pass over every vertex.
    /// </summary>
    sealed class RowBounds
    {
        int m_rowLength, m_vertexCount;
        Vector3[] m_min = Array.Empty<Vector3>(), m_max = Array.Empty<Vector3>();

        public void Reset(Vector3[] vertices, int rowLength)
        {
            m_rowLength = Math.Max(1, rowLength);
            m_vertexCount = vertices.Length;
            int runs = (vertices.Length + m_rowLength - 1) / m_rowLength;
            m_min = new Vector3[runs];
            m_max = new Vector3[runs];
            for (int i = 0; i < runs; i++) Fit(vertices, i);
        }

        void Fit(Vector3[] vertices, int run)
        {
            int start = run * m_rowLength, end = Math.Min(start + m_rowLength, vertices.Length);
            Vector3 min = vertices[start], max = vertices[start];
            for (int v = start + 1; v < end; v++)
            {
                min = Vector3.Min(min, vertices[v]);
                max = Vector3.Max(max, vertices[v]);
            }
            m_min[run] = min;
            m_max[run] = max;
        }

        public Bounds Update(Vector3[] vertices, List<(int First, int Last)> written)
        {
            if (vertices.Length != m_vertexCount || m_min.Length == 0) Reset(vertices, m_rowLength);
            else
            {
                int done = -1;
                foreach (var (first, last) in written)
                    for (int run = Math.Max(first / m_rowLength, done + 1); run <= last / m_rowLength; run++)
                    {
                        Fit(vertices, run);
                        done = run;
                    }
            }
            Vector3 min = m_min[0], max = m_max[0];
            for (int i = 1; i < m_min.Length; i++)
            {
                min = Vector3.Min(min, m_min[i]);
                max = Vector3.Max(max, m_max[i]);
            }
            return Bounds.FromMinMax(min, max);
        }
    }

    /// <summary>The finished layer's collider: its mesh set afresh, not convex, not a trigger.</summary>
    public void RebakeMeshCollider()
    {
        if (m_meshFilter?.SharedMesh is not { } mesh) return;
        mesh.RecalculateBounds();
        if (m_meshCollider == null || !m_meshCollider) return;
        m_meshCollider.SharedMesh = null;
        m_meshCollider.SharedMesh = mesh;
        m_meshCollider.Convex = false;
        m_meshCollider.IsTrigger = false;
    }

    public void SetIcingGuideMaterial(Material? material)
    {
        if (material == null || m_renderer == null) return;
        var materials = m_renderer.SharedMaterials;
        var more = new Material?[materials.Length + 1];
        materials.CopyTo(more, 0);
        // Piped icing only shows where it stands above the dough, and a full-strength pale guide over it hides it.
        more[^1] = DecorationConfig is IcingConfig ? FadedGuide(material) : material;
        m_renderer.SharedMaterials = more;
    }

    /// <summary>How much of the guide still shows over piped icing.</summary>
    public const float GUIDE_OVER_ICING_ALPHA = 0.3f;

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Material, Material> s_fadedGuides = new();

    /// <summary>The guide, fainter, one copy per guide.</summary>
    public static Material FadedGuide(Material guide) => s_fadedGuides.GetValue(guide, g =>
    {
        var faded = new Material(g) { Name = g.Name + "-OverIcing" };
        var c = g.Color;
        faded.Color = new Color(c.r, c.g, c.b, c.a * GUIDE_OVER_ICING_ALPHA);
        return faded;
    });

    public void RemoveIcingGuideMaterial()
    {
        if (m_renderer == null) return;
        var materials = m_renderer.SharedMaterials;
        if (materials.Length <= 1) return;
        m_renderer.SharedMaterials = materials[..^1];
    }

    public GameObject? MeshObject() => m_surfaceObject;
    public Material? GetMaterial() => m_icingMaterial;
    public Material? GetIcingGuideMaterial() => m_guide.Material;
    public MeshRenderer? SurfaceRenderer => m_renderer;

    protected override void OnDestroy() => IcingDeformer?.OnTerrainIcingDestroyed();
}
