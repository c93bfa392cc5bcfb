using System.Collections;
using Merivane.Engine;
using Merivane.Engine.Animation;
using VTCore.UI;
using Image = Merivane.Engine.UI.Image;

namespace VTCore.Loading;

/// <summary>
/// The splash pop-up: fades the logo in and out along its curve. It holds the loading gate open while it does so
/// and is the first client of the start-up pop-up queue; when the fade has ended it lets both go and closes.
/// </summary>
public class SplashScreenUI : PopUpBase
{
    public const string QUEUE_ID = EventsQueueClients.SPLASH;

    [SerializeField] Image? m_logo;
    [SerializeField] AnimationCurve m_curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    [SerializeField] float m_durationInSeconds;

    bool m_faded;

    public Image? Logo { get => m_logo; set => m_logo = value; }

    /// <summary>The logo's opacity over the fade, time 0..1.</summary>
    public AnimationCurve Curve { get => m_curve; set => m_curve = value ?? AnimationCurve.Linear(0f, 0f, 1f, 1f); }

    public float DurationInSeconds => m_durationInSeconds;

    /// <summary>The fade has ended and the splash has let the gate and the queue go.</summary>
    public bool HasFaded => m_faded;

    /// <summary>Holds the gate open (weight 0, so the bar does not move) and queues the fade as the splash's turn.</summary>
    [EventsQueuePriority(QUEUE_ID, EventsQueueClients.SPLASH_PRIORITY)]
    public void InitSplash(float durationSeconds)
    {
        m_durationInSeconds = durationSeconds;
        Vevuzari.Loading?.Register(this, 0f, true, false);
        Vevuzari.Core?.EventsQueue?.Subscribe(ShowSplash, QUEUE_ID);
    }

    /// <summary>The splash's turn in the queue.</summary>
    public void ShowSplash() => StartCoroutine(Fade());

    IEnumerator Fade()
    {
        var target = m_logo != null ? m_logo.Color : Color.White;
        float t = 0f;
        while (t <= m_durationInSeconds)
        {
            float along = m_durationInSeconds > 0f ? t / m_durationInSeconds : 1f;
            if (m_logo != null) m_logo.Color = new Color(target.r, target.g, target.b, Mathf.Clamp01(m_curve.Evaluate(along)));
            yield return null;
            t += Time.SmoothDeltaTime;
        }
        m_faded = true;
        Vevuzari.Loading?.Unregister(this);
        Vevuzari.Core?.EventsQueue?.Unsubscribe(ShowSplash);
        Close(false);
    }
}
