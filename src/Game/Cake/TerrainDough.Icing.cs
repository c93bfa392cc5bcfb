using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Game.Cake.Dough;
using Merivane.Game.Cake.Icing;
using Merivane.Game.Level;
using Merivane.Game.Level.Steps;
using VTCore.UI;

namespace Merivane.Game.Cake;

/// <summary>
/// The dough's glaze and icing layers: the current stage's layers (being drawn on) and the locked ones of finished
/// stages. Creates layers over the dough, reuses one already drawn in the current material, locks them when their stage
/// ends, removes them on restart and undo, and lays or lifts the icing guide over the cake.
/// </summary>
public partial class TerrainDough
{
    /// <summary>The layer being drawn on.</summary>
    public TerrainIcing? CurrentIcing => m_terrainIcing != null && m_terrainIcing ? m_terrainIcing : null;

    /// <summary>How far inside the cake's edge glaze and icing may rise, world units.</summary>
    public const float ICING_EDGE_INSET = 1f;

    /// <summary>What a layer is built on: this dough's heights and its template kept clear of the edge, in its own surface coordinates.</summary>
    public IcingLayerBase IcingBase() => new(GetSize(), DoughHeightAtUV, IsInsideIcingArea, null);

    /// <summary>
    /// Inside the template and at least <see cref="ICING_EDGE_INSET"/> from its edge. The baked top runs flat out to
    /// its wall, so nothing else keeps a layer off the rim, and icing piped there spreads past the shape.
    /// </summary>
    public bool IsInsideIcingArea(Vector3 p) => InsideWithInset(p, IsInsideTemplate);

    static bool InsideWithInset(Vector3 p, Func<Vector3, bool> inside)
    {
        if (!inside(p)) return false;
        for (int k = 0; k < 8; k++)
        {
            float a = k * MathF.PI / 4f;
            if (!inside(p + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * ICING_EDGE_INSET)) return false;
        }
        return true;
    }

    // The next layer's grid and first mesh, worked out on a worker when a glaze or icing step starts (and after each
    // layer when every colour has its own), with what it was made from. Building one where the colour is picked
    // took longer than a frame.
    sealed record NextLayer(DoughHeightField Field, Matrix4x4 ToLocal, IcingGuide Guide, Task<PreparedIcingLayer> Work);
    NextLayer? m_nextLayer;

    void OnStepStarted(LevelStep step)
    {
        if (step is LevelStepGlaze || (step is LevelStepIcing && IcingQueries.IsTerrainGameMode)) PrepareNextIcingLayer();
    }

    TerrainIcing? IcingLayerTemplate(IcingDeformerManager? manager) => m_terrainIcingPrefab ?? manager?.m_terrainIcingPrefab;

    /// <summary>The next layer being worked out ahead on a worker, if any.</summary>
    public Task? PreparingIcingLayer => m_nextLayer?.Work;

    /// <summary>Starts working out the next glaze or icing layer on a worker, over the cake as it stands now.</summary>
    public void PrepareNextIcingLayer()
    {
        if (m_field == null) return;
        var field = m_field;
        var template = IcingLayerTemplate(IcingQueries.Instance?.IcingDeformerManager);
        var (xDim, yDim) = template != null && template ? template.GridCells : (TerrainIcing.DEFAULT_GRID_CELLS, TerrainIcing.DEFAULT_GRID_CELLS);
        // As a layer is built: with the dough unturned.
        var keep = Transform.Rotation;
        Transform.Rotation = Quaternion.Identity;
        var toLocal = Transform.WorldToLocalMatrix;
        Transform.Rotation = keep;
        var guide = IcingGuide.Of(IcingQueries.TrayTemplate());
        var size = GetSize();
        // The dough's own queries, through the transform taken above: a worker may not read the scene.
        bool Inside(Vector3 p) => field.IsInsideTemplate(field.UVFromLocal(Vector3.Transform(p, toLocal)));
        var source = guide.Over(new IcingLayerBase(size, field.DoughHeightAtUV, p => InsideWithInset(p, Inside), null)) with { HeightMapSize = size };
        m_nextLayer = new NextLayer(field, toLocal, guide, Task.Run(() => PreparedIcingLayer.Compute(xDim, yDim, source)));
    }

