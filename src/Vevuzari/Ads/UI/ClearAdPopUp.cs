using Merivane.Engine;
using VTCore.UI;

namespace VTAds.UI;

/// <summary>
/// The pop-up under a full-screen ad: a way out of an ad that never ends. One exists at a time; a new one closes the
/// old as if its close button were pressed.
/// </summary>
public class ClearAdPopUp : PopUpBase
{
    static ClearAdPopUp? s_thisPopup;

    static ClearAdPopUp() => StaticReset.Register(() => s_thisPopup = null);

    /// <summary>The open clear-ad pop-up, if any.</summary>
    public static ClearAdPopUp? Current => s_thisPopup != null ? s_thisPopup : null;

    /// <summary>Shows one from <paramref name="template"/> on the core canvas; null when the template or the canvas is missing.</summary>
    public static ClearAdPopUp? Show(GameObject? template, Action? closedCallback) =>
        template == null ? null : ShowPopup<ClearAdPopUp>(template, closedCallback, true);

    protected override void Awake()
    {
        base.Awake();
        var previous = Current;
        if (previous != null && previous != this) previous.OnClosePressed();
        s_thisPopup = this;
    }

    /// <summary>The close button.</summary>
    public void OnClosePressed()
    {
        if (s_thisPopup == this) s_thisPopup = null;
        Close(true);
    }

    protected override void OnDestroy()
    {
        if (s_thisPopup == this) s_thisPopup = null;
        base.OnDestroy();
    }
}
