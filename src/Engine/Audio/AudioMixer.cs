namespace Merivane.Engine.Audio;

public enum AudioMixerUpdateMode
{
    /// <summary>Snapshot transitions run on scaled game time.</summary>
    Normal,
    UnscaledTime,
}

/// <summary>A bus of the mixer: sources routed to it are attenuated by its volume and its parents'.</summary>
public sealed class AudioMixerGroup : EngineObject
{
    internal readonly List<AudioMixerGroup> m_children = new();
    internal float m_volumeDb;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        AudioMixer = mixer;
        Name = name;
        Parent = parent;
    }

    public AudioMixer AudioMixer { get; }
    public AudioMixerGroup? Parent { get; }
    public IReadOnlyList<AudioMixerGroup> Children => m_children;

    /// <summary>The group's own volume in decibels (0 is unchanged, -80 is silent).</summary>
    public float VolumeDb => m_volumeDb;

    /// <summary>"Master/Effects/UI".</summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    /// <summary>The gain this group and all above it apply, as a linear factor.</summary>
    public float EffectiveVolume
    {
        get
        {
            float v = 1f;
            for (var g = this; g != null; g = g.Parent) v *= AudioMixer.DbToLinear(g.m_volumeDb);
            return v;
        }
    }
}

/// <summary>A saved set of group volumes that the mixer can move to over time.</summary>
public sealed class AudioMixerSnapshot : EngineObject
{
    internal readonly Dictionary<AudioMixerGroup, float> m_volumes = new(ReferenceEqualityComparer.Instance);

    internal AudioMixerSnapshot(AudioMixer mixer, string name)
    {
        AudioMixer = mixer;
        Name = name;
    }

    public AudioMixer AudioMixer { get; }

    /// <summary>Sets the volume (dB) this snapshot gives a group.</summary>
    public AudioMixerSnapshot SetVolume(AudioMixerGroup group, float volumeDb)
    {
        if (!ReferenceEquals(group.AudioMixer, AudioMixer)) throw new ArgumentException("the group belongs to another mixer");
        m_volumes[group] = AudioMixer.ClampDb(volumeDb);
        return this;
    }

    public float GetVolume(AudioMixerGroup group) => m_volumes.TryGetValue(group, out var v) ? v : group.m_volumeDb;

    /// <summary>Moves the mixer's group volumes to this snapshot's over the given seconds (0: at once).</summary>
    public void TransitionTo(float timeToReach) => AudioMixer.TransitionTo(this, timeToReach);
}

/// <summary>
/// A tree of groups under "Master", snapshots of their volumes, and exposed parameters naming group volumes.
/// A parameter set by <see cref="SetFloat"/> is held there, whatever snapshots do, until <see cref="ClearFloat"/>.
/// </summary>
public sealed class AudioMixer : EngineObject
{
    public const float MinDb = -80f;
    public const float MaxDb = 20f;

    readonly List<AudioMixerGroup> m_groups = new();
    readonly List<AudioMixerSnapshot> m_snapshots = new();
    readonly Dictionary<string, AudioMixerGroup> m_exposed = new(StringComparer.Ordinal);
    readonly HashSet<AudioMixerGroup> m_overridden = new(ReferenceEqualityComparer.Instance);

    Dictionary<AudioMixerGroup, float>? m_from;
    AudioMixerSnapshot? m_to;
    float m_elapsed, m_duration;

    public AudioMixer(string name = "Mixer")
    {
        Name = name;
        Master = new AudioMixerGroup(this, "Master", null);
        m_groups.Add(Master);
        var start = new AudioMixerSnapshot(this, "Snapshot");
        m_snapshots.Add(start);
        StartSnapshot = start;
    }

    public AudioMixerGroup Master { get; }

    /// <summary>The snapshot the mixer was made with ("Snapshot"), holding every group at its created volume.</summary>
    public AudioMixerSnapshot StartSnapshot { get; }

    /// <summary>The last snapshot transitioned to.</summary>
    public AudioMixerSnapshot? CurrentSnapshot { get; private set; }

    public AudioMixerUpdateMode UpdateMode { get; set; }

    /// <summary>Groups in tree order: each parent before its children, siblings in the order they were made.</summary>
    public IReadOnlyList<AudioMixerGroup> Groups => m_groups;
    public IReadOnlyList<AudioMixerSnapshot> Snapshots => m_snapshots;
    public bool IsTransitioning => m_to != null;

    /// <summary>Adds a group under a parent (Master by default) at a volume in dB.</summary>
    public AudioMixerGroup CreateGroup(string name, AudioMixerGroup? parent = null, float volumeDb = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        parent ??= Master;
        if (!ReferenceEquals(parent.AudioMixer, this)) throw new ArgumentException("the parent belongs to another mixer");
        var g = new AudioMixerGroup(this, name, parent) { m_volumeDb = ClampDb(volumeDb) };
        parent.m_children.Add(g);
        RebuildOrder();
        StartSnapshot.m_volumes[g] = g.m_volumeDb;
        return g;
    }

    void RebuildOrder()
    {
        m_groups.Clear();
        void Walk(AudioMixerGroup g)
        {
            m_groups.Add(g);
            foreach (var c in g.m_children) Walk(c);
        }
        Walk(Master);
    }

