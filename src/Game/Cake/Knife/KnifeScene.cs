using Merivane.Engine;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Dough;
using Merivane.Game.Level;

namespace Merivane.Game.Cake.Knife;

/// <summary>The level objects the knives work with, looked up fresh each time (any of them may be missing).</summary>
public static class KnifeScene
{
    public static LevelInstance? Level()
    {
        var level = LevelManager.Exist ? LevelManager.Instance?.LevelInstance : null;
        return level != null && level.IsAlive ? level : null;
    }

    public static TerrainDough? Dough()
    {
        var dough = Level()?.TerrainDough;
        return dough != null && dough.IsAlive ? dough : null;
    }

    public static LazySusan? Turntable()
    {
        var controller = Level()?.DoughController;
        var turntable = controller != null && controller.IsAlive ? controller.LazySusan : null;
        // A scene set up without a dough controller may still have a turntable of its own.
        return turntable ?? EngineObject.FindObjectOfType<LazySusan>();
    }

    public static LevelStep? CurrentStep() => LevelManager.Exist ? LevelManager.Instance?.CurrentLevel?.CurrentStep() : null;

    /// <summary>The centre slices move away from: the turntable's, else the dough's, else the world origin.</summary>
    public static System.Numerics.Vector3 SliceCentre()
    {
        var turntable = Turntable();
        if (turntable != null) return turntable.Transform.Position;
        var dough = Dough();
        return dough != null ? dough.Transform.Position : System.Numerics.Vector3.Zero;
    }

    /// <summary>
    /// Makes the cake cuttable: the dough surface carries a slice marker and a cut component, and every icing
    /// layer's surface a cut component; names get the clone mark slices are grouped by.
    /// </summary>
    public static void PrepareForCutting(TerrainDough dough)
    {
        var surface = dough.MeshObject();
        if (surface != null && surface.ActiveSelf)
        {
            Cuttable(surface);
            // The slices' cut faces show the inside of the baked cake, not its crust.
            if (surface.GetComponent<Merivane.Engine.Slicing.Sliceable>() is { } slicer
                && surface.GetComponent<Merivane.Engine.Rendering.MeshRenderer>()?.SharedMaterial is { } crust && !CrumbMaterial.IsCrumb(crust))
                slicer.CutFaceMaterial = CrumbMaterial.For(crust);
            if (surface.GetComponent<CakeSliceSegment>() == null) surface.AddComponent<CakeSliceSegment>();
        }
        foreach (var icing in dough.GetComponentsInChildren<TerrainIcing>())
            foreach (var filter in icing.GetComponentsInChildren<Merivane.Engine.Rendering.MeshFilter>())
                if (filter.GameObject != icing.GameObject && filter.SharedMesh != null) Cuttable(filter.GameObject);
    }

    static void Cuttable(GameObject go)
    {
        var sliceable = go.GetComponent<Merivane.Engine.Slicing.Sliceable>() ?? go.AddComponent<Merivane.Engine.Slicing.Sliceable>();
        sliceable.CutFaceMaterial ??= go.GetComponent<Merivane.Engine.Rendering.MeshRenderer>()?.SharedMaterial;
        if (!go.Name.Contains(KnifeMath.CLONE_MARK, StringComparison.Ordinal)) go.Name += KnifeMath.CLONE_MARK;
    }

    /// <summary>Completes after the next frame of <paramref name="host"/>; at once when it cannot run routines.</summary>
    public static Task NextFrame(Behaviour host)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (host == null || !host.IsAlive || host.StartCoroutine(OneFrame(done)) == null) done.TrySetResult();
        return done.Task;
    }

    static System.Collections.IEnumerator OneFrame(TaskCompletionSource done)
    {
        yield return null;
        done.TrySetResult();
    }
}
