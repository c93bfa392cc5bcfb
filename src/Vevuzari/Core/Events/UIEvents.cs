using Merivane.Engine;

namespace VTCore.Events;

/// <summary>The interface kit's static event hub; same rules as <see cref="CoreEvents"/>.</summary>
public class UIEvents
{
    public delegate void BasicEvent();
    public delegate void BasicEvent1ArgInt(int value);

    static UIEvents() => StaticReset.Register(ResetState);

    /// <summary>Carries the number of pop-ups open after the change.</summary>
    public static event BasicEvent1ArgInt? PopUpShown;

    /// <summary>Carries the number of pop-ups open after the change.</summary>
    public static event BasicEvent1ArgInt? PopUpClosed;

    public static event BasicEvent? SubscriptionOpened;
    public static event BasicEvent? SubscriptionClosed;

    public static void SendPopUpShownEvent(int totalActivePopUps) => PopUpShown?.Invoke(totalActivePopUps);
    public static void SendPopUpClosedEvent(int totalActivePopUps) => PopUpClosed?.Invoke(totalActivePopUps);
    public static void SendSubscriptionOpenedEvent() => SubscriptionOpened?.Invoke();
    public static void SendSubscriptionClosedEvent() => SubscriptionClosed?.Invoke();

    static void ResetState()
    {
        PopUpShown = null;
        PopUpClosed = null;
        SubscriptionOpened = null;
        SubscriptionClosed = null;
    }
}
