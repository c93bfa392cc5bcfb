/*
 * Runs the baking step from the oven camera's arrival to the end of the bake. The camera event
 * shows the gauge and arms Step, which then follows one press: while it is held, the fill rises
 * and is pushed into the dough and the pointer. Release or a full gauge calls EndTap, and PickZone
 * turns the pointer's angle into a result. That starts two things side by side, the flavour text
 * and a tween that finishes the dough, and whichever ends last calls EndBaking, which sends the
 * analytics record and hides the gauge. One gauge serves one bake, since m_bakeComplete and
 * m_ended are not reset.
 */
using System.Numerics;
using DolcoraAnalytics;
using Merivane.Engine;
using Merivane.Engine.Tweening;
using Merivane.Engine.UI;
using Merivane.Game.Cake;
using Merivane.Game.Helpers;
using Merivane.Game.Level;
using Merivane.Game.Meta;
using Merivane.Game.UI;
using VTCore;
using VTHaptics.Haptics;

namespace Merivane.Game.Cake.Bake;

/// <summary>
/// The oven's bake gauge: while the finger is held it fills, grows and browns the dough and turns the pointer;
/// where the pointer stops on the meter picks an under-baked, perfect or over-baked result.
/// </summary>
public class BakeGuage : Behaviour
{
    /// <summary>
    /// Seconds of real time before the hint appears, used only when the finger was already down as
    /// the gauge came up.
    /// </summary>
    public const float DELAY_TIME = 2f;
    /// <summary>
    /// Lies above the full fill of 1, so that the shader fader can go on darkening the dough after
    /// its size has stopped changing.
    /// </summary>
    public const float OVERBAKE_TARGET = 1.5f;
    public const float OVERBAKE_FROM_FULL_DURATION = 0.5f;
    public const float FLAVOUR_GROW = 0.5f;
    public const float FLAVOUR_HOLD = 1f;
    public const float FLAVOUR_SHRINK = 0.5f;
    /// <summary>
    /// EndTap stops the timer sound by this channel number, so starting and stopping have to use
    /// the same one.
    /// </summary>
    const int CHANNEL_TIMER = 6;
    const int CHANNEL_SFX = 2;

    [SerializeField] public BakeMeter? m_bakeMeter;
    [SerializeField] public Text? m_flavourText;
    [SerializeField] public Transform? m_pointer;
    [SerializeField] public float m_pointerStartAngle = 120f;
    [SerializeField] public float m_pointerEndAngle = -120f;
    [SerializeField] public GameObject? m_tapAndHoldHint;
    [SerializeField] public string m_underbakedKey = LocalisationKeys.BakingFeedback_Underbaked;
    [SerializeField] public string m_perfectKey = LocalisationKeys.BakingFeedback_Perfect;
    [SerializeField] public string m_overbakedKey = LocalisationKeys.BakingFeedback_Overbaked;
    /// <summary>The object shown while the gauge is up; the gauge's own object when unset.</summary>
    [SerializeField] public GameObject? m_visuals;

    float m_hapticTimer;
    float m_fillAmount;
    /// <summary>
    /// True between BeginTap and EndTap, and not merely while the finger is down; Fill checks the
    /// finger itself.
    /// </summary>
    bool m_tapDown;
    bool m_bakeComplete;
    /// <summary>
    /// Set when the camera arrives and left set; until then Step ignores input.
    /// </summary>
    bool m_waitingForTap;
    bool m_inputWasAlreadyDown;
    Tween? m_hintTween;
    Tween? m_bakingTween;
    /// <summary>
    /// Null means that the text has finished or was not shown. Together with m_bakingTween it tells
    /// the two completion callbacks which of them is last.
    /// </summary>
    Sequence? m_flavourTextSequence;
    PostVexaGameSettings? m_settings;
    BakingMeterAnalytics? m_analytics;
    bool m_subscribed;
    bool m_ended;

    /// <summary>The dough the gauge bakes; the current level's unless set.</summary>
    [NonSerialized] public Func<DoughController?> DoughSource = () => StageQueries.Dough;

    /// <summary>The zone picked at the end of the tap, or none before.</summary>
    public BakeMeter.ZoneResultType? Result { get; private set; }
    public bool TapDown => m_tapDown;
    public bool BakeComplete => m_bakeComplete;
    public bool BakingEnded => m_ended;
    public bool Showing => Visuals.ActiveSelf;
    public float FillAmount => m_fillAmount;

    GameObject Visuals => m_visuals != null && m_visuals ? m_visuals : GameObject;

