using Merivane.Platform.Attribution;
using VTCore.Debugging;

namespace VTAnalytics.Attribution;

/// <summary>
/// Cross-promotion clicks and impressions. A click's callback is answered once: with the store link when the SDK
/// generates it, or (false, null) when there is nothing to attribute or a newer click replaces it.
/// </summary>
public class AppsFlyerCrossPromoManager
{
    const int Channel = (int)SharedSystems.Systems.ATTRIBUTION;

    readonly IAttributionSdk m_sdk;
    Action<bool, string?>? m_clickAttributionCallback;

    public AppsFlyerCrossPromoManager(IAttributionSdk sdk)
    {
        m_sdk = sdk;
        Log("AppsFlyerCrossPromoManager initialised");
        AppsFlyerEventsListener.OnOpenStoreLinkGenerated += OnOpenStoreLinkGenerated;
    }

    public bool HasPendingClick => m_clickAttributionCallback != null;

    public void AttributeClick(CrossPromoAttributionInfoBase? info, Action<bool, string?>? callback)
    {
        // An earlier click still waiting for its link is answered now rather than never.
        if (m_clickAttributionCallback != null) CallClickAttributionCallback(false, null);
        m_clickAttributionCallback = callback;
        if (info == null)
        {
            CallClickAttributionCallback(false, null);
            return;
        }
        Log("AttributeClick() " + info.GetType().Name);
        m_sdk.AttributeAndOpenStore(info.AppId, info.Campaign, info.Params, AppsFlyerEventsListener.Instance);
    }

    public void AttributeImpression(CrossPromoAttributionInfoBase? info)
    {
        if (info == null) return;
        Log("AttributeImpression() " + info.GetType().Name);
        m_sdk.RecordCrossPromoteImpression(info.AppId, info.Campaign, info.Params);
    }

    public void OnOpenStoreLinkGenerated(string? link)
    {
        Log("OnOpenStoreLinkGenerated() link: " + link);
        if (m_clickAttributionCallback != null) CallClickAttributionCallback(link != null, link);
    }

    public void CallClickAttributionCallback(bool success, string? link)
    {
        var callback = m_clickAttributionCallback;
        m_clickAttributionCallback = null;
        if (callback == null) return;
        try { callback(success, link); }
        catch (Exception e) { Debugger.Error("AttributeClick() callback failed: " + e); }
    }

    static void Log(string text) => Debugger.Log(text, Channel, Debugger.Colour.WHITE);
}
