using System.Collections;
using Merivane.Desktop.Tests.Play;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;
using Merivane.Game;
using Merivane.Game.Meta;
using Merivane.Game.Meta.Save;
using Merivane.TestSupport;
using VTAds.Ads;
using VTCore.UI;
using VTGameplay;
using EngineColor = Merivane.Engine.Color;
using Result = Merivane.Game.Meta.ProgressRewardManager.Result;

namespace Merivane.Desktop.Tests.Kit;

/// <summary>
/// The reward pop-ups in the window, from the start screen. Nothing in the game leads to them yet, so the script
/// opens each by its entry as a caller would (keys for three levels, then the box; a bar most of the way, then the
/// progress reward) and plays it with the X pointer: the chests, the more-keys video and its close button, the
/// box's collect button and the progress reward's "no thanks". Pictures are taken on the way.
/// </summary>
[Collection(DisplayCollection.Name)]
public class RewardPopUpsWindowTests
{
    const string Star = "topper_star", Heart = "topper_heart";

    sealed class Outcome
    {
        public long CoinsBefore, CoinsAfter, PrizeMoney;
        public int BoxCallbacks;
        public readonly List<Result> Progress = new();
        public readonly Dictionary<string, string> Pictures = new();
    }

    static T? Open<T>() where T : PopUpBase => EngineObject.FindObjectsOfType<T>().FirstOrDefault(p => p && !p.IsClosing);

    static IEnumerator Wait(float seconds)
    {
        float end = Time.UnscaledTime + seconds;
        while (Time.UnscaledTime < end) yield return null;
    }

    static IEnumerator Until(Func<bool> condition, string what, float seconds = 20f)
    {
        float end = Time.UnscaledTime + seconds;
        while (!condition())
        {
            if (Time.UnscaledTime > end) throw new PlayerInputException("timed out waiting for " + what);
            yield return null;
        }
    }

    /// <summary>The player's press where the element can be reached; fails when something covers it.</summary>
    static IEnumerator Press(PlayerInput player, Component element)
    {
        yield return Until(() => ScreenPoints.Reachable(element).HasValue, element.GameObject.Name + " to be reachable", 5f);
        yield return player.Tap(ScreenPoints.Reachable(element)!.Value);
    }

    static Button ButtonIn(GameObject holder) => holder.GetComponentInChildren<Button>()!;

    static IEnumerator Script(PlayerInput player, WindowRun run, string folder, Outcome outcome)
    {
        yield return Until(GameUp.Now, "the start screen", 60f);
        void Picture(string name)
        {
            string file = Path.Combine(folder, name + ".png");
            run.Save(file);
            outcome.Pictures[name] = file;
        }

        // ---- the prize box: three levels' keys, then the box as its caller opens it ----
        var prizes = PrizeManager.Instance!;
        foreach (int level in new[] { 3, 6, 9 }) prizes.TryGiveKey(level);
        outcome.CoinsBefore = GameSaves.Money();
        Assert.True(prizes.TryDoUnlockFlow(() => outcome.BoxCallbacks++));
        var box = Open<PopUpPrizeBox>()!;
        yield return Wait(0.8f);
        Picture("01-prize-box");
        foreach (int chest in new[] { 0, 4, 8 })
        {
            yield return Press(player, box.Cells[chest]);
            yield return Wait(0.3f);
        }
        yield return Until(() => box.MoreKeys!.ActiveInHierarchy, "the more-keys offer");
        yield return Wait(0.5f);
        Picture("02-out-of-keys");
        yield return Press(player, ButtonIn(box.MoreKeys!));
        yield return Until(() => FakeAdsMediator.Agent?.RewardVideo is { CountdownFinished: true, CloseButton.Interactable: true }, "the simulated video's close button");
        Picture("03-simulated-video");
        yield return Press(player, FakeAdsMediator.Agent!.RewardVideo!.CloseButton!);
        yield return Until(() => box.KeyIndex == PopUpPrizeBox.NUMBER_OF_KEYS - 1, "three new keys");
        yield return Wait(0.3f);
        foreach (int chest in new[] { 2, 6 })
        {
            yield return Press(player, box.Cells[chest]);
            yield return Wait(0.3f);
        }
        // The fifth chest opened holds the cosmetic: its pop-up comes up over the box and goes by itself.
        yield return Until(() => Open<PopUpCosmeticUnlock>() != null, "the cosmetic unlock pop-up");
        yield return Wait(0.7f);
        Picture("04-cosmetic-unlock");
        yield return Until(() => !EngineObject.FindObjectsOfType<PopUpCosmeticUnlock>().Any(p => p), "the cosmetic pop-up to go");
        yield return Press(player, box.Cells[1]);
        yield return Until(() => box.CloseButton!.ActiveInHierarchy, "the collect button");
        yield return Wait(0.4f);
        Picture("05-box-coins-and-cosmetic");
        outcome.PrizeMoney = box.PrizeMoney;
        yield return Press(player, ButtonIn(box.CloseButton!));
        yield return Until(() => !PopUpPrizeBox.IsShowing(), "the box to close");
        yield return Wait(0.8f);
        outcome.CoinsAfter = GameSaves.Money();

        // ---- the progress reward: a bar most of the way, then the pop-up as its caller opens it ----
        var progress = ProgressRewardManager.Instance!;
        Assert.Equal(Heart, CosmeticManager.Instance!.GetNextUnlock(false)!.clientID);
        progress.SetNewProgressForClientID(Heart, 80f);
        progress.TryDoUnlockFlow(0, outcome.Progress.Add);
        var reward = Open<PopUpProgressReward>()!;
        yield return Wait(ProgressRewardItem.LERP_WAIT + 0.45f);
        Picture("06-bar-filling");
        yield return Until(() => reward.RewardedVideoButton!.ActiveSelf, "the item to unlock");
        yield return Wait(0.3f);
        Picture("07-item-unlocked");
        yield return Until(() => reward.NoThanksButton!.ActiveInHierarchy, "no thanks");
        yield return Press(player, ButtonIn(reward.NoThanksButton!));
        yield return Until(() => !PopUpProgressReward.IsShowing(), "the progress reward to close");
        yield return Wait(0.5f);
        Picture("08-back-at-the-start-screen");
    }

