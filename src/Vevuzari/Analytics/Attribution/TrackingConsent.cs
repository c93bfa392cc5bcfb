using Merivane.Engine;
using Merivane.Platform.Attribution;
using Merivane.Platform.Social;
using VTCore.Debugging;
using VTGDPR.GDPR;

namespace VTAnalytics.Attribution;

/// <summary>
/// The consent switch of the attribution and social-network SDKs. Nothing is tracked until consent is known: the
/// switches are off when the SDKs are made, and every can-track decision the consent manager makes once consent is
/// known (never a provisional one) sets both and is announced on <see cref="Decided"/>.
/// </summary>
public static class TrackingConsent
{
    static Func<bool> s_isConsentKnown = NotKnown;
    static Action<bool>? s_decided;
    static bool? s_decision;
    static bool s_listening;

    static TrackingConsent() => StaticReset.Register(() =>
    {
        s_isConsentKnown = NotKnown;
        s_decided = null;
        s_decision = null;
        s_listening = false;
    });

    /// <summary>Whether the consent manager's decision is final; start-up points it at the consent manager.</summary>
    public static Func<bool> IsConsentKnown
    {
        get => s_isConsentKnown;
        set => s_isConsentKnown = value ?? NotKnown;
    }

    /// <summary>The last decision made once consent was known; null before.</summary>
    public static bool? Decision => s_decision;

    /// <summary>Tracking is allowed now.</summary>
    public static bool CanTrack => s_decision == true;

    /// <summary>Every decision made once consent is known. Each handler runs on its own; one that throws is logged.</summary>
    public static event Action<bool>? Decided
    {
        add => s_decided += value;
        remove => s_decided -= value;
    }

    /// <summary>Starts following the consent manager's decisions (once).</summary>
    public static void Listen()
    {
        if (s_listening) return;
        s_listening = true;
        GDPREvents.GDPRCanTrackEvent += HandleCanTrack;
    }

    static void HandleCanTrack(bool canTrack)
    {
        bool known;
        try { known = s_isConsentKnown(); }
        catch (Exception e)
        {
            Debugger.Error("TrackingConsent - whether consent is known could not be read: " + e.Message);
            return;
        }
        if (!known) return;
        s_decision = canTrack;
        AttributionSdks.Sdk.TrackingEnabled = canTrack;
        SocialSdks.Sdk.TrackingEnabled = canTrack;
        Debugger.Log("TrackingConsent - tracking " + (canTrack ? "allowed" : "refused"), (int)SharedSystems.Systems.ATTRIBUTION, Debugger.Colour.WHITE);
        var handlers = s_decided;
        if (handlers == null) return;
        foreach (Action<bool> handler in handlers.GetInvocationList())
        {
            try { handler(canTrack); }
            catch (Exception e) { Debugger.Error("TrackingConsent - a decision handler failed: " + e); }
        }
    }

    static bool NotKnown() => false;
}
