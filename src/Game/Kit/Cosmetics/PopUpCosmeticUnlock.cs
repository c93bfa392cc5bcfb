using System.Collections;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Level;
using VTCore.UI;
using Image = Merivane.Engine.UI.Image;
using Text = Merivane.Engine.UI.Text;

namespace VTGameplay;

/// <summary>
/// Announces a won cosmetic with its picture and name. It closes by its button or, when asked, by itself after a
/// moment; either way it can unlock and equip the item as it goes.
/// </summary>
public class PopUpCosmeticUnlock : PopUpBase
{
    public const string PREFAB_NAME = "Prefabs/Popups/PopUpCosmeticUnlock";
    public const float CLOSED_DELAY = 2f;

    [SerializeField] Image? m_displayImage;
    [SerializeField] Text? m_displayName;

    Action? m_closeCallback;
    bool m_autoAwardUnlock;
    CosmeticData? m_unlockData;
    bool m_done;

    public Image? DisplayImage { get => m_displayImage; set => m_displayImage = value; }
    public Text? DisplayName { get => m_displayName; set => m_displayName = value; }
    public CosmeticData? UnlockData => m_unlockData;

    public void Config(CosmeticData? unlockData, Action? closeCallback, bool autoClose, bool awardOnClose)
    {
        m_unlockData = unlockData;
        m_autoAwardUnlock = awardOnClose;
        m_closeCallback = closeCallback;
        if (m_displayImage != null) m_displayImage.Sprite = unlockData?.displayImage;
        if (m_displayName != null) m_displayName.Value = unlockData == null ? "" : Vantoro.GetLocalisedText(unlockData.localKey);
        if (autoClose) StartCoroutine(CloseLater());
    }

    IEnumerator CloseLater()
    {
        yield return new WaitForSecondsRealtime(CLOSED_DELAY);
        if (!Finish()) yield break;
        m_closeCallback?.Invoke();
        Close(false);
    }

    /// <summary>The close button: awards and closes, without the callback.</summary>
    public void OnCloseButtonPressed()
    {
        if (!Finish()) return;
        Close(true);
    }

    /// <summary>Awards once; false when the pop-up has already finished.</summary>
    bool Finish()
    {
        if (m_done || IsClosing) return false;
        m_done = true;
        if (m_autoAwardUnlock && m_unlockData != null) CosmeticManager.Instance?.UnlockItemWithClientID(m_unlockData.clientID, true);
        return true;
    }

    protected override bool AllowHardBackButtonPress() => false;
}
