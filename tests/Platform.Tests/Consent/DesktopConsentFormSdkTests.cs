/*
 * Drives the desktop consent form on a headless engine world: refresh the consent state, load the
 * form, show it, tap a button, then check what was stored. Refresh and Load turn the callbacks
 * into return values, which works only because the callbacks run before the calls return. xUnit
 * builds a new instance for each test, so each gets its own world, and Dispose closes it and
 * resets static state.
 */
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Platform.Consent;
using Merivane.TestSupport;

namespace Merivane.Platform.Tests.Consent;

public sealed class DesktopConsentFormSdkTests : IDisposable
{
    readonly World m_world = new();

    /// <summary>
    /// The field initializer runs before this body, so the world already exists when the event
    /// system object is added.
    /// </summary>
    public DesktopConsentFormSdkTests() => new GameObject("EventSystem").AddComponent<EventSystem>();

    public void Dispose()
    {
        m_world.Dispose();
        StaticReset.ResetAll();
    }

    (FormError? Error, int Calls) Refresh(IConsentFormSdk sdk)
    {
        FormError? error = null;
        int calls = 0;
        sdk.RequestConsentInfoUpdate(new ConsentRequestParameters(false), e => { error = e; calls++; });
        return (error, calls);
    }

    /// <summary>
    /// Asserts that loading gave no error; a callback that came late would make this return null.
    /// </summary>
    IConsentForm Load(IConsentFormSdk sdk)
    {
        IConsentForm? loaded = null;
        sdk.LoadForm((form, error) =>
        {
            Assert.Null(error);
            loaded = form;
        });
        return loaded!;
    }

    [Theory]
    [InlineData("Agree", DesktopConsentFormSdk.AllPurposes)]
    [InlineData("No thanks", DesktopConsentFormSdk.NoPurposes)]
    public void Consent_is_required_until_the_dialog_is_answered_and_the_answer_is_kept(string button, string stored)
    {
        var sdk = new DesktopConsentFormSdk();
        // The pair means no error and exactly one callback.
        Assert.Equal((null, 1), Refresh(sdk));
        Assert.Equal(ConsentStatus.Required, sdk.ConsentStatus);

        var dismissals = new List<FormError?>();
        Load(sdk).Show(dismissals.Add);
        m_world.Host.Step();
        var dialog = sdk.Dialog!;
        Assert.True(sdk.IsFormShowing);
        // Its own canvas, above the game's core canvas.
        Assert.True(dialog.GetComponent<Canvas>()!.SortingOrder > 100);
        Assert.Contains(dialog.GetComponentsInChildren<Text>(true), t => t.Value == DesktopConsentDialog.Title);

        HeadlessTaps.Tap(m_world.Host, (button == "Agree" ? dialog.AgreeButton : dialog.DeclineButton).GameObject);

        Assert.Equal(new FormError?[] { null }, dismissals);
        Assert.False(sdk.IsFormShowing);
        Assert.Equal(stored, ConsentStore.PurposeConsents);
        // The stored answer is checked at once, but the dialog object is looked for only after one
        // more frame.
        m_world.Host.Step();
        Assert.Null(GameObject.Find(DesktopConsentDialog.ObjectName));

        // The answer is in the saved preference store: a later run needs no form.
        Preferences.Open(m_world.DataDir);
        var later = new DesktopConsentFormSdk();
        Refresh(later);
        Assert.Equal(ConsentStatus.Obtained, later.ConsentStatus);
    }

    [Fact]
    public void A_second_show_while_the_dialog_is_up_is_an_error()
    {
        var sdk = new DesktopConsentFormSdk();
        Refresh(sdk);
        var form = Load(sdk);
        form.Show(_ => { });
        FormError? second = null;
        form.Show(e => second = e);
        Assert.NotNull(second);
        // The refused call must also leave no second dialog behind.
        Assert.Single(EngineObject.FindObjectsOfType<DesktopConsentDialog>());
    }
}
