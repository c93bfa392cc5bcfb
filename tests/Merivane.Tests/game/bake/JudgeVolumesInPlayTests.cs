/*
 * Plays the dough stage of a booted game and checks the trigger volumes that judge it. One test
 * compares the judge's own counters with the volumes found in the scene. The other calls
 * PlayTheDough twice, once straight through and once after SteerTo has moved the nozzle over a bad
 * volume, and compares the results. Both wait for the nozzle to accept input before they touch
 * anything, since strokes made earlier would prove nothing.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Game.Bake;
using Merivane.Game.Level;
using Merivane.Tests.Game.Play;

namespace Merivane.Tests.Game.Bake;

/// <summary>
/// The judge volumes of the booted game: every customer level's tin carries good and bad volumes while the dough is
/// piped, and dough piped off the shape onto a bad volume lowers the dough's score and the stars.
/// </summary>
public sealed class JudgeVolumesInPlayTests
{
    // Level_001 has no icing step, Level_002 has one.
    [Theory]
    [InlineData(0, "Level_001")]
    [InlineData(1, "Level_002")]
    public void ACustomerLevelsTinHasGoodAndBadVolumesWhileTheDoughIsPiped(int progressIndex, string level)
    {
        using var play = new PlayThrough(progressIndex);
        play.PressPlay();
        Assert.Equal(level, play.Levels.CurrentLevel!.LevelName);
        play.WaitForStage(StageType.DOUGH);
        play.WaitFor(() => play.Nozzle != null && play.Nozzle.GetCanPipe() && play.Nozzle.CanUpdate, "the nozzle to take input");
        play.Host.RunFrames(5);
        var judge = play.Instance.JudgingSystemManager!;
        // Checked before the equality below, which two zero counts would also satisfy.
        Assert.True(judge.m_numGoodColliders > 0 && judge.m_numBadColliders > 0,
            $"volumes registered: good {judge.m_numGoodColliders}, bad {judge.m_numBadColliders}; {Where(play)}");
        var live = EngineObject.FindObjectsOfType<JudgeTrigger>().Where(t => t && t.GameObject.ActiveInHierarchy).ToList();
        // The counters must match a fresh count of the active triggers, so a volume registered
        // twice or left over from a hidden tin shows up as a difference.
        Assert.Equal((judge.m_numGoodColliders, judge.m_numBadColliders), (live.Count(t => t.IsGood), live.Count(t => !t.IsGood)));
    }

    // Where the volumes are, for failure messages.
    static string Where(PlayThrough play)
    {
        var tray = play.Instance.GetDecorationManager<Merivane.Game.Decor.TrayManager>()?.CurrentTrayComponent;
        // Inactive volumes are included here, so the message tells hidden volumes from missing
        // ones.
        var all = EngineObject.FindObjectsOfType<JudgeTrigger>(true);
        return $"tray {(tray ? tray!.GameObject.Name : "none")}, placed template {(tray?.Template is { } t && t ? t.Name + (t.ActiveInHierarchy ? " (shown)" : " (hidden)") : "none")}, "
            + $"judge volumes in the scene {all.Length}, active {all.Count(v => v && v.GameObject.ActiveInHierarchy)}";
    }

    /// <summary>Strokes the finger until the nozzle stands within <paramref name="within"/> of <paramref name="target"/> (x, z).</summary>
    static void SteerTo(PlayThrough play, Vector2 target, float within = 2f)
    {
        // A closed loop: the nozzle's position is read again before each of up to 20 strokes, so
        // an inexact stroke is corrected by the next one.
        for (int i = 0; i < 20; i++)
        {
            var at = play.Nozzle!.Position();
            var offset = target - new Vector2(at.X, at.Z);
            // Returning here also keeps a zero offset away from Normalize below.
            if (offset.Length() <= within) return;
            var start = new Vector2(0.5f, 0.45f);
            // The stroke length is the distance divided by 150, capped at 0.2: 15 units away gives
            // 0.1, and 30 units or more gives 0.2. Shorter strokes near the target limit
            // overshoot.
            var towards = Vector2.Normalize(offset) * MathF.Min(0.2f, offset.Length() / 150f);
            var path = new List<Vector2>();
            for (int f = 0; f < 30; f++) path.Add(start + towards * (f / 29f));
            play.Drag(path, holdFramesBefore: 1);
            play.Host.RunFrames(10);
        }
        var end = play.Nozzle!.Position();
        Assert.Fail($"the nozzle did not reach {target}; it stands at ({end.X}, {end.Z})");
    }

    (int colliders, int stars, int good, int bad) PlayTheDough(bool offTheShape)
    {
        // A fresh game per call, disposed on return, keeps the collision counts of one run out of
        // the next.
        using var play = new PlayThrough();
        play.PressPlay();
        play.WaitForStage(StageType.DOUGH);
        play.WaitFor(() => play.Nozzle != null && play.Nozzle.GetCanPipe() && play.Nozzle.CanUpdate, "the nozzle to take input");
        play.DismissGuide();
        play.Host.RunFrames(5);
        if (offTheShape)
        {
            // The bad volume nearest the nozzle; the finger is held still over it so the rope lands there.
            var at = play.Nozzle!.Position();
            // Distance is measured on x and z alone, so a difference in height does not affect
            // which volume counts as nearest.
            var bad = EngineObject.FindObjectsOfType<JudgeTrigger>().Where(t => t && !t.IsGood && t.GameObject.ActiveInHierarchy)
                .OrderBy(t => Vector2.Distance(new Vector2(t.Transform.Position.X, t.Transform.Position.Z), new Vector2(at.X, at.Z))).FirstOrDefault();
            Assert.True(bad != null, "no bad volume to pipe onto");
            SteerTo(play, new Vector2(bad!.Transform.Position.X, bad.Transform.Position.Z));
            var still = Enumerable.Repeat(new Vector2(0.5f, 0.45f), 120).ToList();
            play.Drag(still, holdFramesBefore: 20);
            play.Host.RunFrames(30);
        }
        // Both runs finish the same way, so the off-shape run differs by the steering and the held
        // stroke before this point.
        play.PipeUntilBakeButton();
        play.PressBakeAndHoldTheGauge();
        // The score is read after the stage has ended, when no more dough can be piped in it.
        play.WaitFor(() => play.Game.Stage != StageType.DOUGH, "the dough stage to end");
        var judge = play.Instance.JudgingSystemManager!;
        return (judge.CalculateCollidersScore(), judge.NumStars(), judge.m_countGoodCollisions, judge.m_countBadCollisions);
    }

    [Fact]
    public void DoughPipedOffTheShapeOntoABadVolumeScoresLowerThanDoughPipedInIt()
    {
        var inside = PlayTheDough(offTheShape: false);
        var outside = PlayTheDough(offTheShape: true);
        Assert.True(inside.good > 0, $"piping in the shape hit no good volume ({inside})");
        // The baseline must be free of bad hits, or the comparison would not isolate the effect of
        // the stray dough.
        Assert.Equal(0, inside.bad);
        Assert.True(outside.bad > 0, $"piping off the shape hit no bad volume ({outside})");
        Assert.True(outside.colliders < inside.colliders, $"inside {inside}, outside {outside}");
        // Stars may tie, while the collider score above has to be strictly lower.
        Assert.True(outside.stars <= inside.stars, $"inside {inside}, outside {outside}");
    }
}
