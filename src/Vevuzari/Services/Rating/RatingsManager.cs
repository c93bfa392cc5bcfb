using System.Collections;
using System.Globalization;
using Merivane.Platform.Review;
using VTCore;
using VTCore.Debugging;
using VTCore.SaveData;
using VTCore.Utils;

namespace VTRating.Rating;

/// <summary>
/// Asks a player who has played enough to review the game, once per install, through the platform's in-app review
/// flow. Only players of the first installed version are asked; the prompt counts as shown when the flow starts,
/// whatever comes of it.
/// </summary>
public class RatingsManager : IRatingsManager
{
    const int Channel = (int)SharedSystems.Systems.RATING;

    /// <summary>The review flows started (and ended) so far; tests wait on it.</summary>
    public int FlowsStarted { get; private set; }
    public int FlowsEnded { get; private set; }

    public void TryShowRatingsPopUp()
    {
        bool shown = BucketRating.RatingShown;
        Log("TryShowRatingsPopUp() Ratings pop up already shown: " + (shown ? "True" : "False"));
        if (shown) return;
        var rating = Vevuzari.GameSettings?.GetCoreSettings()?.Rating;
        if (rating == null) return;
        Log(string.Format(CultureInfo.InvariantCulture, "TryShowRatingsPopUp() Ratings pop up is enabled: {0}", rating.Enabled));
        if (!rating.Enabled) return;
        var useStats = Vevuzari.Core?.GetUseStats();
        bool updated = useStats?.GetHasBeenUpdated() ?? false;
        int plays = useStats?.GetTotalNumberOfPlays() ?? 0;
        Log(string.Format(CultureInfo.InvariantCulture, "TryShowRatingsPopUp() useStats.GetHasBeenUpdated(): {0}", updated));
        Log(string.Format(CultureInfo.InvariantCulture, "TryShowRatingsPopUp() Total number of plays: {0}", plays));
        Log(string.Format(CultureInfo.InvariantCulture, "TryShowRatingsPopUp() Show Rating pop up after: {0} games", rating.ShowAfterXGames));
        if (updated) return;
        if (plays < rating.ShowAfterXGames) return;
        var host = CoroutineHelper.Instance;
        if (host == null)
        {
            Debugger.Error("TryShowRatingsPopUp() there is no routine host; the review flow is not started");
            return;
        }
        FlowsStarted++;
        host.Run(ShowAndroidReviewPopUp());
        BucketRating.RatingShown = true;
    }

    /// <summary>Requests a review flow, then launches it; errors are logged and not retried.</summary>
    public IEnumerator ShowAndroidReviewPopUp()
    {
        try
        {
            var review = InAppReview.Current;
            var request = review.RequestReviewFlow();
            while (!request.IsDone) yield return null;
            if (request.Error != ReviewErrorCode.NoError || request.Result == null)
            {
                Debugger.Error("Error at ShowAndroidReviewPopUp.requestFlowOperation() " + request.Error);
                yield break;
            }
            var launch = review.LaunchReviewFlow(request.Result);
            while (!launch.IsDone) yield return null;
            if (launch.Error != ReviewErrorCode.NoError) Debugger.Error("Error at ShowAndroidReviewPopUp.launchFlowOperation " + launch.Error);
        }
        finally
        {
            FlowsEnded++;
        }
    }

    static void Log(string text) => Debugger.Log(text, Channel, Debugger.Colour.WHITE);
}
