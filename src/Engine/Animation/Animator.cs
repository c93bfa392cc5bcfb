/*
 * Steps layered state machines for one object: turns requests, parameters and elapsed time into a
 * blended pose, then into event calls. Runtime layers and parameter values are built lazily from
 * the controller and dropped by ResetRuntime. Step, reached from the animation system or from
 * Update, first runs ApplyPending, Advance and CheckTransitions on each layer, then samples the
 * layers into the bindings, writes the pose and fires events. Advancing comes before sampling
 * because it sets the times and weights that sampling reads, and it also records the time ranges
 * that FireEvents searches for events.
 */
namespace Merivane.Engine.Animation;

/// <summary>
/// Read by StepFromSystem to choose the frame delta. A direct call to Animator.Update uses the
/// delta it is given, whatever the mode.
/// </summary>
public enum AnimatorUpdateMode
{
    /// <summary>Scaled game time: stands still while the time scale is 0.</summary>
    Normal,
    /// <summary>Real frame time, whatever the time scale.</summary>
    UnscaledTime,
}

/// <summary>What an animator reports about the state a layer is in.</summary>
public readonly struct AnimatorStateInfo
{
    /// <summary>
    /// Hashes the names once, so the struct is a snapshot that later playback does not change. A
    /// state "Run" on layer "Base" gets the hash of "Run" as its short name and of "Base.Run" as
    /// its full path.
    /// </summary>
    internal AnimatorStateInfo(AnimatorState state, string layerName, float normalizedTime, float length, float speed, float speedMultiplier, bool loop)
    {
        ShortNameHash = Animator.StringToHash(state.name);
        FullPathHash = Animator.StringToHash(layerName + "." + state.name);
        TagHash = Animator.StringToHash(state.tag);
        NormalizedTime = normalizedTime;
        Length = length;
        Speed = speed;
        SpeedMultiplier = speedMultiplier;
        Loop = loop;
    }

    public int ShortNameHash { get; }
    public int FullPathHash { get; }
    /// <summary>The same as <see cref="FullPathHash"/>.</summary>
    public int NameHash => FullPathHash;
    public int TagHash { get; }

    /// <summary>Passes played, with the fraction of the current one: 1 at the end of a one-shot clip, where it stays.</summary>
    public float NormalizedTime { get; }

    /// <summary>Seconds of one pass at the state's own speed.</summary>
    public float Length { get; }
    /// <summary>
    /// The state's own speed times the animator's speed, while SpeedMultiplier is the state's own
    /// speed alone. With an animator speed of 2 and a state speed of 0.5, Speed is 1 and
    /// SpeedMultiplier is 0.5.
    /// </summary>
    public float Speed { get; }
    public float SpeedMultiplier { get; }
    public bool Loop { get; }

    /// <summary>Matches the state's name or its "Layer.State" path.</summary>
    public bool IsName(string name)
    {
        int h = Animator.StringToHash(name);
        return h == ShortNameHash || h == FullPathHash;
    }

    public bool IsTag(string tag) => Animator.StringToHash(tag) == TagHash;
}

/// <summary>
/// Plays the state graph of an <see cref="AnimatorController"/> on this object and its children: each layer is in one
/// state (or blending from one state to the next), layers combine by weight, clips' events call methods by name.
/// Requests (Play, CrossFade, parameter changes) take effect at the next evaluation, which runs each frame after the
/// routines, on scaled time unless <see cref="UpdateMode"/> says otherwise.
/// </summary>
public sealed class Animator : Behaviour
{
    [SerializeField] AnimatorController? m_controller;
    [SerializeField] float m_speed = 1f;
    [SerializeField] AnimatorUpdateMode m_updateMode;
    [SerializeField] bool m_keepStateOnDisable;

    /// <summary>
    /// Null means not built yet; Layers() fills it on first use. Without a live controller it
    /// becomes an empty array, which makes Step return early.
    /// </summary>
    LayerRuntime[]? m_layers;
    /// <summary>
    /// Created by the first Step that has layers and kept across ResetRuntime, so a disable or a
    /// change of controller does not discard it; Rebind does.
    /// </summary>
    AnimationBindings? m_bindings;
    /// <summary>
    /// Keyed by the hash of the parameter name. An empty dictionary means the defaults have not
    /// been loaded, and the next lookup loads them.
    /// </summary>
    readonly Dictionary<int, ParameterValue> m_parameters = new();
    /// <summary>
    /// Texts already logged. Nothing clears it, so a warning repeated every frame, such as one
    /// about a missing parameter in a condition, is logged once per animator.
    /// </summary>
    readonly HashSet<string> m_warned = new(StringComparer.Ordinal);
    bool m_registered;