    /// <summary>The prepared layer, when it is done and was made from this cake, transform and guide; else none.</summary>
    PreparedIcingLayer? TakeNextLayer(Matrix4x4 toLocal, IcingGuide guide)
    {
        var next = m_nextLayer;
        m_nextLayer = null;
        if (next == null || !next.Work.IsCompletedSuccessfully) return null;
        return next.Field == m_field && next.ToLocal == toLocal && next.Guide == guide ? next.Work.Result : null;
    }

    /// <summary>
    /// Reuses the current layer drawn in the icing manager's material (unless forced), or builds a new one for the
    /// current picker step's selected decoration and hands it to the manager. Returns the layer, or none.
    /// </summary>
    public TerrainIcing? CreateTerrainIcing(bool forceCreate) =>
        CreateTerrainIcing(forceCreate, IcingQueries.Instance?.IcingDeformerManager);

    public TerrainIcing? CreateTerrainIcing(bool forceCreate, IcingDeformerManager? manager)
    {
        IcingHeightSource ??= static (layer, p) => layer.HeightAtXZ(p);
        if (!IcingQueries.LevelHasStep<LevelStepGlaze>() && !IcingQueries.IsTerrainGameMode) return null;
        var material = manager != null && manager ? manager.CurrentIcingMaterial : null;
        if (!forceCreate && material != null)
        {
            foreach (var existing in m_icing)
            {
                if (!existing || existing.GetMaterial() != material) continue;
                m_terrainIcing = existing;
                manager?.SetTerrainIcing(existing, false);
                return existing;
            }
        }

        var config = (IcingQueries.CurrentStep() as IPickerStep)?.DecorationManager?.SelectedDecoration;
        if (config == null || m_field == null) return null;
        var surface = MeshObject();
        var parent = surface != null ? surface.Transform : Transform;

        var keep = Transform.Rotation;
        // Built unturned: the turntable may have the dough at any angle.
        Transform.Rotation = Quaternion.Identity;
        try
        {
            var layer = NewIcingLayer(parent, IcingLayerTemplate(manager));
            bool glazing = IcingQueries.CurrentStep() is LevelStepGlaze;
            float offset = TerrainIcing.LayerOffset(glazing, IcingQueries.LevelHasStep<LevelStepKnife>(),
                IcingQueries.LevelHasStep<LevelStepGlaze>(), HasLockedIcingBeenDeformed());
            bool ownMaterial = manager != null && manager && manager.UsingDifferentMeshForEachColour;
            var prepared = TakeNextLayer(Transform.WorldToLocalMatrix, IcingGuide.Of(IcingQueries.TrayTemplate()));
            layer.Initialise(GetSize(), config, IcingBase(), offset, ownMaterial ? material : null, prepared);
            m_icing.Add(layer);
            m_terrainIcing = layer;
            GameplayEvents.SendTerrainIcingCreated(layer);
            manager?.SetTerrainIcing(layer, true);
            if (ownMaterial) PrepareNextIcingLayer();
            return layer;
        }
        finally
        {
            Transform.Rotation = keep;
        }
    }

    static TerrainIcing NewIcingLayer(Transform parent, TerrainIcing? template)
    {
        if (template != null && template)
        {
            var copy = Instantiate(template.GameObject, parent);
            copy.SetActive(true);
            copy.Transform.LocalPosition = Vector3.Zero;
            copy.Transform.LocalRotation = Quaternion.Identity;
            return copy.GetComponent<TerrainIcing>()!;
        }
        var go = new GameObject("TerrainIcing");
        go.Transform.SetParent(parent, false);
        return go.AddComponent<TerrainIcing>();
    }

