using Merivane.Engine;
using VTLocalisation.Localisation;

namespace VTCore.UI;

/// <summary>
/// Shown before a level while the device is offline; checks once a second and closes itself as soon as the device
/// is online again. The back button never closes it.
/// </summary>
public class PopUpForceConnection : PopUpBase
{
    public const float CHECK_TIME = 1f;
    public const string TITLE = "Title";
    public const string BODY = "Body";
    public const string WAITING = "Waiting";

    [SerializeField] protected TextWrapper? m_titleText;
    [SerializeField] protected TextWrapper? m_bodyText;
    [SerializeField] protected TextWrapper? m_waitingText;

    float m_timer = CHECK_TIME;

    public TextWrapper? TitleText { get => m_titleText; set => m_titleText = value; }
    public TextWrapper? BodyText { get => m_bodyText; set => m_bodyText = value; }
    public TextWrapper? WaitingText { get => m_waitingText; set => m_waitingText = value; }

    protected override void Start()
    {
        LocaliseLabel(m_titleText, TITLE);
        LocaliseLabel(m_bodyText, BODY);
        LocaliseLabel(m_waitingText, WAITING);
    }

    protected override void Update()
    {
        m_timer -= Time.DeltaTime;
        if (m_timer > 0f) return;
        m_timer = CHECK_TIME;
        if (!IsClosing && !IsOffline()) Close(true);
    }

    static bool IsOffline() => Vevuzari.Core?.IsAirplaneMode() ?? NetworkSettings.EngineReportsOffline();

    protected override bool AllowHardBackButtonPress() => false;
}
