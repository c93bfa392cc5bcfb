using System.Numerics;
using DolcoraAnalytics;
using Merivane.Engine;
using Merivane.Engine.Physics;
using Merivane.Engine.Slicing;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Knife;
using Merivane.Game.UI;
using Plane = Merivane.Engine.Plane;

namespace Merivane.Game.Level.Steps;

/// <summary>
/// Cut the finished cake: for each cut a guide line is laid across the cake, the cake turns so the guide lines up
/// with the swaying knife, and the player's slice press makes the cut. After the last cut the pop-up's finished
/// button ends the stage.
/// </summary>
public class LevelStepCutTheCake : LevelStep
{
    public const string ADDRESSABLE_KNIFE_OBJECT = "KnifeSlicer";
    public const string ADDRESSABLE_DOTTED_LINES = "Dotted-Lines";
    public const float DOTTED_LINE_ALIGN_DURATION = 0.5f;
    public static readonly Vector3 DottedLineLocalPosition = new(0f, 35.75f, 0f);

    /// <summary>Undo record of a cut; kept for completeness, nothing pushes one.</summary>
    public class StepStateCut : StepState
    {
        public readonly int cutIndex;

        public StepStateCut(LevelStepCutTheCake step, int cutIndex) : base(step) => this.cutIndex = cutIndex;
    }

    protected int m_cutCount = 4;
    public int SlicesMade;
    KnifeSlicer? m_spawnedKnifeObject;
    int m_undoUsedCounter;
    int m_currentCutIndex;
    CutTheCakeCollider? m_currentDottedLine;

    // Judging counts every finished cut and guide hit; an undone cut is taken back so a redone one counts once.
    readonly Stack<int> m_countedCutGuideHits = new();
    int m_guideHitsThisCut;
    CancellationTokenSource? m_preparation;
    Task m_lastPreparation = Task.CompletedTask;
    bool m_subscribed;

    public int CutCount => m_cutCount;
    public int UndoUsedCounter => m_undoUsedCounter;
    public int CurrentCutIndex => m_currentCutIndex;
    public KnifeSlicer? Knife => m_spawnedKnifeObject;
    public CutTheCakeCollider? CurrentDottedLine => m_currentDottedLine;

    /// <summary>The newest cut preparation (guide laid, cake turned, knife swinging).</summary>
    public Task LastPreparation => m_lastPreparation;

    public override string Name => "Cut the Cake";
    public override int OrderID => 6;
    public override StageType StepType => StageType.CUT_THE_CAKE;
    public override string PopUpScreenPath => PopUpCutTheCake.PREFAB_NAME;
    public override string TitleLocaleStringID => "LevelStep.CutTheCake";
    public override bool IsNozzleUsed => false;

    /// <summary>Sets the number of cuts (level tools and tests); at least one.</summary>
    public void SetCutCount(int cuts) => m_cutCount = Math.Max(1, cuts);

    public override async Task Play()
    {
        SlicesMade = 0;
        m_undoUsedCounter = 0;
        m_currentCutIndex = 0;
        m_countedCutGuideHits.Clear();
        m_guideHitsThisCut = 0;
        Subscribe();
        HideTools();
        PrepareCake();
        await SpawnKnife(true);
        ActivateCamera(GameCamera.CameraType.CAKE_SLICING);
        m_currentCutIndex = 0;
        m_lastPreparation = PrepareNextCutAsync();
        await base.Play();
    }

    void Subscribe()
    {
        if (m_subscribed) return;
        m_subscribed = true;
        GameplayEvents.OnSlicesMoved += HandleSliceComplete;
        GameplayEvents.KnifeSlicerComplete += OnKnifeSlicerComplete;
        UndoButton.OnUndoButtonUsed += UndoButtonUsed;
        GameplayEvents.OnCutTheCakeColliderTriggered += OnGuideHit;
    }

    void Unsubscribe()
    {
        if (!m_subscribed) return;
        m_subscribed = false;
        GameplayEvents.OnSlicesMoved -= HandleSliceComplete;
        GameplayEvents.KnifeSlicerComplete -= OnKnifeSlicerComplete;
        UndoButton.OnUndoButtonUsed -= UndoButtonUsed;
        GameplayEvents.OnCutTheCakeColliderTriggered -= OnGuideHit;
    }

