using VTAds.Ads;

namespace VTCore;

/// <summary>Consent events; the ad manager passes the can-track answer on to the providers.</summary>
public static class GDPREvents
{
    public static event Action<bool>? GDPRCanTrackEvent;

    public static void SendGDPRCanTrackEvent(bool canTrack) => AdEventRaise.Each(GDPRCanTrackEvent, h => h(canTrack), nameof(GDPRCanTrackEvent));
}
