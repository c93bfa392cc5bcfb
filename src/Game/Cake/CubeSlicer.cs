using System.Collections;
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Physics;
using Merivane.Engine.Rendering;
using Merivane.Engine.Slicing;
using Merivane.Game.Level;
using Merivane.Game.Meta;
using Plane = Merivane.Engine.Plane;

namespace Merivane.Game.Cake;

/// <summary>
/// Levels the baked dough: a horizontal cut at the slice height, then the part above it is diced into a grid of
/// <see cref="CakeCube"/>s, one cut per frame along x and then, strip by strip, along z. The dicing cuts are
/// computed on workers between frames, the horizontal cut too: each routine starts its cut and takes the pieces in its next frame.
/// </summary>
public class CubeSlicer : Behaviour
{
    /// <summary>Part of the dough's height kept when the game runs without remote settings.</summary>
    public const float DEFAULT_SLICE_HEIGHT_FACTOR = 0.8f;
    /// <summary>The levelled cake takes over the surface's name; slices are later grouped by what follows this.</summary>
    public const string CLONE_MARK = "(Clone)";

    public float m_cubeSize = 5f;
    public float m_gridSize = 30f;
    /// <summary>Overrides the remote slice-height factor when set (tools and tests).</summary>
    public float? m_sliceHeightFactor;
    /// <summary>Whether the cuts are computed on workers (off: each cut is made at once, a frame earlier).</summary>
    public bool m_cutOnWorkers = true;

    [NonSerialized] GameObject? m_object;
    [NonSerialized] readonly List<Rigidbody> m_bodies = new();
    [NonSerialized] int m_id;
    [NonSerialized] bool m_slicingLongWays;
    [NonSerialized] bool m_slicingShortWays;
    [NonSerialized] bool m_started;
    [NonSerialized] bool m_ftueShowing;
    [NonSerialized] MeshFilter? m_meshFilter;
    [NonSerialized] Coroutine? m_autoFinish;
    [NonSerialized] float m_sliceHeight;
    [NonSerialized] bool m_cut;
    // Strips waiting between the long-ways cuts and their own first cut set no flag yet; without this count the
    // finishing routine could report the end in that gap.
    [NonSerialized] int m_stripsRunning;

    public IReadOnlyList<Rigidbody> Bodies => m_bodies;
    public bool Started => m_started;
    public GameObject? Object => m_object;

    protected override void Awake()
    {
        GameplayEvents.SoapCuttingFinished += OnSoapCuttingFinished;
        GameplayEvents.FTUEStateEvent += OnFtueState;
    }

    protected override void OnDestroy()
    {
        GameplayEvents.SoapCuttingFinished -= OnSoapCuttingFinished;
        GameplayEvents.FTUEStateEvent -= OnFtueState;
    }

    void OnSoapCuttingFinished(CubeSlicer slicer)
    {
        if (m_autoFinish != null) StopCoroutine(m_autoFinish);
        m_autoFinish = null;
    }

    void OnFtueState(ControlFTUE.FTUEState state) => m_ftueShowing = state == ControlFTUE.FTUEState.SHOWING;

    /// <summary>Whether cuts of either direction are still to come (strips waiting for their turn count too).</summary>
    public bool IsSlicing() => m_slicingLongWays || m_slicingShortWays || m_stripsRunning > 0;

    public bool IsSlicingLongways() => m_slicingLongWays;

    /// <summary>The levelled cake (the piece below the horizontal cut), once cut.</summary>
    public MeshFilter? GetMeshFilter() => m_meshFilter;

    public void SetObject(GameObject? target) => m_object = target;

    int NextId() => ++m_id;

    /// <summary>
    /// The dough's top (world height of its mesh bounds) times the slice-height factor. Once the cut is made it
    /// stays the height of that cut: the levelled cake's own top would give a lower one.
    /// </summary>
    public float GetSliceHeight()
    {
        if (m_cut) return m_sliceHeight;
        var target = m_object ?? LevelDough()?.MeshObject();
        var filter = target?.GetComponent<MeshFilter>();
        var mesh = filter?.SharedMesh;
        if (target == null || mesh == null) return 0f;
        mesh.RecalculateBounds();
        var top = target.Transform.TransformPoint(mesh.Bounds.Center + mesh.Bounds.Extents);
        return top.Y * SliceHeightFactor();
    }

    float SliceHeightFactor()
    {
        if (m_sliceHeightFactor is { } factor) return factor;
        if (!Application.IsPlaying) return DEFAULT_SLICE_HEIGHT_FACTOR;
        return GameSaves.PostSettings()?.levelTheCakeSettings?.cubeSliceHeight ?? DEFAULT_SLICE_HEIGHT_FACTOR;
    }

