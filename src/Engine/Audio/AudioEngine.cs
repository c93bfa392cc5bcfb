namespace Merivane.Engine.Audio;

/// <summary>
/// The installed audio backend and the per-frame audio step: snapshot transitions, voice clocks, delayed starts and
/// the volumes sources hand to the backend. Silent until a platform installs a backend that makes sound.
/// </summary>
public static class AudioEngine
{
    /// <summary>Runs after the animators and tweens, so volumes they changed are heard in the same frame.</summary>
    public const int PhaseOrder = 20;

    static IAudioBackend s_backend = new SilentAudioBackend();
    static readonly List<AudioSource> s_sources = new();
    static readonly List<AudioMixer> s_mixers = new();
    static bool s_hooked;

    static AudioEngine() => StaticReset.Register(ResetState);

    // The installed backend survives a world reset (a host may install it before starting); its voices do not.
    static void ResetState()
    {
        try { s_backend.StopAll(); }
        catch (Exception e) { Log.Exception(e, "audio reset"); }
        s_sources.Clear();
        s_mixers.Clear();
    }

    /// <summary>
    /// Where voices play. Setting another backend disposes the old one (its voices stop); null restores the silent one.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static IAudioBackend Backend
    {
        get => s_backend;
        set
        {
            var next = value ?? new SilentAudioBackend();
            if (ReferenceEquals(next, s_backend)) return;
            var old = s_backend;
            s_backend = next;
            try { old.Dispose(); }
            catch (Exception e) { Log.Exception(e, "closing the audio backend"); }
        }
    }

    static void Hook()
    {
        if (s_hooked) return;
        s_hooked = true;
        EngineLoop.Register(FramePhase.Animation, Step, PhaseOrder);
    }

    internal static void Attach(AudioSource source)
    {
        Hook();
        if (s_sources.FindIndex(s => ReferenceEquals(s, source)) < 0) s_sources.Add(source);
    }

    internal static void Detach(AudioSource source) => s_sources.RemoveAll(s => ReferenceEquals(s, source));

    internal static void Track(AudioMixer mixer)
    {
        Hook();
        if (s_mixers.FindIndex(m => ReferenceEquals(m, mixer)) < 0) s_mixers.Add(mixer);
    }

    /// <summary>Pushes volumes and pauses to the backend at once (after a listener or mixer change).</summary>
    public static void RefreshAll()
    {
        foreach (var s in s_sources.ToArray())
        {
            if (!s.IsAlive) continue;
            try { s.Refresh(); }
            catch (Exception e) { Log.Exception(e, "audio source"); }
        }
    }

    static void Step()
    {
        float scaled = Time.DeltaTime, unscaled = Time.UnscaledDeltaTime;
        for (int i = s_mixers.Count - 1; i >= 0; i--)
        {
            var m = s_mixers[i];
            bool running;
            try { running = m.IsAlive && m.StepTransition(scaled, unscaled); }
            catch (Exception e) { Log.Exception(e, "audio mixer"); running = false; }
            if (!running) s_mixers.RemoveAt(i);
        }
        try { s_backend.Update(unscaled); }
        catch (Exception e) { Log.Exception(e, "audio backend"); }
        var sources = s_sources.ToArray();
        foreach (var s in sources)
        {
            bool busy;
            try { busy = s.IsAlive && s.Refresh(unscaled); }
            catch (Exception e) { Log.Exception(e, "audio source"); busy = false; }
            if (!busy) Detach(s);
        }
    }

    internal static int AttachedCount => s_sources.Count;
}
