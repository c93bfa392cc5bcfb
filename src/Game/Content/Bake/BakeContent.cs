/*
 * Puts the rope collider template, the dough controller and the star controller into Resources as
 * factories, then checks the same objects straight away. Register is the entry point: it
 * enumerates Validate, which reads those objects through their own classes rather than through
 * Resources, and logs each message as an error without stopping. The expected state names come
 * from the animator classes' own lists, so the checks follow those lists.
 */
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.Physics;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Bake;
using Merivane.Game.Level;

namespace Merivane.Game.Content.Bake;

/// <summary>Registers the rope colliders, the dough's animator and the level-complete star clips, and checks them at start-up.</summary>
public static class BakeContent
{
    public const string DOUGH_ANIMATOR_PATH = "Bake/DoughAnimator";
    public const string STARS_ANIMATOR_PATH = "Bake/LevelCompleteStars";

    public static void Register()
    {
        Resources.Register(RopeMeshes.COLLIDER_TEMPLATE_PATH, () => RopeMeshes.ColliderTemplate);
        Resources.Register(DOUGH_ANIMATOR_PATH, () => DoughAnimator.Controller);
        Resources.Register(STARS_ANIMATOR_PATH, () => LevelCompleteStarsAnimator.Controller);
        foreach (var problem in Validate()) Log.Error("Bake content: " + problem);
    }

    /// <summary>Every state the bake stage plays, and the events that end it, present: a missing one is reported at start-up.</summary>
    public static IEnumerable<string> Validate()
    {
        var dough = DoughAnimator.Controller;
        foreach (var problem in CheckStates(dough, DoughAnimator.States))
            yield return problem;
        // A missing state or clip leaves this null, and the loop below then reports each jump
        // event, on top of the message from CheckStates.
        var jump = dough.layers[0].FindState(DoughController.ANIM_JUMPOUTOFTRAY)?.clip;
        foreach (var e in DoughAnimator.JumpEvents)
            if (jump == null || jump.Events.All(x => x.functionName != e)) yield return $"the jump clip has no {e} event";
        var stars = LevelCompleteStarsAnimator.Controller;
        foreach (var problem in CheckStates(stars, LevelCompleteStarsAnimator.States))
            yield return problem;
        // All is true for a clip with no events, so such a clip is reported too; the event is
        // matched by name only, not by time.
        foreach (var state in stars.layers[0].states)
            if (state.clip == null || state.clip.Events.All(x => x.functionName != nameof(LevelCompleteUI.FinishEndSequence)))
                yield return $"the star clip {state.name} never finishes the end sequence";
        var template = RopeMeshes.ColliderTemplate;
        if (template.GetComponent<SphereCollider>() == null || template.Transform.ChildCount == 0)
            yield return "the rope collider template needs a sphere collider and a cap child";
    }

    static IEnumerable<string> CheckStates(AnimatorController controller, params string[] states)
    {
        // The layer count is tested first, so a controller without layers yields a message per
        // state; a state without a clip counts as missing.
        foreach (var state in states)
            if (controller.layers.Count == 0 || controller.layers[0].FindState(state) is not { clip: not null })
                yield return $"{controller.Name} has no state {state}";
    }
}
