using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using VTCore.Debugging;

namespace VTCore.UI;

/// <summary>
/// Draws a coloured outline, a silhouette, or both around every mesh below its object, adding nothing to the scene:
/// just before each frame renders it queues a mask draw and a fill draw of each listed mesh for every camera of the
/// frame. Five material pairs (one per mode) are shared by every instance; colour and width travel in two property
/// blocks of the instance.
/// </summary>
public class MeshOutline : Behaviour
{
    public enum Mode
    {
        OutlineAll = 0,
        OutlineVisible = 1,
        OutlineHidden = 2,
        OutlineAndSilhouette = 3,
        SilhouetteOnly = 4,
    }

    [Serializable]
    public class RenderData
    {
        public Renderer? renderer;
        public Mesh? sharedMesh;

        public RenderData() { }

        public RenderData(Renderer renderer, Mesh? sharedMesh)
        {
            this.renderer = renderer;
            this.sharedMesh = sharedMesh;
        }
    }

    public struct MaterialModeData
    {
        public Material outlineMaskMaterial;
        public Material outlineFillMaterial;
    }

    public const string MATERIALS_PATH = "MeshOutline/Materials/";
    public const string OUTLINE_MASK_PATH = MATERIALS_PATH + "OutlineMask";
    public const string OUTLINE_FILL_PATH = MATERIALS_PATH + "OutlineFill";
    public const string MISSING_MATERIALS_ERROR = "Shaders were not found in the resources path MeshOutline/Materials/";
    public const string BAKED_MESH_NAME = "MeshOutline Baked Mesh ";

    /// <summary>After the transparent queue's default: the mask marks before the fill draws.</summary>
    public const int MASK_RENDER_QUEUE = Material.TransparentDefaultQueue + 100;
    public const int FILL_RENDER_QUEUE = Material.TransparentDefaultQueue + 110;

    const float ZTestLessEqual = 4f, ZTestGreater = 5f, ZTestAlways = 8f;

    static readonly int s_outlineColorId = ShaderIds.PropertyToID(Material.OutlineColorProperty);
    static readonly int s_outlineWidthId = ShaderIds.PropertyToID(Material.OutlineWidthProperty);
    static readonly int s_zTestId = ShaderIds.PropertyToID(Material.ZTestProperty);

    static readonly HashSet<Mesh> s_registeredMeshes = new(ReferenceEqualityComparer.Instance);
    static Dictionary<Mode, MaterialModeData>? s_materials;
    static readonly List<Mesh> s_bakedMeshList = new();
    static int s_nextBakedMeshAvailable;
    static readonly List<Renderer> s_renderersTempList = new();

    static MeshOutline() => StaticReset.Register(() =>
    {
        s_registeredMeshes.Clear();
        s_materials = null;
        s_bakedMeshList.Clear();
        s_nextBakedMeshAvailable = 0;
        s_renderersTempList.Clear();
    });

    [SerializeField] Mode m_outlineMode = Mode.OutlineAll;
    [SerializeField] Color m_outlineColor = new(1f, 1f, 1f, 1f);
    [SerializeField] float m_outlineWidth = 2f;
    [SerializeField] bool m_recalculateNormals;
    [SerializeField] RenderData[] m_renderDatas = Array.Empty<RenderData>();

    Material? m_outlineMaskMaterial;
    Material? m_outlineFillMaterial;
    bool m_updateMaterialsFlag;
    MaterialPropertyBlock? m_propertyBlockFill;
    MaterialPropertyBlock? m_propertyBlockMask;
    bool m_subscribed;

    readonly Action<ScriptableRenderContext, Camera[]> m_beginFrame;
    readonly Action<ScriptableRenderContext, Camera[]> m_endFrame;

    public MeshOutline()
    {
        m_beginFrame = (_, cameras) => RenderMeshOutline(cameras);
        m_endFrame = (_, _) => s_nextBakedMeshAvailable = 0;
    }

    public Mode OutlineMode
    {
        get => m_outlineMode;
        set
        {
            m_outlineMode = value;
            m_updateMaterialsFlag = true;
        }
    }

    public Color OutlineColor
    {
        get => m_outlineColor;
        set
        {
            m_outlineColor = value;
            m_updateMaterialsFlag = true;
        }
    }

    public float OutlineWidth
    {
        get => m_outlineWidth;
        set
        {
            m_outlineWidth = value;
            m_updateMaterialsFlag = true;
        }
    }

    public bool RecalculateNormals { get => m_recalculateNormals; set => m_recalculateNormals = value; }

    /// <summary>The renderers to outline, as filled when the object was authored.</summary>
    public RenderData[] RenderDatas { get => m_renderDatas; set => m_renderDatas = value ?? Array.Empty<RenderData>(); }

    public bool IsInitialised { get; private set; }

    public MaterialPropertyBlock? FillProperties => m_propertyBlockFill;
    public MaterialPropertyBlock? MaskProperties => m_propertyBlockMask;
    public Material? CurrentMaskMaterial => m_outlineMaskMaterial;
    public Material? CurrentFillMaterial => m_outlineFillMaterial;

