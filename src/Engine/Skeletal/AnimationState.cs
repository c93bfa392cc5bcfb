namespace Merivane.Engine.Skeletal;

/// <summary>One animation playing (or queued) on a track.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(int trackIndex, SkeletonAnimationData animation, bool loop)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
    }

    public int TrackIndex { get; }
    public SkeletonAnimationData Animation { get; }
    public string AnimationName => Animation.name;
    public bool Loop { get; set; }

    /// <summary>Multiplies the state's time scale for this entry.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Seconds this entry has played.</summary>
    public float TrackTime { get; set; }

    /// <summary>Seconds of one pass.</summary>
    public float AnimationEnd => Animation.duration;

    /// <summary>Where in the animation it is: wrapped for a looping entry, held at the end otherwise.</summary>
    public float AnimationTime
    {
        get
        {
            float d = Animation.duration;
            if (!(d > 0f)) return 0f;
            if (!Loop) return Math.Clamp(TrackTime, 0f, d);
            float r = Mathf.Repeat(TrackTime, d);
            return r == 0f && TrackTime > 0f ? d : r;
        }
    }

    /// <summary>True once a one-shot entry has played to its end, or a looping one has finished a pass.</summary>
    public bool IsComplete => TrackTime >= Animation.duration;

    /// <summary>The entry queued to follow this one, if any.</summary>
    public TrackEntry? Next { get; internal set; }

    /// <summary>For a queued entry: the time on the previous entry at which it takes over.</summary>
    public float Delay { get; internal set; }

    internal bool m_started;
    internal bool m_ended;

    public event Action<TrackEntry>? Start;
    public event Action<TrackEntry>? Interrupt;
    public event Action<TrackEntry>? End;
    /// <summary>Raised at the end of every pass (so once for a one-shot, each time round for a loop).</summary>
    public event Action<TrackEntry>? Complete;
    public event Action<TrackEntry, string>? Event;

    internal void RaiseStart() => Start?.Invoke(this);
    internal void RaiseInterrupt() => Interrupt?.Invoke(this);
    internal void RaiseEnd() => End?.Invoke(this);
    internal void RaiseComplete() => Complete?.Invoke(this);
    internal void RaiseEvent(string name) => Event?.Invoke(this, name);

    public override string ToString() => $"{AnimationName} (track {TrackIndex})";
}

/// <summary>
/// The tracks of a skeleton animation: each plays one animation, with more queued behind it. Listeners are told
/// when an entry starts, is interrupted, ends and completes a pass, both on the entry and here for every entry;
/// notices are delivered during <see cref="Update"/>, in the order things happened.
/// </summary>
public sealed class AnimationState
{
    readonly List<TrackEntry?> m_tracks = new();
    readonly Queue<(Kind kind, TrackEntry entry, string? name)> m_notices = new();
    SkeletonDataAsset? m_data;
    bool m_draining;

    enum Kind { Start, Interrupt, End, Complete, Event }

    public AnimationState(SkeletonDataAsset? data) => m_data = data;

    public SkeletonDataAsset? Data
    {
        get => m_data;
        set => m_data = value;
    }

    public float TimeScale { get; set; } = 1f;

    public IReadOnlyList<TrackEntry?> Tracks => m_tracks;

    public event Action<TrackEntry>? Start;
    public event Action<TrackEntry>? Interrupt;
    public event Action<TrackEntry>? End;
    public event Action<TrackEntry>? Complete;
    public event Action<TrackEntry, string>? Event;

    public TrackEntry? GetCurrent(int trackIndex) => trackIndex >= 0 && trackIndex < m_tracks.Count ? m_tracks[trackIndex] : null;

