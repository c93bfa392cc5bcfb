using Merivane.Engine;
using VTLocalisation.Localisation;

namespace VTCore.UI;

/// <summary>
/// The information pop-up: a title, a body that callers may replace, and one button that closes it. Shown on the
/// core canvas, for example when a rewarded video cannot be played.
/// </summary>
public class PopUpInfo : PopUpBase
{
    public const string TITLE = "Title";
    public const string BODY = "Body";
    public const string CLOSE = "Close";

    [SerializeField] protected TextWrapper? m_titleText;
    [SerializeField] protected TextWrapper? m_bodyText;
    [SerializeField] protected TextWrapper? m_buttonText;

    bool m_bodyOverridden;

    public TextWrapper? TitleText { get => m_titleText; set => m_titleText = value; }
    public TextWrapper? BodyText { get => m_bodyText; set => m_bodyText = value; }
    public TextWrapper? ButtonText { get => m_buttonText; set => m_buttonText = value; }

    /// <summary>Replaces the body with <paramref name="bodyTextOverride"/> when it is neither empty nor missing.</summary>
    public virtual void Init(string? bodyTextOverride)
    {
        if (string.IsNullOrEmpty(bodyTextOverride) || m_bodyText == null) return;
        m_bodyText.SetText(bodyTextOverride);
        m_bodyOverridden = true;
    }

    protected override void Start()
    {
        LocaliseLabel(m_titleText, TITLE);
        if (!m_bodyOverridden) LocaliseLabel(m_bodyText, BODY);
        LocaliseLabel(m_buttonText, CLOSE);
    }
}
