using System.Globalization;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Level;
using VTAudio;
using VTCore.UI;

namespace Merivane.Game.Meta;

/// <summary>
/// The free-bake claim's offer to double: it answers true when the doubling is taken and false when closed. Its
/// template's doubling button asks for a rewarded video first and takes the doubling only for a finished one.
/// </summary>
public class FreeBakeAppDoubleEarningsPopup : PopUpBase
{
    public const string PREFAB_NAME = "Prefabs/Popups/FreeBakeAppDoubleEarningsPopup";
    public const string AMOUNT_FORMAT = "${0}";

    [SerializeField] Text? m_doubledEarningsText;

    Action<bool>? m_closeAction;
    bool m_answered;

    public Text? DoubledEarningsText { get => m_doubledEarningsText; set => m_doubledEarningsText = value; }
    public bool Answered => m_answered;

    public void Config(int currentEarnings)
    {
        var list = GameSounds.List;
        if (list != null) Vantoro.PlayOneShotSFX(list.congratsNewItems, 1f, AudioManager.CHANNEL_PROJECT_4, 1f);
        if (m_doubledEarningsText != null)
            m_doubledEarningsText.Value = string.Format(CultureInfo.InvariantCulture, AMOUNT_FORMAT, (long)currentEarnings * 2);
    }

    public void SetCloseAction(Action<bool>? closeAction) => m_closeAction = closeAction;

    public void OnClaimPressed() => Answer(true);

    public void OnClosePressed() => Answer(false);

    /// <summary>The doubling button of the template: a rewarded video, and the doubling only when it was watched.</summary>
    public void OnDoubleVideoPressed()
    {
        if (m_answered || IsClosing) return;
        Vantoro.ShowRewardAd(AdLocations.Reward.FREE_BAKE_DOUBLE_EARNINGS, () => { if (this) OnClaimPressed(); });
    }

    void Answer(bool doubled)
    {
        if (m_answered) return;
        m_answered = true;
        Close(true);
        m_closeAction?.Invoke(doubled);
    }

    protected override void OnDestroy()
    {
        // A pop-up taken away without an answer declines, so the claim that waits on it goes on with the single amount.
        if (!m_answered)
        {
            m_answered = true;
            m_closeAction?.Invoke(false);
        }
        base.OnDestroy();
    }
}
