using Merivane.Engine;
using Merivane.Engine.UI;

namespace VTCore.UI;

/// <summary>
/// A no-ads offer pop-up: the core interface gives it the two actions right after showing it.
/// </summary>
public interface INoAdsOffer
{
    void Init(Action? onContinuePressed, Action? onCancelPressed);
}

/// <summary>
/// The core interface service: shows the information, no-ads and force-upgrade pop-ups on the core canvas and hands
/// out the two canvases. Everything scene-bound comes from its delegate, the <see cref="CoreUIInterface"/>.
/// </summary>
public class CoreUI
{
    /// <summary>The scene side of the core interface.</summary>
    public interface IDelegate
    {
        GameObject? GetInfoPopUp();
        GameObject? GetForceConnectionPopUp();
        GameObject? GetForceUpgradePopUp();
        Canvas? GetCoreCanvas();
        Canvas? GetGameplayCanvas();
        void SetGameplayCanvas(Canvas? canvas);
        GameObject? GetVnatoroTermsOfUsePopup();
        GameObject? GetSocialFollowPopup();
        GameObject? GetNoAdsPopup();
    }

    IDelegate? m_delegate;

    public CoreUI() { }

    public CoreUI(IDelegate? del) => Initialise(del);

    public void Initialise(IDelegate? del) => m_delegate = del;

    public IDelegate? Delegate => IsPresent(m_delegate) ? m_delegate : null;

    // A delegate that is a destroyed component counts as none.
    static bool IsPresent(IDelegate? del) => del is EngineObject o ? o : del != null;

    /// <summary>Shows the information pop-up; <paramref name="overrideBodyText"/>, when not empty, replaces its body.</summary>
    public PopUpInfo? ShowInfoPopUp(Action? closedCallback, string? overrideBodyText = null)
    {
        var del = Delegate;
        if (del == null) return null;
        var popup = PopUpBase.ShowPopup<PopUpInfo>(del.GetInfoPopUp(), closedCallback, true);
        popup?.Init(overrideBodyText);
        return popup;
    }

    /// <summary>Shows the no-ads offer; without its template the player is taken to continue at once.</summary>
    public void ShowNoAdsPopup(Action? onContinuePressed, Action? onCancelPressed)
    {
        var del = Delegate;
        if (del == null) return;
        var template = del.GetNoAdsPopup();
        if (template == null)
        {
            onContinuePressed?.Invoke();
            return;
        }
        var popup = PopUpBase.ShowPopup<PopUpBase>(template, null, true);
        (popup as INoAdsOffer)?.Init(onContinuePressed, onCancelPressed);
    }

    public PopupForceUpgrade? ShowForceUpgradePopup()
    {
        var template = Delegate?.GetForceUpgradePopUp();
        return template == null ? null : PopUpBase.ShowPopup<PopupForceUpgrade>(template, null, true);
    }

    public Canvas? GetCoreCanvas() => Delegate?.GetCoreCanvas();

    public Canvas? GetGameplayCanvas() => Delegate?.GetGameplayCanvas();

    public void SetGameplayCanvas(Canvas? canvas) => Delegate?.SetGameplayCanvas(canvas);
}
