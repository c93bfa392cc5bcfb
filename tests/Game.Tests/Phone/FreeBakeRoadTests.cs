/*
 * Walks the whole free-bake tutorial through real taps, then uses the free-bake page as a player
 * would after it. A save folder is booted once, and every stage works on what the stage before
 * left behind: the tutorial bake supplies the photo, the photo earns the coins, and the claim and
 * the deletion empty the plate for the last bake. Tutorial events are gathered in one list, so
 * their order is checked along with their arrival. Time on the phone comes from the world's clock,
 * which the test moves by hand, while animations advance with the frames it runs.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Level;
using Merivane.Game.Meta;
using Merivane.Game.Meta.Save;
using Merivane.Game.Tests.Shop;
using Merivane.PlayBot;
using Merivane.TestSupport;
using VTAnalytics;
using static Merivane.Game.Tests.Phone.PhoneKit;

namespace Merivane.Game.Tests.Phone;

/// <summary>
/// The free-bake tutorial from a save at progress index 6 with the challenges tutorial done, by the player's
/// finger: the tab's copy unlocks at the centre and moves back, opens the page, the first plate and the free-bake
/// button are lifted in turn, the free bake is played without a cooldown; its photo then earns on plate 0, a claim
/// fifty minutes on is doubled by a video, the cake is deleted, and the button starts the cooldown and a bake.
/// </summary>
public sealed class FreeBakeRoadTests
{
    static Button CopyButton(PhoneTutorialOverlay overlay) => overlay.HighlightCopyObject!.GetComponentInChildren<Button>()!;

    /// <summary>
    /// Positions and scales come out of animations, so they are compared with a tolerance of 0.01
    /// rather than exactly.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.01f, $"{what}: {actual}, expected {expected}");

    [Fact]
    public void TheFreeBakeTutorialUnlocksTheTabLiftsAPlateAndTheButtonAndThePlateThenEarnsIsClaimedDoubledAndCleared()
    {
        string dir = SaveAt(6, TutorialID.CHALLENGES_PAGE);
        var events = new List<string>();
        // The handlers are kept in locals because the finally block has to remove the very same
        // delegates.
        Action unlock = () => events.Add("unlock"), opened = () => events.Add("page"), next = () => events.Add("continue"), bake = () => events.Add("bake");
        try
        {
            using var w = ShopWorld.Booted(dir);
            // Subscribing comes before the phone is opened, so an early unlock can't be missed.
            TutorialEvents.OnFreeBakeTutorialUnlockAnimFinished += unlock;
            TutorialEvents.OnFreeBakeTutorialPageOpened += opened;
            TutorialEvents.OnFreeBakeTutorialContinuePressed += next;
            TutorialEvents.OnFreeBakeTutorialFreeBakePressed += bake;
            var player = new PlayerInput(new HeadlessInputBackend());
            var start = Start();
            Assert.True(w.Host.RunUntil(() => start.HasCompletedInitialSetup, 600));
            Assert.True(TutorialManager.Instance!.IsTutorialActive(TutorialID.FREE_BAKE_PAGE));
            Assert.True(start.FtuePhoneGroup!.ActiveInHierarchy);

            Tap(w, player, ButtonOf(start.PhoneButton!), "phone");
            var phone = PhoneKit.Phone();
            var overlay = phone.FreeBakePageUIController!;
            var real = Tab(PhoneTabButton.TabType.FREE_BAKE);
            Assert.True(overlay.GameObject.ActiveInHierarchy);
            Assert.False(phone.ChallengesPageUIController!.GameObject.ActiveSelf);
            Assert.True(w.Host.RunUntil(() => overlay.HighlightCopyObject != null, 120), "the tab was not copied");
            // The real tab is made transparent while its copy stands in for it, so the player
            // doesn't see two. Its alpha is back at 1 once the unlock has finished.
            Assert.Equal(0f, real.CanvasGroup!.Alpha);
            var copy = overlay.HighlightCopyObject!;
            var canvas = (RectTransform)phone.GetComponentInParent<Canvas>()!.Transform;
            Near(HighlightCopy.RectCentre(canvas), copy.Transform.Position, "the copy at the canvas centre");
            // The doubled scale is checked as soon as the copy exists, because the copy later
            // shrinks to the tab's own scale.
            Near(real.Transform.LocalScale * 2f, copy.Transform.LocalScale, "the copy's scale");
            // The event marks the end of the move back, so the position, scale and alpha checks
            // below hold only after it.
            Assert.True(w.Host.RunUntil(() => events.Contains("unlock"), 150), "the unlock never finished");
            Near(real.Transform.Position, copy.Transform.Position, "the copy moved back");
            Near(real.Transform.LocalScale, copy.Transform.LocalScale, "the copy's scale back");
            Assert.Equal(1f, real.CanvasGroup.Alpha);
            Assert.False(real.IsLocked);

            Tap(w, player, CopyButton(overlay), "free-bake tab copy");
            Assert.IsType<FreeBakePage>(phone.CurrentPage);
            // Waiting for a copy that carries a plate component keeps the tab's copy from
            // satisfying the condition, and the null check covers moments with nothing lifted.
            Assert.True(w.Host.RunUntil(() => overlay.HighlightCopyObject?.GetComponent<FreeBakeCakeSlot>() != null, 200), "no plate lifted");
            Assert.Equal(new[] { "unlock", "page" }, events);
            var page = (FreeBakePage)phone.CurrentPage!;
            var plateCopy = overlay.HighlightCopyObject!.GetComponent<FreeBakeCakeSlot>()!;
            Assert.Equal(0, plateCopy.SlotIndex);
            // The lifted plate shows its rate in white while the source keeps another colour, so
            // restyling the copy must not reach the original.
            Assert.Equal(Color.White, plateCopy.MinutelyRateText!.Color);
            Assert.NotEqual(Color.White, page.FirstFreeBakeSlot!.MinutelyRateText!.Color);
            Assert.Equal(8, page.FreeBakeSlots.Count);
            // The first GRID_SLOTS plates hang under the grid's parent and the rest under the top
            // one, in index order.
            for (int i = 0; i < 8; i++)
                Assert.Same(i < FreeBakePage.GRID_SLOTS ? page.FreeBakeGridSlotsParent : page.FreeBakeTopSlotsParent, page.FreeBakeSlots[i].Transform.Parent);
            // No photo yet: plate 0 is the one available, the others wait locked.
            Assert.True(page.FreeBakeSlots[0].IsFirstAvailable);
            Assert.All(page.FreeBakeSlots.Skip(1), p => Assert.False(p.IsFirstAvailable));
            Assert.Equal(FreeBakeCakeSlot.ANIM_IN_LOCKED, page.FreeBakeSlots[7].Animator!.GetCurrentStateName(0));
            Assert.True(w.Host.RunUntil(() => overlay.ProgressTutorialButton!.GameObject.ActiveInHierarchy, 60));

            Tap(w, player, overlay.ProgressTutorialButton!, "tutorial continue");
            Assert.True(w.Host.RunUntil(() => overlay.HighlightCopyObject?.GetComponent<PhoneFreeBakeButton>() != null, 200), "no free-bake button lifted");
            Assert.True(overlay.Text3!.GameObject.ActiveInHierarchy);
            // Offline, the copy refuses and stays.
            Offline(true);
            Tap(w, player, CopyButton(overlay), "free-bake button copy offline");
            w.Host.RunFrames(10);
            // The list still ends at "continue", so the offline press raised no bake event.
            Assert.Equal(new[] { "unlock", "page", "continue" }, events);
            Assert.NotNull(overlay.HighlightCopyObject);
            Offline(false);
            // The next tap waits until the notice has closed, since an open notice could take it.
            Assert.True(w.Host.RunUntil(() => ShopWorld.Open<VTCore.UI.PopUpForceConnection>() == null, 200), "the notice stayed");
            Tap(w, player, CopyButton(overlay), "free-bake button copy");
            Assert.Equal(new[] { "unlock", "page", "continue", "bake" }, events);
            // The tutorial's bake stores no end time, unlike the ordinary bake at the end of this
            // test, which stores one an hour ahead.
            Assert.True(string.IsNullOrEmpty(ShopKit.Gameplay.GetString(BucketGameplay.FREE_BAKE_RV_COOLDOWN_END_TIME, "")), "the tutorial's bake started a cooldown");
            Assert.True(w.Host.RunUntil(() => LevelManager.Instance!.CurrentLevel?.LevelName == "FreeBake" && GameManager.Instance!.Stage == StageType.DOUGH, 900), "the free bake did not start");
            Assert.True(ShopKit.Gameplay.GetBool(BucketGameplay.SHOP_FTUE, false));

            var bot = new LevelBot(player);
            ShopKit.Play(w, bot.PlayEnteredLevel(), 200_000);
            Assert.True(TutorialManager.Instance.IsTutorialComplete(TutorialID.FREE_BAKE_PAGE));
            Assert.True(w.Host.RunUntil(() => ShopWorld.Shelves.Shelves[0].HasCake, 600), "the cake is not on shelf 0");
            // Single also proves that the bake stored just one photo. Its file name is used later
            // to show that plate 0 holds this very cake.
            var photo = ShopKit.Stored().Single();

            // The photo on plate 0, earning from the moment it is first shown.
            var next2 = Start();
            // A ready start screen isn't enough while the current level is still "FreeBake". The
            // message prints each part of the condition, so a timeout shows which one was missing.
            Assert.True(w.Host.RunUntil(() => LevelBot.ReadyStartScreen() != null && LevelManager.Instance!.CurrentLevel?.LevelName != "FreeBake", 900),
                $"no next start screen: level {LevelManager.Instance!.CurrentLevel?.LevelName}, set up {next2.HasCompletedInitialSetup}, active {next2.GameObject.ActiveInHierarchy}, blocker {next2.InputBlocker?.ActiveInHierarchy}, same {ReferenceEquals(next2, LevelBot.ReadyStartScreen())}");
            Assert.False(next2.FtuePhoneGroup!.ActiveSelf, "the holder stayed");
            OpenPhone(w, player);
            // The phone, overlay and tab references were taken before the level was played, so
            // from here on the test relies on the same phone surviving it.
            Assert.False(overlay.GameObject.ActiveSelf, "the overlay showed after its tutorial");
            Tap(w, player, ButtonOf(real), "free-bake tab");
            page = Assert.IsType<FreeBakePage>(phone.CurrentPage);
            var plate = page.FreeBakeSlots[0];
            Assert.True(w.Host.RunUntil(() => plate.IsSlotFilled && plate.CakeImage!.GameObject.ActiveInHierarchy && plate.CakeImage.Transform.LocalScale.X > 0.99f, 120), "no photo on plate 0");
            Assert.Equal(photo.fileName, plate.CakeScreenshotData!.fileName);
            Assert.NotNull(plate.CakeImage!.Sprite);
            // Showing the photo stamps the plate with the current time. A zero timestamp earns
            // nothing, so this stamp is what starts the earning.
            Assert.Equal(ShopKit.Epoch(w.Clock), FreeBakeCakeSlot.ReadLastCollected(0));
            Assert.False(page.ClaimButton!.Interactable);

            w.Clock = w.Clock.AddMinutes(50);
            w.Host.RunFrames(2);
            // Plate 0 earns 10 coins a minute, so 50 minutes give 500, which is enough to bring up
            // the double offer.
            Assert.Equal(500, page.GetTotalAccumulatedEarnings());
            Assert.True(page.ClaimEarningsNotification!.ActiveSelf);
            long before = ShopWorld.Coins();
            Tap(w, player, page.ClaimButton, "claim");
            FreeBakeAppDoubleEarningsPopup? offer = null;
            Assert.True(w.Host.RunUntil(() => (offer = ShopWorld.Open<FreeBakeAppDoubleEarningsPopup>()) != null, 60), "no double offer");
            Assert.Equal("$1000", offer!.DoubledEarningsText!.Value);
            // Opening the offer pays nothing; the coins wait for the player's answer.
            Assert.Equal(before, ShopWorld.Coins());
            Tap(w, player, offer.GetComponentsInChildren<Button>().Single(b => b.GameObject.Name == Merivane.Game.Content.Phone.DoubleEarningsPopupTemplate.DoubleButtonName), "double");
            Assert.Contains(AdLocations.Reward.FREE_BAKE_DOUBLE_EARNINGS, w.RewardRequests);
            Assert.True(w.Host.RunUntil(() => ShopWorld.Coins() != before, 200), "nothing banked");
            // The wait ends at the first change of the balance, so finding the full 1000 here
            // shows that the doubled sum arrives in one payment and not as 500 twice.
            Assert.Equal(before + 1000, ShopWorld.Coins());
            var claimed = Assert.Single(Records(w, DolcoraAnalytics.IdleCoinsClaimedAnalytics.EVENT_NAME));
            // The record carries the doubled amount, true because it was doubled, and false
            // because 500 coins stay under the cap.
            Assert.Equal((1000, true, false), ((int)claimed.GetDictValue<AnalyticParameterTypes.GenericParameter0<int>>()!,
                (bool)claimed.GetDictValue<AnalyticParameterTypes.GenericParameter0<bool>>()!, (bool)claimed.GetDictValue<AnalyticParameterTypes.GenericParameter1<bool>>()!));
            Assert.Equal(0, page.GetTotalAccumulatedEarnings());

            // Deleting the cake clears its record, its shelf and its plate.
            Tap(w, player, plate.TrashButton!.GetComponent<Button>()!, "trash");
            Assert.Empty(ShopKit.Stored());
            Assert.False(ShopWorld.Shelves.Shelves[0].HasCake);
            Assert.False(plate.IsSlotFilled);
            // The timestamp returns to zero with the cake, so the emptied plate has no time to
            // earn from.
            Assert.Equal(0, FreeBakeCakeSlot.ReadLastCollected(0));
            var deleted = Assert.Single(Records(w, DolcoraAnalytics.CakeDeletedAnalytics.EVENT_NAME));
            Assert.Equal((0, 10), ((int)deleted.GetDictValue<AnalyticParameterTypes.GenericParameter0<int>>()!, (int)deleted.GetDictValue<AnalyticParameterTypes.GenericParameter1<int>>()!));

            // Out of the tutorial the button starts the cooldown, and the next free bake.
            var now = w.Clock;
            Tap(w, player, page.FreeBakeButton!.GetComponentInChildren<Button>()!, "free bake");
            string? end = ShopKit.Gameplay.GetString(BucketGameplay.FREE_BAKE_RV_COOLDOWN_END_TIME, "");
            Assert.Equal(now.AddSeconds(3600).ToString("O", System.Globalization.CultureInfo.InvariantCulture), end);
            Assert.True(page.FreeBakeButton.IsCoolingDown);
            // An hour is written here as minutes and seconds, whereas the challenges countdown
            // turns to hours at 3600 seconds.
            Assert.Equal("60m 00s", page.FreeBakeButton.RvCooldownTimer!.Value);
            Assert.True(w.Host.RunUntil(() => LevelManager.Instance!.CurrentLevel?.LevelName == "FreeBake" && GameManager.Instance!.Stage == StageType.DOUGH, 900), "the next free bake did not start");
        }
        finally
        {
            // The events are static, so handlers left behind would outlive this world and go on
            // collecting in later tests. Removing one that was never added does no harm, which
            // matters when the boot itself throws.
            TutorialEvents.OnFreeBakeTutorialUnlockAnimFinished -= unlock;
            TutorialEvents.OnFreeBakeTutorialPageOpened -= opened;
            TutorialEvents.OnFreeBakeTutorialContinuePressed -= next;
            TutorialEvents.OnFreeBakeTutorialFreeBakePressed -= bake;
            ShopWorld.DeleteData(dir);
        }
    }
}
