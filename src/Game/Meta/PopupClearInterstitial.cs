using VTCore.UI;

namespace Merivane.Game.Meta;

/// <summary>The cover pop-up under an interstitial ad; at most one is open, reachable through <see cref="ClosePopUp"/>.</summary>
public class PopupClearInterstitial : PopUpBase
{
    public const string PREFAB_NAME = "Prefabs/PopUps/PopupClearInterstitial";

    static PopupClearInterstitial? s_thisPopup;

    static PopupClearInterstitial() => Merivane.Engine.StaticReset.Register(() => s_thisPopup = null);

    public static PopupClearInterstitial? Current => s_thisPopup is { } p && p ? p : null;

    protected override void Awake()
    {
        base.Awake();
        s_thisPopup = this;
    }

    /// <summary>Closes the open cover pop-up, if any.</summary>
    public static void ClosePopUp() => Current?.OnClosePressed();

    public void OnClosePressed()
    {
        s_thisPopup = null;
        if (!IsClosing) Close(true);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (s_thisPopup == this) s_thisPopup = null;
    }
}