    /// <summary>The shared pool of meshes skinned renderers are baked into.</summary>
    public static IReadOnlyList<Mesh> BakedMeshes => s_bakedMeshList;

    /// <summary>The shared material pairs by mode; null before the first initialisation.</summary>
    public static IReadOnlyDictionary<Mode, MaterialModeData>? SharedMaterials => s_materials;

    /// <summary>
    /// Registers the two materials the outline copies, under "MeshOutline/Materials/": the mask and the fill, drawn
    /// by the renderer's outline shaders after the transparent queue's default, mask first.
    /// </summary>
    public static void RegisterMaterials()
    {
        Resources.Register(OUTLINE_MASK_PATH, () => new Material(Material.OutlineMaskShader) { Name = "OutlineMask", RenderQueue = MASK_RENDER_QUEUE });
        Resources.Register(OUTLINE_FILL_PATH, () => new Material(Material.OutlineFillShader) { Name = "OutlineFill", RenderQueue = FILL_RENDER_QUEUE });
    }

    protected override void OnEnable()
    {
        if (m_subscribed) return;
        m_subscribed = true;
        RenderPipelineManager.BeginFrameRendering += m_beginFrame;
        RenderPipelineManager.EndFrameRendering += m_endFrame;
    }

    protected override void OnDisable()
    {
        if (!m_subscribed) return;
        m_subscribed = false;
        RenderPipelineManager.BeginFrameRendering -= m_beginFrame;
        RenderPipelineManager.EndFrameRendering -= m_endFrame;
    }

    /// <summary>Builds the shared materials when needed, then this object's property blocks and smoothed normals.</summary>
    public bool Initialise()
    {
        if (s_materials is not { Count: > 0 })
        {
            s_materials = new Dictionary<Mode, MaterialModeData>();
            var mask = Resources.Load<Material>(OUTLINE_MASK_PATH);
            var fill = Resources.Load<Material>(OUTLINE_FILL_PATH);
            if (mask == null || fill == null)
            {
                Debugger.Error(MISSING_MATERIALS_ERROR);
                return false;
            }
            foreach (var mode in Enum.GetValues<Mode>())
            {
                var maskCopy = new Material(mask) { Name = "OutlineMask_" + mode };
                var fillCopy = new Material(fill) { Name = "OutlineFill_" + mode };
                var (maskTest, fillTest) = ZTests(mode);
                maskCopy.SetFloat(Material.ZTestProperty, maskTest);
                fillCopy.SetFloat(Material.ZTestProperty, fillTest);
                s_materials[mode] = new MaterialModeData { outlineMaskMaterial = maskCopy, outlineFillMaterial = fillCopy };
            }
        }
        m_propertyBlockFill = new MaterialPropertyBlock();
        m_propertyBlockMask = new MaterialPropertyBlock();
        LoadSmoothNormals();
        m_updateMaterialsFlag = true;
        return true;
    }

    /// <summary>The mask's and the fill's depth tests of each mode.</summary>
    public static (float Mask, float Fill) ZTests(Mode mode) => mode switch
    {
        Mode.OutlineAll => (ZTestAlways, ZTestAlways),
        Mode.OutlineVisible => (ZTestAlways, ZTestLessEqual),
        Mode.OutlineHidden => (ZTestAlways, ZTestGreater),
        Mode.OutlineAndSilhouette => (ZTestLessEqual, ZTestAlways),
        _ => (ZTestLessEqual, ZTestGreater),
    };

    /// <summary>Lists every mesh renderer below the object that has a mesh, then every skinned one, inactive ones included.</summary>
    public void PopulateRendererList()
    {
        s_renderersTempList.Clear();
        foreach (var r in GetComponentsInChildren<MeshRenderer>(true))
            if (r.GetComponent<MeshFilter>()?.SharedMesh != null) s_renderersTempList.Add(r);
        foreach (var r in GetComponentsInChildren<SkinnedMeshRenderer>(true)) s_renderersTempList.Add(r);
        var datas = new RenderData[s_renderersTempList.Count];
        for (int i = 0; i < datas.Length; i++)
        {
            var r = s_renderersTempList[i];
            var mesh = r is SkinnedMeshRenderer skinned ? skinned.SharedMesh : r.GetComponent<MeshFilter>()!.SharedMesh;
            datas[i] = new RenderData(r, mesh);
        }
        m_renderDatas = datas;
        s_renderersTempList.Clear();
    }