    /// <summary>Removes a layer from both lists; its object is destroyed by the icing manager.</summary>
    public void DestroyIcing(TerrainIcing? layer)
    {
        if (layer == null) return;
        m_icing.Remove(layer);
        m_lockedIcings.Remove(layer);
        if (ReferenceEquals(m_terrainIcing, layer)) m_terrainIcing = null;
    }

    /// <summary>Destroys the current layers, newest first (and the locked ones too with <paramref name="all"/>).</summary>
    public void ResetIcing(bool all)
    {
        for (int i = m_icing.Count - 1; i >= 0; i--)
            if (m_icing[i]) DestroyImmediate(m_icing[i].GameObject);
        m_icing.Clear();
        if (all)
        {
            for (int i = m_lockedIcings.Count - 1; i >= 0; i--)
                if (m_lockedIcings[i]) DestroyImmediate(m_lockedIcings[i].GameObject);
            m_lockedIcings.Clear();
        }
        m_terrainIcing = null;
    }

    public bool HasLockedIcingBeenDeformed() => m_lockedIcings.Any(l => l && l.HasBeenDeformed);

    /// <summary>Every live layer, locked ones first.</summary>
    public List<TerrainIcing> AllIcingLayers()
    {
        var all = new List<TerrainIcing>(m_lockedIcings.Count + m_icing.Count);
        foreach (var l in m_lockedIcings) if (l) all.Add(l);
        foreach (var l in m_icing) if (l) all.Add(l);
        return all;
    }

    /// <summary>A glaze or icing stage ended: its layers get their colliders and keep their shape from now on.</summary>
    public void OnIcingStageEnded(StageType stage)
    {
        if (stage == StageType.ICING) RemoveIcingGuides();
        if (stage != StageType.GLAZING && stage != StageType.ICING) return;
        foreach (var layer in m_icing)
            if (layer) layer.RebakeMeshCollider();
        foreach (var layer in m_icing)
            if (layer) m_lockedIcings.Add(layer);
        m_icing.Clear();
        m_terrainIcing = null;
    }

    /// <summary>
    /// A pop-up opened: lays the icing step's guide picture over the cake and every layer, once; not on a free-bake
    /// level and not for the picker itself.
    /// </summary>
    public void OnIcingPopupShown(PopUpBase? popup, bool isPicker)
    {
        if (m_hasMask || isPicker || IcingQueries.IsShopLevel()) return;
        var material = IcingQueries.IcingGuideMaterial();
        if (material == null) return;
        if (MeshObject()?.GetComponent<MeshRenderer>() is { } renderer) renderer.SharedMaterials = [.. renderer.SharedMaterials, material];
        m_hasMask = true;
        SetGuids(m_lockedIcings, material);
        SetGuids(m_icing, material);
    }

    public static void SetGuids(List<TerrainIcing> layers, Material? material)
    {
        if (material == null) return;
        foreach (var layer in layers)
            if (layer) layer.SetIcingGuideMaterial(material);
    }

    public static void RemoveGuids(List<TerrainIcing> layers)
    {
        foreach (var layer in layers)
            if (layer) layer.RemoveIcingGuideMaterial();
    }

    /// <summary>Lifts the guide: from the dough when its last material shows the template's picture, and from every layer.</summary>
    public void RemoveIcingGuides()
    {
        var template = IcingQueries.IcingGuideMaterial()?.MainTexture ?? IcingQueries.TrayTemplate()?.material?.MainTexture;
        if (MeshObject()?.GetComponent<MeshRenderer>() is { } renderer && renderer.SharedMaterials is { Length: > 0 } materials
            && template != null && materials[^1]?.MainTexture == template)
            renderer.SharedMaterials = materials[..^1];
        RemoveGuids(m_lockedIcings);
        RemoveGuids(m_icing);
        m_hasMask = false;
    }
}
