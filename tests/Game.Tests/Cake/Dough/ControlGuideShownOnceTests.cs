/*
 * Plays the booted game through PlayThrough to check that the dough guide and the knife guide are
 * each remembered under their own save key. Both tests bring a guide up, dismiss it, read the flag
 * from the gameplay bucket and then ask for the guide again. A step follows the dismissal before
 * the flag and the live guides are read.
 */
using Merivane.Engine;
using Merivane.Game.Cake;
using Merivane.Game.Level;
using Merivane.Game.Meta.Save;
using Merivane.Game.Tests.Play;

namespace Merivane.Game.Tests.Cake.Dough;

/// <summary>The control guides of the booted game: shown the first time, remembered in the save, never again.</summary>
public sealed class ControlGuideShownOnceTests
{
    /// <summary>
    /// The bare g test drops destroyed objects before IsConfigured is read, so the count covers
    /// live, configured guides.
    /// </summary>
    static int LiveGuides() => EngineObject.FindObjectsOfType<ControlFTUE>().Count(g => g && g.IsConfigured);

    [Fact]
    public void TheDoughGuideShowsOnTheFirstBakeAndNeverAgainOnceContinued()
    {
        using var play = new PlayThrough();
        Assert.False(BucketGameplay.GetBucket().GetBool(BucketGameplay.SEEN_CONTROL_FTUE, false));
        play.PressPlay();
        play.WaitForStage(StageType.DOUGH);
        play.WaitFor(ControlFTUE.IsShowing, "the dough guide");
        Assert.Equal(1, LiveGuides());

        play.DismissGuide();
        play.Host.Step();
        Assert.True(BucketGameplay.GetBucket().GetBool(BucketGameplay.SEEN_CONTROL_FTUE, false));
        Assert.Equal(0, LiveGuides());

        // Asked again (another bake), nothing shows.
        play.Game.ShowFTUE();
        // Five frames give a guide that opens late the time to appear, so the checks below do not
        // pass too early.
        play.Host.RunFrames(5);
        Assert.False(ControlFTUE.IsShowing());
        Assert.Equal(0, LiveGuides());
    }

    [Fact]
    public void TheKnifeGuideHasItsOwnKeyAndShowsOnceToo()
    {
        // The knife guide is requested directly, without pressing play, so the dough stage has no
        // chance to set its own flag first.
        using var play = new PlayThrough();
        play.Host.RunFrames(2);
        play.Game.ShowCuttingFTUE();
        play.Host.Step();
        Assert.True(ControlFTUE.IsShowing());
        play.DismissGuide();
        play.Host.Step();
        Assert.True(BucketGameplay.GetBucket().GetBool(BucketGameplay.SEEN_CUTTING_FTUE, false));
        // The knife guide is its own: the dough guide is still unseen.
        Assert.False(BucketGameplay.GetBucket().GetBool(BucketGameplay.SEEN_CONTROL_FTUE, false));

        play.Game.ShowCuttingFTUE();
        play.Host.RunFrames(5);
        Assert.False(ControlFTUE.IsShowing());
        Assert.Equal(0, LiveGuides());
    }
}
