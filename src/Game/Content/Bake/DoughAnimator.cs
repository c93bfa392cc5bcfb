/*
 * Builds the dough's animator controller in code and fits it to a game object. Controller builds
 * it on first use and keeps it in a static field, so the objects passed to Attach share one
 * controller until a static reset drops it. Clip shapes and event times come from the values
 * class, while state and event names come from DoughController.
 */
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Game.Cake;
using VTCore.UI;
using static Merivane.Game.Content.ContentBuilder;
using V = Merivane.Game.Content.Bake.DoughAnimatorValues;

namespace Merivane.Game.Content.Bake;

/// <summary>The dough's states: "Null" (at rest), "Bake" (a gentle rise) and "JumpOutOfTray" with its three events.</summary>
public static class DoughAnimator
{
    /// <summary>
    /// Build must add a state for each name here, since Attach hands this list to the helper and
    /// BakeContent checks the controller against it.
    /// </summary>
    public static readonly string[] States = { DoughController.ANIM_NULL, DoughController.ANIM_BAKE, DoughController.ANIM_JUMPOUTOFTRAY };

    /// <summary>The events of the jump, in the order they fire.</summary>
    public static readonly string[] JumpEvents =
        { nameof(DoughController.MoveTrayOutOfTheWay), nameof(DoughController.ZoomCameraBackIn), nameof(DoughController.EndOfJumpingAnimation) };

    static AnimatorController? s_controller;

    static DoughAnimator() => StaticReset.Register(() => s_controller = null);

    /// <summary>
    /// Rebuilds when the field is null or the cached object tests false, so a stale controller is
    /// not handed out.
    /// </summary>
    public static AnimatorController Controller => s_controller != null && s_controller ? s_controller : s_controller = Build();

    static AnimatorController Build()
    {
        var controller = AnimatorController.Create("DoughAnimator");
        var rest = new AnimationClip(DoughController.ANIM_NULL) { Loop = true };
        rest.SetCurve("", AnimatedProperty.LocalPositionY, AnimationCurve.Constant(0f, V.RestTime, 0f));
        controller.AddState(DoughController.ANIM_NULL, rest);

        var bake = new AnimationClip(DoughController.ANIM_BAKE);
        bake.SetCurve("", AnimatedProperty.LocalScaleY, FlatKeys(V.BakeRise));
        controller.AddState(DoughController.ANIM_BAKE, bake);

        var jump = new AnimationClip(DoughController.ANIM_JUMPOUTOFTRAY);
        jump.SetCurve("", AnimatedProperty.LocalPositionY, FlatKeys(V.JumpHeights));
        jump.SetCurve("", AnimatedProperty.LocalScaleY, FlatKeys(V.JumpSquash));
        // Times pair with JumpEvents by index, so reordering that array would fire the wrong
        // method. The tray call at 0.45 comes just before the peak at 0.55, the zoom at 0.9 during
        // the fall, and the last at 1.6, on the final key, when height is back to 0 and scale to
        // 1.
        jump.AddEvent(V.TRAY_AWAY_AT, JumpEvents[0]);
        jump.AddEvent(V.ZOOM_BACK_AT, JumpEvents[1]);
        jump.AddEvent(V.JUMP_LENGTH, JumpEvents[2]);
        controller.AddState(DoughController.ANIM_JUMPOUTOFTRAY, jump);
        controller.layers[0].defaultState = DoughController.ANIM_NULL;
        return controller;
    }

    /// <summary>Gives a dough controller's object its animator with the dough's states, ready for the bake.</summary>
    public static AnimatorHelper Attach(GameObject go)
    {
        // Existing components are reused, so attaching twice does not add a second animator or
        // helper.
        var animator = go.GetComponent<Animator>() ?? go.AddComponent<Animator>();
        animator.Controller = Controller;
        var helper = go.GetComponent<AnimatorHelper>() ?? go.AddComponent<AnimatorHelper>();
        helper.SetAnimator(animator);
        helper.SetStates(States);
        // The link is made only if the DoughController is already on the object, so add it before
        // calling this.
        if (go.GetComponent<DoughController>() is { } dough) dough.m_animator = helper;
        return helper;
    }
}
