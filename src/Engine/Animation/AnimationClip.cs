namespace Merivane.Engine.Animation;

/// <summary>The properties a clip track can drive.</summary>
public enum AnimatedProperty
{
    LocalPositionX,
    LocalPositionY,
    LocalPositionZ,
    /// <summary>Local Euler angles in degrees; the three axes are combined into one rotation (Z, then X, then Y).</summary>
    LocalEulerX,
    LocalEulerY,
    LocalEulerZ,
    LocalScaleX,
    LocalScaleY,
    LocalScaleZ,
    /// <summary>The colour of the first <see cref="IColorTarget"/> component on the target.</summary>
    ColorR,
    ColorG,
    ColorB,
    ColorA,
    /// <summary>The target object's active flag: on where the curve is above 0.5.</summary>
    Active,
    /// <summary>A float field or property, found by name, of a component type found by name.</summary>
    ComponentFloat,
    /// <summary>Alpha of a colour-bearing component: the same channel as <see cref="ColorA"/>.</summary>
    Alpha = ColorA,
}

/// <summary>One curve of a clip, bound to a property of an object found by its path from the animator's object.</summary>
[Serializable]
public sealed class AnimationTrack
{
    /// <summary>"" for the animator's own object, "Child/Grandchild" below it.</summary>
    public string path = "";
    public AnimatedProperty property;
    /// <summary>For <see cref="AnimatedProperty.ComponentFloat"/>: the component type's name or full name.</summary>
    public string componentType = "";
    /// <summary>For <see cref="AnimatedProperty.ComponentFloat"/>: the float field or property.</summary>
    public string member = "";
    public AnimationCurve curve = new();

    internal bool SameBinding(AnimationTrack other) =>
        path == other.path && property == other.property
        && (property != AnimatedProperty.ComponentFloat || (componentType == other.componentType && member == other.member));
}

/// <summary>A named method called on the animator's object when playback crosses a time of the clip.</summary>
[Serializable]
public sealed class AnimationEvent
{
    public float time;
    public string functionName = "";
    /// <summary>Passed to a receiver that takes one parameter.</summary>
    public object? argument;

    public AnimationEvent() { }

    public AnimationEvent(float time, string functionName, object? argument = null)
    {
        this.time = time;
        this.functionName = functionName;
        this.argument = argument;
    }
}

