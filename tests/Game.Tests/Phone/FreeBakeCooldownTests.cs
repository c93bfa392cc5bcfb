/*
 * Boots one save folder three times and checks that the free-bake button's cooldown lives in
 * stored data rather than in memory. Each boot reaches the button through OpenFreeBake, taps it,
 * and compares the stored end time and the timer text with the world's clock, which the test sets
 * itself. The order matters: the first boot stores an end, the second replaces it through a video,
 * and the third lets that second end run out.
 */
using System.Globalization;
using Merivane.Engine.UI;
using Merivane.Game.Level;
using Merivane.Game.Meta;
using Merivane.Game.Meta.Save;
using Merivane.Game.Tests.Shop;
using Merivane.TestSupport;
using static Merivane.Game.Tests.Phone.PhoneKit;

namespace Merivane.Game.Tests.Phone;

/// <summary>The free-bake button's cooldown by the player's finger: started by a bake, kept across a restart, skipped by a video that starts it again, over after an hour.</summary>
public sealed class FreeBakeCooldownTests
{
    static PhoneFreeBakeButton OpenFreeBake(ShopWorld w, PlayerInput player)
    {
        OpenPhone(w, player);
        Tap(w, player, ButtonOf(Tab(PhoneTabButton.TabType.FREE_BAKE)), "free-bake tab");
        var page = Assert.IsType<FreeBakePage>(PhoneKit.Phone().CurrentPage);
        w.Host.RunFrames(2);
        return page.FreeBakeButton!;
    }

    static string Stored() => ShopKit.Gameplay.GetString(BucketGameplay.FREE_BAKE_RV_COOLDOWN_END_TIME, "") ?? "";

    /// <summary>
    /// The round-trip format keeps fractions of a second and the kind of the time, so the stored
    /// text can be compared as a whole string.
    /// </summary>
    static string O(DateTime t) => t.ToString("O", CultureInfo.InvariantCulture);

    static void FreeBakeStarts(ShopWorld w) =>
        Assert.True(w.Host.RunUntil(() => LevelManager.Instance!.CurrentLevel?.LevelName == "FreeBake" && GameManager.Instance!.Stage == StageType.DOUGH, 900), "the free bake did not start");

    [Fact]
    public void ABakeStartsTheHourARestartKeepsItAVideoSkipsItByStartingItAgainAndItEndsByTime()
    {
        string dir = SaveAt(6, TutorialID.CHALLENGES_PAGE, TutorialID.FREE_BAKE_PAGE);
        try
        {
            DateTime started;
            using (var w = ShopWorld.Booted(dir))
            {
                var player = new PlayerInput(new HeadlessInputBackend());
                var button = OpenFreeBake(w, player);
                Assert.False(button.IsCoolingDown);
                started = w.Clock;
                Tap(w, player, button.GetComponentInChildren<Button>()!, "free bake");
                Assert.Equal(O(started.AddSeconds(3600)), Stored());
                Assert.Equal("60m 00s", button.RvCooldownTimer!.Value);
                Assert.Empty(w.RewardRequests);
                FreeBakeStarts(w);
            }

            // 59 minutes later, after a restart: a minute left; a watched video starts the full hour again and bakes.
            using (var w = ShopWorld.Booted(dir, ShopWorld.Start.AddMinutes(59)))
            {
                var player = new PlayerInput(new HeadlessInputBackend());
                var button = OpenFreeBake(w, player);
                Assert.True(button.IsCoolingDown);
                // The end was stored as the start plus 60 minutes and this boot begins at plus 59,
                // which leaves 60 seconds.
                Assert.Equal("01m 00s", button.RvCooldownTimer!.Value);
                Tap(w, player, button.GetComponentInChildren<Button>()!, "skip by video");
                Assert.Equal(new[] { AdLocations.Reward.FREE_BAKE_COOLDOWN_SKIP }, w.RewardRequests);
                // The new hour counts from the current clock and isn't added to the minute left,
                // so the end moves to the start plus 119 minutes.
                Assert.Equal(O(w.Clock.AddSeconds(3600)), Stored());
                Assert.Equal("60m 00s", button.RvCooldownTimer.Value);
                FreeBakeStarts(w);
            }

            // A skipped video changes nothing; an hour on the button is back to normal and the stored end cleared.
            using (var w = ShopWorld.Booted(dir, ShopWorld.Start.AddMinutes(59 + 30)))
            {
                var player = new PlayerInput(new HeadlessInputBackend());
                var button = OpenFreeBake(w, player);
                string end = Stored();
                w.VideoResult = VTAds.Ads.AdsManager.VideoResult.Skipped;
                Tap(w, player, button.GetComponentInChildren<Button>()!, "skip by a skipped video");
                w.Host.RunFrames(30);
                Assert.Equal(end, Stored());
                Assert.True(button.IsCoolingDown);
                // This boot begins at plus 89 minutes against an end at plus 119, so 30 minutes
                // remain.
                Assert.Equal("30m 00s", button.RvCooldownTimer!.Value);
                // This puts the clock exactly on the stored end, so the check also shows that the
                // cooldown is over at equality. The frames after it let the button notice.
                w.Clock = w.Clock.AddMinutes(30);
                w.Host.RunFrames(2);
                Assert.False(button.IsCoolingDown);
                Assert.Equal("", Stored());
            }
        }
        finally
        {
            ShopWorld.DeleteData(dir);
        }
    }
}
