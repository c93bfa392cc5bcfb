/*
 * Runs the progress reward in a booted game world, from the manager's entry call to the result
 * handed to the callback. Each test uses its own data folder, seeds the star item's percentage,
 * calls TryDoUnlockFlow and then advances the host while the pop-up fills its bar. One test takes
 * the simulated video and gets the item; the other lets a short bar close by itself and then
 * declines a full one. Seeding must come before the flow starts, because the fill begins from the
 * saved percentage.
 */
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Meta;
using Merivane.Game.Tests.Kit;
using VTGameplay;
using static Merivane.Game.Tests.Kit.RewardGameWorld;
using Result = Merivane.Game.Meta.ProgressRewardManager.Result;

namespace Merivane.Game.Tests.Meta;

/// <summary>The progress reward in the booted game: opened by its entry as a caller would, then answered with the pointer.</summary>
public sealed class ProgressRewardFlowTests
{
    const string Star = "topper_star", Heart = "topper_heart";

    static ProgressRewardManager Manager => ProgressRewardManager.Instance!;

    /// <summary>
    /// The pop-up's fields hold a parent object, while a tap has to land on the object that carries
    /// the Button.
    /// </summary>
    static GameObject ButtonOf(GameObject holder) => holder.GetComponentInChildren<Button>()!.GameObject;

    [Fact]
    public void AFullBarWonByTheSimulatedVideoUnlocksAndEquipsTheItem()
    {
        string dir = CosmeticWorld.NewDataDir();
        try
        {
            using var w = new RewardGameWorld(dir);
            w.RunToStartScreen();
            Assert.Equal(Star, Cosmetics.GetNextUnlock(false)!.clientID);
            // An earlier level left the bar at three quarters; a level gains a quarter.
            Manager.SetNewProgressForClientID(Star, 75f);
            // These two settings fix the numbers used below: a fill lasting 1000 ms and a gain of
            // 25 for completion index 0.
            Assert.Equal(1000, Settings.gameplaySettings!.progressRewardSettings!.fillLerpTime);
            Assert.Equal(25, Manager.GetRewardIncreaseForLevel(0));

            var results = new List<Result>();
            // The pulse count is taken as a baseline, so haptics from booting the game don't
            // affect the later comparison.
            int pulses = HapticPulses();
            // The fill runs on real time: a paused game still fills it.
            Time.TimeScale = 0f;
            Manager.TryDoUnlockFlow(0, results.Add);
            var popup = Open<PopUpProgressReward>()!;
            var item = popup.Item!;
            Assert.Equal(Star, item.CosmeticData!.clientID);
            w.Host.RunSeconds(ProgressRewardItem.LERP_WAIT + 0.5f);
            // Halfway through the fill the bar stands near 75 + 25 / 2 = 87.5; the range leaves
            // room for frame steps.
            Assert.InRange(item.CurrentProgress, 85f, 90f);
            Assert.False(popup.RewardedVideoButton!.ActiveSelf);
            w.WaitFor(() => item.FillEnded, "the fill to end", 60);
            Assert.Equal(100f, Manager.GetRewardProgressFromClientID(Star));
            w.Host.RunFrames(2);
            Assert.Equal(ProgressRewardItem.UNLOCKED_ANIM, item.Animator!.GetCurrentAnim());

            // A burst of fifteen pulses a tenth of a second apart, and the video button once "Unlocked" has played.
            w.Host.RunSeconds(ProgressRewardItem.UNLOCK_HAPTIC_PULSES * ProgressRewardItem.UNLOCK_HAPTIC_INTERVAL + 0.1f);
            Assert.Equal(pulses + ProgressRewardItem.UNLOCK_HAPTIC_PULSES, HapticPulses());
            Assert.True(popup.RewardedVideoButton.ActiveSelf);
            Time.TimeScale = 1f;

            w.Tap(ButtonOf(popup.RewardedVideoButton));
            // The tap only starts the video; the item stays locked until the video has been
            // watched.
            Assert.False(Cosmetics.HasUnlockedCosmetic(Star));
            w.WatchVideo();
            w.WaitFor(() => results.Count > 0, "the pop-up's result");
            Assert.Equal(new[] { Result.AdRewardShown }, results);
            Assert.True(Cosmetics.HasUnlockedCosmetic(Star));
            Assert.Equal(Star, Cosmetics.GetClientIDOfCurrentCosmetic());
            w.WaitFor(() => !PopUpProgressReward.IsShowing(), "the pop-up to go");
            Assert.Equal(Heart, Cosmetics.GetNextUnlock(false)!.clientID);
        }
        finally
        {
            // The world is declared inside the try, so it is disposed before this deletes the
            // folder it was using.
            CosmeticWorld.DeleteData(dir);
        }
    }

    [Fact]
    public void AShortBarClosesWithItsProgressAndNoThanksOnAFullOneSkipsTheItem()
    {
        string dir = CosmeticWorld.NewDataDir();
        try
        {
            using var w = new RewardGameWorld(dir);
            w.RunToStartScreen();
            var results = new List<Result>();

            Manager.SetNewProgressForClientID(Star, 10f);
            Manager.TryDoUnlockFlow(0, results.Add);
            var popup = Open<PopUpProgressReward>()!;
            w.WaitFor(() => popup.Item!.FillEnded, "the fill to end");
            // 10 saved plus a gain of 25 leaves 35, short of 100, so the pop-up has nothing to
            // offer and closes by itself.
            Assert.Equal(35f, Manager.GetRewardProgressFromClientID(Star));
            w.Host.RunSeconds(PopUpProgressReward.CONTINUE_DELAY - 0.1f);
            Assert.Empty(results);
            w.WaitFor(() => results.Count > 0, "the pop-up's result", 20);
            Assert.Equal(new[] { Result.RewardInProgress }, results);
            Assert.False(popup.RewardedVideoButton!.ActiveSelf);
            // Both the showing flag and the old object must be gone, otherwise the second flow
            // could be refused or the search below could find the old pop-up.
            w.WaitFor(() => !PopUpProgressReward.IsShowing() && !popup, "the pop-up to go");

            results.Clear();
            // 90 plus 25 passes 100, so this time the bar fills and both buttons appear.
            Manager.SetNewProgressForClientID(Star, 90f);
            Manager.TryDoUnlockFlow(0, results.Add);
            popup = Open<PopUpProgressReward>()!;
            w.WaitFor(() => popup.NoThanksButton!.ActiveSelf, "no thanks");
            Assert.True(popup.RewardedVideoButton!.ActiveSelf);
            w.Tap(ButtonOf(popup.NoThanksButton!));
            Assert.Equal(new[] { Result.RewardRejected }, results);
            // Declining clears the saved percentage and marks the item as skipped without
            // unlocking it, which moves the next unlock on to the heart.
            Assert.Equal(0f, Manager.GetRewardProgressFromClientID(Star));
            Assert.True(Cosmetics.HasSkippedCosmetic(Star));
            Assert.False(Cosmetics.HasUnlockedCosmetic(Star));
            Assert.Equal(Heart, Cosmetics.GetNextUnlock(false)!.clientID);
        }
        finally
        {
            CosmeticWorld.DeleteData(dir);
        }
    }
}
