using System.Reflection;
using Merivane.Game.Cake;
using VTCore.UI;

namespace Merivane.Game.Level;

/// <summary>
/// One step of a level. The stage loop binds it with <see cref="Init"/>, plays it until the hub reports the end of
/// its stage and then ends it. Undo records are kept on a stack, newest on top.
/// </summary>
public abstract class LevelStep
{
    /// <summary>An undo record: what the nozzle's drawing timer was when it was made; kinds add their own state.</summary>
    public class StepState
    {
        protected readonly LevelStep m_step;
        protected readonly float m_drawingTimer;

        public StepState(LevelStep step)
        {
            m_step = step ?? throw new ArgumentNullException(nameof(step));
            m_drawingTimer = step.Nozzle?.DrawingTimer ?? 0f;
        }

        public LevelStep Step => m_step;
        public float DrawingTimer => m_drawingTimer;

        /// <summary>Restores the record; overrides call this last.</summary>
        public virtual void SetState()
        {
            if (m_step.Nozzle != null) m_step.Nozzle.DrawingTimer = m_drawingTimer;
            GameplayEvents.SendOnStepProgressChanged(m_step.GetProgress(), false);
        }
    }

    public string name;

    protected Level? m_levelData;
    protected MoveNozzle? m_nozzle;
    protected LevelInstance? m_levelInstance;
    protected PostVexaGameSettings? m_gameSettings;
    protected PopUpBase? m_popup;
    protected readonly Stack<StepState> m_undoStack = new();

    protected LevelStep() => name = Name;

    // Every kind of the game overrides these; the neutral defaults let tools and tests make ad-hoc steps.
    public virtual string Name => "";
    public virtual int OrderID => 0;
    public abstract StageType StepType { get; }
    public virtual string PopUpScreenPath => "";
    public virtual string TitleLocaleStringID => "";
    public virtual bool OutroNozzleAtEnd => true;
    public virtual bool IsNozzleUsed => false;

    public MoveNozzle? Nozzle => m_nozzle;
    public Level? LevelData => m_levelData;
    public LevelInstance? LevelInstance => m_levelInstance;

    /// <summary>The undo records, newest first.</summary>
    public IReadOnlyList<StepState> UndoStack => m_undoStack.ToArray();

    public void Init(Level data, MoveNozzle? nozzle, LevelInstance? levelInstance, PostVexaGameSettings? settings)
    {
        m_levelData = data;
        m_nozzle = nozzle;
        m_levelInstance = levelInstance;
        m_gameSettings = settings;
        m_undoStack.Clear();
        // Remove first so that a step bound twice still hears each selection once.
        GameplayEvents.OnDecorationSelected -= OnDecorationSelected;
        GameplayEvents.OnDecorationSelected += OnDecorationSelected;
    }

    public virtual Task PreloadAssetsAsync() => Task.CompletedTask;

    /// <summary>Completes when the hub reports the end of this step's stage.</summary>
    public virtual Task Play()
    {
        GameplayEvents.SendOnStepStarted(this);
        GameplayEvents.SendOnStepProgressChanged(0f, true);
        if (!string.IsNullOrEmpty(PopUpScreenPath)) m_popup = PopUpBase.ShowPopup<PopUpBase>(PopUpScreenPath);

        var ended = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        GameplayEvents.StageDelegate? handler = null;
        handler = stage =>
        {
            if (stage != StepType) return;
            GameplayEvents.EndStageEvent -= handler;
            ended.TrySetResult();
        };
        GameplayEvents.EndStageEvent += handler;
        return ended.Task;
    }

    public virtual async Task OnStepEnd()
    {
        GameplayEvents.SendOnStepEnded(this);
        if (this is INozzleStep nozzleStep && OutroNozzleAtEnd) await nozzleStep.OutroNozzleForStage(m_nozzle);
        GameplayEvents.SendOnStepProgressChanged(0f, true);
        if (m_popup) m_popup!.Close(true);
        m_popup = null;
        GameplayEvents.OnDecorationSelected -= OnDecorationSelected;
    }

    public virtual void OnDecorationSelected(DecorationConfig config, bool userChanged) { }

    /// <summary>Plays the step by itself for a level picture made with the given settings (only tools call it).</summary>
    public virtual Task Autoplay(Merivane.Game.Tooling.LevelImageGenerationSettings settings) => Task.CompletedTask;

    public virtual float GetProgress() => 0f;

    public virtual void Undo()
    {
        if (!TryPopUndoState(out var state)) return;
        state.SetState();
        GameplayEvents.SendLevelStepStatePopped(state, m_undoStack.Count);
    }

    public void PushUndoState(StepState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        m_undoStack.Push(state);
        GameplayEvents.SendLevelStepStatePushed(state, m_undoStack.Count);
    }

    public bool TryPopUndoState(out StepState state) => m_undoStack.TryPop(out state!);

    public string GetLocalisedTitle() => Vantoro.GetLocalisedText(TitleLocaleStringID);

    /// <summary>Removes the selection handler; call when the step is discarded.</summary>
    public void Release() => GameplayEvents.OnDecorationSelected -= OnDecorationSelected;

    IEnumerable<FieldInfo> AssetReferenceFields()
    {
        for (var type = GetType(); type != null && type != typeof(LevelStep); type = type.BaseType)
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (typeof(AssetReference).IsAssignableFrom(field.FieldType)) yield return field;
    }

    /// <summary>The step's kind and the keys of its asset references.</summary>
    public Level.SerializedClass.SerializableStep Serialize()
    {
        var step = new Level.SerializedClass.SerializableStep { type = Name };
        foreach (var field in AssetReferenceFields())
            step.data[field.Name] = LevelAssetStore.GetPrimaryKey(field.GetValue(this) as AssetReference);
        return step;
    }

    /// <summary>Reads the asset keys present in <paramref name="step"/>; references it does not name keep their values.</summary>
    public void Deserialize(Level.SerializedClass.SerializableStep step)
    {
        ArgumentNullException.ThrowIfNull(step);
        if (step.data == null) return;
        foreach (var field in AssetReferenceFields())
        {
            if (!step.data.TryGetValue(field.Name, out var value)) continue;
            var reference = (AssetReference)Activator.CreateInstance(field.FieldType)!;
            reference.AssetGUID = value ?? "";
            field.SetValue(this, reference);
        }
    }
}