    /// <summary>
    /// A missing, zero, negative or non-finite setting falls back to the default of a fresh
    /// DoughBakeSettings, because Fill needs a usable step and BakeDuration divides by this value.
    /// </summary>
    public float BakeSpeedMultiplier
    {
        get
        {
            float speed = m_settings?.doughBakeSettings?.bakeSpeedMultiplier ?? new PostVexaGameSettings.DoughBakeSettings().bakeSpeedMultiplier;
            return speed > 0f && float.IsFinite(speed) ? speed : new PostVexaGameSettings.DoughBakeSettings().bakeSpeedMultiplier;
        }
    }

    /// <summary>
    /// Awake overwrites this with the game manager's settings, or with null without a manager, so a
    /// value of your own has to be set after Awake.
    /// </summary>
    public PostVexaGameSettings? Settings { get => m_settings; set => m_settings = value; }

    protected override void Awake()
    {
        GameplayEvents.StartBakingCameraTransitioned += OnCameraTransitioned;
        m_subscribed = true;
        m_settings = GameManager.Exist ? GameManager.Instance?.PostGameSettings : null;
        SetPointer(m_fillAmount);
        if (m_pointer != null) m_pointer.LocalEulerAngles = Vector3.Zero;
        m_flavourText?.GameObject.SetActive(false);
        if (m_visuals != null && m_visuals) m_visuals.SetActive(false);
    }

    protected override void Start()
    {
        // Hidden until the oven is reached; hiding the gauge's own object would stop it hearing the camera.
        if (m_visuals == null || !m_visuals) SetVisible(false);
    }

    protected override void OnDestroy()
    {
        // The event is static and would otherwise go on calling a destroyed gauge.
        if (m_subscribed) GameplayEvents.StartBakingCameraTransitioned -= OnCameraTransitioned;
        m_subscribed = false;
        // The tween callbacks touch the hint, the text and the dough, so they are stopped together
        // with the gauge.
        m_hintTween?.Kill();
        m_bakingTween?.Kill();
        m_flavourTextSequence?.Kill();
    }

    void SetVisible(bool visible)
    {
        // Without m_visuals the children are switched instead, which leaves the gauge's own object
        // active and Update running.
        if (m_visuals != null && m_visuals) m_visuals.SetActive(visible);
        else foreach (var child in Children()) child.SetActive(visible);
    }

    IEnumerable<GameObject> Children()
    {
        for (int i = 0; i < Transform.ChildCount; i++) yield return Transform.GetChild(i).GameObject;
    }

    public float GetFillDelta() => Math.Clamp(m_fillAmount, 0f, 1f);

    /// <summary>
    /// Held, Pressed and Released choose their input source by the same test, so the three agree
    /// within a frame.
    /// </summary>
    static bool Held() => Vevuzari.Core != null ? VTInput.GetMouseButton(0) : Input.GetMouseButton(0);
    static bool Pressed() => Vevuzari.Core != null ? VTInput.GetMouseButtonDown(0) : Input.GetMouseButtonDown(0);
    static bool Released() => Vevuzari.Core != null ? VTInput.GetMouseButtonUp(0) : Input.GetMouseButtonUp(0);

    void OnCameraTransitioned()
    {
        SetVisible(true);
        m_waitingForTap = true;
        m_analytics = new BakingMeterAnalytics();
        m_analytics.SetBakingResult(BakeMeter.ZoneResultType.Underbaked);
        m_inputWasAlreadyDown = Input.GetMouseButton(0);
        // A finger that was down before the gauge appeared produces no new press for Step to see,
        // so the tap has to begin here.
        if (m_inputWasAlreadyDown) BeginTap();
    }

    protected override void Update() => Step(Time.DeltaTime);

    /// <summary>One frame of the gauge.</summary>
    public void Step(float deltaTime)
    {
        // Nothing happens before the camera arrives or after the tap has ended; from then on the
        // tween in AnimateBake drives the dough.
        if (!m_waitingForTap || m_bakeComplete) return;
        // A tap that begins here also fills in this same frame, because m_tapDown is tested again
        // below.
        if (!m_tapDown && Pressed()) BeginTap();
        else if (m_tapDown && Released())
        {
            // The release frame adds no fill, so the result rests on the pointer as the previous
            // frame left it.
            EndTap();
            GameplayEvents.SendBakeDeltaEvent(GetFillDelta());
            return;
        }
        if (m_tapDown)
        {
            Fill(deltaTime);
            PushIntoDough();
            SetPointer(m_fillAmount);
            // A full gauge ends the tap by itself, even with the finger still down.
            if (m_fillAmount >= 1f) EndTap();
        }
        // Also sent on waiting frames before the tap, when the fill is 0.
        GameplayEvents.SendBakeDeltaEvent(GetFillDelta());
    }

