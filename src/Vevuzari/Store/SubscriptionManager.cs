using Merivane.Engine;
using VTCore;
using VTCore.Debugging;
using VTGameSettings;

namespace VTMarket;

/// <summary>
/// Decides when the VIP subscription is offered. So far there is no subscription pop-up to show, so every offer
/// answers false; the platform switch and the subscription-management link are read from the core settings.
/// </summary>
public class SubscriptionManager
{
    static Subscription? Settings => Vevuzari.GameSettings?.GetCoreSettings()?.Subscription;

    /// <summary>Whether the core settings offer subscriptions on the running platform; false without settings.</summary>
    public bool GetSubscriptionsEnabled()
    {
        var settings = Settings;
        bool enabled = settings != null && VTCore.Device.PlatformUtils.GetEffectiveRuntimePlatform() switch
        {
            RuntimePlatform.IPhonePlayer => settings.EnabledIOS,
            RuntimePlatform.Android => settings.EnabledAndroid,
            _ => false,
        };
        Debugger.Log("GetSubscriptionsEnabled() - " + (enabled ? "True" : "False"),
            (int)SharedSystems.Systems.SUBSCRIPTIONS, Debugger.Colour.WHITE);
        return enabled;
    }

    /// <summary>The offer made once after loading; true when shown.</summary>
    public bool TryShowBootPopUp() => false;

    /// <summary>The offer made between levels after enough games; true when shown.</summary>
    public bool TryShowGamesPlayedPopUp() => false;

    /// <summary>The offer opened on the player's request; true when shown, else an error line.</summary>
    public bool ShowUserRequestedSubscriptionFullScreenPopUp()
    {
        Debugger.Error("ShowUserRequestedSubscriptionFullScreenPopUp() is not able to show");
        return false;
    }

    public bool ShowIAPS() => true;

    public string? GetSubscriptionInventoryItemClientID() => Settings?.InventoryItemClientID;

    /// <summary>Opens the subscription-management page when the settings name one.</summary>
    public void OpenAppSubscription()
    {
        string? link = Settings?.SubscriptionLink;
        if (!string.IsNullOrEmpty(link)) Application.OpenURL(link);
    }
}
