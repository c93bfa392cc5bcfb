using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Bake;
using Merivane.Game.Level;
using VTCore.UI;

namespace Merivane.Game.Content.Bake;

/// <summary>Registers the rope colliders, the dough's jump clip and the level-complete star clips.</summary>
public static class BakeContent
{
    public const string DOUGH_ANIMATOR_PATH = "Bake/DoughAnimator";
    public const string STARS_ANIMATOR_PATH = "Bake/LevelCompleteStars";
    /// <summary>Names of the three star objects under the stars' root that the star clips pop in.</summary>
    public static readonly string[] StarNames = { "Star1", "Star2", "Star3" };

    public const float JUMP_LENGTH = 1.6f;
    public const float JUMP_HEIGHT = 22f;
    public const float TRAY_AWAY_AT = 0.45f;
    public const float ZOOM_BACK_AT = 0.9f;
    public const float STAR_INTERVAL = 0.35f;
    public const float STAR_POP = 0.3f;
    public const float STARS_HOLD = 0.6f;

    static BakeContent() => StaticReset.Register(() => { s_dough = null; s_stars = null; });

    static AnimatorController? s_dough;
    static AnimatorController? s_stars;

    public static void Register()
    {
        Resources.Register(RopeMeshes.COLLIDER_TEMPLATE_PATH, () => RopeMeshes.ColliderTemplate);
        Resources.Register(DOUGH_ANIMATOR_PATH, () => DoughAnimator);
        Resources.Register(STARS_ANIMATOR_PATH, () => StarsAnimator);
        foreach (var problem in Validate()) Log.Error("Bake content: " + problem);
    }

    /// <summary>The dough's states: "Null" (at rest), "Bake" (a gentle rise) and "JumpOutOfTray" with its three events.</summary>
    public static AnimatorController DoughAnimator => s_dough != null && s_dough ? s_dough : s_dough = BuildDoughAnimator();

    /// <summary>The level-complete panel's star states, "Empty" to "3Stars".</summary>
    public static AnimatorController StarsAnimator => s_stars != null && s_stars ? s_stars : s_stars = BuildStarsAnimator();

