using VTCore.Debugging;

namespace VTAds.Ads;

/// <summary>Calls each handler of an event on its own, so one throwing subscriber cannot silence the others.</summary>
internal static class AdEventRaise
{
    public static void Each<T>(T? handlers, Action<T> call, string eventName) where T : Delegate
    {
        if (handlers == null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { call((T)handler); }
            catch (Exception e) { Debugger.Error(eventName + " handler failed: " + e); }
        }
    }
}