    static TerrainDough? LevelDough()
    {
        var level = LevelManager.Exist ? LevelManager.Instance?.LevelInstance : null;
        var dough = level != null && level.IsAlive ? level.TerrainDough : null;
        return dough != null && dough.IsAlive ? dough : null;
    }

    /// <summary>Cuts the dough surface at the slice height and dices what lies above.</summary>
    public void StartSlicing()
    {
        m_object ??= LevelDough()?.MeshObject();
        if (Application.IsPlaying && GameManager.Exist && GameManager.Instance is { } game && game) game.ShowCuttingFTUE();
        m_started = true;
        m_slicingLongWays = true;
        if (m_object == null || !m_object.IsAlive)
        {
            Log.Warning("CubeSlicer: no dough surface to level");
            m_slicingLongWays = false;
            GameplayEvents.SendSoapCuttingFinishedEvent(this);
            return;
        }

        m_sliceHeight = GetSliceHeight();
        m_cut = true;
        var position = Transform.Position;
        var plane = new Plane(-Vector3.UnitY, new Vector3(position.X, m_sliceHeight, position.Z));
        var sliceable = EnsureSliceable(m_object);
        StartCoroutine(FinishWhenDone());
        // A cut that cannot cross the surface is told at once; a real one is the cake's largest and runs on a
        // worker, its pieces taken the next frame, as the dicing cuts are.
        if (!m_cutOnWorkers || !Crosses(m_object, m_sliceHeight))
        {
            sliceable.Slice(plane, NextId(), OnHorizontalCut, spreadOverFrames: false);
            return;
        }
        StartCoroutine(TakeHorizontalCut(sliceable.BeginSlice(plane, NextId())));
    }

    IEnumerator TakeHorizontalCut(MeshSlicer.PendingSlice pending)
    {
        yield return null;
        OnHorizontalCut(pending.Finish());
    }

    /// <summary>Whether a horizontal cut at world height <paramref name="height"/> can reach below the surface's top.</summary>
    static bool Crosses(GameObject surface, float height)
    {
        var mesh = surface.GetComponent<MeshFilter>()?.SharedMesh;
        if (mesh == null) return false;
        var b = mesh.Bounds;
        var m = surface.Transform.LocalToWorldMatrix;
        float top = float.NegativeInfinity;
        for (int corner = 0; corner < 8; corner++)
        {
            var local = b.Center + new Vector3((corner & 1) != 0 ? b.Extents.X : -b.Extents.X,
                (corner & 2) != 0 ? b.Extents.Y : -b.Extents.Y, (corner & 4) != 0 ? b.Extents.Z : -b.Extents.Z);
            top = MathF.Max(top, Vector3.Transform(local, m).Y);
        }
        return top > height;
    }

    /// <summary>A surface made without the cut set-up gets it now: pieces are copies, so every cube inherits it.</summary>
    static Sliceable EnsureSliceable(GameObject target)
    {
        var sliceable = target.GetComponent<Sliceable>() ?? target.AddComponent<Sliceable>();
        sliceable.CutFaceMaterial ??= target.GetComponent<MeshRenderer>()?.SharedMaterial;
        var body = target.GetComponent<Rigidbody>() ?? target.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = true;
        if (target.GetComponent<CakeCube>() == null) target.AddComponent<CakeCube>();
        if (target.GetComponent<MeshCollider>() == null) target.AddComponent<MeshCollider>().SharedMesh = target.GetComponent<MeshFilter>()?.SharedMesh;
        if (!target.Name.Contains(CLONE_MARK, StringComparison.Ordinal)) target.Name += CLONE_MARK;
        return sliceable;
    }

    IEnumerator FinishWhenDone()
    {
        while (IsSlicing()) yield return null;
        GameplayEvents.SendSlicingFinishedEvent();
    }

    void OnHorizontalCut(SliceResult result)
    {
        // The plane faces down: the piece above the cut lies on its negative side.
        var above = result.Success ? result.Negative : null;
        var below = result.Success ? result.Positive : null;
        if (above == null)
        {
            // Nothing to level: the surface stays the cake and must not count as a cube to knock off.
            if (result.Original is { } cake && cake.IsAlive) StripCube(cake);
            GameplayEvents.SendSoapCuttingFinishedEvent(this);
            return;
        }
        if (result.Missed)
        {
            // Everything lies above the cut: there is no levelled cake, the whole surface is diced.
            StartCoroutine(DiceNextFrame(above));
            return;
        }

        var original = result.Original;
        if (below != null)
        {
            below.Name = original!.Name;
            StripCube(below);
            m_meshFilter = below.GetComponent<MeshFilter>();
            // The dough's surface must never point at the piece that is about to go.
            var dough = LevelDough();
            if (dough != null && m_meshFilter != null && ReferenceEquals(dough.MeshObject(), original)) dough.ApplyLevelling(m_meshFilter, m_sliceHeight);
        }
        if (original != null)
        {
            original.GetComponent<CakeCube>()?.Unregister();
            Destroy(original);
        }
        StartCoroutine(DiceNextFrame(above));
    }

