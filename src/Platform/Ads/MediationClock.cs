using Merivane.Engine;

namespace Merivane.Platform.Ads;

/// <summary>
/// Runs the simulated SDKs' answers on the main thread once their time has come on the real clock, and never in
/// the frame they were asked in, so no callback arrives inside the call that caused it.
/// </summary>
public sealed class MediationClock : Behaviour
{
    static MediationClock? s_instance;
    readonly List<(float due, int frame, long order, Action action)> m_pending = new();
    long m_next;

    static MediationClock() => StaticReset.Register(() => s_instance = null);

    public static MediationClock Instance
    {
        get
        {
            if (s_instance != null && s_instance) return s_instance;
            var go = new GameObject("SimulatedMediationClock");
            DontDestroyOnLoad(go);
            s_instance = go.AddComponent<MediationClock>();
            return s_instance;
        }
    }

    /// <summary>Answers still waiting.</summary>
    public int Waiting => m_pending.Count;

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of real time, in a later frame.</summary>
    public void After(float seconds, Action action) =>
        m_pending.Add((Time.UnscaledTime + MathF.Max(0f, seconds), Time.FrameCount, m_next++, action));

    protected override void Update()
    {
        float now = Time.UnscaledTime;
        int frame = Time.FrameCount;
        while (true)
        {
            int index = -1;
            for (int i = 0; i < m_pending.Count; i++)
            {
                var p = m_pending[i];
                if (p.due <= now && p.frame < frame && (index < 0 || p.order < m_pending[index].order)) index = i;
            }
            if (index < 0) return;
            var action = m_pending[index].action;
            m_pending.RemoveAt(index);
            try { action(); }
            catch (Exception e) { Log.Exception(e, "simulated mediation"); }
        }
    }
}
