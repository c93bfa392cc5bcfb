using Merivane.Engine;
using VTLocalisation.Localisation;

namespace VTCore.UI;

/// <summary>Asks the player to update the app; it has no close of its own.</summary>
public class PopupForceUpgrade : PopUpBase
{
    public const string TITLE = "Title";
    public const string BODY = "Body";
    public const string UPGRADE = "Upgrade";

    [SerializeField] protected TextWrapper? m_titleText;
    [SerializeField] protected TextWrapper? m_bodyText;
    [SerializeField] protected TextWrapper? m_buttonText;

    public TextWrapper? TitleText { get => m_titleText; set => m_titleText = value; }
    public TextWrapper? BodyText { get => m_bodyText; set => m_bodyText = value; }
    public TextWrapper? ButtonText { get => m_buttonText; set => m_buttonText = value; }

    protected override void Awake() => Vevuzari.Ads?.SetBannerAdsEnabled(Enabled);

    protected override void Start()
    {
        LocaliseLabel(m_titleText, TITLE);
        LocaliseLabel(m_bodyText, BODY);
        LocaliseLabel(m_buttonText, UPGRADE);
    }

    /// <summary>Opens the app's store page from the core settings' links; nothing without them.</summary>
    public void OnUpgradePressed()
    {
        var links = Vevuzari.GameSettings?.GetCoreSettings()?.Links;
        string? url = links?.AppstoreAndroidURL;
        if (string.IsNullOrEmpty(url)) return;
        InterfaceSounds.Play(InterfaceSounds.ButtonPositive);
        Application.OpenURL(url);
    }
}