    /// <summary>A new snapshot holding the groups' present volumes.</summary>
    public AudioMixerSnapshot CreateSnapshot(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindSnapshot(name) != null) throw new ArgumentException($"the mixer already has a snapshot {name}");
        var s = new AudioMixerSnapshot(this, name);
        foreach (var g in m_groups) s.m_volumes[g] = g.m_volumeDb;
        m_snapshots.Add(s);
        return s;
    }

    public AudioMixerSnapshot? FindSnapshot(string name)
    {
        foreach (var s in m_snapshots) if (s.Name == name) return s;
        return null;
    }

    /// <summary>
    /// Groups whose path contains the given run of names ("Effects", "Master/Music"), with everything below them,
    /// in tree order; the empty path matches every group.
    /// </summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        var wanted = (subPath ?? "").Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (wanted.Length == 0) return m_groups.ToArray();
        var result = new List<AudioMixerGroup>();
        foreach (var g in m_groups)
        {
            var path = g.Path.Split('/');
            if (ContainsRun(path, wanted)) result.Add(g);
        }
        return result.ToArray();
    }

    static bool ContainsRun(string[] path, string[] run)
    {
        for (int start = 0; start + run.Length <= path.Length; start++)
        {
            bool all = true;
            for (int i = 0; i < run.Length && all; i++) all = path[start + i] == run[i];
            if (all) return true;
        }
        return false;
    }

    // ---- exposed parameters ----

    /// <summary>Exposes a group's volume (dB) under a parameter name.</summary>
    public void ExposeVolume(string parameterName, AudioMixerGroup group)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameterName);
        if (!ReferenceEquals(group.AudioMixer, this)) throw new ArgumentException("the group belongs to another mixer");
        m_exposed[parameterName] = group;
    }

    public IReadOnlyCollection<string> ExposedParameters => m_exposed.Keys;

    /// <summary>Sets an exposed volume (dB) and holds it against snapshots; false for an unknown name.</summary>
    public bool SetFloat(string name, float value)
    {
        if (!m_exposed.TryGetValue(name, out var g)) return false;
        g.m_volumeDb = ClampDb(value);
        m_overridden.Add(g);
        return true;
    }

    public bool GetFloat(string name, out float value)
    {
        value = 0f;
        if (!m_exposed.TryGetValue(name, out var g)) return false;
        value = g.m_volumeDb;
        return true;
    }

    /// <summary>Hands an exposed parameter back to the snapshots.</summary>
    public bool ClearFloat(string name)
    {
        if (!m_exposed.TryGetValue(name, out var g)) return false;
        m_overridden.Remove(g);
        // A running transition picks the group up on its next step; otherwise it returns to the current snapshot.
        if (m_to == null && CurrentSnapshot != null) g.m_volumeDb = CurrentSnapshot.GetVolume(g);
        return true;
    }

    // ---- snapshots ----

    public void TransitionTo(AudioMixerSnapshot snapshot, float timeToReach)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        if (!ReferenceEquals(snapshot.AudioMixer, this)) throw new ArgumentException("the snapshot belongs to another mixer");
        CurrentSnapshot = snapshot;
        if (!(timeToReach > 0f))
        {
            ApplyBlend(null, snapshot, 1f);
            m_to = null;
            m_from = null;
            return;
        }
        m_from = m_groups.ToDictionary(g => g, g => g.m_volumeDb, (IEqualityComparer<AudioMixerGroup>)ReferenceEqualityComparer.Instance);
        m_to = snapshot;
        m_elapsed = 0f;
        m_duration = timeToReach;
        AudioEngine.Track(this);
    }

    /// <summary>Blends several snapshots by weight, reached over the given seconds.</summary>
    public void TransitionToSnapshots(AudioMixerSnapshot[] snapshots, float[] weights, float timeToReach)
    {
        ArgumentNullException.ThrowIfNull(snapshots);
        ArgumentNullException.ThrowIfNull(weights);
        if (snapshots.Length != weights.Length || snapshots.Length == 0) throw new ArgumentException("one weight per snapshot");
        float total = weights.Sum(w => MathF.Max(0f, w));
        var blend = new AudioMixerSnapshot(this, "(blend)");
        foreach (var g in m_groups)
        {
            float db = 0f;
            for (int i = 0; i < snapshots.Length; i++)
                db += snapshots[i].GetVolume(g) * (total > 0f ? MathF.Max(0f, weights[i]) / total : 1f / snapshots.Length);
            blend.m_volumes[g] = db;
        }
        var heaviest = snapshots[Array.IndexOf(weights, weights.Max())];
        TransitionTo(blend, timeToReach);
        CurrentSnapshot = heaviest;
    }

    /// <summary>Advances a running transition; the audio engine calls this each frame.</summary>
    internal bool StepTransition(float scaledDelta, float unscaledDelta)
    {
        if (m_to == null) return false;
        m_elapsed += UpdateMode == AudioMixerUpdateMode.UnscaledTime ? unscaledDelta : scaledDelta;
        float t = m_duration > 0f ? Math.Clamp(m_elapsed / m_duration, 0f, 1f) : 1f;
        ApplyBlend(m_from, m_to, t);
        if (t >= 1f)
        {
            m_to = null;
            m_from = null;
            return false;
        }
        return true;
    }

    void ApplyBlend(Dictionary<AudioMixerGroup, float>? from, AudioMixerSnapshot to, float t)
    {
        foreach (var g in m_groups)
        {
            if (m_overridden.Contains(g)) continue;
            float target = to.GetVolume(g);
            float start = from != null && from.TryGetValue(g, out var f) ? f : g.m_volumeDb;
            g.m_volumeDb = start + (target - start) * t;
        }
    }

    public static float DbToLinear(float db) => db <= MinDb ? 0f : MathF.Pow(10f, db / 20f);

    public static float LinearToDb(float linear) => linear <= 0f ? MinDb : Math.Clamp(20f * MathF.Log10(linear), MinDb, MaxDb);

    internal static float ClampDb(float db) => float.IsNaN(db) ? 0f : Math.Clamp(db, MinDb, MaxDb);
}