    /// <summary>The levelled cake is no cube: no cube marker and no body of its own.</summary>
    static void StripCube(GameObject cake)
    {
        var cube = cake.GetComponent<CakeCube>();
        if (cube != null)
        {
            cube.Unregister();
            DestroyImmediate(cube);
        }
        var body = cake.GetComponent<Rigidbody>();
        if (body != null) DestroyImmediate(body);
    }

    IEnumerator DiceNextFrame(GameObject above)
    {
        yield return null;
        if (!above.IsAlive) { m_slicingLongWays = false; yield break; }
        yield return LongWays(above, above.Transform.Position.X - (m_gridSize + m_cubeSize));
    }

    IEnumerator LongWays(GameObject piece, float x)
    {
        var p = piece.Transform.Position;
        // The last strip made by a cut: once the cuts run past the cake it would otherwise never be diced.
        bool remainderPending = false;
        while (true)
        {
            yield return null;
            x += m_cubeSize;
            if (!(x < m_gridSize) || !piece.IsAlive)
            {
                if (remainderPending && piece.IsAlive) StartCoroutine(ShortWays(piece, p.Z - m_gridSize));
                m_slicingLongWays = false;
                yield break;
            }
            var cut = Cut(piece, new Plane(Vector3.UnitX, new Vector3(x, p.Y, p.Z)));
            if (cut.Pending != null) yield return null;
            var result = cut.Take();
            if (result == null || result.Missed || result.Positive == null || result.Negative == null) continue;
            StartCoroutine(ShortWays(result.Negative, p.Z - m_gridSize));
            bool lastColumn = x + m_cubeSize >= m_gridSize;
            if (lastColumn) StartCoroutine(ShortWays(result.Positive, p.Z - m_gridSize));
            remainderPending = !lastColumn;
            DiscardCut(result);
            piece = result.Positive;
        }
    }

    IEnumerator ShortWays(GameObject strip, float z)
    {
        m_stripsRunning++;
        try
        {
            var routine = ShortWaysCuts(strip, z);
            while (routine.MoveNext()) yield return routine.Current;
        }
        finally
        {
            m_stripsRunning--;
        }
    }

    IEnumerator ShortWaysCuts(GameObject strip, float z)
    {
        while (m_slicingLongWays) yield return null;
        yield return null;
        m_slicingShortWays = true;
        var p = strip.Transform.Position;
        while (true)
        {
            m_slicingShortWays = true;
            z += m_cubeSize;
            if (!(z < m_gridSize) || !strip.IsAlive)
            {
                m_slicingShortWays = false;
                yield break;
            }
            var cut = Cut(strip, new Plane(Vector3.UnitZ, new Vector3(p.X, p.Y, z)));
            if (cut.Pending != null)
            {
                yield return null;
                m_slicingShortWays = true;
            }
            var result = cut.Take();
            if (result != null && !result.Missed && result.Positive != null && result.Negative != null)
            {
                AddBody(result.Negative);
                if (z + m_cubeSize >= m_gridSize) AddBody(result.Positive);
                DiscardCut(result);
                strip = result.Positive;
            }
            yield return null;
        }
    }

    /// <summary>A dicing cut: made at once, or started on a worker and taken in the routine's next frame.</summary>
    sealed class DiceCut
    {
        public SliceResult? Result;
        public MeshSlicer.PendingSlice? Pending;

        public SliceResult? Take()
        {
            if (Pending != null)
            {
                var r = Pending.Finish();
                Result = r.Success ? r : null;
                Pending = null;
            }
            return Result;
        }
    }

    DiceCut Cut(GameObject piece, Plane plane)
    {
        var cut = new DiceCut();
        var sliceable = piece.IsAlive ? piece.GetComponent<Sliceable>() : null;
        if (sliceable == null) return cut;
        if (m_cutOnWorkers)
        {
            cut.Pending = sliceable.BeginSlice(plane, NextId());
            return cut;
        }
        sliceable.Slice(plane, NextId(), r => cut.Result = r.Success ? r : null, spreadOverFrames: false);
        return cut;
    }

    void AddBody(GameObject cube)
    {
        var body = cube.GetComponent<Rigidbody>();
        if (body != null) m_bodies.Add(body);
    }

    // The cut piece is replaced by its two halves; it must not linger in the cube registry.
    static void DiscardCut(SliceResult result)
    {
        var original = result.Original;
        if (original == null) return;
        original.GetComponent<CakeCube>()?.Unregister();
        Destroy(original);
    }
}
