using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.UI;

namespace VTCore.UI;

/// <summary>
/// The look of an on/off switch: a knob that slides along a track whose colour follows it. The switch's animator
/// drives <see cref="Amount"/> (0 off, 1 on) through the four states "On", "Off", "SlideOn" and "SlideOff".
/// </summary>
public class SettingsSwitch : Behaviour
{
    public const float SLIDE_TIME = 0.15f;
    const float HoldTime = 0.02f;

    [SerializeField] Image? m_track;
    [SerializeField] RectTransform? m_knob;
    [SerializeField] float m_travel = 60f;
    [SerializeField] Color m_offColour = new(0.78f, 0.74f, 0.72f, 1f);
    [SerializeField] Color m_onColour = new(0.42f, 0.76f, 0.47f, 1f);
    [SerializeField] float m_amount;

    static AnimatorController? s_controller;

    static SettingsSwitch() => StaticReset.Register(() => s_controller = null);

    /// <summary>How far the switch is on: 0 off, 1 on. Setting it moves the knob and tints the track at once.</summary>
    public float Amount
    {
        get => m_amount;
        set
        {
            m_amount = Mathf.Clamp01(value);
            Apply();
        }
    }

    /// <summary>True when the knob rests at the on end.</summary>
    public bool IsOn => m_amount >= 0.999f;

    public void Setup(Image track, RectTransform knob, float travel)
    {
        m_track = track;
        m_knob = knob;
        m_travel = travel;
        Apply();
    }

    protected override void Awake() => Apply();

    void Apply()
    {
        if (m_knob != null) m_knob.AnchoredPosition = new Vector2((m_amount - 0.5f) * m_travel, 0f);
        if (m_track != null) m_track.Color = Color.Lerp(m_offColour, m_onColour, m_amount);
    }

    /// <summary>The four states every switch shares, animating <see cref="Amount"/> on the switch's own object.</summary>
    public static AnimatorController SharedController()
    {
        if (s_controller != null && s_controller.IsAlive) return s_controller;
        var controller = AnimatorController.Create("SettingsSwitch");
        controller.AddState(SettingsPopUp.ANIM_OFF, Clip(SettingsPopUp.ANIM_OFF, AnimationCurve.Constant(0f, HoldTime, 0f)));
        controller.AddState(SettingsPopUp.ANIM_ON, Clip(SettingsPopUp.ANIM_ON, AnimationCurve.Constant(0f, HoldTime, 1f)));
        controller.AddState(SettingsPopUp.ANIM_SLIDEON, Clip(SettingsPopUp.ANIM_SLIDEON, AnimationCurve.EaseInOut(0f, 0f, SLIDE_TIME, 1f)));
        controller.AddState(SettingsPopUp.ANIM_SLIDEOFF, Clip(SettingsPopUp.ANIM_SLIDEOFF, AnimationCurve.EaseInOut(0f, 1f, SLIDE_TIME, 0f)));
        controller.layers[0].defaultState = SettingsPopUp.ANIM_OFF;
        return s_controller = controller;
    }

    static AnimationClip Clip(string name, AnimationCurve curve) =>
        new AnimationClip("SettingsSwitch " + name).SetCurve("", typeof(SettingsSwitch), nameof(Amount), curve);
}
