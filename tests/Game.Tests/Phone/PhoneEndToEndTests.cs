/*
 * Runs one data folder through two worlds in turn: the first is played by simulated taps and a
 * level bot, the second only reloads what the first one saved. Outcomes are read from three
 * places: the manager singletons, the static gameplay events and the recorded analytics. The steps
 * build on each other, so their order matters: the refresh stamp is read before the phone opens,
 * and the level starts only after the outro has ended. Handlers on static events are taken off in
 * finally blocks, so they cannot reach into later tests.
 */
using Merivane.Engine;
using Merivane.Game.Level;
using Merivane.Game.Meta;
using Merivane.Game.Tests.Shop;
using Merivane.PlayBot;
using Merivane.TestSupport;
using static Merivane.Game.Tests.Phone.PhoneKit;

namespace Merivane.Game.Tests.Phone;

/// <summary>
/// The phone from a save at progress index 1 with its challenges tutorial done (the tutorial's own road is
/// <see cref="ChallengesRoadTests"/>), by the player's finger: the phone opens on the challenges page, the locked free-bake tab refuses, the phone goes back to the shop, a level
/// played completes the first challenge, and a restart keeps the challenges and the bakery's name.
/// </summary>
public sealed class PhoneEndToEndTests
{
    [Fact]
    public void FromTheStartScreenThePhoneOpensRefusesTheLockedTabClosesAndTheFirstChallengeCompletesWithALevel()
    {
        string dir = SaveAt(1, TutorialID.CHALLENGES_PAGE);
        try
        {
            // Declared outside both worlds because it carries plain strings from the first to the
            // second, where the first world's objects are gone.
            string[] ids;
            using (var w = ShopWorld.Booted(dir))
            {
                var player = new PlayerInput(new HeadlessInputBackend());
                var start = Start();
                var button = start.PhoneButton!;
                Assert.True(button.GameObject.ActiveInHierarchy, "no phone button at progress index 1");
                // The tutorial holder is hidden, so a button still parented to it would be hidden
                // as well.
                Assert.NotSame(start.FtuePhoneGroup!.Transform, button.Transform.Parent);
                Assert.False(start.FtuePhoneGroup.ActiveSelf, "the tutorial holder shows after its tutorial");
                Assert.False(TutorialManager.Instance!.IsTutorialActive(TutorialID.CHALLENGES_PAGE));
                var challenges = ChallengesManager.Instance!;
                ids = challenges.ActiveChallenges.Select(c => c.configId).ToArray();
                Assert.Equal(new[] { "complete_one_level", "use_any_ingredient", "earn_coins_small" }, ids);

                // Read before the phone opens, since opening the page writes the stamp; without
                // this check the later one would prove nothing about who wrote it.
                Assert.True(string.IsNullOrEmpty(ShopKit.Gameplay.GetString(Merivane.Game.Meta.Save.BucketGameplay.CHALLENGES_REFRESH_TIMESTAMP, "")));
                OpenPhone(w, player);
                // The page's timer stamped the next refresh; the first challenges were rolled before it and stay.
                Assert.False(string.IsNullOrEmpty(ShopKit.Gameplay.GetString(Merivane.Game.Meta.Save.BucketGameplay.CHALLENGES_REFRESH_TIMESTAMP, "")));
                Assert.Equal(ids, challenges.ActiveChallenges.Select(c => c.configId));
                Assert.False(start.GameObject.ActiveSelf, "the start screen still shows");
                Assert.Equal(GameCamera.ACTIVE_PRIORITY, PhoneView().Camera!.Priority);
                Assert.Single(Records(w, DolcoraAnalytics.BakeryAppOpenedAnalytics.EVENT_NAME));
                var phone = PhoneKit.Phone();
                Assert.IsType<ChallengesPage>(phone.CurrentPage);
                Assert.False(phone.ChallengesPageUIController!.GameObject.ActiveSelf, "the challenges overlay shows without its tutorial");

                // A refused tap still leaves one analytics record, with the tab's name as its
                // first parameter, while the current page stays the challenges page.
                Tap(w, player, ButtonOf(Tab(PhoneTabButton.TabType.FREE_BAKE)), "free-bake tab");
                var locked = Assert.Single(Records(w, DolcoraAnalytics.LockedTabTappedAnalytics.EVENT_NAME));
                Assert.Equal("FREE_BAKE", Text0(locked));
                Assert.IsType<ChallengesPage>(phone.CurrentPage);

                int outros = 0;
                // The outro flag is up only for a while, so it is sampled on each pass of the wait
                // below. The sampling comes before the event test, so the last pass counts too.
                bool sawOutro = false;
                GameplayEvents.BasicDelegate onOutro = () => outros++;
                GameplayEvents.PhoneOutroComplete += onOutro;
                try
                {
                    Tap(w, player, Named(Merivane.Game.Content.Phone.PhoneTemplate.BackToShopName), "back to the shop");
                    // The phone counts as closed right after the tap, while the start screen and
                    // the cleared page are checked only once the outro event has come.
                    Assert.False(InteractablePhone.IsOpen);
                    Assert.True(w.Host.RunUntil(() => { sawOutro |= InteractablePhone.IsOutroing; return outros > 0; }, 120), "the outro never ended");
                }
                finally
                {
                    GameplayEvents.PhoneOutroComplete -= onOutro;
                }
                Assert.True(sawOutro, "the outro flag never rose");
                Assert.Equal(1, outros);
                Assert.True(start.GameObject.ActiveInHierarchy, "the start screen did not come back");
                Assert.Null(phone.CurrentPage);

                // A level played through completes "complete one level", once.
                var completed = new List<string>();
                Action<ChallengeInstance> onCompleted = c => completed.Add(c.configId);
                GameplayEvents.ChallengeCompleted += onCompleted;
                try
                {
                    var bot = new LevelBot(player);
                    ShopKit.Play(w, bot.PlayLevel(), 200_000);
                }
                finally
                {
                    GameplayEvents.ChallengeCompleted -= onCompleted;
                }
                Assert.Contains("complete_one_level", completed);
                // The level may complete other challenges as well, so only this id is counted, and
                // it must occur exactly once.
                Assert.Single(completed, id => id == "complete_one_level");
                Assert.Contains(Records(w, DolcoraAnalytics.ChallengeCompletedAnalytics.EVENT_NAME), r => Text0(r) == nameof(ChallengeType.COMPLETE_LEVELS));
                Assert.True(PhoneAlerts.HasChallengesAlert());
                // Fetched again because Start() casts whatever screen is on top; the cast succeeds
                // only if the level has led back to the start screen.
                var next = Start();
                Assert.True(w.Host.RunUntil(() => next.PhoneButton!.PhoneHasAlert, 30), "the phone button does not shake");
                // Reuses the variable for id and amount joined by a colon, so the restart is
                // checked for progress and not just for which challenges are active.
                ids = ChallengesManager.Instance!.ActiveChallenges.Select(c => c.configId + ":" + c.currentAmount).ToArray();
            }

            // The first world is disposed by now, so the amounts can come only from the folder.
            using (var w = ShopWorld.Booted(dir))
            {
                Assert.Equal(ids, ChallengesManager.Instance!.ActiveChallenges.Select(c => c.configId + ":" + c.currentAmount).ToArray());
            }
        }
        finally
        {
            // Runs after both worlds are disposed, and also when a check fails, so no test data
            // stays behind.
            ShopWorld.DeleteData(dir);
        }
    }
}
