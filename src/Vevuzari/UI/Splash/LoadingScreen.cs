using Merivane.Engine;
using VTLocalisation.Localisation;
using Image = Merivane.Engine.UI.Image;

namespace VTCore.Loading;

/// <summary>
/// The component of the loading-screen template: shows the localised loading text and a bar that follows the loading
/// gate's progress. The gate destroys the whole screen when loading completes.
/// </summary>
public class LoadingScreen : Behaviour
{
    public const string LOADING_TEXT_KEY = "LoadingScreen.Loading";

    /// <summary>How fast the bar closes on the published progress, per second (a jump reads as a short fill).</summary>
    const float FillSpeed = 2.5f;

    [SerializeField] TextWrapper? m_loadingText;
    [SerializeField] Image? m_progressFill;

    float m_target;

    public TextWrapper? LoadingText { get => m_loadingText; set => m_loadingText = value; }
    public Image? ProgressFill { get => m_progressFill; set => m_progressFill = value; }

    /// <summary>The progress the bar is heading for.</summary>
    public float TargetProgress => m_target;

    protected override void OnEnable()
    {
        LoadingManager.OnProgressUpdated += HandleProgressUpdated;
        m_target = Vevuzari.Loading?.Progress ?? 0f;
    }

    protected override void OnDisable() => LoadingManager.OnProgressUpdated -= HandleProgressUpdated;

    protected override void Start()
    {
        var localisation = Vevuzari.Localisation;
        if (localisation != null && m_loadingText != null) m_loadingText.SetText(localisation.GetLocalisedString(LOADING_TEXT_KEY));
        if (m_progressFill != null) m_progressFill.FillAmount = m_target;
    }

    protected override void Update()
    {
        if (m_progressFill == null) return;
        m_progressFill.FillAmount = Mathf.MoveTowards(m_progressFill.FillAmount, m_target, FillSpeed * Time.UnscaledDeltaTime);
    }

    void HandleProgressUpdated(float progress) => m_target = Mathf.Clamp01(progress);
}
