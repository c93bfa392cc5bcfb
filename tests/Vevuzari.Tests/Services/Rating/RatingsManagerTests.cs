/*
 * Checks when the in-app review prompt is shown and what is remembered afterwards. RatingWorld
 * joins a game world with a scripted review service. Each test sets the settings and the saved
 * play counts, calls TryShowRatingsPopUp and then runs frames, as the flow needs them to finish.
 * The outcome is read from the calls the service received and from BucketRating.RatingShown, which
 * blocks later prompts.
 */
using Merivane.Engine;
using Merivane.Platform.Review;
using Merivane.TestSupport;
using VTCore.SaveData;
using VTRating.Rating;

namespace VevuzariTests.Services.Rating;

public class RatingsManagerTests
{
    sealed class RatingWorld : IDisposable
    {
        public readonly GameCoreWorld World = new();
        public readonly ScriptedInAppReview Review = new();
        public readonly RatingsManager Manager = new();

        /// <summary>
        /// InAppReview.Current is static, so Dispose resets the statics after each test.
        /// </summary>
        public RatingWorld() => InAppReview.Current = Review;

        public void Dispose()
        {
            World.Dispose();
            StaticReset.ResetAll();
        }
    }

    /// <summary>
    /// The play count is compared inclusively: 5 of 5 starts the flow, 4 of 5 does not, and 0 of 0
    /// does. Each of the last four rows has plenty of plays but one other condition that stops it.
    /// </summary>
    [Theory]
    // shown before, section present, enabled, updated since install, plays, plays needed -> the flow starts
    [InlineData(false, true, true, false, 5, 5, true)]
    [InlineData(false, true, true, false, 4, 5, false)]
    [InlineData(false, true, true, false, 0, 0, true)]
    [InlineData(false, true, true, true, 50, 5, false)]
    [InlineData(false, true, false, false, 50, 5, false)]
    [InlineData(false, false, true, false, 50, 5, false)]
    [InlineData(true, true, true, false, 50, 5, false)]
    public void ThePromptAsksAPlayerOfTheFirstVersionWhoHasPlayedEnoughOnce(bool shownBefore, bool section, bool enabled, bool updated,
        int plays, int needed, bool starts)
    {
        using var w = new RatingWorld();
        if (section)
        {
            w.World.Settings.Rating!.Enabled = enabled;
            w.World.Settings.Rating.ShowAfterXGames = needed;
        }
        else
        {
            w.World.Settings.Rating = null;
        }
        // An install version other than the running one marks the player as having updated.
        if (updated) BucketUseStats.OriginalInstallVersion = "0.0.1-earlier";
        BucketUseStats.TotalNumberOfPlays = plays;
        BucketRating.RatingShown = shownBefore;

        w.Manager.TryShowRatingsPopUp();
        w.World.Host.RunFrames(3);

        Assert.Equal(starts ? new[] { "request", "launch:scripted" } : Array.Empty<string>(), w.Review.Calls);
        Assert.Equal(starts || shownBefore, BucketRating.RatingShown);

        // Asked once per install: a second request in the same process stops at once.
        w.Manager.TryShowRatingsPopUp();
        w.World.Host.RunFrames(3);
        // The count covers both attempts, so 2 means that the second one added no calls.
        Assert.Equal(starts ? 2 : 0, w.Review.Calls.Count);
    }

    /// <summary>
    /// A failed request ends the flow before the launch, so there is one call. A failed launch
    /// comes after a good request, so there are two.
    /// </summary>
    [Theory]
    [InlineData(ReviewErrorCode.ErrorRequestingFlow, ReviewErrorCode.NoError, "Error at ShowAndroidReviewPopUp.requestFlowOperation() ErrorRequestingFlow", 1)]
    [InlineData(ReviewErrorCode.NoError, ReviewErrorCode.ErrorLaunchingFlow, "Error at ShowAndroidReviewPopUp.launchFlowOperation ErrorLaunchingFlow", 2)]
    public void AFailedFlowIsLoggedAndStillCountsAsShown(ReviewErrorCode request, ReviewErrorCode launch, string error, int calls)
    {
        using var w = new RatingWorld();
        w.World.Settings.Rating!.Enabled = true;
        w.World.Settings.Rating.ShowAfterXGames = 1;
        BucketUseStats.TotalNumberOfPlays = 1;
        w.Review.RequestError = request;
        w.Review.LaunchError = launch;
        using var log = new LogCapture();

        w.Manager.TryShowRatingsPopUp();
        w.World.Host.RunFrames(3);

        Assert.Equal(calls, w.Review.Calls.Count);
        // The flow must reach its end after an error too, and exactly once.
        Assert.Equal(1, w.Manager.FlowsEnded);
        Assert.Contains(log.Lines, l => l.Contains(error));
        Assert.True(BucketRating.RatingShown);
    }
}
