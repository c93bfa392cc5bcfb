using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Game.Cake.Bake;
using Merivane.Game.Cake.Decor;
using Merivane.Game.Level;
using VTCore.UI;

namespace Merivane.Game.Cake;

// Piped ropes and baking live in this half of the controller.
public partial class DoughController : IDoughRopeHost
{
    /// <summary>Rounds of forcing ropes static before giving up on a rope that will not convert.</summary>
    public const int MAX_FORCE_ROUNDS = 100;

    [NonSerialized] readonly List<StaticDoughSection> m_staticSectionsThisStage = new();
    [NonSerialized] readonly List<StaticDoughSection> m_staticSectionsLevel = new();
    [NonSerialized] readonly List<DynamicDoughSection> m_dynamicSections = new();
    [NonSerialized] DynamicDoughSection? m_currentDynamic;
    [NonSerialized] bool m_ropeEventsSubscribed;
    [NonSerialized] Action<CubeSlicer>? m_soapHandler;
    [NonSerialized] bool m_jumpEnded;
    // World height of the baked cake's base: the turntable's plate comes up to it.
    [NonSerialized] float? m_cakeBaseY;

    /// <summary>Seconds past the jump clip's length after which the stage is ended without the clip's last event.</summary>
    public const float JUMP_GRACE = 2f;

    /// <summary>Replaces the nozzle position the ropes read; for tools and tests that pipe without a nozzle.</summary>
    [NonSerialized] public Vector3? RopeNozzleOverride;

    /// <summary>The tray the bake clips against and rescales for; the level's current tray unless set.</summary>
    [NonSerialized] public Func<Tray?> TraySource = CurrentTray;

    static Tray? CurrentTray() => StageQueries.Instance?.GetDecorationManager<TrayManager>()?.CurrentTrayComponent;

    public Vector3 RopeNozzlePosition => RopeNozzleOverride ?? m_nozzlePos;

    Transform IDoughRopeHost.StaticDoughSectionsParent =>
        m_staticDoughSectionsParent != null && m_staticDoughSectionsParent ? m_staticDoughSectionsParent : Transform;

    Transform DynamicDoughSectionsParent =>
        m_dynamicDoughSectionsParent != null && m_dynamicDoughSectionsParent ? m_dynamicDoughSectionsParent : Transform;

    /// <summary>The bake writes the extrusion directly (1 + fill); <see cref="SetExtrusionScale"/> is the capped form.</summary>
    public void SetRawExtrusionScale(float value) => m_extrusionScale = value;

    public DynamicDoughSection? CurrentDynamicSection => m_currentDynamic;
    public IReadOnlyList<DynamicDoughSection> GetDynamicDoughSections() => m_dynamicSections;
    /// <summary>The sections of earlier stages of the level.</summary>
    public IReadOnlyList<StaticDoughSection> GetStaticDoughSections() => m_staticSectionsLevel;
    public IReadOnlyList<StaticDoughSection> StaticSectionsThisStage => m_staticSectionsThisStage;
    public AnimatorHelper? DoughAnimator => m_animator;

    public bool ShouldFallThroughTray(Vector3 worldPoint)
    {
        var terrain = StageQueries.Terrain;
        return terrain != null && terrain.ShouldCurvyDoughFallThroughBottomOfTray(worldPoint);
    }

    partial void StartRopes()
    {
        SubscribeRopeEvents();
        if (StageQueries.Terrain is { } terrain && terrain.BakeScaleSource == null) terrain.BakeScaleSource = () => BakeScale(true);
    }

    partial void StopRopes() => UnsubscribeRopeEvents();

    void SubscribeRopeEvents()
    {
        if (m_ropeEventsSubscribed) return;
        m_ropeEventsSubscribed = true;
        m_soapHandler ??= _ => OnSoapCuttingFinished();
        GameplayEvents.BakeTapStarted += OnBakeTapStarted;
        GameplayEvents.SoapCuttingFinished += m_soapHandler;
        GameplayEvents.EndStageEvent += OnRopeStageEnded;
    }

    void UnsubscribeRopeEvents()
    {
        if (!m_ropeEventsSubscribed) return;
        m_ropeEventsSubscribed = false;
        GameplayEvents.BakeTapStarted -= OnBakeTapStarted;
        GameplayEvents.SoapCuttingFinished -= m_soapHandler;
        GameplayEvents.EndStageEvent -= OnRopeStageEnded;
    }