    /// <summary>
    /// Stores smoothed normals in the fourth texture-coordinate set of each mesh below the object (zeros for skinned
    /// meshes); a mesh is processed once per run, whichever object loads it first.
    /// </summary>
    public void LoadSmoothNormals()
    {
        foreach (var filter in GetComponentsInChildren<MeshFilter>(false))
        {
            var mesh = filter.SharedMesh;
            if (mesh == null || !mesh.IsReadable || !s_registeredMeshes.Add(mesh)) continue;
            if (m_recalculateNormals) mesh.RecalculateNormals();
            mesh.UV4 = SmoothNormals(mesh);
        }
        foreach (var skinned in GetComponentsInChildren<SkinnedMeshRenderer>(false))
        {
            var mesh = skinned.SharedMesh;
            if (mesh == null || !mesh.IsReadable || !s_registeredMeshes.Add(mesh)) continue;
            mesh.UV4 = new Vector3[mesh.VertexCount];
        }
    }

    /// <summary>
    /// The mesh's normals with every group of vertices at exactly the same position sharing the normalised sum of
    /// their normals (the zero vector when that sum is 0.00001 long or less); lone vertices keep their own.
    /// </summary>
    public static Vector3[] SmoothNormals(Mesh mesh)
    {
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        var result = new Vector3[vertices.Length];
        if (normals.Length == vertices.Length) Array.Copy(normals, result, result.Length);
        var groups = new Dictionary<Vector3, List<int>>();
        for (int i = 0; i < vertices.Length; i++)
        {
            if (!groups.TryGetValue(vertices[i], out var group)) groups[vertices[i]] = group = new List<int>(2);
            group.Add(i);
        }
        foreach (var group in groups.Values)
        {
            if (group.Count == 1) continue;
            var sum = Vector3.Zero;
            foreach (int i in group) sum += result[i];
            float length = sum.Length();
            var smooth = length > 0.00001f ? sum / length : Vector3.Zero;
            foreach (int i in group) result[i] = smooth;
        }
        return result;
    }

    /// <summary>The fill's colour and width (0 for the silhouette only); the mask carries no values.</summary>
    public void UpdateMaterialProperties()
    {
        if (m_propertyBlockFill == null) return;
        m_propertyBlockFill.SetColor(s_outlineColorId, m_outlineColor);
        m_propertyBlockFill.SetFloat(s_outlineWidthId, m_outlineMode == Mode.SilhouetteOnly ? 0f : m_outlineWidth);
    }

    /// <summary>The next free mesh of the shared bake pool, made when the pool has none left this frame.</summary>
    public static Mesh GetTempBakeMesh()
    {
        Mesh mesh;
        if (s_bakedMeshList.Count > s_nextBakedMeshAvailable)
        {
            mesh = s_bakedMeshList[s_nextBakedMeshAvailable];
        }
        else
        {
            mesh = new Mesh(BAKED_MESH_NAME + s_bakedMeshList.Count);
            mesh.MarkDynamic();
            s_bakedMeshList.Add(mesh);
        }
        s_nextBakedMeshAvailable++;
        return mesh;
    }

    /// <summary>Queues, for every camera, the fill draws and then the mask draws of each listed mesh's sub-meshes.</summary>
    public void RenderMeshOutline(Camera[] cameras)
    {
        if (!IsInitialised)
        {
            IsInitialised = Initialise();
            if (!IsInitialised) return;
        }
        if (m_updateMaterialsFlag)
        {
            m_updateMaterialsFlag = false;
            UpdateMaterialProperties();
            var pair = s_materials![m_outlineMode];
            m_outlineMaskMaterial = pair.outlineMaskMaterial;
            m_outlineFillMaterial = pair.outlineFillMaterial;
        }
        var mask = m_outlineMaskMaterial!;
        var fill = m_outlineFillMaterial!;
        foreach (var data in m_renderDatas)
        {
            var renderer = data.renderer;
            if (renderer == null || !renderer.IsAlive)
            {
                // Authored lists are not rebuilt at run time: nothing more this frame, and a fresh start next frame.
                IsInitialised = false;
                return;
            }
            if (data.sharedMesh == null || !renderer.Enabled || !renderer.GameObject.ActiveInHierarchy) continue;
            int layer = renderer.GameObject.Layer;
            if (!SeenBySomeCamera(renderer, layer, cameras)) continue;
            var mesh = data.sharedMesh;
            if (renderer is SkinnedMeshRenderer skinned)
            {
                mesh = GetTempBakeMesh();
                skinned.BakeMesh(mesh);
            }
            var matrix = renderer.Transform.LocalToWorldMatrix;
            int subMeshes = mesh.SubMeshCount;
            foreach (var camera in cameras)
            {
                for (int sub = 0; sub < subMeshes; sub++) Graphics.DrawMesh(mesh, matrix, fill, layer, camera, sub, m_propertyBlockFill);
                for (int sub = 0; sub < subMeshes; sub++) Graphics.DrawMesh(mesh, matrix, mask, layer, camera, sub, m_propertyBlockMask);
            }
        }
    }

    static bool SeenBySomeCamera(Renderer renderer, int layer, Camera[] cameras)
    {
        var bounds = renderer.Bounds;
        foreach (var camera in cameras)
            if (camera != null && camera.Enabled && camera.SeesLayer(layer) && camera.IsVisible(bounds)) return true;
        return false;
    }
}
