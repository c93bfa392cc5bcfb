/*
 * Builds the two first-time guides, one for piping dough and one for the levelling knife, with a
 * single builder that branches on the config. Register hands each resource path a factory that
 * calls Build. Build lays out veil, hint, track, hand and button under one root, makes one clip
 * that moves the hand, and stores the animator, clip name and button on the ControlFTUE. SineLoop
 * supplies the clip's curves: two for the dough's figure of eight, one for the knife's line.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.UI;
using Merivane.Game.Cake;
using Merivane.Game.UI;
using VTCore.UI;
using static Merivane.Game.Content.ContentBuilder;
using Text = Merivane.Engine.UI.Text;
using V = Merivane.Game.Content.Tools.ControlGuideValues;

namespace Merivane.Game.Content.Tools;

/// <summary>
/// The first-time guides of the dough nozzle and the levelling knife: a veil, a finger sliding to and fro, a hint
/// and a continue button that wakes after the overlay's delay.
/// </summary>
public static class ControlGuideTemplate
{
    public const string DOUGH_PATH = "Tools/ControlFTUE_Dough";
    public const string KNIFE_PATH = "Tools/ControlFTUE_Knife";

    public static void Register()
    {
        Resources.Register(DOUGH_PATH, () => Build(ControlFTUE.FTUEConfig.DOUGH));
        Resources.Register(KNIFE_PATH, () => Build(ControlFTUE.FTUEConfig.KNIFE));
    }

    public static ControlFTUE Build(ControlFTUE.FTUEConfig config) => ComponentTemplate<ControlFTUE>(config == ControlFTUE.FTUEConfig.DOUGH ? "ControlFTUE" : "CuttingFTUE", root =>
    {
        var rt = root.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
        var ftue = root.AddComponent<ControlFTUE>();
        ftue.m_ftueConfig = config;
        // The two guides need different keys, or they would share one record.
        ftue.m_bucketKey = config == ControlFTUE.FTUEConfig.DOUGH ? "seen_control_ftue" : "seen_cutting_ftue";

        var veil = UiKit.Stretch("Veil", rt);
        UiKit.Image(veil, V.VeilColour, raycast: true);

        bool dough = config == ControlFTUE.FTUEConfig.DOUGH;
        string hintKey = dough ? LocalisationKeys.FTUE_Pipe : LocalisationKeys.FTUE_Level;
        var hint = UiKit.Title("Hint", rt, V.Hint.Position, V.Hint.Size,
            Loc(hintKey, dough ? "Hold and drag to pipe" : "Drag the knife across the cake"), V.HintFontSize, UiPalette.White, UiPalette.StrawberryDeep);
        LocalisedLabel.Attach(hint, hintKey);

        // The finger: a round pad with a ring, sliding along the drag the tool wants.
        var track = UiKit.Node("Track", rt, V.TrackCentre, new Vector2(2f * V.SWEEP + V.TrackOverhang, V.TrackThickness));
        UiKit.Image(track, UiPalette.White.WithAlpha(V.TrackAlpha), UiArt.Pill);
        var hand = UiKit.Node("Hand", rt, V.TrackCentre, V.HandSize);
        UiKit.Image(hand, UiPalette.White.WithAlpha(V.HandAlpha), UiArt.Pill);
        var pad = UiKit.Node("Pad", hand, Vector2.Zero, V.PadSize);
        UiKit.Image(pad, UiPalette.Strawberry, UiArt.Pill);

        var animator = root.AddComponent<Animator>();
        var controller = AnimatorController.Create(root.Name);
        var loop = new AnimationClip(ControlFTUE.ANIM_SKUMOVELOOP);
        // The curves find their target by node name under the animator's root, so this must equal
        // the name given to the hand node above. The pad is the hand's child and moves with it.
        string path = "Hand";
        if (config == ControlFTUE.FTUEConfig.DOUGH)
        {
            // A figure of eight: the nozzle follows the finger anywhere.
            loop.SetCurve(path, AnimatedProperty.LocalPositionX, SineLoop(V.SWEEP, 1));
            // Two cycles here against one across draw the eight. The height swings 220 × 0.35 = 77
            // about 40, from -37 to 117. The offset equals TrackCentre's Y because the curve sets
            // the position itself, not a shift from it.
            loop.SetCurve(path, AnimatedProperty.LocalPositionY, SineLoop(V.SWEEP * V.EightHeight, 2, V.PathOffset));
        }
        else
        {
            // The knife only moves along one line, forward and back.
            loop.SetCurve(path, AnimatedProperty.LocalPositionY, SineLoop(V.SWEEP * V.KnifeSweep, 1, V.PathOffset));
            // The track is laid out flat, 2 × 220 + 160 = 600 long, so the knife's vertical path
            // needs it turned a quarter.
            track.LocalRotation = Quat.Euler(0f, 0f, 90f);
        }
        controller.AddState(ControlFTUE.ANIM_SKUMOVELOOP, loop, loop: false);
        controller.layers[0].defaultState = ControlFTUE.ANIM_SKUMOVELOOP;
        animator.Controller = controller;
        var ui = root.AddComponent<UIAnimator>();
        ui.SetAnimator(animator);
        ui.AddState(ControlFTUE.ANIM_SKUMOVELOOP);
        ftue.m_anim = ui;
        // Must name a state added to both the controller and the UIAnimator; one constant serves
        // all three.
        ftue.m_animName = ControlFTUE.ANIM_SKUMOVELOOP;

        var button = UiKit.CandyButton("Continue", rt, V.Continue.Position, V.Continue.Size, Loc(LocalisationKeys.Generic_Continue, "Continue"), UiPalette.Mint, UiPalette.MintDeep);
        if (button.GetComponentInChildren<Text>(true) is { } label) LocalisedLabel.Attach(label, LocalisationKeys.Generic_Continue);
        ftue.m_button = button;
    });

    /// <summary>A sine of the amplitude about an offset, <paramref name="cycles"/> times over one loop, with matching tangents.</summary>
    static AnimationCurve SineLoop(float amplitude, int cycles, float offset = 0f)
    {
        var keys = new List<Keyframe>();
        const int steps = V.LoopSteps;
        // The bound is inclusive: 16 steps give 17 keys, the last matching the first in value and
        // slope, so a repeat joins smoothly.
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps;
            float phase = t * MathF.Tau * cycles;
            // The slope is the sine's derivative per second, used as both tangents. With amplitude
            // 220, one cycle and no offset, key 0 has value 0 and slope about 864; key 4, at 0.4
            // s, has the peak 220 and slope about 0.
            keys.Add(new Keyframe(t * V.LOOP_LENGTH, offset + amplitude * MathF.Sin(phase), amplitude * MathF.Tau * cycles / V.LOOP_LENGTH * MathF.Cos(phase), amplitude * MathF.Tau * cycles / V.LOOP_LENGTH * MathF.Cos(phase)));
        }
        return new AnimationCurve(keys.ToArray());
    }
}