    void HideTools()
    {
        if (m_nozzle == null || !m_nozzle) return;
        m_nozzle.HideReticule(true);
        m_nozzle.EnableIcingBag(false);
        m_nozzle.EnableGlazeJug(false);
    }

    static void ActivateCamera(GameCamera.CameraType type)
    {
        if (GameManager.Exist && GameManager.Instance is { } game && game) game.CameraController?.ActivateCamera(type);
    }

    TerrainDough? Dough()
    {
        var dough = m_levelInstance != null && m_levelInstance ? m_levelInstance.TerrainDough : KnifeScene.Dough();
        return dough != null && dough.IsAlive ? dough : null;
    }

    /// <summary>The dough gathers slices after each cut, and its surface and icing are ready to be cut.</summary>
    void PrepareCake()
    {
        var dough = Dough();
        if (dough == null) return;
        CakeSliceGatherer.On(dough.GameObject);
        KnifeScene.PrepareForCutting(dough);
    }

    /// <summary>Brings in the knife (from the asset store when <paramref name="load"/>).</summary>
    public async Task SpawnKnife(bool load)
    {
        if (!load) return;
        var template = await AssetStore.LoadAssetAsync<GameObject>(ADDRESSABLE_KNIFE_OBJECT);
        if (template == null) throw new InvalidOperationException("the knife '" + ADDRESSABLE_KNIFE_OBJECT + "' cannot be loaded");
        var copy = EngineObject.Instantiate(template);
        m_spawnedKnifeObject = copy.GetComponentsInChildren<KnifeSlicer>().FirstOrDefault();
        // Over the middle of the cake, at the knife's own height: every cut then runs through the centre.
        var centre = KnifeScene.SliceCentre();
        var p = copy.Transform.Position;
        copy.Transform.Position = new Vector3(centre.X, p.Y + centre.Y, centre.Z);
    }

    /// <summary>Records the current cut for undo; nothing in the game calls it, so the stack stays empty.</summary>
    public void PushState() => PushUndoState(new StepStateCut(this, m_currentCutIndex));

    public float GetCutLocalAngleY(int cutIndex) => KnifeMath.CutLocalAngleY(m_cutCount, cutIndex);

    /// <summary>
    /// Lays the guide of the current cut, turns the cake to the knife, hands the knife the guide and lets it swing.
    /// A newer preparation supersedes this one: its guide is removed and nothing more is done.
    /// </summary>
    public async Task PrepareNextCutAsync()
    {
        // An earlier preparation still running owns the current guide: it goes with it.
        if (!m_lastPreparation.IsCompleted) DestroyCurrentDottedLine();
        m_preparation?.Cancel();
        var preparation = m_preparation = new CancellationTokenSource();
        var token = preparation.Token;
        try
        {
            var line = await SpawnDottedLineForCurrentCut(token);
            if (token.IsCancellationRequested)
            {
                if (line != null && line) EngineObject.Destroy(line.GameObject);
                return;
            }
            m_currentDottedLine = line;
            await AlignDoughWithKnifeAsync(m_currentCutIndex);
            if (token.IsCancellationRequested) return;
            var knife = m_spawnedKnifeObject;
            if (knife != null && knife) knife.SetDottedLine(m_currentDottedLine);
            GameplayEvents.SendNextSliceReadyEvent();
            if (knife != null && knife) knife.ResumeHorizontalMovement();
        }
        catch (Exception e)
        {
            Log.Exception(e, "preparing the next cut");
        }
    }

    /// <summary>Places the guide of the current cut on the dough; none when it cannot be loaded.</summary>
    public async Task<CutTheCakeCollider?> SpawnDottedLineForCurrentCut(CancellationToken token = default)
    {
        int cutIndex = m_currentCutIndex;
        var template = await AssetStore.LoadAssetAsync<GameObject>(ADDRESSABLE_DOTTED_LINES);
        var dough = Dough();
        if (template == null || token.IsCancellationRequested) return null;
        var copy = EngineObject.Instantiate(template, dough != null ? dough.Transform : null);
        copy.Transform.LocalPosition = DottedLineLocalPosition;
        copy.Transform.LocalRotation = Quat.Euler(0f, GetCutLocalAngleY(cutIndex), 0f);
        copy.SetActive(true);
        return copy.GetComponentInChildren<CutTheCakeCollider>(true);
    }

