/*
 * Builds one animator controller entirely in code and shares it between callers. Build declares
 * the parameters, then makes each clip from curves produced by Wave and Hops, with Footsteps
 * adding sound events timed to the hops. Only the idles and the walk-ins get transitions; nothing
 * here leads into the walk-in, reaction or leaving states, so they have to be started by state
 * name. The curves address children by path, so a figure needs the names Figure, Head, Arm L and
 * Arm R in that hierarchy.
 */
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Game.Hooks;
using Merivane.Game.Meta.Customers;
using V = Merivane.Game.Content.EndLevel.CustomerAnimatorValues;

namespace Merivane.Game.Content.EndLevel;

/// <summary>The figures' states: walking in, three idles switched by a trigger, a reaction per star count and leaving.</summary>
public static class CustomerAnimator
{
    static AnimatorController? s_controller;

    /// <summary>
    /// Built on first use and kept; it is built again if the stored object is null or converts to
    /// false. Callers receive the same instance, so a change made to it reaches each of them.
    /// </summary>
    public static AnimatorController Controller => s_controller != null && s_controller ? s_controller : s_controller = Build();

    /// <summary>A wave about a resting value: up, back, down, back, <paramref name="cycles"/> times over the length.</summary>
    public static AnimationCurve Wave(float length, float amplitude, int cycles, float rest = 0f)
    {
        // Four steps make a cycle and the loop includes both ends, so the curve starts and
        // finishes at rest and can loop without a jump. Wave(2, 0.02, 1, 1) gives 1, 1.02, 1,
        // 0.98, 1 at 0, 0.5, 1, 1.5 and 2 seconds. cycles must be at least 1, since steps is a
        // divisor.
        var keys = new List<Keyframe>();
        int steps = cycles * 4;
        for (int i = 0; i <= steps; i++)
        {
            float t = length * i / steps;
            float v = (i % 4) switch { 1 => amplitude, 3 => -amplitude, _ => 0f };
            keys.Add(new Keyframe(t, rest + v));
        }
        return new AnimationCurve(keys.ToArray());
    }

    /// <summary>Little jumps of a height, each peaking a little before its middle.</summary>
    public static AnimationCurve Hops(float length, float height, int hops)
    {
        var keys = new List<Keyframe>();
        for (int i = 0; i < hops; i++)
        {
            // A hop adds only its take-off and peak; the next take-off, or the key after the loop,
            // serves as its landing. Four hops over 1.4 seconds touch down every 0.35, and the
            // first peaks at 0.1575.
            float start = length * i / hops;
            float span = length / hops;
            keys.Add(new Keyframe(start, 0f));
            keys.Add(new Keyframe(start + span * 0.45f, height));
        }
        keys.Add(new Keyframe(length, 0f));
        return new AnimationCurve(keys.ToArray());
    }

    /// <summary>A footstep at every landing of <paramref name="hops"/> even hops between two times, left foot first.</summary>
    public static void Footsteps(AnimationClip clip, float start, float end, int hops)
    {
        // Counting from 1 skips the take-off at start and puts the last step exactly on end. Four
        // hops from 0 to 1.4 sound at 0.35 left, 0.7 right, 1.05 left and 1.4 right. Pass the same
        // time span and hop count as the clip's Hops curve, or the sounds drift from the landings.
        for (int i = 1; i <= hops; i++)
            clip.AddEvent(start + (end - start) * i / hops,
                i % 2 == 1 ? nameof(AudioScripts.AnimEvent_PlayLeftFootStepSound) : nameof(AudioScripts.AnimEvent_PlayRightFootStepSound));
    }