/// <summary>
/// Keyed animation of properties below an animator, authored in code. Shared by every animator that plays it,
/// so changing a clip changes them all.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    readonly List<AnimationTrack> m_tracks = new();
    readonly List<AnimationEvent> m_events = new();
    float m_length = -1f;
    int m_version;

    public AnimationClip() : this("Clip") { }

    public AnimationClip(string name) => Name = name;

    /// <summary>Seconds of one pass. Until set, the time of the latest key or event.</summary>
    public float Length
    {
        get
        {
            if (m_length >= 0f) return m_length;
            float l = 0f;
            foreach (var t in m_tracks) l = MathF.Max(l, t.curve.LastTime);
            foreach (var e in m_events) l = MathF.Max(l, e.time);
            return l;
        }
        set => m_length = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Whether states of this clip repeat by default.</summary>
    public bool Loop { get; set; }

    public float FrameRate { get; set; } = 60f;

    public IReadOnlyList<AnimationTrack> Tracks => m_tracks;
    public IReadOnlyList<AnimationEvent> Events => m_events;
    public bool Empty => m_tracks.Count == 0 && m_events.Count == 0;

    /// <summary>Grows whenever tracks change, so animators rebuild their bindings.</summary>
    internal int Version => m_version;

    /// <summary>Sets (or, with a null curve, removes) the curve of a property.</summary>
    public AnimationClip SetCurve(string path, AnimatedProperty property, AnimationCurve? curve)
    {
        if (property == AnimatedProperty.ComponentFloat)
            throw new ArgumentException("component floats are set with a component type and member name", nameof(property));
        return Put(new AnimationTrack { path = path ?? "", property = property, curve = curve! }, curve == null);
    }

    /// <summary>Sets (or removes) the curve of a float field or property of a component found by type name.</summary>
    public AnimationClip SetCurve(string path, string componentType, string member, AnimationCurve? curve)
    {
        ArgumentException.ThrowIfNullOrEmpty(componentType);
        ArgumentException.ThrowIfNullOrEmpty(member);
        return Put(new AnimationTrack
        {
            path = path ?? "",
            property = AnimatedProperty.ComponentFloat,
            componentType = componentType,
            member = member,
            curve = curve!,
        }, curve == null);
    }

    /// <summary>
    /// Sets a curve by component type and property name. Transform names ("localPosition.x", "localEulerAngles.y",
    /// "localScale.z"), "active" and colour channels of a colour target ("color.r" ... "color.a", "alpha") map to the
    /// built-in properties; anything else is a float member of that component type.
    /// </summary>
    public AnimationClip SetCurve(string path, Type componentType, string propertyName, AnimationCurve? curve)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        var builtIn = MapBuiltIn(componentType, propertyName);
        if (builtIn.HasValue) return SetCurve(path, builtIn.Value, curve);
        return SetCurve(path, componentType.FullName ?? componentType.Name, propertyName, curve);
    }

    static AnimatedProperty? MapBuiltIn(Type type, string name)
    {
        if (typeof(Transform).IsAssignableFrom(type))
        {
            return name switch
            {
                "localPosition.x" or "m_LocalPosition.x" => AnimatedProperty.LocalPositionX,
                "localPosition.y" or "m_LocalPosition.y" => AnimatedProperty.LocalPositionY,
                "localPosition.z" or "m_LocalPosition.z" => AnimatedProperty.LocalPositionZ,
                "localEulerAngles.x" or "localEulerAnglesRaw.x" => AnimatedProperty.LocalEulerX,
                "localEulerAngles.y" or "localEulerAnglesRaw.y" => AnimatedProperty.LocalEulerY,
                "localEulerAngles.z" or "localEulerAnglesRaw.z" => AnimatedProperty.LocalEulerZ,
                "localScale.x" or "m_LocalScale.x" => AnimatedProperty.LocalScaleX,
                "localScale.y" or "m_LocalScale.y" => AnimatedProperty.LocalScaleY,
                "localScale.z" or "m_LocalScale.z" => AnimatedProperty.LocalScaleZ,
                _ => null,
            };
        }
        if (type == typeof(GameObject) && (name == "active" || name == "m_IsActive")) return AnimatedProperty.Active;
        if (typeof(IColorTarget).IsAssignableFrom(type))
        {
            return name switch
            {
                "color.r" or "m_Color.r" => AnimatedProperty.ColorR,
                "color.g" or "m_Color.g" => AnimatedProperty.ColorG,
                "color.b" or "m_Color.b" => AnimatedProperty.ColorB,
                "color.a" or "m_Color.a" or "alpha" => AnimatedProperty.ColorA,
                _ => null,
            };
        }
        return null;
    }

    AnimationClip Put(AnimationTrack track, bool remove)
    {
        m_tracks.RemoveAll(t => t.SameBinding(track));
        if (!remove) m_tracks.Add(track);
        m_version++;
        return this;
    }

    public AnimationClip ClearCurves()
    {
        m_tracks.Clear();
        m_version++;
        return this;
    }

    /// <summary>Adds a timed call of a method by name on the animator's object.</summary>
    public AnimationClip AddEvent(float time, string functionName, object? argument = null) =>
        AddEvent(new AnimationEvent(time, functionName, argument));

    public AnimationClip AddEvent(AnimationEvent animationEvent)
    {
        ArgumentNullException.ThrowIfNull(animationEvent);
        ArgumentException.ThrowIfNullOrEmpty(animationEvent.functionName);
        int i = m_events.Count;
        while (i > 0 && m_events[i - 1].time > animationEvent.time) i--;
        m_events.Insert(i, animationEvent);
        return this;
    }

    public void ClearEvents() => m_events.Clear();
}

/// <summary>Clips made in code, found by name.</summary>
public static class AnimationClips
{
    static readonly Dictionary<string, AnimationClip> s_clips = new(StringComparer.Ordinal);

    static AnimationClips() => StaticReset.Register(() => s_clips.Clear());

    /// <summary>Registers a clip under its name (or the given one), replacing an earlier clip of that name.</summary>
    public static AnimationClip Register(AnimationClip clip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        s_clips[name ?? clip.Name] = clip;
        return clip;
    }

    public static AnimationClip? Get(string name) => s_clips.TryGetValue(name, out var c) && c ? c : null;

    public static bool TryGet(string name, out AnimationClip clip)
    {
        clip = Get(name)!;
        return clip is not null;
    }

    public static bool Contains(string name) => Get(name) is not null;

    public static IReadOnlyCollection<string> Names => s_clips.Keys;
}