    /// <summary>Turns the cake by the smaller angle that lines the cut up with the knife's heading.</summary>
    public Task AlignDoughWithKnifeAsync(int cutIndex)
    {
        var knife = m_spawnedKnifeObject;
        if (knife == null || !knife) return Task.CompletedTask;
        var dough = Dough();
        float heading = KnifeMath.Heading(knife.Transform.Forward);
        float target = GetCutLocalAngleY(cutIndex) + (dough != null ? dough.Transform.EulerAngles.Y : 0f);
        float difference = KnifeMath.AlignDifference(heading, target);
        var turntable = KnifeScene.Turntable();
        return turntable != null ? turntable.RotateByAsync(difference, DOTTED_LINE_ALIGN_DURATION) : Task.CompletedTask;
    }

    /// <summary>Whether the knife is between a slice press and the pieces of that cut being reported.</summary>
    bool IsCutRunning()
    {
        var knife = m_spawnedKnifeObject;
        return knife != null && knife && (!knife.CanSlice || !knife.LastCut.IsCompleted);
    }

    /// <summary>The knife's slice press started a cut.</summary>
    public void SliceButtonPressed()
    {
        SlicesMade += 1;
        var knife = m_spawnedKnifeObject;
        if (knife != null && knife) knife.PauseHorizontalMovement();
    }

    void OnGuideHit() => m_guideHitsThisCut++;

    public void OnKnifeSlicerComplete(Plane plane)
    {
        m_countedCutGuideHits.Push(m_guideHitsThisCut);
        m_guideHitsThisCut = 0;
        DestroyCurrentDottedLine();
        m_currentCutIndex += 1;
        if (m_currentCutIndex < m_cutCount) m_lastPreparation = PrepareNextCutAsync();
        else GameplayEvents.SendAllSlicesMadeEvent();
    }

    public void HandleSliceComplete() => GameplayEvents.SendOnStepProgressChanged(GetProgress(), false);

    public override float GetProgress() => m_cutCount <= 0 ? 0f : Math.Max(SlicesMade, 0) / (float)m_cutCount;

    public override void Undo()
    {
        if (IsCutRunning()) return;
        SlicesMade = Math.Max(SlicesMade - 1, 0);
        base.Undo();
        foreach (var segment in EngineObject.FindObjectsOfType<CakeSliceSegment>())
            foreach (var collider in segment.GetComponentsInChildren<MeshCollider>())
                collider.Convex = false;
    }

    public void UndoButtonUsed()
    {
        if (IsCutRunning()) return;
        m_undoUsedCounter += 1;
        bool cutUndone = m_currentCutIndex > 0;
        m_currentCutIndex = Math.Max(m_currentCutIndex - 1, 0);
        if (cutUndone && m_countedCutGuideHits.TryPop(out int hits)) TakeBackJudgedCut(hits);
        DestroyCurrentDottedLine();
        m_lastPreparation = PrepareNextCutAsync();
    }

    void TakeBackJudgedCut(int guideHits)
    {
        var judging = m_levelInstance != null && m_levelInstance ? m_levelInstance.JudgingSystemManager : KnifeScene.Level()?.JudgingSystemManager;
        if (judging == null || !judging) return;
        judging.m_totalKnifeSlicesMade = Math.Max(0, judging.m_totalKnifeSlicesMade - 1);
        judging.m_correctKnifeSlicesMade = Math.Max(0, judging.m_correctKnifeSlicesMade - guideHits);
    }

    void DestroyCurrentDottedLine()
    {
        if (m_currentDottedLine != null && m_currentDottedLine) EngineObject.Destroy(m_currentDottedLine.GameObject);
        m_currentDottedLine = null;
    }

    public void DestroySpawnedObjects()
    {
        m_preparation?.Cancel();
        var knife = m_spawnedKnifeObject;
        if (knife != null && knife) knife.AnimateOut();
        m_spawnedKnifeObject = null;
        DestroyCurrentDottedLine();
    }

    public override async Task OnStepEnd()
    {
        Unsubscribe();
        DestroySpawnedObjects();
        var turntable = KnifeScene.Turntable();
        if (turntable != null)
        {
            turntable.StopSpinning(false);
            await turntable.ResetRotationToStart();
        }
        CakeSlicingAnalytics.SendEvent(SlicesMade, m_cutCount, m_undoUsedCounter, Vantoro.GetSubscribed(), m_undoUsedCounter > 0);
        await base.OnStepEnd();
    }
}
