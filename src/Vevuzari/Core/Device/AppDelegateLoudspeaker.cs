/*
 * Turns operating-system messages into a log entry on the OS_MESSAGES channel followed by a static
 * event, so listeners need no reference to the component. Create builds the object that receives
 * the messages; the caller then calls SetReadyForMessages, which raises the readiness event and
 * attaches the engine's low-memory signal, and OnDestroy detaches it. The subscriber lists are
 * static: instances share them, they outlive a destroyed component, and the callback registered
 * with StaticReset empties them. Handlers that need the readiness event must subscribe before
 * SetReadyForMessages runs.
 */
using Merivane.Engine;
using Merivane.Platform.Device;
using VTCore.Debugging;

namespace VTCore.Device;

/// <summary>
/// Relays the operating system's application messages as static events. On a phone a native broadcaster sends
/// them to the object named "AppDelegateLoudspeaker"; on the desktop there is no such broadcaster, and the one
/// message the system has a source for, the memory warning, comes from the engine's low-memory signal.
/// </summary>
public class AppDelegateLoudspeaker : Behaviour
{
    public const string OBJECT_NAME = DeviceMessages.APP_DELEGATE_OBJECT;

    const int Channel = (int)SharedSystems.Systems.OS_MESSAGES;

    /// <summary>
    /// Each field holds the subscribers of the event with the matching name; null means nobody
    /// listens, hence the ?. at every raise.
    /// </summary>
    static Action<string>? s_registeredForRemoteNotifications;
    static Action? s_failedToRegisterForRemoteNotifications;
    static Action<string>? s_receivedRemoteNotification;
    static Action? s_receivedLocalNotification;
    static Action<string>? s_openURL;
    static Action? s_receivedMemoryWarning;
    static Action? s_significantTimeChange;
    static Action? s_willChangeStatusBarFrame;
    static Action? s_willChangeStatusBarOrientation;
    static Action? s_applicationDidFinishLaunching;
    static Action? s_applicationDidBecomeActive;
    static Action? s_applicationWillResignActive;
    static Action? s_applicationWillTerminate;
    static Action? s_applicationReadyToRecieveMessages;

    /// <summary>
    /// Runs before the first subscription can be made, so the reset is registered in time. A newly
    /// added event needs its own line here, or its subscribers survive a reset.
    /// </summary>
    static AppDelegateLoudspeaker() => StaticReset.Register(() =>
    {
        s_registeredForRemoteNotifications = null;
        s_failedToRegisterForRemoteNotifications = null;
        s_receivedRemoteNotification = null;
        s_receivedLocalNotification = null;
        s_openURL = null;
        s_receivedMemoryWarning = null;
        s_significantTimeChange = null;
        s_willChangeStatusBarFrame = null;
        s_willChangeStatusBarOrientation = null;
        s_applicationDidFinishLaunching = null;
        s_applicationDidBecomeActive = null;
        s_applicationWillResignActive = null;
        s_applicationWillTerminate = null;
        s_applicationReadyToRecieveMessages = null;
    });

    /// <summary>
    /// True while this instance's handler is attached to the low-memory signal. It is per instance,
    /// so the static reset leaves it alone.
    /// </summary>
    bool m_listeningToEngine;

    /// <summary>
    /// Adding the same handler twice makes it run twice per message, and each removal takes away
    /// one of them; removing a handler that was not added does nothing.
    /// </summary>
    public static event Action<string>? RegisteredForRemoteNotifications { add => s_registeredForRemoteNotifications += value; remove => s_registeredForRemoteNotifications -= value; }
    public static event Action? FailedToRegisterForRemoteNotifications { add => s_failedToRegisterForRemoteNotifications += value; remove => s_failedToRegisterForRemoteNotifications -= value; }
    public static event Action<string>? ReceivedRemoteNotification { add => s_receivedRemoteNotification += value; remove => s_receivedRemoteNotification -= value; }
    public static event Action? ReceivedLocalNotification { add => s_receivedLocalNotification += value; remove => s_receivedLocalNotification -= value; }
    public static event Action<string>? OpenURL { add => s_openURL += value; remove => s_openURL -= value; }
    public static event Action? ReceivedMemoryWarning { add => s_receivedMemoryWarning += value; remove => s_receivedMemoryWarning -= value; }
    public static event Action? SignificantTimeChange { add => s_significantTimeChange += value; remove => s_significantTimeChange -= value; }
    public static event Action? WillChangeStatusBarFrame { add => s_willChangeStatusBarFrame += value; remove => s_willChangeStatusBarFrame -= value; }
    public static event Action? WillChangeStatusBarOrientation { add => s_willChangeStatusBarOrientation += value; remove => s_willChangeStatusBarOrientation -= value; }
    public static event Action? ApplicationDidFinishLaunching { add => s_applicationDidFinishLaunching += value; remove => s_applicationDidFinishLaunching -= value; }
    public static event Action? ApplicationDidBecomeActive { add => s_applicationDidBecomeActive += value; remove => s_applicationDidBecomeActive -= value; }
    public static event Action? ApplicationWillResignActive { add => s_applicationWillResignActive += value; remove => s_applicationWillResignActive -= value; }
    public static event Action? ApplicationWillTerminate { add => s_applicationWillTerminate += value; remove => s_applicationWillTerminate -= value; }
    public static event Action? ApplicationReadyToRecieveMessages { add => s_applicationReadyToRecieveMessages += value; remove => s_applicationReadyToRecieveMessages -= value; }