    /// <summary>Plays an animation on a track now, ending what played there and dropping what was queued.</summary>
    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop)
    {
        var animation = Find(animationName);
        Grow(trackIndex);
        var old = m_tracks[trackIndex];
        if (old != null)
        {
            Notice(Kind.Interrupt, old);
            EndEntry(old);
            old.Next = null;
        }
        var entry = new TrackEntry(trackIndex, animation, loop);
        m_tracks[trackIndex] = entry;
        Begin(entry);
        return entry;
    }

    /// <summary>
    /// Queues an animation after the last one on a track. A delay of 0 or less counts from the end of the previous
    /// entry (for a looping one, the end of the pass it is in when queued); a positive delay counts from its start.
    /// </summary>
    public TrackEntry AddAnimation(int trackIndex, string animationName, bool loop, float delay = 0f)
    {
        var animation = Find(animationName);
        Grow(trackIndex);
        var last = m_tracks[trackIndex];
        if (last == null)
        {
            var first = SetAnimation(trackIndex, animationName, loop);
            first.TrackTime = -MathF.Max(0f, delay);
            return first;
        }
        while (last.Next != null) last = last.Next;
        var entry = new TrackEntry(trackIndex, animation, loop);
        if (delay <= 0f)
        {
            float d = last.Animation.duration;
            float end = d;
            if (last.Loop && d > 0f && ReferenceEquals(last, m_tracks[trackIndex]))
                end = MathF.Max(1f, MathF.Ceiling(last.TrackTime / d)) * d;
            delay += end;
        }
        entry.Delay = MathF.Max(0f, delay);
        last.Next = entry;
        return entry;
    }

    public void ClearTrack(int trackIndex)
    {
        var entry = GetCurrent(trackIndex);
        if (entry == null) return;
        EndEntry(entry);
        entry.Next = null;
        m_tracks[trackIndex] = null;
    }

    public void ClearTracks()
    {
        for (int i = 0; i < m_tracks.Count; i++) ClearTrack(i);
    }

    /// <summary>Advances every track by delta seconds (times the time scales) and delivers the notices.</summary>
    public void Update(float delta)
    {
        DrainNotices();
        for (int i = 0; i < m_tracks.Count; i++)
        {
            var entry = m_tracks[i];
            if (entry == null) continue;
            float step = delta * TimeScale * entry.TimeScale;
            Advance(entry, step);
            // Hand over to queued entries whose time has come, carrying the time left over.
            for (int guard = 0; guard < 16 && entry.Next is { } next && entry.TrackTime >= next.Delay; guard++)
            {
                float overflow = entry.TrackTime - next.Delay;
                Notice(Kind.Interrupt, entry);
                EndEntry(entry);
                entry.Next = null;
                m_tracks[i] = next;
                Begin(next);
                next.TrackTime = 0f;
                Advance(next, overflow);
                entry = next;
            }
            DrainNotices();
        }
        DrainNotices();
    }

    void Advance(TrackEntry entry, float step)
    {
        float d = entry.Animation.duration;
        float from = entry.TrackTime;
        float to = from + step;
        entry.TrackTime = to;
        // An entry added with a delay on an empty track waits at a negative time.
        if (to < 0f) return;
        bool first = !entry.m_started;
        entry.m_started = true;
        if (!(d > 0f))
        {
            if (first) Notice(Kind.Complete, entry);
            return;
        }
        if (to <= from && !first) return;
        float lo = MathF.Max(0f, from);
        var events = entry.Animation.events;
        if (!entry.Loop)
        {
            foreach (var e in events)
            {
                float at = Math.Clamp(e.time, 0f, d);
                if ((at > lo || (first && at == lo)) && at <= to && (from < d || first)) Notice(Kind.Event, entry, e.name);
            }
            if (from < d && to >= d) Notice(Kind.Complete, entry);
            return;
        }
        int firstPass = (int)MathF.Floor(lo / d), lastPass = (int)MathF.Floor(to / d);
        if (lastPass - firstPass > 64) firstPass = lastPass - 64;
        for (int pass = firstPass; pass <= lastPass; pass++)
        {
            foreach (var e in events)
            {
                float at = pass * d + Math.Clamp(e.time, 0f, d);
                if ((at > lo || (first && at == lo)) && at <= to) Notice(Kind.Event, entry, e.name);
            }
            float passEnd = (pass + 1) * d;
            if (passEnd > lo && passEnd <= to) Notice(Kind.Complete, entry);
        }
    }

    void Begin(TrackEntry entry) => Notice(Kind.Start, entry);

    void EndEntry(TrackEntry entry)
    {
        if (entry.m_ended) return;
        entry.m_ended = true;
        Notice(Kind.End, entry);
    }

    void Notice(Kind kind, TrackEntry entry, string? name = null) => m_notices.Enqueue((kind, entry, name));

    void DrainNotices()
    {
        if (m_draining) return;
        m_draining = true;
        try
        {
            while (m_notices.Count > 0)
            {
                var (kind, entry, name) = m_notices.Dequeue();
                try
                {
                    switch (kind)
                    {
                        case Kind.Start: entry.RaiseStart(); Start?.Invoke(entry); break;
                        case Kind.Interrupt: entry.RaiseInterrupt(); Interrupt?.Invoke(entry); break;
                        case Kind.End: entry.RaiseEnd(); End?.Invoke(entry); break;
                        case Kind.Complete: entry.RaiseComplete(); Complete?.Invoke(entry); break;
                        case Kind.Event: entry.RaiseEvent(name!); Event?.Invoke(entry, name!); break;
                    }
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"skeleton animation {kind} of {entry.AnimationName}");
                }
            }
        }
        finally
        {
            m_draining = false;
        }
    }

    SkeletonAnimationData Find(string animationName)
    {
        var a = m_data?.FindAnimation(animationName);
        if (a == null) throw new ArgumentException($"Animation not found: {animationName}", nameof(animationName));
        return a;
    }

    void Grow(int trackIndex)
    {
        if (trackIndex < 0) throw new ArgumentOutOfRangeException(nameof(trackIndex));
        while (m_tracks.Count <= trackIndex) m_tracks.Add(null);
    }
}