    void OnRopeStageEnded(StageType stage)
    {
        if (stage != StageType.ICING) return;
        ForceAllDynamicSectionsToStatic();
        MarkStaticAsThisLevel();
    }

    // ---- piping -------------------------------------------------------------------------------------------

    public DynamicDoughSection StartDrawing()
    {
        GameObject go;
        if (m_dynamicDoughSectionTemplate != null && m_dynamicDoughSectionTemplate) go = Instantiate(m_dynamicDoughSectionTemplate, DynamicDoughSectionsParent);
        else
        {
            go = new GameObject("DynamicDoughSection");
            go.Transform.SetParent(DynamicDoughSectionsParent, false);
        }
        go.SetActive(true);
        var section = go.GetComponent<DynamicDoughSection>() ?? go.AddComponent<DynamicDoughSection>();

        var step = StageQueries.Levels?.CurrentLevel?.CurrentStep();
        var used = (step as IPickerStep)?.DecorationManager?.SelectedDecoration;
        if (used != null) GameplayEvents.SendIngredientUsed(used);

        section.Begin(this);
        section.SetExtrusionScale(m_extrusionScale * m_doughRadius);
        section.SetCollidersOffset(m_collidersOffset);
        m_dynamicSections.Add(section);
        m_currentDynamic = section;
        return section;
    }

    public void StopDrawing()
    {
        if (m_currentDynamic == null) return;
        if (m_currentDynamic) m_currentDynamic.StopComingFromNozzle();
        m_currentDynamic = null;
    }

    public void RegisterStaticDoughSection(StaticDoughSection section)
    {
        m_staticSectionsThisStage.Add(section);
        var terrainMaterial = StageQueries.Terrain?.GetDoughMaterial();
        if (terrainMaterial != null) m_doughMaterial = terrainMaterial;
    }

    public void DestroyDynamicDoughSection(DynamicDoughSection section)
    {
        m_dynamicSections.Remove(section);
        if (m_currentDynamic == section) m_currentDynamic = null;
        if (section) DestroyImmediate(section.GameObject);
    }

    // ---- values -------------------------------------------------------------------------------------------

    public void SetDoughMaterial(Material? material)
    {
        m_doughMaterial = material;
        m_numBakedSections = m_staticSectionsThisStage.Count;
    }

    public static bool XOR(bool a, bool b) => a ^ b;

    static bool InteractiveBake() => Vantoro.GetGameSettings()?.interactiveBakeSettings?.enabled ?? false;

    /// <summary>
    /// How much the dough has grown: ropes on a height-field tray shrink away as the bake starts; otherwise they
    /// swell with the bake. 0 without a tray.
    /// </summary>
    public float BakeScale(bool isTerrain)
    {
        var tray = TraySource();
        if (tray == null || !tray) return 0f;
        if (!isTerrain && tray.IsTerrainDoughTray())
            return MathF.Max(0f, 11f - RATE_OF_DOUGH_SHRINKAGE_ON_BAKE * m_extrusionScale);
        if (InteractiveBake()) return m_bakeAmount + 1f;
        return (m_bakeIncrease - 1f) * (m_extrusionScale - 1f) + 1f;
    }

    public float BakeRadius() => m_doughRadius * BakeScale(false);

    /// <summary>The bake button: interactive baking holds the dough's animation until the gauge drives it.</summary>
    public void Bake()
    {
        if (InteractiveBake() && m_animator != null && m_animator) m_animator.SetAnimatorSpeed(0f);
    }

    void OnBakeTapStarted()
    {
        if (m_animator == null || !m_animator) return;
        m_animator.SetAnimatorSpeed(1f);
        m_animator.Play(ANIM_BAKE);
    }

    void OnSoapCuttingFinished()
    {
        if (m_animator == null || !m_animator) return;
        m_doughMaterial?.SetFloat(CROSS_FADE_PROPERTY, 0f);
        m_animator.SetAnimatorSpeed(1f);
        m_animator.Play(ANIM_JUMPOUTOFTRAY);
    }

    // Rescales every unbaked rope when the bake changes the extrusion, and keeps the colour cross-fade current.
    protected override void LateUpdate() => UpdateRopeScale();

    public void UpdateRopeScale()
    {
        var tray = TraySource();
        if (tray == null || !tray) return;
        if (m_extrusionScale != m_previousExtrusionScale)
        {
            m_previousExtrusionScale = m_extrusionScale;
            float scale = m_doughRadius * BakeScale(false);
            if (scale <= 0f) DeleteAllDoughSections();
            else
            {
                foreach (var dynamic in m_dynamicSections) if (dynamic) dynamic.SetExtrusionScale(scale);
                for (int i = m_numBakedSections; i < m_staticSectionsThisStage.Count; i++)
                    if (m_staticSectionsThisStage[i]) m_staticSectionsThisStage[i].SetExtrusionScale(scale);
                foreach (var section in m_staticSectionsLevel) if (section) section.SetExtrusionScale(scale);
            }
        }
        ApplyShaderFader();
    }

