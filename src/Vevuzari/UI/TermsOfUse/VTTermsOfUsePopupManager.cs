using VTCore.Events;
using VTCore.SaveData;

namespace VTCore.UI;

/// <summary>
/// Takes the terms-of-use turn of the start-up pop-up queue: unless the terms were accepted before (or there is no
/// template), shows <see cref="VTTermsOfUsePopup"/> on the core canvas and ends the turn once the player accepts.
/// </summary>
public class VTTermsOfUsePopupManager
{
    public const string TERMS_OF_USE_POPUP_PRIORITY = EventsQueueClients.TERMS_OF_USE;

    CoreUI.IDelegate? m_delegate;
    EventsQueue? m_eventsQueue;

    public void Initialise(CoreUI.IDelegate del, EventsQueue eventsQueue)
    {
        ArgumentNullException.ThrowIfNull(del);
        ArgumentNullException.ThrowIfNull(eventsQueue);
        m_delegate = del;
        m_eventsQueue = eventsQueue;
        eventsQueue.Subscribe(TryShowTermsOfUsePopup, TERMS_OF_USE_POPUP_PRIORITY);
    }

    /// <summary>The stored acceptance; false while there is no save data to read it from.</summary>
    public bool AreTermsOfUseAccepted()
    {
        try
        {
            return BucketCore.TermsOfUseAccepted;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>The queue's turn: passes at once when accepted or without a template, else waits for the pop-up.</summary>
    public void TryShowTermsOfUsePopup()
    {
        var template = m_delegate?.GetVnatoroTermsOfUsePopup();
        if (AreTermsOfUseAccepted() || template == null)
        {
            m_eventsQueue?.Unsubscribe(TryShowTermsOfUsePopup);
            return;
        }
        var popup = PopUpBase.ShowPopup<VTTermsOfUsePopup>(template, OnPopupClosed, true);
        // A pop-up that could not be made must not hold the queue for good.
        if (popup == null) m_eventsQueue?.Unsubscribe(TryShowTermsOfUsePopup);
    }

    void OnPopupClosed()
    {
        m_eventsQueue?.Unsubscribe(TryShowTermsOfUsePopup);
        if (AreTermsOfUseAccepted()) CoreEvents.SendOnTermsOfUseAccepted();
    }
}
