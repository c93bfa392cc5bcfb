/*
 * Freezes the game for as long as the no-ads offer exists, and reports button presses through two
 * callbacks handed to Init. Enabling subscribes to purchases, pauses once and then announces the
 * opening; destruction unsubscribes, resumes and then announces the closing. Pause records what it
 * changes in fields that Resume reads back, so the two must run as a pair, under the same mode and
 * switches. A purchase event or the close button leads to the base class's Close.
 */
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.Audio;
using VTCore.Events;
using VTLocalisation.Localisation;

namespace VTCore.UI;

/// <summary>
/// The offer shown before the no-ads option is bought. While it is open the game is paused, by the time scale or
/// by pausing the playing sounds and the animators outside the interface; it closes itself once no-ads is owned.
/// </summary>
public class NoAdsPopup : PopUpBase, INoAdsOffer
{
    /// <summary>
    /// TIME_SCALE stops the clock and ignores the audio and animation switches; CUSTOM leaves the
    /// clock alone and applies each switch separately.
    /// </summary>
    public enum PauseMode
    {
        TIME_SCALE = 0,
        CUSTOM = 1,
    }

    public const string TITLE_KEY = "NoAdsPopup.Title";
    public const string DESCRIPTION_ONE_KEY = "NoAdsPopup.Description1";
    public const string DESCRIPTION_TWO_KEY = "NoAdsPopup.Description2";
    public const string BUTTON_KEY = "NoAdsPopup.Continue";
    public const string UI_LAYER_NAME = "UI";

    [SerializeField] TextWrapper? m_titleText;
    [SerializeField] TextWrapper? m_descriptionOneText;
    [SerializeField] TextWrapper? m_descriptionTwoText;
    [SerializeField] TextWrapper? m_buttonText;
    [SerializeField] PauseMode m_pauseMode = PauseMode.TIME_SCALE;
    [SerializeField] bool m_pauseAudio = true;
    [SerializeField] bool m_pauseAnimation = true;

    float m_previousTimeScale = 1f;
    readonly List<AudioSource> m_pausedAudioSources = new();
    readonly Dictionary<Animator, float> m_pausedAnimators = new();
    Action? m_continuePressed;
    Action? m_cancelPressed;
    /// <summary>
    /// True from the first enable until destruction, so that one Pause is matched by one Resume.
    /// </summary>
    bool m_paused;

    public TextWrapper? TitleText { get => m_titleText; set => m_titleText = value; }
    public TextWrapper? DescriptionOneText { get => m_descriptionOneText; set => m_descriptionOneText = value; }
    public TextWrapper? DescriptionTwoText { get => m_descriptionTwoText; set => m_descriptionTwoText = value; }
    public TextWrapper? ButtonText { get => m_buttonText; set => m_buttonText = value; }
    public PauseMode Mode { get => m_pauseMode; set => m_pauseMode = value; }
    public bool PauseAudio { get => m_pauseAudio; set => m_pauseAudio = value; }
    public bool PauseAnimation { get => m_pauseAnimation; set => m_pauseAnimation = value; }

    /// <summary>
    /// Either callback may be null, and a later call replaces both. They are read only when a
    /// button is pressed.
    /// </summary>
    public void Init(Action? onContinuePressed, Action? onCancelPressed)
    {
        m_continuePressed = onContinuePressed;
        m_cancelPressed = onCancelPressed;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Removing the handler first keeps a single subscription when the object is enabled again,
        // since only destruction unsubscribes.
        CoreEvents.OnProductPurchased -= HandleProductPurchased;
        CoreEvents.OnProductPurchased += HandleProductPurchased;
        // A second Pause would record the already frozen state: opened at scale 1, it would save 0
        // and Resume would leave the game stopped.
        if (!m_paused)
        {
            m_paused = true;
            Pause();
        }
        CoreEvents.SendNoAdsPopUpOpenedEvent();
    }

    protected override void Start()
    {
        base.Start();
        m_titleText?.SetLocalisedText(TITLE_KEY);
        m_descriptionOneText?.SetLocalisedText(DESCRIPTION_ONE_KEY);
        m_descriptionTwoText?.SetLocalisedText(DESCRIPTION_TWO_KEY);
        m_buttonText?.SetLocalisedText(BUTTON_KEY);
    }

    /// <summary>The continue button: the purchase starts; the offer stays open until it is owned.</summary>
    public void OnContinuePurchaseButton() => m_continuePressed?.Invoke();

    public void OnClosePopupButton()
    {
        m_cancelPressed?.Invoke();
        Close(true);
    }

    /// <summary>
    /// The event does not say what was bought, so ownership is asked of the market; a missing
    /// market counts as not owned. The IsClosing check avoids a second Close when another purchase
    /// arrives during closing.
    /// </summary>
    public void HandleProductPurchased()
    {
        if ((Vevuzari.Market?.HasPurchasedNoAds() ?? false) && !IsClosing) Close(true);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        CoreEvents.OnProductPurchased -= HandleProductPurchased;
        if (m_paused)
        {
            m_paused = false;
            Resume();
        }
        CoreEvents.SendNoAdsPopUpClosedEvent();
    }

    void Pause()
    {
        if (m_pauseMode == PauseMode.TIME_SCALE)
        {
            // Opened on a stopped clock, the scale in force (0) is what comes back on close.
            m_previousTimeScale = Time.TimeScale;
            ApplyTimeScale(0f);
            return;
        }
        if (m_pauseAudio)
        {
            m_pausedAudioSources.Clear();
            foreach (var source in FindObjectsOfType<AudioSource>())
            {
                // Only sources playing now are recorded, so Resume does not start one that was
                // already silent.
                if (!source || !source.IsActiveAndEnabled || !source.IsPlaying) continue;
                source.Pause();
                m_pausedAudioSources.Add(source);
            }
        }
        if (m_pauseAnimation)
        {
            m_pausedAnimators.Clear();
            int uiLayer = LayerMask.NameToLayer(UI_LAYER_NAME);
            foreach (var animator in FindObjectsOfType<Animator>())
            {
                // Animators on the interface layer keep their speed, so interface animation goes
                // on during the pause.
                if (!animator || !animator.IsActiveAndEnabled || animator.GameObject.Layer == uiLayer) continue;
                // The speed is saved before it is zeroed: an animator at 1.5 gets 1.5 back, not a
                // fixed 1.
                m_pausedAnimators[animator] = animator.Speed;
                animator.Speed = 0f;
            }
        }
    }

    void Resume()
    {
        if (m_pauseMode == PauseMode.TIME_SCALE)
        {
            ApplyTimeScale(m_previousTimeScale);
            return;
        }
        if (m_pauseAudio)
        {
            foreach (var source in m_pausedAudioSources)
                if (source) source.UnPause();
            m_pausedAudioSources.Clear();
        }
        if (m_pauseAnimation)
        {
            foreach (var (animator, speed) in m_pausedAnimators)
                if (animator) animator.Speed = speed;
            m_pausedAnimators.Clear();
        }
    }

    /// <summary>
    /// Skips the write when the scale is already there. The tolerance is relative, with a tiny
    /// floor that keeps it above zero: from 0 to 0 the difference 0 is below the floor and nothing
    /// is written, while from 1 to 0 the difference 1 exceeds 0.000001 and the scale is set.
    /// </summary>
    static void ApplyTimeScale(float value)
    {
        float current = Time.TimeScale;
        float tolerance = Math.Max(1e-6f * Math.Max(Math.Abs(current), Math.Abs(value)), float.Epsilon * 8f);
        if (Math.Abs(current - value) < tolerance) return;
        Time.TimeScale = value;
    }
}
