using Merivane.Engine;
using Merivane.Engine.Animation;
using VTCore.Debugging;

namespace VTCore.UI;

/// <summary>
/// Drives the engine animator of its object by configured named states and tells the caller, once, when a state has
/// finished. Each layer tracks one request; a newer request on the layer replaces it and its callback is dropped.
/// </summary>
public class AnimatorHelper : Behaviour
{
    /// <summary>A state that may be played, by the name of the animator state.</summary>
    [Serializable]
    public class AnimationHelperState
    {
        public string animationName = "";

        /// <summary>-1 until first needed; then the cached hash of the name.</summary>
        public int animationNameHash = -1;

        public int Hash => animationNameHash == -1 ? animationNameHash = Animator.StringToHash(animationName) : animationNameHash;
    }

    /// <summary>The request tracked on one layer.</summary>
    public sealed class LayerData
    {
        public AnimationHelperState? activeAnimationState;
        public Action? animationCompleteCallback;
        public float currentlClipTime;
        public float startTime;
        public AnimationHelperState? nextAnimationState;
        public bool animationFinished;
        public bool animationStarted;
    }

    [SerializeField] bool m_continueAnimationOnEnable = true;
    [SerializeField] bool m_turnOnAnimatorOnEnable = true;
    [SerializeField] Animator? m_animator;
    [SerializeField] List<AnimationHelperState> m_animStates = new();

    readonly Dictionary<int, LayerData> m_animatorLayerDatas = new();
    readonly List<int> m_activeKeys = new();

    public Animator? Animator
    {
        get => m_animator;
        set => m_animator = value;
    }

    public bool ContinueAnimationOnEnable { get => m_continueAnimationOnEnable; set => m_continueAnimationOnEnable = value; }
    public bool TurnOnAnimatorOnEnable { get => m_turnOnAnimatorOnEnable; set => m_turnOnAnimatorOnEnable = value; }

    public List<AnimationHelperState> AnimStates => m_animStates;

    /// <summary>Layers whose request has not finished yet, in the order they were asked.</summary>
    public IReadOnlyList<int> ActiveLayers => m_activeKeys;

    /// <summary>Names of the requests not finished yet, one per active layer.</summary>
    public IReadOnlyList<string> ActiveStateKeys =>
        m_activeKeys.Select(l => m_animatorLayerDatas[l]).Select(d => (d.nextAnimationState ?? d.activeAnimationState)?.animationName ?? "").ToList();

    public void SetAnimator(Animator? animator) => m_animator = animator;
    public Animator? GetAnimator() => m_animator;
    public List<string> GetAnimationList() => m_animStates.Select(s => s.animationName).ToList();
    public AnimatorControllerParameter[] GetAnimatorParameters() => m_animator != null ? m_animator.Parameters : Array.Empty<AnimatorControllerParameter>();

    /// <summary>Adds a state unless one of that name exists.</summary>
    public void AddState(string stateName)
    {
        if (!HasAnimationStateWithName(stateName)) m_animStates.Add(new AnimationHelperState { animationName = stateName });
    }

    /// <summary>Rebuilds the state list from names, hashes computed.</summary>
    public void SetStates(IEnumerable<string> names)
    {
        m_animStates = names.Select(n => new AnimationHelperState { animationName = n, animationNameHash = Animator.StringToHash(n) }).ToList();
    }

    /// <summary>Renames the state at an index and forgets its cached hash.</summary>
    public void ChangeAnimaState(int index, string name)
    {
        if (index < 0 || index >= m_animStates.Count) return;
        m_animStates[index].animationName = name;
        m_animStates[index].animationNameHash = -1;
    }

    public bool HasAnimationStateWithName(string stateName) => Find(stateName) != null;

    AnimationHelperState? Find(string stateName)
    {
        foreach (var s in m_animStates)
            if (s.animationName == stateName) return s;
        return null;
    }

    public string GetCurrentStateName(int layer) =>
        m_animatorLayerDatas.TryGetValue(layer, out var data) && data.activeAnimationState != null ? data.activeAnimationState.animationName : "";

    public float GetCurrentStateNormalisedTime(int layer) =>
        m_animator != null ? m_animator.GetCurrentAnimatorStateInfo(layer).NormalizedTime : 0f;

    public void SetAnimatorSpeed(float speed)
    {
        if (m_animator != null) m_animator.Speed = speed;
    }

