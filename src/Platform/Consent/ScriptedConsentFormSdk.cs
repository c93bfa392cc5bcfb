namespace Merivane.Platform.Consent;

/// <summary>The stage at which a scripted consent-form SDK answers with an error.</summary>
public enum ConsentFailure
{
    None,
    InfoUpdate,
    Load,
    Show,
}

/// <summary>
/// A consent-form SDK whose answers a test sets: required or not, the answer the player gives (stored as the
/// purpose-consent string when the form is shown), an error at a chosen stage, a dismissal from a worker thread, or a
/// form that stays open until the test answers it. Every call is recorded.
/// </summary>
public sealed class ScriptedConsentFormSdk : IConsentFormSdk
{
    public const int ErrorCode = 7;

    ConsentStatus m_status = ConsentStatus.Unknown;
    Action<FormError?>? m_openDismissal;

    /// <summary>Whether the update reports consent as required (else not required).</summary>
    public bool Required { get; set; } = true;

    /// <summary>The purpose-consent string the player answers with.</summary>
    public string Answer { get; set; } = DesktopConsentFormSdk.NoPurposes;

    /// <summary>When false, a shown form stays open until <see cref="Dismiss"/>.</summary>
    public bool AnswerAtOnce { get; set; } = true;

    /// <summary>The dismissal comes from a worker thread, as the real SDK may send it.</summary>
    public bool DismissFromWorker { get; set; }

    public ConsentFailure FailAt { get; set; }

    public List<string> Calls { get; } = new();

    /// <summary>The worker's dismissal once it has run (tests wait on it).</summary>
    public Task? WorkerDismissal { get; private set; }

    public int WorkerThreadId { get; private set; }

    public ConsentStatus ConsentStatus => m_status;

    public bool IsConsentFormAvailable { get; set; } = true;

    public bool IsFormShowing => m_openDismissal != null;

    public void RequestConsentInfoUpdate(ConsentRequestParameters parameters, Action<FormError?> onUpdated)
    {
        Calls.Add("update:" + parameters.TagForUnderAgeOfConsent);
        if (FailAt == ConsentFailure.InfoUpdate)
        {
            onUpdated?.Invoke(new FormError(ErrorCode, "consent information unavailable"));
            return;
        }
        m_status = Required ? ConsentStatus.Required : ConsentStatus.NotRequired;
        onUpdated?.Invoke(null);
    }

    public void LoadForm(Action<IConsentForm?, FormError?> onLoaded)
    {
        Calls.Add("load");
        if (FailAt == ConsentFailure.Load) onLoaded?.Invoke(null, new FormError(ErrorCode, "form could not be loaded"));
        else onLoaded?.Invoke(new Form(this), null);
    }

    /// <summary>Answers the open form with <paramref name="purposeConsents"/>.</summary>
    public void Dismiss(string purposeConsents)
    {
        var dismissal = m_openDismissal ?? throw new InvalidOperationException("no form is open");
        m_openDismissal = null;
        ConsentStore.Write(purposeConsents);
        m_status = ConsentStatus.Obtained;
        Deliver(dismissal, null);
    }

    void Deliver(Action<FormError?> dismissal, FormError? error)
    {
        if (!DismissFromWorker)
        {
            dismissal(error);
            return;
        }
        WorkerDismissal = Task.Run(() =>
        {
            WorkerThreadId = Environment.CurrentManagedThreadId;
            dismissal(error);
        });
    }

    sealed class Form : IConsentForm
    {
        readonly ScriptedConsentFormSdk m_sdk;

        public Form(ScriptedConsentFormSdk sdk) => m_sdk = sdk;

        public void Show(Action<FormError?> onDismissed)
        {
            m_sdk.Calls.Add("show");
            if (m_sdk.FailAt == ConsentFailure.Show)
            {
                m_sdk.Deliver(onDismissed, new FormError(ErrorCode, "form could not be shown"));
                return;
            }
            m_sdk.m_openDismissal = onDismissed;
            if (m_sdk.AnswerAtOnce) m_sdk.Dismiss(m_sdk.Answer);
        }
    }
}
