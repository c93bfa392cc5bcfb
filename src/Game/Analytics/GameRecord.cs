using VTAnalytics;
using VTCore;

namespace DolcoraAnalytics;

/// <summary>How every game record is sent: a generic record under its name, opened under a key and closed at once.</summary>
public static class GameRecord
{
    /// <summary>Builds the record, lets <paramref name="fill"/> write its positional parameters, and sends it.</summary>
    public static void Send(string eventName, Action<GenericEvent>? fill = null)
    {
        var record = new GenericEvent();
        record.SetEventName(eventName);
        fill?.Invoke(record);
        var analytics = Vevuzari.Analytics;
        int key = analytics?.AddEventWithKey(record) ?? -1;
        analytics?.CloseEventWithKey<GenericEvent>(key);
    }
}
