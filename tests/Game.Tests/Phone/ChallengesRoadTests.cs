using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Level;
using Merivane.Game.Meta;
using Merivane.Game.Meta.Save;
using Merivane.Game.Tests.Shop;
using Merivane.Game.UI;
using Merivane.PlayBot;
using Merivane.TestSupport;
using VTCore.UI;
using static Merivane.Game.Tests.Phone.PhoneKit;

namespace Merivane.Game.Tests.Phone;

/// <summary>
/// The challenges tutorial from a save at progress index 1, by the player's finger: the start screen leaves only
/// the phone to press, the first challenge is lifted above the dimmer, the continue brings up a copy of the serve
/// button (refused while offline), the level is played, the tutorial is done for good, and the claimed challenge
/// pays its coins once through the floating bank.
/// </summary>
public sealed class ChallengesRoadTests
{
    static Button CopyButton(PhoneTutorialOverlay overlay) => overlay.HighlightCopyObject!.GetComponentInChildren<Button>()!;

    [Fact]
    public void TheChallengesTutorialLeadsFromTheFirstChallengeToTheServeCopyAndTheClaimPaysOnceThroughTheBank()
    {
        string dir = SaveAt(1);
        try
        {
            using var w = ShopWorld.Booted(dir);
            var player = new PlayerInput(new HeadlessInputBackend());
            var start = Start();
            Assert.True(w.Host.RunUntil(() => start.HasCompletedInitialSetup, 600));
            // The holder's dimmer takes the taps meant for the serve button below it.
            var serveOnStart = start.ServeButton!.GetComponentsInChildren<Button>().First(b => b.GameObject.ActiveInHierarchy);
            Assert.True(start.FtuePhoneGroup!.ActiveInHierarchy);
            Assert.Null(ScreenPoints.Reachable((RectTransform)serveOnStart.Transform));

            Tap(w, player, ButtonOf(start.PhoneButton!), "phone");
            var phone = PhoneKit.Phone();
            var overlay = phone.ChallengesPageUIController!;
            // The first row is lifted a second after it appears.
            int rowAt = -1, copyAt = -1;
            for (int f = 0; f < 300 && copyAt < 0; f++)
            {
                if (rowAt < 0 && phone.CurrentPage is ChallengesPage { FirstChallengeItem: not null }) rowAt = f;
                if (overlay.HighlightCopyObject != null) copyAt = f;
                w.Host.Step();
            }
            Assert.True(rowAt >= 0 && copyAt >= 0, $"row at {rowAt}, copy at {copyAt}");
            Assert.InRange(copyAt - rowAt, 59, 62);
            ChallengesPage page0() => (ChallengesPage)phone.CurrentPage!;
            var page = Assert.IsType<ChallengesPage>(phone.CurrentPage);
            Assert.True(overlay.GameObject.ActiveInHierarchy);
            Assert.False(phone.FreeBakePageUIController!.GameObject.ActiveSelf);
            var rowCopy = overlay.HighlightCopyObject!.GetComponent<ChallengeItem>()!;
            // The copy sits over its source at its size; the source stays where the page put it.
            var source = (RectTransform)page0().FirstChallengeItem!.Transform;
            var copyRt = (RectTransform)rowCopy.Transform;
            Assert.Equal(source.Size, copyRt.Size);
            Assert.True(System.Numerics.Vector3.Distance(HighlightCopy.RectCentre(source), HighlightCopy.RectCentre(copyRt)) < 0.01f, "the copy is not over its source");
            Assert.Same(page0().ChallengeItemsParent, source.Parent);
            Assert.True(rowCopy.IsHighlightCopy);
            Assert.Same(page.FirstChallengeItem!.ChallengeInstance, rowCopy.ChallengeInstance);
            Assert.False(rowCopy.SideButtonGroup!.Interactable);
            Assert.True(page.FirstChallengeItem.SideButtonGroup!.Interactable, "the source row changed");
            Assert.True(w.Host.RunUntil(() => overlay.ProgressTutorialButton!.GameObject.ActiveInHierarchy, 60));
            Assert.True(overlay.Text1!.GameObject.ActiveInHierarchy);

            var steps = TutorialManager.Instance!.GetTutorial(TutorialID.CHALLENGES_PAGE)!.Steps;
            Tap(w, player, overlay.ProgressTutorialButton!, "tutorial continue");
            Assert.True(steps[TutorialChallengesPage.HIGHLIGHT_CHALLENGE]);
            Assert.True(w.Host.RunUntil(() => overlay.HighlightCopyObject?.GetComponent<ServeButton>() != null, 200), "the serve button was not lifted");
            Assert.True(w.Host.RunUntil(() => overlay.Text2!.GameObject.ActiveInHierarchy, 60));

            // Offline, the copy refuses and stays.
            Offline(true);
            Tap(w, player, CopyButton(overlay), "serve copy offline");
            w.Host.RunFrames(10);
            Assert.NotNull(ShopWorld.Open<PopUpForceConnection>());
            Assert.False(steps[TutorialChallengesPage.HIGHLIGHT_SERVE]);
            Assert.NotNull(overlay.HighlightCopyObject);
            Assert.True(InteractablePhone.IsOpen);
            // Back online, the notice goes by itself.
            Offline(false);
            Assert.True(w.Host.RunUntil(() => ShopWorld.Open<PopUpForceConnection>() == null, 200), "the notice stayed");

            Tap(w, player, CopyButton(overlay), "serve copy");
            Assert.True(steps[TutorialChallengesPage.HIGHLIGHT_SERVE]);
            Assert.Null(overlay.HighlightCopyObject);
            Assert.True(w.Host.RunUntil(() => GameManager.Instance!.Stage == StageType.DOUGH, 900), "the level did not start");
            Assert.Equal("Level_002", LevelManager.Instance!.CurrentLevel!.LevelName);

            var bot = new LevelBot(player);
            ShopKit.Play(w, bot.PlayEnteredLevel(), 200_000);
            Assert.True(TutorialManager.Instance.IsTutorialComplete(TutorialID.CHALLENGES_PAGE));
            Assert.True(ShopKit.Gameplay.GetBool(BucketGameplay.PHONE_TUTORIAL_COMPLETE, false, nameof(TutorialID.CHALLENGES_PAGE)));

            // Next start screen: no holder; the phone's challenges page offers the claim.
            var next = Start();
            Assert.True(w.Host.RunUntil(() => next.HasCompletedInitialSetup && !next.FtuePhoneGroup!.ActiveSelf, 900), "the holder stayed");
            OpenPhone(w, player);
            Assert.False(phone.ChallengesPageUIController!.GameObject.ActiveSelf, "the overlay showed without its tutorial");
            page = Assert.IsType<ChallengesPage>(phone.CurrentPage);
            ChallengeItem? row = null;
            Assert.True(w.Host.RunUntil(() => (row = page.ChallengeItems.FirstOrDefault(r => r.ChallengeInstance?.configId == "complete_one_level")) != null
                && row.ClaimButton!.ActiveInHierarchy, 300), "no claim offered");
            int reward = row!.ChallengeInstance!.Config!.reward.amount;
            long before = ShopWorld.Coins();
            Tap(w, player, row.ClaimButton!.GetComponent<Button>()!, "claim");
            Assert.True(page.InputBlocker!.ActiveSelf);
            var banked = new List<int>();
            var blockerDown = -1;
            for (int f = 1; f <= 240; f++)
            {
                w.Host.Step();
                if (ShopWorld.Coins() != before && banked.Count == 0) banked.Add(f);
                if (blockerDown < 0 && !page.InputBlocker.ActiveSelf) blockerDown = f;
            }
            // 0.55 s and 2.55 s on the 60-frame clock.
            Assert.InRange(Assert.Single(banked), 31, 35);
            Assert.InRange(blockerDown, 151, 155);
            Assert.Equal(before + reward, ShopWorld.Coins());
            Assert.True(row.ClaimedGroup!.ActiveSelf);
        }
        finally
        {
            ShopWorld.DeleteData(dir);
        }
    }
}
