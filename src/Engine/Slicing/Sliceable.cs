using Merivane.Engine.Rendering;

namespace Merivane.Engine.Slicing;

/// <summary>
/// Lets an object be cut with its own cut-face material. Pieces are copies of the object, so they carry a copy
/// of this component (and can be cut again).
/// </summary>
public sealed class Sliceable : Behaviour
{
    [SerializeField] Material? m_cutFaceMaterial;
    [SerializeField] bool m_spreadOverFrames = true;
    [SerializeField] bool m_deactivateOriginal = true;

    int m_pending;

    /// <summary>The material of new cut faces (null: the object's own material).</summary>
    public Material? CutFaceMaterial
    {
        get => m_cutFaceMaterial;
        set => m_cutFaceMaterial = value;
    }

    /// <summary>Whether cuts run on a worker by default (the callback then comes in a later frame).</summary>
    public bool SpreadOverFrames
    {
        get => m_spreadOverFrames;
        set => m_spreadOverFrames = value;
    }

    /// <summary>Whether a successful cut switches this object off.</summary>
    public bool DeactivateOriginal
    {
        get => m_deactivateOriginal;
        set => m_deactivateOriginal = value;
    }

    /// <summary>Cuts still running on a worker.</summary>
    public bool IsSlicing => m_pending > 0;

    /// <summary>
    /// Cuts this object by a world plane. The callback always comes on the main thread: at once when the work is
    /// not spread over frames, else in a later frame.
    /// </summary>
    public void Slice(Plane worldPlane, int id, Action<SliceResult>? callback, bool? spreadOverFrames = null, string[]? suffixes = null)
    {
        if (!(spreadOverFrames ?? m_spreadOverFrames))
        {
            var result = MeshSlicer.Slice(GameObject, worldPlane, m_cutFaceMaterial, suffixes, m_deactivateOriginal, id);
            Report(callback, result);
            return;
        }
        m_pending++;
        MeshSlicer.SliceAsync(GameObject, worldPlane, m_cutFaceMaterial, result =>
        {
            m_pending--;
            Report(callback, result);
        }, suffixes, m_deactivateOriginal, id);
    }

    /// <summary>Starts a cut on a worker with this object's cut-face material; the caller finishes it on the main thread.</summary>
    public MeshSlicer.PendingSlice BeginSlice(Plane worldPlane, int id, string[]? suffixes = null) =>
        MeshSlicer.BeginSlice(GameObject, worldPlane, m_cutFaceMaterial, suffixes, m_deactivateOriginal, id);

    static void Report(Action<SliceResult>? callback, SliceResult result)
    {
        if (callback == null) return;
        try { callback(result); }
        catch (Exception e) { Log.Exception(e, "slice callback"); }
    }
}