    /// <summary>Creates the persistent object with the relay on it.</summary>
    public static AppDelegateLoudspeaker Create()
    {
        // No existing object is looked for, so call this once: two relays, both made ready, would
        // raise ReceivedMemoryWarning twice for one low-memory signal.
        var go = new GameObject(OBJECT_NAME);
        DontDestroyOnLoad(go);
        return go.AddComponent<AppDelegateLoudspeaker>();
    }

    /// <summary>Announces readiness, then starts the message source (the engine's low-memory signal here).</summary>
    public void SetReadyForMessages()
    {
        Message("ready to receive messages");
        // Raised on every call, because the guard comes after it, and before the signal is
        // attached, so subscribers can prepare before the first engine warning. If a subscriber
        // throws, nothing is attached and a later call can still do it.
        s_applicationReadyToRecieveMessages?.Invoke();
        if (m_listeningToEngine) return;
        m_listeningToEngine = true;
        // Attaches the same method a native message would reach, so both sources log and raise the
        // event alike.
        Application.LowMemory += _BroadcastUIApplicationDidReceiveMemoryWarningNotification;
    }

    /// <summary>
    /// Without the removal the engine's signal would keep calling a destroyed component.
    /// Subscribers of the static events stay in place for a later instance.
    /// </summary>
    protected override void OnDestroy()
    {
        if (!m_listeningToEngine) return;
        m_listeningToEngine = false;
        Application.LowMemory -= _BroadcastUIApplicationDidReceiveMemoryWarningNotification;
    }

    /// <summary>
    /// The sender finds these handlers by name on the named object, so a rename or changed
    /// parameter still compiles but loses the message. The token goes to subscribers; the log text
    /// leaves it out.
    /// </summary>
    public void _BroadcastUIApplicationDidRegisterForRemoteNotificationsNotification(string token)
    {
        // Logging comes first so that the message is recorded even when a subscriber throws; such
        // an exception also keeps later subscribers from being called.
        Message("registered for remote notifications");
        s_registeredForRemoteNotifications?.Invoke(token);
    }

    /// <summary>
    /// Carries no reason, so subscribers learn just that registration failed.
    /// </summary>
    public void _BroadcastUIApplicationDidFailToRegisterForRemoteNotificationsNotification()
    {
        Message("failed to register for remote notifications");
        s_failedToRegisterForRemoteNotifications?.Invoke();
    }

    /// <summary>
    /// The payload is handed on as received, without parsing; the log notes its arrival but not its
    /// content.
    /// </summary>
    public void _BroadcastUIApplicationDidReceiveRemoteNotificationNotification(string payload)
    {
        Message("received remote notification");
        s_receivedRemoteNotification?.Invoke(payload);
    }

    public void _BroadcastUIApplicationDidReceiveLocalNotificationNotification()
    {
        Message("received local notification");
        s_receivedLocalNotification?.Invoke();
    }

    public void _BroadcastUIApplicationDidOpenURL(string url)
    {
        Message("opened link");
        s_openURL?.Invoke(url);
    }

    /// <summary>
    /// Must stay parameterless to fit both the engine signal and the native message.
    /// </summary>
    public void _BroadcastUIApplicationDidReceiveMemoryWarningNotification()
    {
        Debugger.Warning("received memory warning", Channel);
        s_receivedMemoryWarning?.Invoke();
    }

    public void _BroadcastUIApplicationSignificantTimeChangeNotification()
    {
        Debugger.Warning("significant time change", Channel);
        s_significantTimeChange?.Invoke();
    }

    public void _BroadcastUIApplicationWillChangeStatusBarFrameNotification()
    {
        Message("will change status bar frame");
        s_willChangeStatusBarFrame?.Invoke();
    }

    public void _BroadcastUIApplicationWillChangeStatusBarOrientationNotification()
    {
        Message("will change status bar orientation");
        s_willChangeStatusBarOrientation?.Invoke();
    }

    /// <summary>
    /// Events are not stored or replayed: a handler added after this message has arrived does not
    /// hear of it.
    /// </summary>
    public void _BroadcastUIApplicationDidFinishLaunchingNotification()
    {
        Message("application did finish launching");
        s_applicationDidFinishLaunching?.Invoke();
    }

    public void _BroadcastUIApplicationDidBecomeActiveNotification()
    {
        Message("application did become active");
        s_applicationDidBecomeActive?.Invoke();
    }

    public void _BroadcastUIApplicationWillResignActiveNotification()
    {
        Message("application will resign active");
        s_applicationWillResignActive?.Invoke();
    }

    /// <summary>
    /// Subscribers run before this method returns, so work that must be done before the application
    /// ends has to finish inside the handler; nothing waits for tasks it starts.
    /// </summary>
    public void _BroadcastUIApplicationWillTerminateNotification()
    {
        Debugger.Warning("application will terminate", Channel);
        s_applicationWillTerminate?.Invoke();
    }

    static void Message(string text) => Debugger.Log(text, Channel, Debugger.Colour.WHITE);
}
