using System.Collections;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Level;
using Merivane.Game.Meta.Save;
using VTCore;
using VTCore.UI;

namespace Merivane.Game.Cake;

/// <summary>
/// First-time overlay showing how to steer a tool (the dough nozzle or the levelling knife). The continue button
/// wakes up after a short delay; pressing it saves the overlay as seen so it never shows again.
/// </summary>
public class ControlFTUE : Behaviour
{
    public enum FTUEState
    {
        SHOWING = 0,
        HIDDEN = 1,
    }

    public enum FTUEConfig
    {
        DOUGH = 0,
        KNIFE = 1,
    }

    public const string ANIM_SKUMOVELOOP = "SKUMoveLoop";
    public const float DEFAULT_DELAY_BEFORE_CONTINUE = 1f;

    static bool s_showing;

    static ControlFTUE() => StaticReset.Register(() =>
    {
        s_showing = false;
        SaveSeen = null;
        PostSettingsSource = null;
    });

    public Button? m_button;
    public UIAnimator? m_anim;
    public string m_bucketKey = "";
    public float m_delayBeforeContinue;
    public FTUEConfig m_ftueConfig;
    public string m_animName = ANIM_SKUMOVELOOP;

    [NonSerialized] bool m_configured;
    [NonSerialized] bool m_sentShowing;
    [NonSerialized] bool m_watchingStageEnd;

    /// <summary>Where the seen flag is saved; the gameplay bucket unless set.</summary>
    public static Action<string>? SaveSeen { get; set; }

    /// <summary>The post-settings record the delays come from; the game manager's unless set.</summary>
    public static Func<PostVexaGameSettings?>? PostSettingsSource { get; set; }

    public static bool IsShowing() => s_showing;

    public bool IsConfigured => m_configured;

    // Each copy binds its own button (a listener copied with a template would still point at the template).
    protected override void Awake()
    {
        if (m_button != null) m_button.OnClick.AddListener(OnConinuePressed);
    }

    protected override void Start()
    {
        m_sentShowing = true;
        GameplayEvents.SendFTUEStateEvent(FTUEState.SHOWING);
    }

    public void Configure(string bucketKey, FTUEConfig config)
    {
        m_bucketKey = bucketKey;
        m_ftueConfig = config;
        m_configured = true;
        if (m_button != null) m_button.Interactable = false;
        s_showing = true;
        if (!m_watchingStageEnd)
        {
            m_watchingStageEnd = true;
            GameplayEvents.EndStageEvent += OnStageEnded;
        }
        PlayLoop();
        StartCoroutine(DelayContinue());
    }

    /// <summary>The stage whose tool the overlay teaches; the overlay goes when that stage ends.</summary>
    public static StageType StageOf(FTUEConfig config) => config == FTUEConfig.KNIFE ? StageType.KNIFE : StageType.DOUGH;

    // Left open, the overlay would cover the next screens and keep the nozzle deaf (it ignores input while one shows).
    // Not saved as seen: the player never pressed continue.
    void OnStageEnded(StageType stage)
    {
        if (stage != StageOf(m_ftueConfig) || !IsAlive) return;
        Destroy(GameObject);
    }

    void PlayLoop()
    {
        if (m_anim == null || !m_anim.IsAlive) return;
        // Played again on completion so the hand keeps moving until the overlay closes.
        m_anim.PlayAnimation(string.IsNullOrEmpty(m_animName) ? ANIM_SKUMOVELOOP : m_animName, () =>
        {
            if (IsAlive && m_anim != null && m_anim.IsAlive) m_anim.PlayAnimation(string.IsNullOrEmpty(m_animName) ? ANIM_SKUMOVELOOP : m_animName);
        });
    }

    /// <summary>The delay before the continue button wakes up, from the overlay settings of this tool.</summary>
    public static float ContinueDelay(PostVexaGameSettings? settings, FTUEConfig config)
    {
        var overlay = settings?.ftueOverlaySettings;
        if (overlay == null) return DEFAULT_DELAY_BEFORE_CONTINUE;
        return config == FTUEConfig.KNIFE ? overlay.knifeFtueContinueEnabledAfterXSeconds : overlay.doughFtueContinueEnabledAfterXSeconds;
    }

    IEnumerator DelayContinue()
    {
        var settings = PostSettingsSource != null ? PostSettingsSource() : (GameManager.Exist ? GameManager.Instance?.PostGameSettings : null);
        m_delayBeforeContinue = ContinueDelay(settings, m_ftueConfig);
        yield return new WaitForSeconds(m_delayBeforeContinue);
        if (m_button != null && m_button.IsAlive) m_button.Interactable = true;
    }

    public void OnConinuePressed()
    {
        if (!string.IsNullOrEmpty(m_bucketKey))
        {
            if (SaveSeen != null) SaveSeen(m_bucketKey);
            else if (Vevuzari.Core != null) BucketGameplay.GetBucket().SetBool(m_bucketKey, true);
        }
        Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        if (m_watchingStageEnd)
        {
            m_watchingStageEnd = false;
            GameplayEvents.EndStageEvent -= OnStageEnded;
        }
        if (m_sentShowing || m_configured) GameplayEvents.SendFTUEStateEvent(FTUEState.HIDDEN);
        s_showing = false;
    }
}
