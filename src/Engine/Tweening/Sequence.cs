namespace Merivane.Engine.Tweening;

/// <summary>
/// A timeline of tweens and callbacks played as one tween. Tweens put into a sequence stop playing on their own
/// and are driven by it; each takes its start values when the sequence's playhead first reaches it, so appended
/// moves chain from where the previous one ended. Build it before its first frame: once it has started it is fixed.
/// </summary>
public sealed class Sequence : Tween
{
    sealed class Entry(float start, Tween? tween, Action? callback)
    {
        public float Start = start;
        public readonly Tween? Tween = tween;
        public readonly Action? Callback = callback;
    }

    readonly List<Entry> m_entries = new();
    float m_lastStart;
    float m_playhead = -1f;

    internal Sequence() : base(Ease.Linear) { }

    /// <summary>Adds a tween after everything already in the sequence.</summary>
    public Sequence Append(Tween tween) => Add(m_duration, tween);

    /// <summary>Adds a tween starting together with the last tween added.</summary>
    public Sequence Join(Tween tween) => Add(m_lastStart, tween);

    /// <summary>Adds a tween at a time (seconds from the sequence's start).</summary>
    public Sequence Insert(float atPosition, Tween tween) => Add(MathF.Max(0f, atPosition), tween);

    /// <summary>Adds a tween at the start, moving everything else later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        if (!CanAdd(tween)) return this;
        Shift(tween.TimelineLength);
        return Add(0f, tween);
    }

    public Sequence AppendInterval(float interval)
    {
        if (Editable()) m_duration += MathF.Max(0f, interval);
        return this;
    }

    public Sequence PrependInterval(float interval)
    {
        if (Editable()) Shift(MathF.Max(0f, interval));
        return this;
    }

    /// <summary>Calls back when the playhead reaches the current end of the sequence.</summary>
    public Sequence AppendCallback(Action callback) => AddCallback(m_duration, callback);

    public Sequence PrependCallback(Action callback) => AddCallback(0f, callback);

    public Sequence InsertCallback(float atPosition, Action callback) => AddCallback(MathF.Max(0f, atPosition), callback);

    Sequence AddCallback(float at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!Editable()) return this;
        m_entries.Add(new Entry(at, null, callback));
        m_duration = MathF.Max(m_duration, at);
        return this;
    }

    bool Editable()
    {
        if (m_started || m_killed)
        {
            Log.Warning("a sequence cannot change once it has started");
            return false;
        }
        return true;
    }

    bool CanAdd(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!Editable()) return false;
        if (ReferenceEquals(tween, this) || tween.m_parent != null || tween.m_killed || tween.m_started)
        {
            Log.Warning("only a fresh tween that is in no other sequence can be added to a sequence");
            return false;
        }
        if (tween.m_loops < 0)
        {
            Log.Warning("an endless tween inside a sequence plays once");
            tween.m_loops = 1;
        }
        return true;
    }

    Sequence Add(float at, Tween tween)
    {
        if (!CanAdd(tween)) return this;
        tween.m_parent = this;
        tween.m_playing = true;
        m_entries.Add(new Entry(at, tween, null));
        m_lastStart = at;
        m_duration = MathF.Max(m_duration, at + tween.TimelineLength);
        return this;
    }

    void Shift(float by)
    {
        foreach (var e in m_entries) e.Start += by;
        m_duration += by;
        m_lastStart += by;
    }

    internal override void Startup() => m_playhead = -1f;

    internal override void Apply(float fraction, float eased, int increment)
    {
        float time = eased * m_duration;
        if (time < m_playhead && m_loopType != LoopType.Yoyo && m_playhead >= 0f)
        {
            // A new pass: finish the old one, put the children back, then play the new one from its start.
            PlayTo(m_duration);
            RewindChildren();
            m_playhead = -1f;
        }
        PlayTo(time);
    }

    void PlayTo(float time)
    {
        float previous = m_playhead;
        bool forward = time >= previous;
        int n = m_entries.Count;
        for (int k = 0; k < n; k++)
        {
            var e = m_entries[forward ? k : n - 1 - k];
            if (e.Callback != null)
            {
                bool crossed = forward ? previous < e.Start && e.Start <= time : time <= e.Start && e.Start < previous;
                if (crossed) Invoke(e.Callback, "sequence callback");
            }
            else if (e.Tween is { } child && !child.m_killed)
            {
                float local = time - e.Start;
                // Before its start a child is left alone, once it has been put back to its start values.
                if (local < 0f && (!child.m_started || child.m_position <= 0f)) continue;
                Drive(child, Math.Clamp(local, 0f, child.TimelineLength));
            }
            if (m_killed) return;
        }
        m_playhead = time;
    }

    static void Drive(Tween child, float local)
    {
        if (child.TargetLost) return;
        bool atEnd = local >= child.TimelineLength;
        if (child.m_complete && atEnd) return;
        if (!atEnd) child.m_complete = false;
        child.m_position = local;
        child.GotoPosition(local, silentStart: false);
    }

    void RewindChildren()
    {
        for (int k = m_entries.Count - 1; k >= 0; k--)
            if (m_entries[k].Tween is { } child && !child.m_killed) child.RewindNow(true);
    }

    internal override void OnRewind()
    {
        RewindChildren();
        m_playhead = -1f;
    }

    internal override void OnKilled()
    {
        foreach (var e in m_entries)
            if (e.Tween is { } child) child.KillNow();
    }
}