    /// <summary>
    /// A stable 32-bit hash of a state or parameter name: FNV-1a over the name's UTF-16 code units, low byte first.
    /// Equal in every process and on every platform, unlike string.GetHashCode.
    /// </summary>
    public static int StringToHash(string name)
    {
        // The multiplications must wrap at 32 bits and the cast to int may give a negative number;
        // unchecked keeps both from throwing in a build with overflow checks. A null name hashes
        // like an empty one.
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name ?? "")
            {
                h = (h ^ (byte)c) * 16777619;
                h = (h ^ (byte)(c >> 8)) * 16777619;
            }
            return (int)h;
        }
    }

    public AnimatorController? Controller
    {
        get => m_controller;
        set
        {
            // Assigning the controller already in use keeps the current states and parameters. A
            // different one discards them, including pending requests and layer weights.
            if (ReferenceEquals(m_controller, value)) return;
            m_controller = value;
            ResetRuntime();
        }
    }

    /// <summary>Multiplies the playback speed of every layer.</summary>
    public float Speed { get => m_speed; set => m_speed = value; }

    public AnimatorUpdateMode UpdateMode { get => m_updateMode; set => m_updateMode = value; }

    /// <summary>Keep states and parameters when disabled; otherwise they start afresh on the next enable.</summary>
    public bool KeepAnimatorStateOnDisable { get => m_keepStateOnDisable; set => m_keepStateOnDisable = value; }

    public bool HasController => m_controller is not null && m_controller.IsAlive;
    public int LayerCount => HasController ? m_controller!.layers.Count : 0;

    public AnimatorControllerParameter[] Parameters => HasController ? m_controller!.parameters.ToArray() : Array.Empty<AnimatorControllerParameter>();
    public int ParameterCount => HasController ? m_controller!.parameters.Count : 0;

    // ---- lifecycle ----

    internal protected override void OnEngineEnable()
    {
        if (!m_registered)
        {
            AnimationSystem.Add(this);
            m_registered = true;
        }
    }

    internal protected override void OnEngineDisable()
    {
        if (m_registered)
        {
            AnimationSystem.Remove(this);
            m_registered = false;
        }
        // Runs after removal from the system. It also forgets weights given through
        // SetLayerWeight, since they live in the layer records.
        if (!m_keepStateOnDisable) ResetRuntime();
    }

    internal protected override void OnEngineDestroy()
    {
        if (m_registered) AnimationSystem.Remove(this);
        m_registered = false;
    }

    /// <summary>
    /// Only drops the data: Layers() and TryParameter rebuild it from the controller when next
    /// asked, so there is no need to call anything afterwards.
    /// </summary>
    void ResetRuntime()
    {
        m_layers = null;
        m_parameters.Clear();
    }

    /// <summary>
    /// Every query and request goes through here, so asking for a state before the first step
    /// already builds the layers and reports the default state.
    /// </summary>
    LayerRuntime[] Layers()
    {
        if (m_layers != null) return m_layers;
        var c = m_controller;
        if (c is null || !c.IsAlive) return m_layers = Array.Empty<LayerRuntime>();
        m_layers = new LayerRuntime[c.layers.Count];
        for (int i = 0; i < m_layers.Length; i++)
        {
            var def = c.layers[i];
            // The first layer starts at full weight whatever its definition says, and
            // SetLayerWeight refuses to change it. The other layers start at their default weight.
            var rt = new LayerRuntime(def, i == 0 ? 1f : def.defaultWeight);
            var start = def.DefaultState;
            if (start != null) rt.Current = new StatePlay(start, 0f);
            m_layers[i] = rt;
        }
        return m_layers;
    }

    /// <summary>Binds the clips afresh (after the hierarchy changed) and returns every layer to its default state.</summary>
    public void Rebind()
    {
        // Must come before the field is cleared, while the old bindings are still at hand. The
        // next Step creates new ones.
        m_bindings?.RestoreRest();
        m_bindings = null;
        ResetRuntime();
    }

    // ---- playing ----

    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Request(StringToHash(stateName), stateName, layer, normalizedTime, 0f, false);

    /// <summary>
    /// A duration of 0 makes ApplyPending cut to the state instead of blending. Negative infinity
    /// stands for "no start time given", which lets a state that is already playing carry on.
    /// </summary>
    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Request(stateNameHash, null, layer, normalizedTime, 0f, false);

    /// <summary>Blends to a state over a duration given as a fraction of the current state's length.</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity) =>
        Request(StringToHash(stateName), stateName, layer, normalizedTimeOffset, normalizedTransitionDuration, false);

    public void CrossFade(int stateNameHash, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity) =>
        Request(stateNameHash, null, layer, normalizedTimeOffset, normalizedTransitionDuration, false);

    /// <summary>Blends to a state over a duration in seconds.</summary>
    public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity) =>
        Request(StringToHash(stateName), stateName, layer, normalizedTimeOffset, fixedTransitionDuration, true);

    /// <summary>
    /// Only stores the request in the layer's single slot, so a second request to the same layer
    /// before the next step replaces the first. A negative layer searches from layer 0 upwards and
    /// stops at the first one that has the state. If nothing matches, a warning is logged and
    /// playback is unchanged.
    /// </summary>
    void Request(int hash, string? name, int layer, float normalizedTime, float duration, bool fixedDuration)
    {
        var layers = Layers();
        if (layer >= layers.Length)
        {
            Warn($"Animator on {Name}: there is no layer {layer}");
            return;
        }
        int from = layer < 0 ? 0 : layer, to = layer < 0 ? layers.Length - 1 : layer;
        for (int i = from; i <= to; i++)
        {
            var state = layers[i].Definition.FindState(hash, layers[i].Definition.name);
            if (state == null) continue;
            layers[i].Pending = new PlayRequest(state, normalizedTime, duration, fixedDuration);
            return;
        }
        Warn($"Animator on {Name}: state could not be found: {name ?? hash.ToString()}");
    }

    public bool HasState(int layer, int stateId)
    {
        var layers = Layers();
        if (layer < 0 || layer >= layers.Length) return false;
        return layers[layer].Definition.FindState(stateId, layers[layer].Definition.name) != null;
    }

    /// <summary>
    /// Right after Play this still describes the old state, because the request is applied in the
    /// next step. A bad layer index or a layer with no state gives the default struct, whose hashes
    /// are all 0.
    /// </summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        var layers = Layers();
        if (layer < 0 || layer >= layers.Length || layers[layer].Current == null) return default;
        return Info(layers[layer], layers[layer].Current!);
    }

    /// <summary>The state a layer is blending to; default when it is not in a transition.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer)
    {
        var layers = Layers();
        if (layer < 0 || layer >= layers.Length || layers[layer].Next == null) return default;
        return Info(layers[layer], layers[layer].Next!);
    }

    public bool IsInTransition(int layer)
    {
        var layers = Layers();
        return layer >= 0 && layer < layers.Length && layers[layer].Next != null;
    }

    /// <summary>How far the layer's transition has gone (0..1); 0 outside a transition.</summary>
    public float GetTransitionProgress(int layer)
    {
        var layers = Layers();
        if (layer < 0 || layer >= layers.Length || layers[layer].Next == null) return 0f;
        return layers[layer].TransitionWeight;
    }

    AnimatorStateInfo Info(LayerRuntime layer, StatePlay play)
    {
        float clipLength = play.ClipLength;
        float stateSpeed = play.State.speed;
        // A 2 second clip at state speed 0.5 lasts 4 seconds. The absolute value keeps the length
        // positive for reversed states, and speed 0 falls back to the clip length to avoid
        // dividing by zero.
        float length = stateSpeed == 0f ? clipLength : clipLength / MathF.Abs(stateSpeed);
        return new AnimatorStateInfo(play.State, layer.Definition.name, play.NormalizedTime, length, stateSpeed * m_speed, stateSpeed, play.State.loop);
    }

    public string GetLayerName(int layer) => HasController && layer >= 0 && layer < m_controller!.layers.Count ? m_controller.layers[layer].name : "";

    public int GetLayerIndex(string layerName)
    {
        if (!HasController) return -1;
        for (int i = 0; i < m_controller!.layers.Count; i++)
            if (m_controller.layers[i].name == layerName) return i;
        return -1;
    }

    public float GetLayerWeight(int layer)
    {
        var layers = Layers();
        return layer >= 0 && layer < layers.Length ? layers[layer].Weight : 0f;
    }

    /// <summary>
    /// Ignores layer 0 and indexes out of range without a warning. The weight is held to 0..1, so
    /// 1.5 is stored as 1.
    /// </summary>
    public void SetLayerWeight(int layer, float weight)
    {
        var layers = Layers();
        if (layer > 0 && layer < layers.Length) layers[layer].Weight = Mathf.Clamp01(weight);
    }

    // ---- parameters ----

    struct ParameterValue
    {
        public AnimatorControllerParameterType Type;
        /// <summary>
        /// Holds Int and Float values alike; Flag holds Bool and Trigger values.
        /// </summary>
        public float Number;
        public bool Flag;
    }

    /// <summary>
    /// Finds a parameter and checks its type. A null expected type accepts anything, and a trigger
    /// passes where a Bool is expected but not the other way round. The value may be filled even
    /// when the result is false, on a type mismatch, so callers must test the result first.
    /// </summary>
    bool TryParameter(int hash, string? name, AnimatorControllerParameterType? expected, out ParameterValue value, bool warn = true)
    {
        if (m_parameters.Count == 0 && HasController) LoadDefaults();
        if (m_parameters.TryGetValue(hash, out value))
        {
            bool typeOk = expected == null || value.Type == expected
                || (expected == AnimatorControllerParameterType.Bool && value.Type == AnimatorControllerParameterType.Trigger);
            if (typeOk) return true;
        }
        if (warn) Warn($"Parameter '{name ?? hash.ToString()}' does not exist.");
        return false;
    }

    /// <summary>
    /// Triggers start lowered even if the definition has a true default, because Flag is taken from
    /// the default for Bool only. If two parameters share a name, the later one wins.
    /// </summary>
    void LoadDefaults()
    {
        foreach (var p in m_controller!.parameters)
        {
            m_parameters[StringToHash(p.name)] = new ParameterValue
            {
                Type = p.type,
                Number = p.type == AnimatorControllerParameterType.Int ? p.defaultInt : p.defaultFloat,
                Flag = p.type == AnimatorControllerParameterType.Bool && p.defaultBool,
            };
        }
    }

    /// <summary>
    /// TryParameter hands out a copy of a struct, so a changed value has no effect until it is
    /// written back here.
    /// </summary>
    void Store(int hash, ParameterValue value) => m_parameters[hash] = value;

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value, name);
    public void SetBool(int id, bool value) => SetBool(id, value, null);

    void SetBool(int id, bool value, string? name)
    {
        if (!TryParameter(id, name, AnimatorControllerParameterType.Bool, out var p)) return;
        p.Flag = value;
        Store(id, p);
    }

    public bool GetBool(string name) => GetBool(StringToHash(name), name);
    public bool GetBool(int id) => GetBool(id, null);
    bool GetBool(int id, string? name) => TryParameter(id, name, AnimatorControllerParameterType.Bool, out var p) && p.Flag;

    public void SetTrigger(string name) => SetTrigger(StringToHash(name), name);
    public void SetTrigger(int id) => SetTrigger(id, null);

    /// <summary>
    /// The flag stays up over any number of steps until a transition that lists the trigger is
    /// taken, or until it is lowered by hand or by a reset of the runtime.
    /// </summary>
    void SetTrigger(int id, string? name)
    {
        if (!TryParameter(id, name, AnimatorControllerParameterType.Trigger, out var p)) return;
        p.Flag = true;
        Store(id, p);
    }

    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name), name);
    public void ResetTrigger(int id) => ResetTrigger(id, null);

    void ResetTrigger(int id, string? name)
    {
        if (!TryParameter(id, name, AnimatorControllerParameterType.Trigger, out var p)) return;
        p.Flag = false;
        Store(id, p);
    }

    public void SetInteger(string name, int value) => SetNumber(StringToHash(name), value, name, AnimatorControllerParameterType.Int);
    public void SetInteger(int id, int value) => SetNumber(id, value, null, AnimatorControllerParameterType.Int);
    public int GetInteger(string name) => (int)GetNumber(StringToHash(name), name, AnimatorControllerParameterType.Int);
    public int GetInteger(int id) => (int)GetNumber(id, null, AnimatorControllerParameterType.Int);

    public void SetFloat(string name, float value) => SetNumber(StringToHash(name), value, name, AnimatorControllerParameterType.Float);
    public void SetFloat(int id, float value) => SetNumber(id, value, null, AnimatorControllerParameterType.Float);
    public float GetFloat(string name) => GetNumber(StringToHash(name), name, AnimatorControllerParameterType.Float);
    public float GetFloat(int id) => GetNumber(id, null, AnimatorControllerParameterType.Float);

    /// <summary>
    /// The type must match exactly: SetFloat on an Int parameter changes nothing and logs a
    /// warning.
    /// </summary>
    void SetNumber(int id, float value, string? name, AnimatorControllerParameterType type)
    {
        if (!TryParameter(id, name, type, out var p)) return;
        p.Number = type == AnimatorControllerParameterType.Int ? MathF.Truncate(value) : value;
        Store(id, p);
    }

    float GetNumber(int id, string? name, AnimatorControllerParameterType type) =>
        TryParameter(id, name, type, out var p) ? p.Number : 0f;

    void Warn(string text)
    {
        if (m_warned.Add(text)) Log.Warning(text);
    }

    // ---- stepping ----

    /// <summary>Steps the animator now by deltaTime seconds (before the speed multiplier).</summary>
    public void Update(float deltaTime) => Step(deltaTime);

    /// <summary>
    /// The enabled check and the choice of clock apply only to stepping by the system; Update goes
    /// straight to Step.
    /// </summary>
    internal void StepFromSystem()
    {
        if (!IsActiveAndEnabled) return;
        Step(m_updateMode == AnimatorUpdateMode.UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);
    }

    /// <summary>
    /// Stretches of clip time covered in the current step, added by AdvancePlay and used up by
    /// FireEvents. The inclusive flag marks a state's first advance, when an event exactly at the
    /// start time counts too.
    /// </summary>
    List<(StatePlay play, float from, float to, bool inclusive)> m_eventRanges = new();
    /// <summary>
    /// The second list of a pair that FireEvents swaps to avoid allocating each frame. It is null
    /// while events are being delivered.
    /// </summary>
    List<(StatePlay play, float from, float to, bool inclusive)>? m_spareRanges = new();

    void Step(float deltaTime)
    {
        var layers = Layers();
        if (layers.Length == 0) return;
        m_bindings ??= new AnimationBindings(GameObject);
        float dt = deltaTime * m_speed;
        m_eventRanges.Clear();

        // The order matters. A requested state is put in place first so that it advances in this
        // same step, and transitions are checked last so that exit times see the new time. A
        // transition started by the check has no elapsed time yet, so this frame still shows the
        // old state alone.
        foreach (var layer in layers)
        {
            ApplyPending(layer);
            Advance(layer, dt);
            CheckTransitions(layer);
        }

        m_bindings.BeginPose();
        foreach (var layer in layers)
        {
            m_bindings.BeginLayer();
            if (layer.Current != null)
            {
                // The two weights add up to 1: at 0.1 seconds into a 0.4 second transition the
                // next state gets 0.25 and the current one 0.75.
                float w = layer.Next != null ? 1f - layer.TransitionWeight : 1f;
                Sample(layer.Current, w);
                if (layer.Next != null) Sample(layer.Next, layer.TransitionWeight);
            }
            m_bindings.EndLayer(layer.Weight);
        }
        m_bindings.WritePose();

        // Comes after the pose is written, so receivers see this frame's pose. A Play call made by
        // a receiver waits for the next step.
        FireEvents();
    }

    void Sample(StatePlay play, float weight)
    {
        var clip = play.State.clip;
        if (clip is null || !clip.IsAlive || weight <= 0f) return;
        m_bindings!.AddSample(clip, play.ClipTime, weight);
    }

    void ApplyPending(LayerRuntime layer)
    {
        if (layer.Pending is not { } req) return;
        // Cleared before it is acted on, so a request takes effect once.
        layer.Pending = null;
        var current = layer.Current;
        // No duration, or nothing to blend from, means a cut. Play("Run") while "Run" plays alone
        // changes nothing, but giving a start time of 0 restarts it. During a transition the cut
        // always happens: it ends the blend and starts the requested state.
        if (req.Duration <= 0f || current == null)
        {
            // Asked for without a start time, the state already playing goes on where it is.
            if (float.IsNegativeInfinity(req.NormalizedTime) && layer.Next == null && current != null && ReferenceEquals(current.State, req.State))
                return;
            float nt = float.IsNegativeInfinity(req.NormalizedTime) ? 0f : req.NormalizedTime;
            layer.Current = StatePlay.At(req.State, nt);
            layer.Next = null;
            return;
        }
        // A cross-fade in the middle of another goes on from whichever state is the stronger.
        if (layer.Next != null && layer.TransitionWeight >= 0.5f) layer.Current = layer.Next;
        float startNt = float.IsNegativeInfinity(req.NormalizedTime) ? 0f : req.NormalizedTime;
        StartTransition(layer, req.State, startNt, req.Duration, req.FixedDuration);
    }

    /// <summary>
    /// Needs a current state, which both callers ensure. A duration that is not fixed is a fraction
    /// of the current state's length: 0.25 with a 2 second clip at speed 2, so 1 second long, gives
    /// 0.25 seconds.
    /// </summary>
    void StartTransition(LayerRuntime layer, AnimatorState to, float normalizedStart, float duration, bool fixedDuration)
    {
        var current = layer.Current!;
        float seconds = duration;
        if (!fixedDuration)
        {
            float s = current.State.speed;
            float length = s == 0f ? current.ClipLength : current.ClipLength / MathF.Abs(s);
            seconds = duration * length;
        }
        var next = StatePlay.At(to, normalizedStart);
        // Written as a negation so that NaN is caught along with zero and negative values. A
        // fraction of a state without a clip also ends here, since its length is 0, and becomes a
        // cut.
        if (!(seconds > 0f))
        {
            layer.Current = next;
            layer.Next = null;
            return;
        }
        // Overwrites any blend in progress; a state that was in Next and was not promoted to
        // Current is dropped at once.
        layer.Next = next;
        layer.TransitionDuration = seconds;
        layer.TransitionElapsed = 0f;
    }

    void Advance(LayerRuntime layer, float dt)
    {
        if (layer.Current != null) AdvancePlay(layer.Current, dt);
        if (layer.Next == null) return;
        AdvancePlay(layer.Next, dt);
        // The delta already includes the animator's speed, so a 0.5 second blend takes 0.25
        // seconds at speed 2 and stands still at speed 0. The absolute value lets blends move on
        // when the animator plays backwards.
        layer.TransitionElapsed += MathF.Abs(dt);
        if (layer.TransitionElapsed >= layer.TransitionDuration)
        {
            // The finished state keeps its StatePlay object, and with it the time it reached while
            // blending in.
            layer.Current = layer.Next;
            layer.Next = null;
        }
    }

    /// <summary>
    /// Moves one state and notes the stretch it covered. A one-shot clip of 1 second at 0.9
    /// advanced by 0.2 stops at 1 and records 0.9 to 1; the next step does not move it, so nothing
    /// is recorded and its end event does not repeat. The first advance is recorded even without
    /// movement, so that events at the start time can fire.
    /// </summary>
    void AdvancePlay(StatePlay play, float dt)
    {
        double from = play.Time;
        bool inclusive = !play.Evaluated;
        play.Evaluated = true;
        play.Time += (double)dt * play.State.speed;
        if (!play.State.loop) play.Time = Math.Clamp(play.Time, 0.0, play.ClipLength);
        if ((play.Time != from || inclusive) && play.State.clip is { } clip && clip.Events.Count > 0)
            m_eventRanges.Add((play, (float)from, (float)play.Time, inclusive));
    }

    /// <summary>
    /// Takes at most one transition per step, the first in list order that passes, and none while
    /// the layer is already blending.
    /// </summary>
    void CheckTransitions(LayerRuntime layer)
    {
        var current = layer.Current;
        if (current == null || layer.Next != null) return;
        var transitions = layer.Definition.transitions;
        if (transitions.Count == 0) return;
        foreach (var t in transitions)
        {
            // An empty source name means the transition can start from any state.
            bool anyState = t.from.Length == 0;
            if (!anyState && t.from != current.State.name) continue;
            if (anyState && !t.canTransitionToSelf && t.to == current.State.name) continue;
            // A transition with neither conditions nor an exit time is never taken.
            if (t.conditions.Count == 0 && !t.hasExitTime) continue;
            if (t.hasExitTime && !ExitReached(current, t.exitTime)) continue;
            if (!ConditionsHold(t)) continue;
            var target = layer.Definition.FindState(t.to);
            if (target == null) continue;
            // Done only after the conditions and the target have passed, so a transition that
            // fails leaves its triggers raised for others.
            ConsumeTriggers(t);
            current.ExitChecked = current.NormalizedTime;
            StartTransition(layer, target, t.offset, t.duration, t.hasFixedDuration);
            return;
        }
        // Remembers how far this check looked, so that ExitReached can tell whether a looping
        // state has passed its exit point since then.
        current.ExitChecked = current.NormalizedTime;
    }

    static bool ExitReached(StatePlay play, float exitTime)
    {
        float now = play.NormalizedTime;
        // The time of a one-shot state stops at 1, so the test stays true once met and a
        // transition can still wait for its conditions after the exit point.
        if (!play.State.loop) return now >= exitTime;
        // A looping state passes its exit point once per pass.
        float before = play.ExitChecked;
        if (now < exitTime) return false;
        // The latest exit point at or before now must lie after the previous check.
        float k = MathF.Floor(now - exitTime);
        // With exit time 0.75, a previous check at 1.7 and now 1.8, k is 1 and the latest exit
        // point is 1.75, which lies after 1.7, so the exit counts. At the next check the previous
        // value is 1.8, and it fails until 2.75. Before the first check the stored value is
        // negative infinity, so any exit point already passed counts.
        return before < exitTime + k;
    }

    /// <summary>
    /// All conditions must hold, and an empty list holds. An unknown parameter makes the whole test
    /// fail. If and IfNot read the flag; the comparisons read the number.
    /// </summary>
    bool ConditionsHold(AnimatorStateTransition t)
    {
        foreach (var c in t.conditions)
        {
            if (!TryParameter(StringToHash(c.parameter), c.parameter, null, out var p, warn: true)) return false;
            bool ok = c.mode switch
            {
                AnimatorConditionMode.If => p.Flag,
                AnimatorConditionMode.IfNot => !p.Flag,
                AnimatorConditionMode.Greater => p.Number > c.threshold,
                AnimatorConditionMode.Less => p.Number < c.threshold,
                AnimatorConditionMode.Equals => p.Number == c.threshold,
                AnimatorConditionMode.NotEqual => p.Number != c.threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>
    /// Lowers triggers only; a Bool named in the same conditions keeps its value.
    /// </summary>
    void ConsumeTriggers(AnimatorStateTransition t)
    {
        foreach (var c in t.conditions)
        {
            int h = StringToHash(c.parameter);
            if (m_parameters.TryGetValue(h, out var p) && p.Type == AnimatorControllerParameterType.Trigger)
            {
                p.Flag = false;
                m_parameters[h] = p;
            }
        }
    }

    // ---- events ----

    void FireEvents()
    {
        if (m_eventRanges.Count == 0) return;
        // Swapped out first: a receiver may step this animator again, and gets lists of its own.
        var ranges = m_eventRanges;
        m_eventRanges = m_spareRanges ?? new();
        // With no spare, a nested step that fires events makes a new list instead of touching the
        // one being walked, which would break the loop below.
        m_spareRanges = null;
        foreach (var (play, from, to, inclusive) in ranges)
        {
            var clip = play.State.clip;
            // A receiver called for an earlier range may have destroyed the clip or cleared its
            // events.
            if (clip is null || !clip.IsAlive || clip.Events.Count == 0) continue;
            float length = clip.Length;
            foreach (var index in EventTimes(clip, length, play.State.loop, from, to, inclusive))
            {
                // Tested before each call because the previous receiver may have destroyed or
                // deactivated the object. The remaining events are then dropped, not postponed.
                if (!IsAlive || !GameObject.ActiveInHierarchy) break;
                Dispatch(clip, index);
            }
        }
        ranges.Clear();
        m_spareRanges = ranges;
    }

    /// <summary>Indices of the events crossed between two clip times, in the order playback met them.</summary>
    static IEnumerable<int> EventTimes(AnimationClip clip, float length, bool loop, float from, float to, bool inclusive)
    {
        var events = clip.Events;
        // A clip without length has no stretch to cross, so its events all fire once, on the
        // state's first advance.
        if (!(length > 0f))
        {
            if (inclusive) for (int i = 0; i < events.Count; i++) yield return i;
            yield break;
        }
        bool forward = to >= from;
        if (!loop)
        {
            for (int j = 0; j < events.Count; j++)
            {
                // Backward playback walks the events from last to first and negates the times, so
                // one forward test serves both directions. An event set beyond the clip's end is
                // moved to the end: 1.2 in a 1 second clip fires at 1.
                int i = forward ? j : events.Count - 1 - j;
                float e = Math.Clamp(events[i].time, 0f, length);
                if (forward ? Crossed(from, to, e, inclusive) : Crossed(-from, -to, -e, inclusive)) yield return i;
            }
            yield break;
        }
        const int maxPasses = 64;
        float lo = MathF.Min(from, to), hi = MathF.Max(from, to);
        // Times of a looping state keep counting over passes. For a 2 second clip moving from 1.9
        // to 2.1, passes 0 and 1 are searched, and an event at 0.05 is found at 2.05 in pass 1.
        int firstPass = (int)MathF.Floor(lo / length), lastPass = (int)MathF.Floor(hi / length);
        // Bounds the work of a huge step by skipping the lowest passes. A 0.125 second clip moved
        // from 0 to 10 spans passes 0 to 80, and only 16 to 80 are searched.
        if (lastPass - firstPass > maxPasses) firstPass = lastPass - maxPasses;
        for (int n = 0; n <= lastPass - firstPass; n++)
        {
            int pass = forward ? firstPass + n : lastPass - n;
            for (int j = 0; j < events.Count; j++)
            {
                int i = forward ? j : events.Count - 1 - j;
                float e = pass * length + Math.Clamp(events[i].time, 0f, length);
                if (forward ? Crossed(from, to, e, inclusive) : Crossed(-from, -to, -e, inclusive)) yield return i;
            }
        }
    }

    /// <summary>
    /// The start is left out and the end included, so steps 0 to 0.5 and 0.5 to 1 fire an event at
    /// 0.5 once. The inclusive flag adds the start for a state's first advance.
    /// </summary>
    static bool Crossed(float from, float to, float at, bool inclusive) => (at > from || (inclusive && at == from)) && at <= to;

    void Dispatch(AnimationClip clip, int index)
    {
        var e = clip.Events[index];
        // A receiver that throws is logged here, so the other events and the rest of the step
        // still run.
        try
        {
            if (!GameObject.SendMessage(e.functionName, e.argument))
                Warn($"Animation event '{e.functionName}' of clip {clip.Name} on {Name} has no receiver");
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"animation event {e.functionName} on {Name}");
        }
    }

    // ---- runtime records ----

    sealed class LayerRuntime(AnimatorControllerLayer definition, float weight)
    {
        public readonly AnimatorControllerLayer Definition = definition;
        public float Weight = weight;
        /// <summary>
        /// Null when the layer has no default state and none has been requested; such a layer adds
        /// no samples to the pose.
        /// </summary>
        public StatePlay? Current;
        /// <summary>
        /// Set only while the layer is blending; the rest of the class uses it as the test for
        /// being in a transition.
        /// </summary>
        public StatePlay? Next;
        public float TransitionDuration;
        public float TransitionElapsed;
        public PlayRequest? Pending;

        /// <summary>
        /// Meaningful only while Next is set, since duration and elapsed time keep their old values
        /// after a transition; callers test Next first.
        /// </summary>
        public float TransitionWeight => TransitionDuration > 0f ? Math.Clamp(TransitionElapsed / TransitionDuration, 0f, 1f) : 1f;
    }

    /// <summary>
    /// Duration is in seconds when FixedDuration is true, otherwise a fraction of the current
    /// state's length.
    /// </summary>
    readonly record struct PlayRequest(AnimatorState State, float NormalizedTime, float Duration, bool FixedDuration);

    /// <summary>
    /// One run of a state. Restarting creates a new object, so the first-advance flag and the exit
    /// check start afresh even when the state is the same.
    /// </summary>
    sealed class StatePlay(AnimatorState state, double time)
    {
        public readonly AnimatorState State = state;
        /// <summary>Clip seconds played, counting whole passes of a looping clip (double, so frame sums stay exact enough).</summary>
        public double Time = time;
        public bool Evaluated;
        public float ExitChecked = float.NegativeInfinity;

        /// <summary>
        /// Turns passes into seconds: 2.25 on a looping 2 second clip gives 4.5, while a one-shot
        /// state is held to its end at 2. A result that is not finite becomes 0.
        /// </summary>
        public static StatePlay At(AnimatorState state, float normalizedTime)
        {
            float length = state.clip is { } c && c.IsAlive ? c.Length : 0f;
            float t = normalizedTime * length;
            if (!state.loop) t = Math.Clamp(t, 0f, length);
            return new StatePlay(state, float.IsFinite(t) ? t : 0f);
        }

        public float ClipLength => State.clip is { } c && c.IsAlive ? c.Length : 0f;

        public float ClipTime
        {
            get
            {
                float l = ClipLength;
                if (!(l > 0f)) return 0f;
                if (!State.loop) return (float)Math.Clamp(Time, 0.0, l);
                // Rounding down keeps the result within the clip in both directions: 4.5 in a 2
                // second clip gives 0.5, and -0.5 gives 1.5. At exactly 4 the remainder is 0 and
                // the clip's end, 2, is returned.
                double r = Time - Math.Floor(Time / l) * l;
                // The end of a pass shows the last frame, not the first of the next pass.
                return r == 0.0 && Time > 0.0 ? l : (float)r;
            }
        }

        public float NormalizedTime
        {
            get
            {
                float l = ClipLength;
                // A state with no clip or an empty one counts as finished, so transitions with an
                // exit time of up to 1 can leave it.
                if (!(l > 0f)) return 1f;
                float n = (float)(Time / l);
                return State.loop ? n : Math.Clamp(n, 0f, 1f);
            }
        }
    }
}
