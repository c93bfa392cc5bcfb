using VTCore.Debugging;
using VTCore.UI;

namespace VTCore;

public static partial class Vevuzari
{
    /// <summary>
    /// Hands the tracking-consent manager and the terms-of-use manager to the registered core access; each is taken
    /// once. False when the core access does not exist yet.
    /// </summary>
    public static bool InitialiseCoreConsentVevuzari(VTIDFAManager idfaManager, VTTermsOfUsePopupManager termsOfUseManager)
    {
        ArgumentNullException.ThrowIfNull(idfaManager);
        ArgumentNullException.ThrowIfNull(termsOfUseManager);
        var core = Core;
        if (core == null)
        {
            Debugger.Error("InitialiseCoreConsentVevuzari() - the core services are not registered yet");
            return false;
        }
        core.AttachConsentServices(idfaManager, termsOfUseManager);
        return true;
    }

    // The consent part of the core access: the tracking prompt's answers and the terms of use. Direct: they exist
    // together with the core services that start-up registers.
    public sealed partial class CoreAccess
    {
        VTIDFAManager? m_idfaManager;
        VTTermsOfUsePopupManager? m_termsOfUseManager;

        internal void AttachConsentServices(VTIDFAManager idfaManager, VTTermsOfUsePopupManager termsOfUseManager)
        {
            m_idfaManager ??= idfaManager;
            m_termsOfUseManager ??= termsOfUseManager;
        }

        public bool IsIDFAAnswered() => IdfaManager.IsIDFAAnswered();

        public bool IsIDFARejected() => IdfaManager.IsIDFARejected();

        public bool AreTermsOfUseAccepted() => TermsOfUseManager.AreTermsOfUseAccepted();

        VTIDFAManager IdfaManager =>
            m_idfaManager ?? throw new InvalidOperationException("The tracking-consent manager has not been registered.");

        VTTermsOfUsePopupManager TermsOfUseManager =>
            m_termsOfUseManager ?? throw new InvalidOperationException("The terms-of-use manager has not been registered.");
    }
}
