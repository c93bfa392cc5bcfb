/*
 * Builds the two first-time guides from one method and registers a factory for each under its
 * path. Build lays out the veil, hint, track, hand and Continue button, creates an animation clip
 * that moves the hand, and hands the animator and button to the ControlFTUE component. Wave
 * supplies the sampled sine curves for that motion, and the config decides which axes move as well
 * as the texts and keys.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.UI;
using Merivane.Game.Cake;
using Merivane.Game.Level;
using Merivane.Game.UI;
using VTCore.UI;
using Image = Merivane.Engine.UI.Image;
using Text = Merivane.Engine.UI.Text;

namespace Merivane.Game.Content.Tools;

/// <summary>
/// The first-time guides of the dough nozzle and the levelling knife: a veil, a finger sliding to and fro, a hint
/// and a continue button that wakes after the overlay's delay.
/// </summary>
public static class ControlGuideContent
{
    public const string DOUGH_PATH = "Tools/ControlFTUE_Dough";
    public const string KNIFE_PATH = "Tools/ControlFTUE_Knife";
    /// <summary>
    /// Seconds covered by one pass of the clip; Wave spreads its keys over this time, so a smaller
    /// value makes the finger faster.
    /// </summary>
    public const float LOOP_LENGTH = 1.6f;
    /// <summary>
    /// Furthest distance of the hand from its middle. The track is 2 * 220 + 160 = 600 long, so the
    /// 130 wide hand, reaching 220 + 65 = 285, stays within its half of 300.
    /// </summary>
    public const float SWEEP = 220f;

    public static void Register()
    {
        Resources.Register(DOUGH_PATH, () => Build(ControlFTUE.FTUEConfig.DOUGH));
        Resources.Register(KNIFE_PATH, () => Build(ControlFTUE.FTUEConfig.KNIFE));
    }

    /// <summary>
    /// Any config other than DOUGH takes the knife's branch throughout, so a third value would need
    /// its own cases here.
    /// </summary>
    public static ControlFTUE Build(ControlFTUE.FTUEConfig config) => Template.Create(config == ControlFTUE.FTUEConfig.DOUGH ? "ControlFTUE" : "CuttingFTUE", root =>
    {
        var rt = root.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
        var ftue = root.AddComponent<ControlFTUE>();
        ftue.m_ftueConfig = config;
        // Each guide has its own key, which keeps the record of one apart from the other.
        ftue.m_bucketKey = config == ControlFTUE.FTUEConfig.DOUGH ? "seen_control_ftue" : "seen_cutting_ftue";

        var veil = UiKit.Stretch("Veil", rt);
        UiKit.Image(veil, new Color(0.1f, 0.08f, 0.12f, 0.45f), raycast: true);

        bool dough = config == ControlFTUE.FTUEConfig.DOUGH;
        string hintKey = dough ? LocalisationKeys.FTUE_Pipe : LocalisationKeys.FTUE_Level;
        var hint = UiKit.Title("Hint", rt, new Vector2(0f, 360f), new Vector2(900f, 120f),
            Loc(hintKey, dough ? "Hold and drag to pipe" : "Drag the knife across the cake"), 64, UiPalette.White, UiPalette.StrawberryDeep);
        LocalisedLabel.Attach(hint, hintKey);

        // The finger: a round pad with a ring, sliding along the drag the tool wants.
        var track = UiKit.Node("Track", rt, new Vector2(0f, 40f), new Vector2(2f * SWEEP + 160f, 24f));
        UiKit.Image(track, UiPalette.White.WithAlpha(0.35f), UiArt.Pill);
        var hand = UiKit.Node("Hand", rt, new Vector2(0f, 40f), new Vector2(130f, 130f));
        UiKit.Image(hand, UiPalette.White.WithAlpha(0.9f), UiArt.Pill);
        var pad = UiKit.Node("Pad", hand, Vector2.Zero, new Vector2(70f, 70f));
        UiKit.Image(pad, UiPalette.Strawberry, UiArt.Pill);

        var animator = root.AddComponent<Animator>();
        var controller = AnimatorController.Create(root.Name);
        var loop = new AnimationClip(ControlFTUE.ANIM_SKUMOVELOOP);
        // The curves find their target by this path below the root, so it must match the name of
        // the hand node.
        string path = "Hand";
        if (config == ControlFTUE.FTUEConfig.DOUGH)
        {
            // A figure of eight: the nozzle follows the finger anywhere.
            loop.SetCurve(path, AnimatedProperty.LocalPositionX, Wave(SWEEP, 1));
            // Twice the cycles of X bends the path into an eight: an eighth of the way through, X
            // is about 156 and Y is at its peak of 40 + 77 = 117, and halfway the hand is back at
            // the centre. The offset of 40 is the track's height, needed because the curve sets
            // the position outright.
            loop.SetCurve(path, AnimatedProperty.LocalPositionY, Wave(SWEEP * 0.35f, 2, 40f));
        }
        else
        {
            // The knife only moves along one line, forward and back.
            loop.SetCurve(path, AnimatedProperty.LocalPositionY, Wave(SWEEP * 0.8f, 1, 40f));
            track.LocalRotation = Quat.Euler(0f, 0f, 90f);
        }
        controller.AddState(ControlFTUE.ANIM_SKUMOVELOOP, loop, loop: false);
        // The clip, the state, the default state and the component's m_animName share one
        // constant, so that the name asked for is one the animator knows.
        controller.layers[0].defaultState = ControlFTUE.ANIM_SKUMOVELOOP;
        animator.Controller = controller;
        var ui = root.AddComponent<UIAnimator>();
        ui.SetAnimator(animator);
        ui.AddState(ControlFTUE.ANIM_SKUMOVELOOP);
        ftue.m_anim = ui;
        ftue.m_animName = ControlFTUE.ANIM_SKUMOVELOOP;

        var button = UiKit.CandyButton("Continue", rt, new Vector2(0f, -420f), new Vector2(520f, 150f), Loc(LocalisationKeys.Generic_Continue, "Continue"), UiPalette.Mint, UiPalette.MintDeep);
        if (button.GetComponentInChildren<Text>(true) is { } label) LocalisedLabel.Attach(label, LocalisationKeys.Generic_Continue);
        ftue.m_button = button;
    }).GetComponent<ControlFTUE>()!;

    static AnimationCurve Wave(float amplitude, int cycles, float offset = 0f)
    {
        var keys = new List<Keyframe>();
        const int steps = 16;
        // Seventeen keys for sixteen steps: the last one falls on LOOP_LENGTH with the value of
        // the first, so the motion ends where it began.
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps;
            float phase = t * MathF.Tau * cycles;
            // Both tangents are the sine's slope per second, which keeps the curve smooth through
            // each key. For an amplitude of 220 and one cycle the first key has 220 * 6.283 / 1.6,
            // about 864.
            keys.Add(new Keyframe(t * LOOP_LENGTH, offset + amplitude * MathF.Sin(phase), amplitude * MathF.Tau * cycles / LOOP_LENGTH * MathF.Cos(phase), amplitude * MathF.Tau * cycles / LOOP_LENGTH * MathF.Cos(phase)));
        }
        return new AnimationCurve(keys.ToArray());
    }

    /// <summary>The text of a key for the template's first look; the labels localise again when they run.</summary>
    static string Loc(string key, string english)
    {
        string text = Vantoro.GetLocalisedText(key);
        // Null, empty and the localisation's fallback text all count as missing and give the
        // English words.
        return string.IsNullOrEmpty(text) || text == VTLocalisation.Localisation.LocalisationManager.FALLBACK_TEXT ? english : text;
    }
}