    public void StopAnimator()
    {
        if (m_animator != null) m_animator.Enabled = false;
    }

    public void SetBool(string name, bool value) => m_animator?.SetBool(name, value);
    public void SetInt(string name, int value) => m_animator?.SetInteger(name, value);
    public void SetFloat(string name, float value) => m_animator?.SetFloat(name, value);
    public void SetTrigger(string name) => m_animator?.SetTrigger(name);

    protected override void Awake()
    {
        if (m_animator == null) m_animator = GetComponent<Animator>();
    }

    /// <summary>
    /// Plays a configured state and calls <paramref name="onFinished"/> once when it has finished. Answers false, and
    /// never calls back, when the state cannot be played.
    /// </summary>
    public bool Play(string animationName, Action? onFinished = null, float startTime = 0f, bool checkIsPlayingFirst = false,
        float crossFade = 0f, int layer = 0)
    {
        if (m_animator == null || !m_animator.Enabled)
        {
            Debugger.Error("Trying to play animation: " + animationName + ", but animator is disabled");
            return false;
        }
        if (checkIsPlayingFirst && m_animator.GetCurrentAnimatorStateInfo(layer).IsName(animationName))
        {
            Debugger.Error("Trying to play animation: " + animationName + ", but it is alreay playing");
            return false;
        }
        if (!GameObject.ActiveSelf || !GameObject.ActiveInHierarchy)
        {
            Debugger.Error("Trying to play animation: " + animationName + ", but game object " + Name + " is not activeSelf or InHierachy");
            return false;
        }
        var state = Find(animationName);
        if (state == null)
        {
            // Pop-ups and screens rely on this line to spot a template wired without its state.
            Debugger.Error("Trying to play animation: " + animationName + " on " + Name + ", but no state of that name is configured");
            return false;
        }
        if (!m_animator.HasState(layer, state.Hash))
        {
            Debugger.Error("Trying to play animation: " + animationName + " on " + Name + ", but the animator has no state " + animationName);
            return false;
        }

        m_animatorLayerDatas[layer] = new LayerData
        {
            nextAnimationState = state,
            animationCompleteCallback = onFinished,
            startTime = startTime,
        };
        if (!m_activeKeys.Contains(layer)) m_activeKeys.Add(layer);
        if (crossFade > 0f) m_animator.CrossFade(state.Hash, crossFade, layer, startTime);
        else m_animator.Play(state.Hash, layer, startTime);
        return true;
    }

    protected override void Update()
    {
        if (m_animator == null) return;
        foreach (var layer in m_activeKeys.ToArray())
        {
            if (!m_animatorLayerDatas.TryGetValue(layer, out var data)) continue;
            var info = m_animator.GetCurrentAnimatorStateInfo(layer);
            data.currentlClipTime = info.NormalizedTime;
            if (data.nextAnimationState != null)
            {
                // The request takes effect at the animator's next evaluation; wait until it shows.
                if (info.ShortNameHash != data.nextAnimationState.Hash) continue;
                data.activeAnimationState = data.nextAnimationState;
                data.nextAnimationState = null;
                data.currentlClipTime = data.startTime;
                data.animationStarted = true;
                data.animationFinished = false;
                continue;
            }
            if (data.animationFinished || data.activeAnimationState == null) continue;
            bool done = info.NormalizedTime >= 1f || info.ShortNameHash != data.activeAnimationState.Hash || info.Length <= float.Epsilon;
            if (!done) continue;
            data.animationFinished = true;
            m_activeKeys.Remove(layer);
            var callback = data.animationCompleteCallback;
            data.animationCompleteCallback = null;
            callback?.Invoke();
        }
    }

    protected override void OnEnable()
    {
        if (m_animator == null) return;
        m_animator.Enabled = m_turnOnAnimatorOnEnable;
        if (!m_continueAnimationOnEnable) return;
        foreach (var (layer, data) in m_animatorLayerDatas)
        {
            var state = data.activeAnimationState ?? data.nextAnimationState;
            if (state == null) continue;
            // Wait for the animator to enter the state again, or the switch would read as the end of the request.
            data.nextAnimationState = state;
            data.startTime = data.currentlClipTime;
            m_animator.Play(state.Hash, layer, data.currentlClipTime);
        }
    }

    protected override void OnDisable()
    {
        if (m_animator != null) m_animator.Enabled = false;
    }
}