    static AnimatorController BuildDoughAnimator()
    {
        var controller = AnimatorController.Create("DoughAnimator");
        var rest = new AnimationClip(DoughController.ANIM_NULL) { Loop = true };
        rest.SetCurve("", AnimatedProperty.LocalPositionY, AnimationCurve.Constant(0f, 0.1f, 0f));
        controller.AddState(DoughController.ANIM_NULL, rest);

        var bake = new AnimationClip(DoughController.ANIM_BAKE);
        bake.SetCurve("", AnimatedProperty.LocalScaleY, new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.5f, 1.03f), new Keyframe(1f, 1f)));
        controller.AddState(DoughController.ANIM_BAKE, bake);

        var jump = new AnimationClip(DoughController.ANIM_JUMPOUTOFTRAY);
        jump.SetCurve("", AnimatedProperty.LocalPositionY, new AnimationCurve(
            new Keyframe(0f, 0f),
            new Keyframe(0.12f, -1.5f),
            new Keyframe(0.55f, JUMP_HEIGHT),
            new Keyframe(1.3f, 0f),
            new Keyframe(1.45f, 0.8f),
            new Keyframe(JUMP_LENGTH, 0f)));
        jump.SetCurve("", AnimatedProperty.LocalScaleY, new AnimationCurve(
            new Keyframe(0f, 1f), new Keyframe(0.12f, 0.85f), new Keyframe(0.3f, 1.1f), new Keyframe(1.3f, 1f),
            new Keyframe(1.38f, 0.9f), new Keyframe(JUMP_LENGTH, 1f)));
        jump.AddEvent(TRAY_AWAY_AT, nameof(DoughController.MoveTrayOutOfTheWay));
        jump.AddEvent(ZOOM_BACK_AT, nameof(DoughController.ZoomCameraBackIn));
        jump.AddEvent(JUMP_LENGTH, nameof(DoughController.EndOfJumpingAnimation));
        controller.AddState(DoughController.ANIM_JUMPOUTOFTRAY, jump);
        controller.layers[0].defaultState = DoughController.ANIM_NULL;
        return controller;
    }

    static AnimatorController BuildStarsAnimator()
    {
        var controller = AnimatorController.Create("LevelCompleteStars");
        controller.AddState(LevelCompleteUI.NO_STARS, StarsClip(LevelCompleteUI.NO_STARS, 0));
        controller.AddState(LevelCompleteUI.ONE_STAR, StarsClip(LevelCompleteUI.ONE_STAR, 1));
        controller.AddState(LevelCompleteUI.TWO_STARS, StarsClip(LevelCompleteUI.TWO_STARS, 2));
        controller.AddState(LevelCompleteUI.THREE_STARS, StarsClip(LevelCompleteUI.THREE_STARS, 3));
        return controller;
    }

    /// <summary>The earned stars pop in one after another with a buzz each; the rest stay empty. The end finishes the sequence.</summary>
    static AnimationClip StarsClip(string name, int earned)
    {
        var clip = new AnimationClip(name);
        for (int i = 0; i < StarNames.Length; i++)
        {
            float start = 0.2f + i * STAR_INTERVAL;
            var path = StarNames[i] + "/Fill";
            if (i < earned)
            {
                var pop = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(start, 0f), new Keyframe(start + STAR_POP * 0.6f, 1.25f),
                    new Keyframe(start + STAR_POP, 1f));
                clip.SetCurve(path, AnimatedProperty.LocalScaleX, pop);
                clip.SetCurve(path, AnimatedProperty.LocalScaleY, pop);
                clip.AddEvent(start + STAR_POP * 0.6f, nameof(LevelCompleteUI.AnimEventPlayStarHaptic));
            }
            else
            {
                clip.SetCurve(path, AnimatedProperty.LocalScaleX, AnimationCurve.Constant(0f, 0.1f, 0f));
                clip.SetCurve(path, AnimatedProperty.LocalScaleY, AnimationCurve.Constant(0f, 0.1f, 0f));
            }
        }
        float end = 0.2f + Math.Max(earned, 1) * STAR_INTERVAL + STAR_POP + STARS_HOLD;
        clip.SetCurve("", AnimatedProperty.ColorA, AnimationCurve.Linear(0f, 1f, end, 1f));
        clip.AddEvent(end, nameof(LevelCompleteUI.FinishEndSequence));
        return clip;
    }

    /// <summary>Gives a dough controller's object its animator with the dough's states, ready for the bake.</summary>
    public static AnimatorHelper AttachDoughAnimator(GameObject go)
    {
        var animator = go.GetComponent<Animator>() ?? go.AddComponent<Animator>();
        animator.Controller = DoughAnimator;
        var helper = go.GetComponent<AnimatorHelper>() ?? go.AddComponent<AnimatorHelper>();
        helper.SetAnimator(animator);
        helper.SetStates(new[] { DoughController.ANIM_NULL, DoughController.ANIM_BAKE, DoughController.ANIM_JUMPOUTOFTRAY });
        if (go.GetComponent<DoughController>() is { } dough) dough.m_animator = helper;
        return helper;
    }

    /// <summary>Every state the bake stage plays, and the events that end it, present: a missing one is reported at start-up.</summary>
    public static IEnumerable<string> Validate()
    {
        foreach (var problem in CheckStates(DoughAnimator, DoughController.ANIM_NULL, DoughController.ANIM_BAKE, DoughController.ANIM_JUMPOUTOFTRAY))
            yield return problem;
        var jump = DoughAnimator.layers[0].FindState(DoughController.ANIM_JUMPOUTOFTRAY)?.clip;
        foreach (var e in new[] { nameof(DoughController.MoveTrayOutOfTheWay), nameof(DoughController.ZoomCameraBackIn), nameof(DoughController.EndOfJumpingAnimation) })
            if (jump == null || jump.Events.All(x => x.functionName != e)) yield return $"the jump clip has no {e} event";
        foreach (var problem in CheckStates(StarsAnimator, LevelCompleteUI.NO_STARS, LevelCompleteUI.ONE_STAR, LevelCompleteUI.TWO_STARS, LevelCompleteUI.THREE_STARS))
            yield return problem;
        foreach (var state in StarsAnimator.layers[0].states)
            if (state.clip == null || state.clip.Events.All(x => x.functionName != nameof(LevelCompleteUI.FinishEndSequence)))
                yield return $"the star clip {state.name} never finishes the end sequence";
        var template = RopeMeshes.ColliderTemplate;
        if (template.GetComponent<Merivane.Engine.Physics.SphereCollider>() == null || template.Transform.ChildCount == 0)
            yield return "the rope collider template needs a sphere collider and a cap child";
    }

    static IEnumerable<string> CheckStates(AnimatorController controller, params string[] states)
    {
        foreach (var state in states)
            if (controller.layers.Count == 0 || controller.layers[0].FindState(state) is not { clip: not null })
                yield return $"{controller.Name} has no state {state}";
    }
}
