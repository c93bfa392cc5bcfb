using Merivane.Engine;
using Merivane.Engine.Animation;
using VTCore.Debugging;

namespace Merivane.Game.Level;

/// <summary>
/// Drives the engine animator of its object by configured named states and tells the caller, once, when a state has
/// finished. Pop-ups and screens look it up on their own object and prefer it over the interface animator.
/// </summary>
/// <remarks>
/// So far it carries what the pop-ups and screens need: configured states, playing on a layer with an optional
/// cross-fade, and the finished callback. The level flow adds the rest of its behaviour.
/// </remarks>
public class AnimatorHelper : Behaviour
{
    /// <summary>A state that may be played, by the name of the animator state.</summary>
    [Serializable]
    public class AnimationStateEntry
    {
        public string name = "";
        public int layer;

        [NonSerialized] int m_hash = -1;

        internal int Hash => m_hash == -1 ? m_hash = Animator.StringToHash(name) : m_hash;
    }

    /// <summary>What one animator layer is playing for this helper.</summary>
    sealed class LayerData
    {
        public AnimationStateEntry? State;
        public Action? Callback;
        public bool Entered;
        public bool Finished = true;
        public float ClipTime;
    }

    [SerializeField] bool m_continueAnimationOnEnable = true;
    [SerializeField] bool m_turnOnAnimatorOnEnable = true;
    [SerializeField] Animator? m_animator;
    [SerializeField] List<AnimationStateEntry> m_animationStates = new();

    readonly Dictionary<int, LayerData> m_layerData = new();
    readonly List<string> m_activeStateKeys = new();

    public Animator? Animator
    {
        get => m_animator;
        set => m_animator = value;
    }

    public bool ContinueAnimationOnEnable { get => m_continueAnimationOnEnable; set => m_continueAnimationOnEnable = value; }
    public bool TurnOnAnimatorOnEnable { get => m_turnOnAnimatorOnEnable; set => m_turnOnAnimatorOnEnable = value; }

    public IReadOnlyList<AnimationStateEntry> AnimationStates => m_animationStates;

    /// <summary>Names of the states playing now, one per layer that plays one.</summary>
    public IReadOnlyList<string> ActiveStateKeys => m_activeStateKeys;

    /// <summary>Adds a configured state unless one of that name exists.</summary>
    public void AddState(string stateName, int layer = 0)
    {
        if (HasAnimationStateWithName(stateName)) return;
        m_animationStates.Add(new AnimationStateEntry { name = stateName, layer = layer });
    }

    public bool HasAnimationStateWithName(string stateName) => Find(stateName) != null;

    AnimationStateEntry? Find(string stateName)
    {
        foreach (var s in m_animationStates)
            if (s.name == stateName) return s;
        return null;
    }

    protected override void Awake()
    {
        if (m_animator == null) m_animator = GetComponent<Animator>();
    }

    /// <summary>
    /// Plays a configured state and calls <paramref name="onFinished"/> once when it has finished. Answers false, logs
    /// the reason and never calls back when the state cannot be played.
    /// </summary>
    public bool Play(string stateName, Action? onFinished = null, float startTime = 0f, bool checkIsPlayingFirst = false,
        float crossFadeDuration = 0f, int layer = 0)
    {
        if (m_animator == null || !m_animator.Enabled)
        {
            Debugger.Error("Trying to play animation: " + stateName + ", but animator is disabled");
            return false;
        }
        if (checkIsPlayingFirst && m_animator.GetCurrentAnimatorStateInfo(layer).IsName(stateName))
        {
            Debugger.Error("Trying to play animation: " + stateName + ", but it is alreay playing");
            return false;
        }
        if (!GameObject.ActiveSelf || !GameObject.ActiveInHierarchy)
        {
            Debugger.Error("Trying to play animation: " + stateName + ", but game object is not activeSelf or InHierachy");
            return false;
        }
        var state = Find(stateName);
        if (state == null)
        {
            Debugger.Error("Trying to play animation: " + stateName + " on " + Name + ", but no state of that name is configured");
            return false;
        }

        var data = Layer(layer);
        data.State = state;
        data.Callback = onFinished;
        data.Entered = false;
        data.Finished = false;
        data.ClipTime = 0f;
        if (crossFadeDuration > 0f) m_animator.CrossFade(stateName, crossFadeDuration, layer, startTime);
        else m_animator.Play(stateName, layer, startTime);
        RefreshKeys();
        return true;
    }

    LayerData Layer(int layer)
    {
        if (!m_layerData.TryGetValue(layer, out var data)) m_layerData[layer] = data = new LayerData();
        return data;
    }

    protected override void Update()
    {
        if (m_animator == null) return;
        foreach (var (layer, data) in m_layerData.ToArray())
        {
            if (data.State == null || data.Finished) continue;
            var info = m_animator.GetCurrentAnimatorStateInfo(layer);
            data.ClipTime = info.NormalizedTime;
            if (!data.Entered)
            {
                // The request takes effect at the animator's next evaluation; wait until it shows.
                if (info.ShortNameHash == data.State.Hash) data.Entered = true;
                continue;
            }
            bool done = info.NormalizedTime >= 1f || info.ShortNameHash != data.State.Hash || info.Length <= 0f;
            if (!done) continue;
            data.Finished = true;
            var callback = data.Callback;
            data.Callback = null;
            RefreshKeys();
            callback?.Invoke();
        }
    }

    void RefreshKeys()
    {
        m_activeStateKeys.Clear();
        foreach (var data in m_layerData.Values)
            if (data.State != null && !data.Finished) m_activeStateKeys.Add(data.State.name);
    }

    protected override void OnEnable()
    {
        if (m_animator == null) return;
        m_animator.Enabled = m_turnOnAnimatorOnEnable;
        if (!m_continueAnimationOnEnable || !m_animator.Enabled) return;
        foreach (var (layer, data) in m_layerData)
            if (data.State != null && !data.Finished) m_animator.Play(data.State.name, layer, data.ClipTime);
    }
}