    // ---- section bookkeeping ------------------------------------------------------------------------------

    public void ForceAllDynamicSectionsToStatic()
    {
        StopDrawing();
        for (int round = 0; round < MAX_FORCE_ROUNDS && m_dynamicSections.Count > 0; round++)
        {
            var first = m_dynamicSections[0];
            if (!first)
            {
                m_dynamicSections.RemoveAt(0);
                continue;
            }
            first.StopComingFromNozzle();
            first.ForceCompleteConversionToStatic();
        }
        foreach (var section in m_staticSectionsThisStage) if (section) section.ResetOffsetOfAllColliders();
    }

    public void MarkStaticAsThisLevel()
    {
        m_staticSectionsLevel.AddRange(m_staticSectionsThisStage);
        m_staticSectionsThisStage.Clear();
    }

    public void DeleteAllDoughSections()
    {
        ForceAllDynamicSectionsToStatic();
        DestroyFrom(m_staticSectionsThisStage, m_numBakedSections);
        DestroyFrom(m_staticSectionsLevel, m_numBakedSections);
    }

    static void DestroyFrom(List<StaticDoughSection> sections, int start)
    {
        for (int i = Math.Max(0, start); i < sections.Count; i++)
            if (sections[i]) DestroyImmediate(sections[i].GameObject);
        sections.Clear();
    }

    /// <summary>Takes back the newest rope of this stage.</summary>
    public void Undo()
    {
        ForceAllDynamicSectionsToStatic();
        if (m_staticSectionsThisStage.Count == 0) return;
        var newest = m_staticSectionsThisStage[^1];
        m_staticSectionsThisStage.RemoveAt(m_staticSectionsThisStage.Count - 1);
        if (newest) DestroyImmediate(newest.GameObject);
    }

    partial void ResetEarlierStageRopes()
    {
        foreach (var section in m_staticSectionsLevel) if (section) DestroyImmediate(section.GameObject);
        m_staticSectionsLevel.Clear();
    }

    partial void ResetThisStageRopes()
    {
        foreach (var dynamic in m_dynamicSections) if (dynamic) DestroyImmediate(dynamic.GameObject);
        m_dynamicSections.Clear();
        m_currentDynamic = null;
        foreach (var section in m_staticSectionsThisStage) if (section) DestroyImmediate(section.GameObject);
        m_staticSectionsThisStage.Clear();
    }

    // ---- end of the bake ----------------------------------------------------------------------------------

    /// <summary>The clip set of the tray, with the round wall that applies to these nodes (none when no node or several walls hold them).</summary>
    public static TrayClipSet ClipSetFor(Tray tray, IEnumerable<Vector3>? nodes)
    {
        var set = new TrayClipSet();
        foreach (var plane in tray.ClippingPlanes()) if (plane != null && plane) set.ClippingPlanes.Add(ClipPlane.FromTransform(plane));
        var anti = tray.AntiClippingPlane();
        if (anti != null && anti) set.AntiClippingPlane = ClipPlane.FromTransform(anti);
        var clips = tray.RadialClips().Where(c => c != null && c).Select(RadialClip.FromCapsule).ToList();
        if (nodes == null) set.Radial = clips.Count > 0 ? clips[0] : null;
        else set.Radial = TrayClipping.PickRadialClip(clips, nodes);
        return set;
    }

