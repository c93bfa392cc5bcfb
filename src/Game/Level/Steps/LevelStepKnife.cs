using Merivane.Engine;
using Merivane.Engine.Physics;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Knife;

namespace Merivane.Game.Level.Steps;

/// <summary>
/// Level the baked cake: the cube slicer dices the top of the dough and the step follows the cubes the levelling
/// knife knocks off; when none is left active it ends its stage itself.
/// </summary>
public class LevelStepKnife : LevelStep
{
    public const string ADDRESSABLE_LEVELSTEPKNIFE_OBJECTS = "LevelStepKnifeObjects";

    /// <summary>Undo record: every cube back in place.</summary>
    public class StepStateKnife : StepState
    {
        public StepStateKnife(LevelStep step) : base(step) { }

        public override void SetState()
        {
            foreach (var cube in CakeCube.Instances.ToArray())
                if (cube != null && cube.IsAlive) cube.Undo();
            base.SetState();
        }
    }

    CubeSlicer? m_slicer;
    CakeLeveler? m_cakeLeveler;
    GameObject? m_spawnedObjects;
    IReadOnlyList<CakeCube>? m_remainingCubes;
    /// <summary>The largest cube count reported so far; -1 before the first report.</summary>
    public int initialCubeCount = -1;
    bool m_subscribed;

    public override string Name => "Knife";
    public override int OrderID => 1;
    public override StageType StepType => StageType.KNIFE;
    public override string PopUpScreenPath => Merivane.Game.UI.PopUpLevelTheCake.PREFAB_NAME;
    public override string TitleLocaleStringID => "LevelStep.LevelTheCake";
    public override bool IsNozzleUsed => false;

    public CubeSlicer? CubeSlicer => m_slicer;
    public CakeLeveler? CakeLeveler => m_cakeLeveler;
    public GameObject? SpawnedObjects => m_spawnedObjects;
    public IReadOnlyList<CakeCube>? RemainingCubes => m_remainingCubes;

    public override async Task Play()
    {
        m_remainingCubes = null;
        initialCubeCount = -1;
        HideTools();
        Subscribe();
        SetDoughColliderTrigger(false);
        ActivateCamera(GameCamera.CameraType.CAKE_LEVELING);
        // The base play listens for the stage's end before anything can report it: a slicer with nothing to dice,
        // or a first report with no cube active, may end the stage while it is starting.
        var ended = base.Play();
        await SpawnObjects(true);
        // The saw runs along this cake's cut, whatever the cake's height.
        var dough = m_levelInstance != null && m_levelInstance ? m_levelInstance.TerrainDough : KnifeScene.Dough();
        if (m_slicer != null && m_cakeLeveler != null && dough != null && dough)
        {
            m_slicer.SetObject(dough.MeshObject());
            float cut = m_slicer.GetSliceHeight();
            m_cakeLeveler.RideAt(cut, FarRimAbove(dough, cut));
        }
        m_slicer?.StartSlicing();
        await ended;
    }

    void HideTools()
    {
        if (m_nozzle == null || !m_nozzle) return;
        m_nozzle.HideReticule(true);
        m_nozzle.EnableIcingBag(false);
        m_nozzle.EnableGlazeJug(false);
    }

    void Subscribe()
    {
        if (m_subscribed) return;
        m_subscribed = true;
        GameplayEvents.CakeCubeDisabled += GameplayEventsCakeCubeDisabled;
    }

    void Unsubscribe()
    {
        if (!m_subscribed) return;
        m_subscribed = false;
        GameplayEvents.CakeCubeDisabled -= GameplayEventsCakeCubeDisabled;
    }

    static void ActivateCamera(GameCamera.CameraType type)
    {
        if (GameManager.Exist && GameManager.Instance is { } game && game) game.CameraController?.ActivateCamera(type);
    }

    /// <summary>The first mesh collider under the dough: solid while levelling so the cubes rest on the cake.</summary>
    void SetDoughColliderTrigger(bool trigger)
    {
        var dough = m_levelInstance != null && m_levelInstance ? m_levelInstance.TerrainDough : KnifeScene.Dough();
        if (dough == null || !dough) return;
        var collider = dough.GetComponentInChildren<MeshCollider>(true);
        if (collider != null) collider.IsTrigger = trigger;
    }

    /// <summary>Brings in the knife props (from the asset store when <paramref name="load"/>) and finds the slicer and the knife.</summary>
    public async Task SpawnObjects(bool load)
    {
        if (load)
        {
            var template = await AssetStore.LoadAssetAsync<GameObject>(ADDRESSABLE_LEVELSTEPKNIFE_OBJECTS);
            if (template == null) throw new InvalidOperationException("the knife props '" + ADDRESSABLE_LEVELSTEPKNIFE_OBJECTS + "' cannot be loaded");
            m_spawnedObjects = EngineObject.Instantiate(template);
        }
        if (m_spawnedObjects == null) return;
        m_slicer = m_spawnedObjects.GetComponentInChildren<CubeSlicer>(true);
        m_cakeLeveler = m_spawnedObjects.GetComponentInChildren<CakeLeveler>(true);
    }

    public void GameplayEventsCakeCubeDisabled(IReadOnlyList<CakeCube> remainingCubes)
    {
        m_remainingCubes = remainingCubes;
        initialCubeCount = Math.Max(initialCubeCount, remainingCubes.Count);
        GameplayEvents.SendOnStepProgressChanged(GetProgress(), false);
        foreach (var cube in remainingCubes)
            if (cube != null && cube.IsAlive && cube.GameObject.ActiveSelf) return;
        foreach (var cube in remainingCubes)
            if (cube != null && cube.IsAlive) EngineObject.Destroy(cube.GameObject);
        GameplayEvents.SendEndStageEvent(StageType.KNIFE);
    }

    public override float GetProgress()
    {
        if (m_remainingCubes == null || initialCubeCount <= 0) return 0f;
        int active = 0;
        foreach (var cube in m_remainingCubes)
            if (cube != null && cube.IsAlive && cube.GameObject.ActiveSelf) active++;
        return 1f - active / (float)initialCubeCount;
    }

    public override void Undo()
    {
        base.Undo();
        PushUndoState(new StepStateKnife(this));
    }

    public override Task Autoplay(Merivane.Game.Tooling.LevelImageGenerationSettings settings) => Task.CompletedTask;

    public override async Task OnStepEnd()
    {
        await base.OnStepEnd();
        Unsubscribe();
        SetDoughColliderTrigger(true);
        if (m_spawnedObjects != null && m_spawnedObjects) EngineObject.Destroy(m_spawnedObjects);
        m_spawnedObjects = null;
    }

    /// <summary>The far edge (largest world z) of the cake's surface above the cut; none without a surface there.</summary>
    static float? FarRimAbove(Merivane.Game.Cake.TerrainDough dough, float cut)
    {
        var surface = dough.MeshObject();
        var mesh = surface?.GetComponent<Merivane.Engine.Rendering.MeshFilter>()?.SharedMesh;
        if (surface == null || mesh == null) return null;
        var toWorld = surface.Transform.LocalToWorldMatrix;
        float rim = float.NegativeInfinity;
        foreach (var v in mesh.Vertices)
        {
            var w = System.Numerics.Vector3.Transform(v, toWorld);
            if (w.Y > cut) rim = MathF.Max(rim, w.Z);
        }
        return float.IsFinite(rim) ? rim : null;
    }
}
