using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Game.Level;
using V = Merivane.Game.Content.Bake.LevelCompleteStarsAnimatorValues;

namespace Merivane.Game.Content.Bake;

/// <summary>The level-complete panel's star states, "Empty" to "3Stars": the earned stars pop in one after another.</summary>
public static class LevelCompleteStarsAnimator
{
    /// <summary>Names of the three star objects under the stars' root that the star clips pop in.</summary>
    public static readonly string[] StarNames = { "Star1", "Star2", "Star3" };

    public static readonly string[] States = { LevelCompleteUI.NO_STARS, LevelCompleteUI.ONE_STAR, LevelCompleteUI.TWO_STARS, LevelCompleteUI.THREE_STARS };

    static AnimatorController? s_controller;

    static LevelCompleteStarsAnimator() => StaticReset.Register(() => s_controller = null);

    public static AnimatorController Controller => s_controller != null && s_controller ? s_controller : s_controller = Build();

    static AnimatorController Build()
    {
        var controller = AnimatorController.Create("LevelCompleteStars");
        for (int earned = 0; earned < States.Length; earned++) controller.AddState(States[earned], StarsClip(States[earned], earned));
        return controller;
    }

    /// <summary>The earned stars pop in one after another with a buzz each; the rest stay empty. The end finishes the sequence.</summary>
    static AnimationClip StarsClip(string name, int earned)
    {
        var clip = new AnimationClip(name);
        for (int i = 0; i < StarNames.Length; i++)
        {
            float start = V.FirstStarAt + i * V.STAR_INTERVAL;
            var path = StarNames[i] + "/Fill";
            if (i < earned)
            {
                var pop = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(start, 0f), new Keyframe(start + V.STAR_POP * V.PeakShare, V.PeakScale),
                    new Keyframe(start + V.STAR_POP, 1f));
                clip.SetCurve(path, AnimatedProperty.LocalScaleX, pop);
                clip.SetCurve(path, AnimatedProperty.LocalScaleY, pop);
                clip.AddEvent(start + V.STAR_POP * V.PeakShare, nameof(LevelCompleteUI.AnimEventPlayStarHaptic));
            }
            else
            {
                clip.SetCurve(path, AnimatedProperty.LocalScaleX, AnimationCurve.Constant(0f, V.EmptyTime, 0f));
                clip.SetCurve(path, AnimatedProperty.LocalScaleY, AnimationCurve.Constant(0f, V.EmptyTime, 0f));
            }
        }
        float end = V.FirstStarAt + Math.Max(earned, 1) * V.STAR_INTERVAL + V.STAR_POP + V.STARS_HOLD;
        clip.SetCurve("", AnimatedProperty.ColorA, AnimationCurve.Linear(0f, 1f, end, 1f));
        clip.AddEvent(end, nameof(LevelCompleteUI.FinishEndSequence));
        return clip;
    }
}