    /// <summary>Freezes the ropes, trims the bake to the tray, then plays the dough's jump out of the tray.</summary>
    public async Task EndOfBakingAnim()
    {
        m_jumpEnded = false;
        ForceAllDynamicSectionsToStatic();
        m_extrusionScale = 1f;
        m_numBakedSections = m_staticSectionsThisStage.Count;

        var tray = TraySource();
        if (tray != null && tray)
        {
            foreach (var section in m_staticSectionsThisStage) if (section) ClipSection(section, tray);
            if (StageQueries.Terrain is { } terrain && terrain.MeshObject() != null)
            {
                var set = ClipSetFor(tray, null);
                float floor = set.ClippingPlanes.Count > 0 ? set.ClippingPlanes[0].Point.Y : terrain.Transform.Position.Y;
                // A tin with one round wall trims the outline to it; the walls of a shaped tin (a heart's lobes)
                // each hold only part of it, and its template already keeps inside them.
                var radials = tray.RadialClips().Where(c => c != null && c).Select(RadialClip.FromCapsule).ToList();
                Func<Vector3, float>? wall = radials.Count == 1
                    ? p => radials[0].Radius - new Vector2(p.X - radials[0].Centre.X, p.Z - radials[0].Centre.Z).Length()
                    : null;
                m_cakeBaseY = floor;
                await terrain.BuildBakedCakeAsync(floor, wall);
                if (!this) return;
            }
        }
        GameplayEvents.SendEndBakingEvent();

        m_doughMaterial?.SetFloat(CROSS_FADE_PROPERTY, 0f);
        var played = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        bool playing = Application.IsPlaying && m_animator != null && m_animator && m_animator.Animator != null;
        if (playing)
        {
            m_animator!.SetAnimatorSpeed(1f);
            playing = m_animator.Play(ANIM_JUMPOUTOFTRAY, () => played.TrySetResult());
        }
        if (!playing)
        {
            // Without the jump clip the stage must still end: run what its events would have.
            if (Application.IsPlaying) Log.Error($"DoughController: the {ANIM_JUMPOUTOFTRAY} clip cannot play; ending the dough stage without it");
            EndOfJumpingAnimation();
            GameplayEvents.SendTrayHasMovedAwayEvent();
            return;
        }
        // The clip's last event ends the stage; should the clip be stopped or lose its event, the stage still ends.
        var clip = m_animator!.Animator?.Controller?.layers.FirstOrDefault()?.FindState(ANIM_JUMPOUTOFTRAY)?.clip;
        float limit = (clip?.Length ?? 0f) + JUMP_GRACE;
        float deadline = Time.CurrentTime + limit;
        while (!played.Task.IsCompleted && !m_jumpEnded && Time.CurrentTime < deadline && this)
            await Task.Yield();
        // The last event sits at the clip's very end: give it the frame in which the clip reports finished.
        if (!m_jumpEnded && this) await Task.Yield();
        if (!m_jumpEnded && this)
        {
            Log.Error($"DoughController: the {ANIM_JUMPOUTOFTRAY} clip did not finish; ending the dough stage");
            EndOfJumpingAnimation();
        }
    }

    public static void ClipSection(StaticDoughSection section, Tray tray)
    {
        var set = ClipSetFor(tray, section.SplineNodes);
        if (section.MeshObject() is { } meshObject) ClipObject(meshObject, set);
        foreach (var sphere in section.Colliders())
        {
            var t = sphere.Transform;
            if (t.ChildCount == 0) continue;
            var cap = t.GetChild(0).GameObject;
            if (cap.ActiveSelf) ClipObject(cap, set, copyShared: true);
        }
        section.EnableGenerator(false);
    }

    static void ClipObject(GameObject target, TrayClipSet set, bool copyShared = false)
    {
        var filter = target.GetComponent<MeshFilter>();
        var mesh = filter?.SharedMesh;
        if (filter == null || mesh == null) return;
        // Caps share one mesh between every collider; each clipped cap gets its own.
        if (copyShared)
        {
            mesh = mesh.Copy();
            filter.SharedMesh = mesh;
        }
        TrayClipping.ClipMesh(mesh, target.Transform.LocalToWorldMatrix, set);
    }

    // ---- animation events of the dough's clips ------------------------------------------------------------

    public void MoveTrayOutOfTheWay()
    {
        StageQueries.Instance?.GetDecorationManager<TrayManager>()?.AnimateTrayOff();
        var susan = SpawnLazySusan(Transform.Parent);
        if (susan != null && m_cakeBaseY is { } baseY)
        {
            var p = susan.Transform.Position;
            susan.Transform.Position = new Vector3(p.X, baseY, p.Z);
        }
    }

    public void ZoomCameraBackIn() => GameplayEvents.SendTrayHasMovedAwayEvent();

    /// <summary>The end of the jump: the dough stage is over.</summary>
    public void EndOfJumpingAnimation()
    {
        m_jumpEnded = true;
        StageQueries.CloseCuttingHint();
        if (m_animator != null && m_animator) m_animator.Enabled = false;
        MarkStaticAsThisLevel();
        StageQueries.Instance?.GetDecorationManager<TrayManager>()?.ShowTemplate(true);
        GameplayEvents.SendEndStageEvent(StageType.DOUGH);
    }
}
