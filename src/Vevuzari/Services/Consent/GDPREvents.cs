using Merivane.Engine;
using VTCore.Debugging;

namespace VTGDPR.GDPR;

/// <summary>
/// Consent events: the can-track decision at once and again two seconds later. The hub keeps the last decision, so
/// that whoever binds later (the ad manager binding a provider) starts from it; before any decision there is none,
/// which counts as no consent.
/// </summary>
public static class GDPREvents
{
    static Action<bool>? s_gdprCanTrack;
    static Action<bool>? s_delayedGdprCanTrack;
    static bool? s_lastCanTrack;

    static GDPREvents() => StaticReset.Register(() =>
    {
        s_gdprCanTrack = null;
        s_delayedGdprCanTrack = null;
        s_lastCanTrack = null;
    });

    public static event Action<bool>? GDPRCanTrackEvent
    {
        add => Swap(ref s_gdprCanTrack, current => (Action<bool>?)Delegate.Combine(current, value));
        remove => Swap(ref s_gdprCanTrack, current => (Action<bool>?)Delegate.Remove(current, value));
    }

    /// <summary>The same decision, two seconds of game time after it was made.</summary>
    public static event Action<bool>? DelayedGDPRCanTrackEvent
    {
        add => Swap(ref s_delayedGdprCanTrack, current => (Action<bool>?)Delegate.Combine(current, value));
        remove => Swap(ref s_delayedGdprCanTrack, current => (Action<bool>?)Delegate.Remove(current, value));
    }

    /// <summary>The last can-track decision sent; null before the first.</summary>
    public static bool? LastCanTrack => s_lastCanTrack;

    public static void SendGDPRCanTrackEvent(bool canTrack)
    {
        s_lastCanTrack = canTrack;
        Raise(Volatile.Read(ref s_gdprCanTrack), canTrack, nameof(GDPRCanTrackEvent));
    }

    public static void SendDelayedGDPRCanTrackEvent(bool canTrack) =>
        Raise(Volatile.Read(ref s_delayedGdprCanTrack), canTrack, nameof(DelayedGDPRCanTrackEvent));

    // Each handler runs on its own: one that throws is logged and the others still hear the decision.
    static void Raise(Action<bool>? handlers, bool canTrack, string eventName)
    {
        if (handlers == null) return;
        foreach (Action<bool> handler in handlers.GetInvocationList())
        {
            try { handler(canTrack); }
            catch (Exception e) { Debugger.Error(eventName + " handler failed: " + e); }
        }
    }

    static void Swap(ref Action<bool>? field, Func<Action<bool>?, Action<bool>?> change)
    {
        Action<bool>? seen;
        Action<bool>? current = Volatile.Read(ref field);
        do
        {
            seen = current;
            current = Interlocked.CompareExchange(ref field, change(seen), seen);
        }
        while (!ReferenceEquals(current, seen));
    }
}