    static AnimatorController Build()
    {
        var c = AnimatorController.Create("CustomerAnimator");
        c.AddParameter(CustomerHolder.NUM_STARS_ANIM_PARAM, AnimatorControllerParameterType.Int);
        c.AddParameter(CustomerHolder.IDLE_ANIM_NUM_PARAM, AnimatorControllerParameterType.Int);
        c.AddParameter(CustomerHolder.TRIGGER_IDLE_ANIM_PARAM, AnimatorControllerParameterType.Trigger);
        c.AddParameter(CustomerHolder.CAN_IDLE_PARAM, AnimatorControllerParameterType.Bool);

        var idle0 = new AnimationClip(V.IDLE_STATE + 0) { Loop = true };
        // Scale rests at 1, not 0, so breathing moves the height between 0.98 and 1.02 instead of
        // flattening the figure.
        idle0.SetCurve("Figure", AnimatedProperty.LocalScaleY, Wave(V.BreatheLength, V.BreatheAmount, 1, 1f));
        var idle1 = new AnimationClip(V.IDLE_STATE + 1) { Loop = true };
        idle1.SetCurve("Figure/Head", AnimatedProperty.LocalEulerZ, Wave(V.NodLength, V.NodAngle, 1));
        var idle2 = new AnimationClip(V.IDLE_STATE + 2) { Loop = true };
        idle2.SetCurve("Figure", AnimatedProperty.LocalEulerY, Wave(V.LookLength, V.LookAngle, 1));
        c.AddState(V.IDLE_STATE + 0, idle0, loop: true);
        c.AddState(V.IDLE_STATE + 1, idle1, loop: true);
        c.AddState(V.IDLE_STATE + 2, idle2, loop: true);
        // Links each idle to the others. The trigger alone is not enough: the number parameter
        // must equal the target's index, and the current idle's own number matches none of its
        // transitions. NUM_IDLE_ANIMS must not exceed the three idle states added above.
        for (int from = 0; from < CustomerHolder.NUM_IDLE_ANIMS; from++)
            for (int to = 0; to < CustomerHolder.NUM_IDLE_ANIMS; to++)
                if (from != to)
                    c.AddTriggerTransition(V.IDLE_STATE + from, V.IDLE_STATE + to, CustomerHolder.TRIGGER_IDLE_ANIM_PARAM, 0, V.BlendTime)
                        .When(CustomerHolder.IDLE_ANIM_NUM_PARAM, AnimatorConditionMode.Equals, to);

        var in1 = new AnimationClip(V.InAnimations[0]);
        in1.SetCurve("Figure", AnimatedProperty.LocalPositionY, Hops(V.WALK_IN_TIME, V.WalkHopHeight, V.WalkHops));
        var in2 = new AnimationClip(V.InAnimations[1]);
        in2.SetCurve("Figure", AnimatedProperty.LocalPositionY, Hops(V.WALK_IN_TIME, V.WaveWalkHopHeight, V.WalkHops));
        // The arm swings about its resting 12 degrees, between -28 and 52, twice during the walk.
        in2.SetCurve("Figure/Arm R", AnimatedProperty.LocalEulerZ, Wave(V.WALK_IN_TIME, V.WalkWaveAngle, 2, V.ArmRest));
        Footsteps(in1, 0f, V.WALK_IN_TIME, V.WalkHops);
        Footsteps(in2, 0f, V.WALK_IN_TIME, V.WalkHops);
        c.AddState(V.InAnimations[0], in1);
        c.AddState(V.InAnimations[1], in2);
        foreach (var name in V.InAnimations) c.AddExitTransition(name, V.IDLE_STATE + 0, 0, V.BlendTime);

        var one = new AnimationClip(V.ReactAnimations[0]);
        one.SetCurve("Figure/Head", AnimatedProperty.LocalEulerY, Wave(V.REACT_TIME, V.OneStarShake, 3));
        // The slump ends at 8 degrees and does not return, while the head shake finishes back at
        // 0.
        one.SetCurve("Figure", AnimatedProperty.LocalEulerX, AnimationCurve.Linear(0f, 0f, V.REACT_TIME, V.OneStarSlump));
        var two = new AnimationClip(V.ReactAnimations[1]);
        two.SetCurve("Figure/Head", AnimatedProperty.LocalEulerX, Wave(V.REACT_TIME, V.TwoStarNod, 2));
        var three = new AnimationClip(V.ReactAnimations[2]);
        three.SetCurve("Figure", AnimatedProperty.LocalPositionY, Hops(V.REACT_TIME, V.ThreeStarJump, 2));
        // The arms rest at mirrored angles but share the same wave, so the left moves between -110
        // and -10 while the right moves between 10 and 110.
        three.SetCurve("Figure/Arm L", AnimatedProperty.LocalEulerZ, Wave(V.REACT_TIME, V.ThreeStarWave, 3, -V.ThreeStarArmsUp));
        three.SetCurve("Figure/Arm R", AnimatedProperty.LocalEulerZ, Wave(V.REACT_TIME, V.ThreeStarWave, 3, V.ThreeStarArmsUp));
        one.AddEvent(0f, nameof(AudioScripts.AnimEvent_PlayCust1Star));
        two.AddEvent(0f, nameof(AudioScripts.AnimEvent_PlayCust2Star));
        three.AddEvent(0f, nameof(AudioScripts.AnimEvent_PlayCust3Star));
        c.AddState(V.ReactAnimations[0], one);
        c.AddState(V.ReactAnimations[1], two);
        c.AddState(V.ReactAnimations[2], three);

        var leave = new AnimationClip(CustomerHolder.CUSTOMER_LEAVE);
        leave.SetCurve("Figure", AnimatedProperty.LocalEulerY, AnimationCurve.Linear(0f, 0f, V.LeaveTurnTime, V.LeaveTurn));
        // Sliding away begins at 0.2 seconds, before the turn ends at 0.3, so the two overlap.
        // Five hops over 1.5 seconds put the first landing at 0.3 too, just as the turn completes.
        leave.SetCurve("Figure", AnimatedProperty.LocalPositionX, AnimationCurve.Linear(V.LeaveStart, 0f, V.OUT_TIME, V.LeaveDistance));
        leave.SetCurve("Figure", AnimatedProperty.LocalPositionY, Hops(V.OUT_TIME, V.WalkHopHeight, V.LeaveHops));
        Footsteps(leave, 0f, V.OUT_TIME, V.LeaveHops);
        c.AddState(CustomerHolder.CUSTOMER_LEAVE, leave);
        c.layers[0].defaultState = V.IDLE_STATE + 0;
        return c;
    }
}
