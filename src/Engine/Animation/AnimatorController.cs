namespace Merivane.Engine.Animation;

public enum AnimatorControllerParameterType
{
    Float = 1,
    Int = 3,
    Bool = 4,
    Trigger = 9,
}

[Serializable]
public sealed class AnimatorControllerParameter
{
    public string name = "";
    public AnimatorControllerParameterType type;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;

    public int NameHash => Animator.StringToHash(name);
}

public enum AnimatorConditionMode
{
    /// <summary>A bool is true, or a trigger is set.</summary>
    If,
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

[Serializable]
public sealed class AnimatorCondition
{
    public AnimatorConditionMode mode;
    public string parameter = "";
    public float threshold;
}

/// <summary>A move from one state (or from any state) to another, taken when its conditions hold.</summary>
[Serializable]
public sealed class AnimatorStateTransition
{
    /// <summary>The source state's name; "" for any state.</summary>
    public string from = "";
    public string to = "";
    public List<AnimatorCondition> conditions = new();
    /// <summary>Also wait until the source has played to <see cref="exitTime"/> (normalised).</summary>
    public bool hasExitTime;
    public float exitTime = 1f;
    /// <summary>Blend length, normalised to the source state's length unless <see cref="hasFixedDuration"/>.</summary>
    public float duration;
    public bool hasFixedDuration;
    /// <summary>Normalised time at which the destination starts.</summary>
    public float offset;
    /// <summary>For any-state transitions: whether it may re-enter the state it leads to.</summary>
    public bool canTransitionToSelf;

    public AnimatorStateTransition When(string parameter, AnimatorConditionMode mode = AnimatorConditionMode.If, float threshold = 0f)
    {
        conditions.Add(new AnimatorCondition { parameter = parameter, mode = mode, threshold = threshold });
        return this;
    }
}

[Serializable]
public sealed class AnimatorState
{
    public string name = "";
    /// <summary>Shared clip; a state without one holds nothing and has length 0.</summary>
    public AnimationClip? clip;
    public float speed = 1f;
    public bool loop;
    public string tag = "";

    public int NameHash => Animator.StringToHash(name);
}

[Serializable]
public sealed class AnimatorControllerLayer
{
    public string name = "";
    /// <summary>Starting weight; the base layer always counts fully.</summary>
    public float defaultWeight = 1f;
    /// <summary>Entered when the animator starts; the first state when empty.</summary>
    public string defaultState = "";
    public List<AnimatorState> states = new();
    public List<AnimatorStateTransition> transitions = new();

    public AnimatorState? FindState(string stateName)
    {
        foreach (var s in states) if (s.name == stateName) return s;
        return null;
    }

    public AnimatorState? FindState(int hash, string layerName)
    {
        foreach (var s in states)
            if (Animator.StringToHash(s.name) == hash || Animator.StringToHash(layerName + "." + s.name) == hash) return s;
        return null;
    }

    internal AnimatorState? DefaultState => (defaultState.Length > 0 ? FindState(defaultState) : null) ?? (states.Count > 0 ? states[0] : null);
}

/// <summary>
/// The layers, states, transitions and parameters that animators share. Built in code; animators hold it by
/// reference, so every animator of one controller plays the same graph with its own state.
/// </summary>
public sealed class AnimatorController : DataAsset
{
    public List<AnimatorControllerLayer> layers = new();
    public List<AnimatorControllerParameter> parameters = new();

    public const string BaseLayerName = "Base Layer";

    public static AnimatorController Create(string name)
    {
        var c = CreateInstance<AnimatorController>();
        c.Name = name;
        return c;
    }

    /// <summary>Adds a layer; returns its index.</summary>
    public int AddLayer(string name, float defaultWeight = 1f)
    {
        layers.Add(new AnimatorControllerLayer { name = name, defaultWeight = defaultWeight });
        return layers.Count - 1;
    }

    /// <summary>Adds a state (creating the base layer if needed); the loop flag defaults to the clip's.</summary>
    public AnimatorState AddState(string name, AnimationClip? clip, int layer = 0, float speed = 1f, bool? loop = null)
    {
        if (layer == 0 && layers.Count == 0) AddLayer(BaseLayerName);
        if (layer < 0 || layer >= layers.Count) throw new ArgumentOutOfRangeException(nameof(layer));
        var l = layers[layer];
        if (l.FindState(name) != null) throw new ArgumentException($"layer {l.name} already has a state {name}");
        var state = new AnimatorState { name = name, clip = clip, speed = speed, loop = loop ?? (clip?.Loop ?? false) };
        l.states.Add(state);
        return state;
    }

    /// <summary>Adds a transition; "" as the source means any state.</summary>
    public AnimatorStateTransition AddTransition(string from, string to, int layer = 0, float duration = 0f)
    {
        if (layer < 0 || layer >= layers.Count) throw new ArgumentOutOfRangeException(nameof(layer));
        var t = new AnimatorStateTransition { from = from, to = to, duration = duration };
        layers[layer].transitions.Add(t);
        return t;
    }

    /// <summary>A transition taken when a trigger is set.</summary>
    public AnimatorStateTransition AddTriggerTransition(string from, string to, string trigger, int layer = 0, float duration = 0f)
    {
        if (FindParameter(trigger) == null) AddParameter(trigger, AnimatorControllerParameterType.Trigger);
        return AddTransition(from, to, layer, duration).When(trigger);
    }

    /// <summary>A transition taken once the source has played to its end (or to exitTime).</summary>
    public AnimatorStateTransition AddExitTransition(string from, string to, int layer = 0, float duration = 0f, float exitTime = 1f)
    {
        var t = AddTransition(from, to, layer, duration);
        t.hasExitTime = true;
        t.exitTime = exitTime;
        return t;
    }

    public AnimatorControllerParameter AddParameter(string name, AnimatorControllerParameterType type, float defaultValue = 0f)
    {
        if (FindParameter(name) != null) throw new ArgumentException($"parameter {name} already exists");
        var p = new AnimatorControllerParameter
        {
            name = name,
            type = type,
            defaultFloat = defaultValue,
            defaultInt = (int)defaultValue,
            defaultBool = defaultValue != 0f,
        };
        parameters.Add(p);
        return p;
    }

    public AnimatorControllerParameter? FindParameter(string name)
    {
        foreach (var p in parameters) if (p.name == name) return p;
        return null;
    }

    /// <summary>Every clip the states use, once each.</summary>
    public AnimationClip[] AnimationClips
    {
        get
        {
            var list = new List<AnimationClip>();
            foreach (var l in layers)
                foreach (var s in l.states)
                    if (s.clip is { } c && c && !list.Contains(c)) list.Add(c);
            return list.ToArray();
        }
    }
}
