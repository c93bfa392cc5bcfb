/*
 * Two edit-mode tests report whether the start-up object carries an AdsInterface and whether that
 * component has its reward blocker template set. Both search through BootstrapChecks, which
 * reports a missing object or component itself, so each run completes its callback once, with
 * either a success or a failure.
 */
using VTAds.Interface;

namespace UnitTesting.TestCases.EditMode;

public static class UTAdsInterface
{
    public const string GROUP = "Ads";
    public const string MISSING = "There is no AdsInterface attached to the bootstrap.";
    public const string MISSING_REWARD_BLOCKER = "There is no RewardAdBlocker template attached to AdsInterface.";
    public const string REWARD_BLOCKER_FOUND = "RewardAdBlocker attached with the AdsInterface.";

    [UnitTest(TestRunEnvironment.EDIT_MODE, GROUP, "Bootstrap has AdsInterface component", "", "")]
    public static void UTAdsInterfaceCheck(UnitTestCallback callback)
    {
        // Null means that the failure is already reported, so only the success is left to report
        // here.
        var found = BootstrapChecks.FindInterface<AdsInterface>(callback, MISSING);
        if (found != null) callback.Success($"Bootstrap object '{found.GameObject.Name}' has the AdsInterface component.");
    }

    [UnitTest(TestRunEnvironment.EDIT_MODE, GROUP, "AdsInterface has RewardAdBlocker template reference", "", "")]
    public static void UTAdsInterfaceTemplateRefCheck(UnitTestCallback callback) =>
        BootstrapChecks.Reference<AdsInterface>(callback, MISSING, a => a.GetRewardAdBlocker(), MISSING_REWARD_BLOCKER, REWARD_BLOCKER_FOUND);
}
