using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using VTCore.Debugging;
using VTCore.Utils;

namespace VTCore.UI;

/// <summary>
/// Plays named states of the engine animator of an interface object, tells the caller once when the state has
/// finished, follows the transitions the animator takes by itself, and can re-anchor animated positions to where the
/// object stood when the state was asked for.
/// </summary>
public class UIAnimator : BaseBehaviour
{
    [Serializable]
    public class UIAnimState
    {
        public string animationName = "";
        /// <summary>The clip's positions are offsets from the start position.</summary>
        public bool isPositionRelative;
        /// <summary>Blend from the start position into the clip's positions.</summary>
        public bool overrideFirstPosition;
        /// <summary>The animator's hash of the name; -1 until first needed.</summary>
        public int animationNameHash = -1;

        public int Hash => animationNameHash == -1 ? animationNameHash = Animator.StringToHash(animationName) : animationNameHash;
    }

    [SerializeField] List<UIAnimState> m_animStates = new();
    [SerializeField] Animator? m_animator;
    [SerializeField] bool m_useFirstFrameHack;
    [SerializeField] bool m_continueAnimationOnEnable = true;
    [SerializeField] bool m_turnOnAnimatorOnEnable = true;

    Vector3 m_startPosition;
    bool m_animStarted;
    Action? m_animFinishedCallback;
    UIAnimState? m_activeUIAnimState;
    UIAnimState? m_incomingUIAnimState;
    bool m_activeAnimHasFinished = true;
    float m_currentClipTime;
    bool m_isOverrideFirstPosition;
    bool m_isRelativePosition;
    int m_layer;

    public bool UseFirstFrameHack { get => m_useFirstFrameHack; set => m_useFirstFrameHack = value; }
    public bool ContinueAnimationOnEnable { get => m_continueAnimationOnEnable; set => m_continueAnimationOnEnable = value; }
    public bool TurnOnAnimatorOnEnable { get => m_turnOnAnimatorOnEnable; set => m_turnOnAnimatorOnEnable = value; }

    protected override void Awake()
    {
        if (m_animator == null) m_animator = GetComponent<Animator>();
    }

    protected override void Start()
    {
        // Applies the first pose before the first frame is drawn.
        if (m_useFirstFrameHack && m_animator != null) m_animator.Update(0.02f);
    }

    /// <summary>
    /// Plays a listed state; <paramref name="onFinished"/> replaces any earlier callback and runs once when the state
    /// has finished. Answers false, without ever calling back, when the state cannot be played.
    /// </summary>
    public bool PlayAnimation(string animationName, Action? onFinished = null, float startTime = 0f, bool checkIsPlayingFirst = false,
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
            Debugger.Error("Trying to play animation: " + animationName + ", but game object is not activeSelf or InHierachy");
            return false;
        }
        var state = FindByName(animationName);
        if (state == null) return false;

        m_incomingUIAnimState = state;
        m_animFinishedCallback = onFinished;
        m_startPosition = Transform.LocalPosition;
        m_layer = layer;
        m_isRelativePosition = state.isPositionRelative;
        m_isOverrideFirstPosition = state.overrideFirstPosition;
        if (crossFade > 0f) m_animator.CrossFade(animationName, crossFade, layer);
        else m_animator.Play(animationName, layer, startTime);
        m_currentClipTime = 0f;
        m_animStarted = false;
        return true;
    }

    UIAnimState? FindByName(string animationName)
    {
        foreach (var s in m_animStates)
            if (s.animationName == animationName) return s;
        return null;
    }

    UIAnimState? FindByHash(int hash)
    {
        foreach (var s in m_animStates)
            if (s.Hash == hash) return s;
        return null;
    }

    protected override void Update()
    {
        if (m_animator == null) return;
        var info = m_animator.GetCurrentAnimatorStateInfo(m_layer);
        m_currentClipTime = info.NormalizedTime;

        if (m_incomingUIAnimState != null)
        {
            if (info.ShortNameHash == m_incomingUIAnimState.Hash) Enter(m_incomingUIAnimState);
            return;
        }

        if (m_activeUIAnimState != null && !m_activeAnimHasFinished)
        {
            bool finished = info.NormalizedTime >= 1f || info.ShortNameHash != m_activeUIAnimState.Hash || info.Length <= 0f;
            if (finished)
            {
                m_activeAnimHasFinished = true;
                AnimationFinished();
            }
        }

        // Follows transitions the animator takes by itself.
        if (m_activeUIAnimState == null || info.ShortNameHash != m_activeUIAnimState.Hash)
        {
            var other = FindByHash(info.ShortNameHash);
            if (other != null && !ReferenceEquals(other, m_activeUIAnimState)) Enter(other);
        }
    }

    void Enter(UIAnimState state)
    {
        m_activeUIAnimState = state;
        m_activeAnimHasFinished = false;
        m_isRelativePosition = state.isPositionRelative;
        m_isOverrideFirstPosition = state.overrideFirstPosition;
        m_animStarted = true;
        if (ReferenceEquals(m_incomingUIAnimState, state)) m_incomingUIAnimState = null;
    }

    protected override void LateUpdate()
    {
        if (m_animator == null) return;
        if (m_isRelativePosition)
        {
            Transform.LocalPosition += m_startPosition;
        }
        else if (m_isOverrideFirstPosition)
        {
            float t = m_animStarted ? Mathf.Clamp01(m_currentClipTime) : 0f;
            var animated = Transform.LocalPosition;
            Transform.LocalPosition = animated + (m_startPosition - animated) * (1f - t);
        }
    }

    /// <summary>For an animation event at the end of a clip: takes the finished callback, clears it and calls it.</summary>
    public void AnimationFinished()
    {
        var callback = m_animFinishedCallback;
        m_animFinishedCallback = null;
        callback?.Invoke();
    }

    public string GetCurrentAnim() => m_activeUIAnimState?.animationName ?? "";

    public bool HasAnimationStateWithName(string animationName) => FindByName(animationName) != null;

    /// <summary>Appends a state of that name unless one exists.</summary>
    public void AddState(string animationName)
    {
        if (HasAnimationStateWithName(animationName)) return;
        m_animStates.Add(new UIAnimState { animationName = animationName });
    }

    /// <summary>Renames the state at <paramref name="index"/>; its cached hash is cleared.</summary>
    public void ChangeAnimaState(int index, string animationName)
    {
        if (index < 0 || index >= m_animStates.Count) return;
        m_animStates[index].animationName = animationName;
        m_animStates[index].animationNameHash = -1;
    }

    public List<UIAnimState> GetAnimationList() => m_animStates;

    public void SetAnimator(Animator? animator) => m_animator = animator;

    public Animator? GetAnimator() => m_animator;

    public void SetAnimatorSpeed(float speed)
    {
        if (m_animator != null) m_animator.Speed = speed;
    }

    public void StopAnimator()
    {
        if (m_animator != null) m_animator.Enabled = false;
    }

    protected override void OnEnable()
    {
        if (m_animator == null) return;
        m_animator.Enabled = m_turnOnAnimatorOnEnable;
        if (m_activeUIAnimState != null && m_continueAnimationOnEnable && m_animator.Enabled)
            m_animator.Play(m_activeUIAnimState.animationName, m_layer, m_currentClipTime);
    }

    protected override void OnDisable()
    {
        if (m_animator != null) m_animator.Enabled = false;
    }
}