    void BeginTap()
    {
        if (m_tapDown || m_bakeComplete) return;
        m_tapDown = true;
        Vantoro.TriggerHaptics(HapticsManager.HapticType.MEDIUM);
        var sounds = Vevuzari.Audio?.AudioSoundList;
        if (sounds != null) Vantoro.PlaySFX(sounds.bakeTimerSound, 0, true, true, null, CHANNEL_TIMER, 1f);
        // Schedules the hint for a press carried over from before the gauge; EndTap cancels the
        // timer and hides the hint.
        if (m_inputWasAlreadyDown)
        {
            m_hintTween?.Kill();
            m_hintTween = Tweens.DelayedCall(DELAY_TIME, () =>
            {
                m_hintTween = null;
                m_tapAndHoldHint?.SetActive(true);
            }, ignoreTimeScale: true);
        }
        m_tapAndHoldHint?.SetActive(false);
        GameplayEvents.SendBakeTapStarted();
    }

    void Fill(float deltaTime)
    {
        if (!Held()) return;
        // At a speed of 0.5 and a frame of 0.02 seconds the fill grows by 0.01.
        m_fillAmount = Math.Clamp(m_fillAmount + BakeSpeedMultiplier * deltaTime, 0f, 1f);
        // With a zero deltaTime the fill can still be 0, and the interval below divides by it.
        if (m_fillAmount <= 0f) return;
        m_hapticTimer += deltaTime;
        // The pulses quicken as the gauge fills: about 0.2 seconds apart at a fill of 0.5 and 0.1
        // seconds apart at 1.
        if (m_hapticTimer > 0.1f / m_fillAmount)
        {
            Vantoro.TriggerHaptics(HapticsManager.HapticType.MEDIUM);
            m_hapticTimer = 0f;
        }
    }

    void PushIntoDough()
    {
        // The dough is looked up on each call; without one the gauge still fills and gives a
        // result.
        var dough = DoughSource();
        if (dough == null) return;
        dough.SetBakeAmount(m_fillAmount);
        // The scale runs from 1 at an empty gauge to 2 at a full one.
        dough.SetRawExtrusionScale(1f + m_fillAmount);
        dough.SetShaderFader(m_fillAmount);
    }

    void SetPointer(float fill)
    {
        if (m_pointer == null) return;
        // With the default angles of 120 and -120, a fill of 0.25 gives 60 and a fill of 0.5 gives
        // 0.
        float angle = m_pointerStartAngle + (m_pointerEndAngle - m_pointerStartAngle) * Math.Clamp(fill, 0f, 1f);
        var e = m_pointer.LocalEulerAngles;
        m_pointer.LocalEulerAngles = new Vector3(e.X, e.Y, angle);
    }

    /// <summary>
    /// The pointer's angle as the meter reads it: 0..360 with the start read as 360, so a needle turned clockwise
    /// by a from its start reads 360 - a (a reading a hair past 0 is the start, not a full turn).
    /// </summary>
    public float PointerAngle()
    {
        // The angle is read back from the pointer object; without one it is worked out by the same
        // formula that SetPointer uses.
        float angle = m_pointer != null
            ? m_pointer.LocalEulerAngles.Z
            : m_pointerStartAngle + (m_pointerEndAngle - m_pointerStartAngle) * GetFillDelta();
        return ReadAsMeter(angle, m_bakeMeter != null ? m_bakeMeter.MeterTotalAngle : 180f);
    }

    /// <summary>An angle in degrees wrapped into 0..360, then readings below the unused half of the dial lifted by a turn.</summary>
    public static float ReadAsMeter(float angle, float meterTotalAngle)
    {
        // The remainder keeps its sign in C#, so -60 stays negative and the next line makes it
        // 300.
        angle %= 360f;
        if (angle < 0f) angle += 360f;
        // The needle only turns clockwise from the start, through 360 down to 360 minus the meter's angle; what
        // reads below the middle of the dial's unused part is the start seen from the other side of 0.
        if (angle < (360f - Math.Clamp(meterTotalAngle, 0f, 360f)) / 2f) angle += 360f;
        // With a 180 degree meter the limit is 90, so 5 becomes 365 while 100 and 300 stay as they
        // are.
        return angle;
    }

