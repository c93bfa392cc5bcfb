using System.Collections;
using System.Diagnostics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using VTCore.Utils;

namespace Merivane.Game.Helpers;

public static class ProjectExtensions
{
    /// <summary>
    /// Cross-fades to a state and completes when the rest of its clip, from <paramref name="startTime"/>, has played.
    /// The state's length is read one frame later, once the animator has entered it.
    /// </summary>
    public static Task PlayAsync(this Animator animator, string clipName, float startTime = 0f, float crossfade = 0f, int layerIndex = 0)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var host = CoroutineHelper.Instance;
        if (host == null)
        {
            done.SetException(new InvalidOperationException("No routine host to play " + clipName + " on"));
            return done.Task;
        }
        host.Run(PlayRoutine(animator, clipName, startTime, crossfade, layerIndex, done));
        return done.Task;
    }

    static IEnumerator PlayRoutine(Animator animator, string clipName, float startTime, float crossfade, int layerIndex, TaskCompletionSource done)
    {
        float wait;
        try
        {
            animator.CrossFade(clipName, crossfade, layerIndex, startTime);
        }
        catch (Exception e)
        {
            done.TrySetException(e);
            yield break;
        }
        yield return null;
        // Started between frames, the animator enters the state only in this frame's evaluation, after routines.
        if (Mathf.Clamp01(startTime) < 1f && !IsIn(animator, clipName, layerIndex)) yield return null;
        try
        {
            var next = animator.GetNextAnimatorStateInfo(layerIndex);
            float length = next.IsName(clipName) ? next.Length : animator.GetCurrentAnimatorStateInfo(layerIndex).Length;
            wait = MathF.Max(0f, length * (1f - Mathf.Clamp01(startTime)) - Time.DeltaTime);
        }
        catch (Exception e)
        {
            done.TrySetException(e);
            yield break;
        }
        if (wait > 0f) yield return new WaitForSeconds(wait);
        done.TrySetResult();
    }

    static bool IsIn(Animator animator, string clipName, int layer) =>
        animator.GetCurrentAnimatorStateInfo(layer).IsName(clipName) || animator.GetNextAnimatorStateInfo(layer).IsName(clipName);

    /// <summary>Stops the stopwatch and logs how long <paramref name="name"/> took.</summary>
    public static void Log(this Stopwatch stopwatch, string name)
    {
        stopwatch.Stop();
        Merivane.Engine.Log.Info(name + " took " + stopwatch.Elapsed.ToString("g"));
    }
}