    static double Share(string file, Func<Color32, bool> match)
    {
        var image = ImageCodec.Load(file);
        int hits = 0, samples = 0;
        for (int y = 0; y < image.Height; y += 3)
            for (int x = 0; x < image.Width; x += 3)
            {
                samples++;
                if (match(image.PixelFromTop(x, y))) hits++;
            }
        return hits / (double)samples;
    }

    static bool Near(Color32 p, EngineColor c, float tolerance = 0.06f) =>
        MathF.Abs(p.r / 255f - c.r) < tolerance && MathF.Abs(p.g / 255f - c.g) < tolerance && MathF.Abs(p.b / 255f - c.b) < tolerance;

    [SkippableFact]
    public void TheRewardPopUpsOpenedByTheirEntriesArePlayedWithTheXPointer()
    {
        // Frames run on the clock: the pop-ups time themselves in real seconds, as the script waits.
        using var run = new WindowRun();
        string folder = Path.Combine(AppContext.BaseDirectory, "artifacts", "rewards");
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        Directory.CreateDirectory(folder);
        var outcome = new Outcome();
        var script = new WindowScript(run, player => Script(player, run, folder, outcome));
        var options = new HostOptions
        {
            FirstScene = GameEntry.FirstScene,
            Configure = () =>
            {
                GameUp.Reset();
                StartupAnswers.Record();
                GameEntry.Configure();
                // The simulated network of this run: it fills at once and its video can be closed after two seconds.
                Resources.Register(FakeAdsMediator.SETTINGS_PATH, () =>
                {
                    var settings = VTAds.UI.AdsContent.DefaultSimulatedSettings();
                    settings.rewardVideoAdLoadDelay = 0.1f;
                    settings.rewardVideoAdCloseDelay = 2;
                    settings.rewardVideoAdNoFillRate = 0f;
                    return settings;
                });
            },
        };
        run.Run(options, 6000);
        Assert.True(script.Finished, "the script did not finish; pictures: " + string.Join(", ", outcome.Pictures.Keys));

        // The box paid its coins once, on the collect button, and the cosmetic is the player's.
        Assert.Equal(25 + 50 + 75 + 100 + 100, outcome.PrizeMoney);
        Assert.Equal(outcome.CoinsBefore + outcome.PrizeMoney, outcome.CoinsAfter);
        Assert.Equal(1, outcome.BoxCallbacks);
        Assert.Equal(new[] { Result.RewardRejected }, outcome.Progress);

        // What the pictures show: the box's lavender chests and mint ribbon, the cosmetic pop-up's strawberry
        // ribbon, the progress reward's butter ribbon and strawberry bar.
        EngineColor chest = Merivane.Game.Content.Prizes.PrizePictureValues.Box;
        Assert.True(Share(outcome.Pictures["01-prize-box"], p => Near(p, chest, 0.1f)) > 0.03, "no chests in the box picture");
        Assert.True(Share(outcome.Pictures["05-box-coins-and-cosmetic"], p => Near(p, UiPalette.Butter, 0.08f)) > 0.01, "no coin labels in the box picture");
        Assert.True(Share(outcome.Pictures["04-cosmetic-unlock"], p => Near(p, UiPalette.Strawberry)) > 0.03, "no ribbon in the cosmetic pop-up's picture");
        Assert.True(Share(outcome.Pictures["06-bar-filling"], p => Near(p, UiPalette.Butter)) > 0.04, "no ribbon in the progress reward's picture");
        Assert.True(Share(outcome.Pictures["07-item-unlocked"], p => Near(p, UiPalette.Strawberry)) > 0.01, "no full bar in the unlocked picture");
        Assert.Equal(8, outcome.Pictures.Count);
    }
}