    void EndTap()
    {
        m_tapDown = false;
        // Set before the zone is picked; it stops Step, so the fill stays where the player left
        // it.
        m_bakeComplete = true;
        Vantoro.StopSFX(CHANNEL_TIMER);
        var sounds = Vevuzari.Audio?.AudioSoundList;
        if (sounds != null) Vantoro.PlayOneShotSFX(sounds.bakeTimerFinish, 1f, CHANNEL_SFX, 1f);
        if (m_inputWasAlreadyDown)
        {
            m_hintTween?.Kill();
            m_hintTween = null;
            m_tapAndHoldHint?.SetActive(false);
        }
        PickZone();
    }

    void PickZone()
    {
        var zone = m_bakeMeter != null && m_bakeMeter
            ? m_bakeMeter.GetCurrentZoneFromFillAmount(m_pointerStartAngle, m_pointerEndAngle, PointerAngle())
            : null;
        // No meter, or no zone at this angle, counts as underbaked.
        var result = zone?.resultType ?? BakeMeter.ZoneResultType.Underbaked;
        Result = result;
        m_analytics?.SetBakingResult(result);
        switch (result)
        {
            case BakeMeter.ZoneResultType.Perfect:
                // The text comes before the bake in each case: AnimateBake's completion reads
                // m_flavourTextSequence, which must already be set if the text is still to play.
                ShowFlavourText(m_perfectKey);
                AnimateBake(1f, false);
                GameplayEvents.SendPerfectBakeEvent();
                break;
            case BakeMeter.ZoneResultType.Overbaked:
                ShowFlavourText(m_overbakedKey);
                AnimateBake(OVERBAKE_TARGET, true);
                break;
            default:
                ShowFlavourText(m_underbakedKey);
                AnimateBake(1f, false);
                break;
        }
    }

    /// <summary>Seconds the bake takes from a fill to its target.</summary>
    public static float BakeDuration(float fill, float target, bool overbaking, float speed) =>
        overbaking && fill >= 1f ? OVERBAKE_FROM_FULL_DURATION : MathF.Abs(target - fill) / (speed > 0f ? speed : 1f);

    void ShowFlavourText(string key)
    {
        // Without a text object the sequence stays null, so the bake tween alone ends the baking.
        if (m_flavourText == null)
        {
            m_flavourTextSequence = null;
            return;
        }
        m_flavourText.Value = Vantoro.GetLocalisedText(key);
        var t = m_flavourText.Transform;
        m_flavourText.GameObject.SetActive(true);
        // Starts from nothing, grows for 0.5 seconds, holds for 1 and shrinks for 0.5, which makes
        // 2 seconds in all.
        t.LocalScale = Vector3.Zero;
        var sequence = Tweens.Sequence();
        sequence.Append(t.DoScale(1f, FLAVOUR_GROW).SetEase(Ease.OutBack));
        sequence.AppendInterval(FLAVOUR_HOLD);
        sequence.Append(t.DoScale(0f, FLAVOUR_SHRINK));
        sequence.OnComplete(() =>
        {
            m_flavourTextSequence = null;
            // If the dough is still baking, its own completion will end the baking instead.
            if (m_bakingTween == null) EndBaking();
        });
        m_flavourTextSequence = sequence;
    }

    void AnimateBake(float target, bool overbaking)
    {
        float from = m_fillAmount;
        // At a speed of 0.5, going from 0.6 to 1 takes 0.8 seconds, and overbaking from 0.9 to 1.5
        // takes 1.2. Overbaking from a full gauge takes the fixed 0.5 seconds.
        float duration = BakeDuration(from, target, overbaking, BakeSpeedMultiplier);
        m_bakingTween = Tweens.Float(from, target, duration, x =>
        {
            var dough = DoughSource();
            if (dough == null) return;
            // Only overbaking takes x past 1; bake amount and scale stop there, while the fader
            // goes on to 1.5.
            float capped = MathF.Min(x, 1f);
            dough.SetBakeAmount(capped);
            dough.SetRawExtrusionScale(1f + capped);
            // For the other results the fader keeps the value it had when the tap ended.
            if (overbaking) dough.SetShaderFader(x);
        }).SetEase(Ease.Linear).OnComplete(() =>
        {
            m_bakingTween = null;
            if (m_flavourTextSequence == null) EndBaking();
        });
    }

    void EndBaking()
    {
        // Makes sure the record is sent and the closing animation started no more than once.
        if (m_ended) return;
        m_ended = true;
        m_analytics?.SendEvent();
        m_analytics = null;
        var dough = DoughSource();
        // The returned value is discarded and not waited for, so the gauge hides at once while the
        // animation starts.
        if (dough != null) _ = dough.EndOfBakingAnim();
        SetVisible(false);
    }
}
