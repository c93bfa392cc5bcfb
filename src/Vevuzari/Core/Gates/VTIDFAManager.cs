using VTCore.Device;
using VTCore.Events;
using VTCore.SaveData;

namespace VTCore;

/// <summary>
/// The advertising-tracking prompt manager. This platform has no such prompt: the manager reports the step as done
/// at once and never joins the start-up pop-up queue; the answers it reads are the ones a prompt would have stored.
/// </summary>
public class VTIDFAManager
{
    public const string IDFA_EVENTS_QUEUE_ID = EventsQueueClients.IDFA;
    public const string POPUP_TYPE = "PopUpIDFA";

    DeviceSettingsManager? m_deviceSettingsManager;

    /// <summary>Ends the tracking step of start-up at once.</summary>
    public void Initialise(DeviceSettingsManager? deviceSettingsManager, EventsQueue? eventsQueue)
    {
        m_deviceSettingsManager = deviceSettingsManager;
        CoreEvents.SendOnIDFACompleted();
    }

    /// <summary>The soft prompt is available and the hard prompt was answered.</summary>
    public bool IsIDFAAnswered()
    {
        var device = m_deviceSettingsManager ? m_deviceSettingsManager!.Settings : null;
        return device != null && device.IsSoftIDFAAvailable() && BucketCore.IdfaHardAnswered;
    }

    /// <summary>Answered, and the hard prompt was not accepted.</summary>
    public bool IsIDFARejected() => IsIDFAAnswered() && !BucketCore.GetIdfaHardAccepted(true);

    /// <summary>Nothing to restore on this platform.</summary>
    public void SetExistingTrackingEnabled() { }
}
