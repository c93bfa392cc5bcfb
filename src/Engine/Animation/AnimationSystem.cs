namespace Merivane.Engine.Animation;

/// <summary>Steps every enabled animator once per frame, in the animation phase, before the tweens.</summary>
static class AnimationSystem
{
    public const int PhaseOrder = 0;
    static readonly List<Animator> s_animators = new();
    static bool s_dirty;

    static AnimationSystem()
    {
        StaticReset.Register(() => { s_animators.Clear(); s_dirty = false; });
        EngineLoop.Register(FramePhase.Animation, Step, PhaseOrder);
    }

    public static void Add(Animator animator)
    {
        if (s_animators.FindIndex(a => ReferenceEquals(a, animator)) < 0) s_animators.Add(animator);
    }

    public static void Remove(Animator animator)
    {
        // By reference: a destroyed animator compares equal to null, and so would the holes.
        int i = s_animators.FindIndex(a => ReferenceEquals(a, animator));
        if (i < 0) return;
        // Removal during a step leaves a hole that the step skips and sweeps afterwards.
        s_animators[i] = null!;
        s_dirty = true;
    }

    static void Step()
    {
        int count = s_animators.Count;
        for (int i = 0; i < count; i++)
        {
            var a = s_animators[i];
            if (a is null) continue;
            try { a.StepFromSystem(); }
            catch (Exception e) { Log.Exception(e, $"animator on {a.Name}"); }
        }
        if (s_dirty)
        {
            s_animators.RemoveAll(a => a is null);
            s_dirty = false;
        }
    }

    internal static int Count => s_animators.Count(a => a is not null);
}
