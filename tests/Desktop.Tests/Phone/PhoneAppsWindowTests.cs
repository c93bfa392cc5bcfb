/*
 * Plays two phone tutorials from start to finish with pointer input, each in two window runs that
 * share one data folder. SaveAt makes the first run, which advances a fresh save and stores it;
 * RunRoad makes the second, which loads that folder and drives one of the road coroutines frame by
 * frame. The roads wait on the game's state through Wait and Tap, leave levels to LevelBot and
 * take pictures through the callback they are given. All waits count frames, so a stuck step fails
 * with its own message. The free-bake road also shifts the static device clock, which RunRoad
 * restores.
 */
using System.Collections;
using Merivane.Desktop.Tests.Play;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;
using Merivane.Game;
using Merivane.Game.Content.Phone;
using Merivane.Game.Content.Store;
using Merivane.Game.Level;
using Merivane.Game.Meta;
using Merivane.Game.Meta.Save;
using Merivane.Game.UI;
using Merivane.PlayBot;
using Merivane.TestSupport;
using VTCore;
using VTCore.UI;
using VTCore.Utils;
using VTMarket;

namespace Merivane.Desktop.Tests.Phone;

/// <summary>
/// The phone's two tutorials in a real window, by the X pointer: the challenges road from progress index 1 (the
/// lifted challenge and serve button, the level, the claim through the floating bank) and the free-bake road from
/// progress index 6 (the tab, the plate and the free-bake button lifted in turn, the free bake, its photo on plate 0,
/// the double offer fifty minutes on, and the cooldown). A picture is kept of each moment.
/// </summary>
[Collection(DisplayCollection.Name)]
public class PhoneAppsWindowTests
{
    /// <summary>
    /// Empties the road's folder first, so pictures from an earlier run can't be taken for this
    /// one's.
    /// </summary>
    static string Folder(string road)
    {
        string folder = Path.Combine(Path.GetTempPath(), "merivane-phone-apps-window", road);
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// Both runs of a test are started with these options; the same dataDir is what carries the
    /// prepared save from one to the other.
    /// </summary>
    static HostOptions Options(string dataDir) => new()
    {
        DataDir = dataDir,
        FirstScene = GameEntry.FirstScene,
        Configure = () =>
        {
            GameUp.Reset();
            StartupAnswers.Record();
            GameEntry.Configure();
        },
    };

    /// <summary>
    /// Null while there is no screen manager or another screen is showing, so callers can poll it
    /// with a null-conditional.
    /// </summary>
    static StartScreen? Start() => ScreenManager.Exist ? ScreenManager.Instance!.GetCurrentScreen() as StartScreen : null;

    static InteractablePhone Phone() => EngineObject.FindObjectsOfType<InteractablePhone>(true).Single();

    /// <summary>Moves a fresh save on to <paramref name="progressIndex"/> with the given tutorials done; its run keeps the folder until disposed.</summary>
    static WindowRun SaveAt(int progressIndex, params TutorialID[] done)
    {
        var first = new WindowRun { OneStepPerFrame = true };
        string dataDir = first.DataDir;
        // Called after every frame, but does nothing until the game is up; then it makes all its
        // changes within one frame and ends the run.
        first.AfterFrame = _ =>
        {
            if (!GameUp.Now()) return;
            var progress = Vevuzari.GameCore!.ProgressManager;
            while (progress.GetCurrentLevel() < progressIndex) progress.CompleteStage(1, -1, -1, "setup");
            // The flag is kept per tutorial under the id's text. Marking the challenges tutorial
            // done lets the road from index 6 meet the free-bake one.
            foreach (var id in done) GameSaves.Gameplay()!.SetBool(BucketGameplay.PHONE_TUTORIAL_COMPLETE, true, id.ToString());
            // Must come before Finish: the second run sees only what has been written to the
            // folder.
            Vantoro.Save();
            first.Finish();
        };
        first.Run(Options(dataDir), 1200);
        return first;
    }

    /// <summary>
    /// Runs the script in a second window on the prepared save, then checks that it finished, that
    /// the expected pictures were taken and that each can be decoded.
    /// </summary>
    static void RunRoad(string dataDir, string road, Func<PlayerInput, Action<string>, IEnumerator> script, params string[] expected)
    {
        using var run = new WindowRun { OneStepPerFrame = true };
        string folder = Folder(road);
        var shots = new List<string>();
        void Shoot(string name)
        {
            // Numbered in the order taken, so the second picture of the challenges road is
            // 02-highlight-challenge.png.
            string file = Path.Combine(folder, $"{shots.Count + 1:00}-{name}.png");
            run.Save(file);
            shots.Add(file);
        }
        var window = new WindowScript(run, player => script(player, Shoot));
        try
        {
            run.Run(Options(dataDir), 40000);
        }
        finally
        {
            // The clock source is static and would outlast this run, so it is cleared even when
            // the run throws.
            TimeUtils.DeviceClockSource = null;
        }
        Assert.True(window.Finished, "the script did not finish within the frame budget; pictures: " + string.Join(", ", shots.Select(Path.GetFileName)));
        // Matched by ending, since the number in front depends on how many pictures came before.
        // Pictures not listed, such as "claimed", are not required.
        foreach (var name in expected) Assert.Contains(shots, s => s.EndsWith("-" + name + ".png", StringComparison.Ordinal));
        foreach (var file in shots)
        {
            // Shows only that the file decodes to an image with some size; what it depicts is not
            // checked.
            var image = ImageCodec.Load(file);
            Assert.True(image.Width > 0 && image.Height > 0, file);
        }
    }

    [SkippableFact]
    public void TheChallengesTutorialByMouseFromTheLiftedChallengeToTheClaim()
    {
        // Held until the test ends, because disposing this run would give up the folder RunRoad
        // reads.
        using var save = SaveAt(1);
        RunRoad(save.DataDir, "challenges", ChallengesRoad, "highlight-challenge", "highlight-serve", "floating-bank");
    }

    [SkippableFact]
    public void TheFreeBakeTutorialByMouseFromTheLiftedTabToTheCooldown()
    {
        using var save = SaveAt(6, TutorialID.CHALLENGES_PAGE);
        RunRoad(save.DataDir, "free-bake", FreeBakeRoad, "highlight-tab", "highlight-plate", "highlight-free-bake", "photo-on-plate", "double-pop-up", "cooldown");
    }

    static IEnumerator Wait(Func<bool> condition, string what, int frames = 1200)
    {
        // The condition is tried before the first yield, so one that already holds costs no frame.
        for (int i = 0; !condition(); i++)
        {
            if (i >= frames) Assert.Fail("waited " + frames + " frames for " + what);
            yield return null;
        }
    }

    static IEnumerator Frames(int n)
    {
        for (int i = 0; i < n; i++) yield return null;
    }

    /// <summary>Taps the element where the pointer reaches it, passing on the store's offer by its cross when it comes up.</summary>
    static IEnumerator Tap(PlayerInput player, Func<Component?> target, string what)
    {
        System.Numerics.Vector2? at = null;
        // The target is looked up again every round, since the game may replace it. It must exist,
        // not be destroyed, be active and have a point the pointer can reach; that point is stored
        // in at by the condition itself.
        for (int i = 0; !(target() is { } t && t && t.GameObject.ActiveInHierarchy && (at = ScreenPoints.Reachable((RectTransform)t.Transform)) != null); i++)
        {
            if (i >= 1200) Assert.Fail("waited 1200 frames for " + what);
            // Looked for only while the target can't be reached. An offer already closing is
            // skipped, so its cross isn't tapped twice.
            var offer = EngineObject.FindObjectsOfType<SpecialOfferPopup>().FirstOrDefault(p => p && !p.IsClosing);
            var cross = offer?.GetComponentsInChildren<Button>().FirstOrDefault(b => b.GameObject.Name == OfferPopUps.CloseButtonName && b.Interactable);
            if (cross != null && ScreenPoints.Reachable((RectTransform)cross.Transform) is { } crossAt)
            {
                yield return player.Tap(crossAt);
                yield return Frames(30);
                continue;
            }
            yield return null;
        }
        // Uses the point found in the check that ended the loop, with no frame in between for the
        // element to move.
        yield return player.Tap(at!.Value);
    }

    /// <summary>
    /// Returns the button inside the overlay's lifted copy, but only when that copy carries a T. No
    /// copy, a destroyed one or a copy of some other element gives null, so it serves both as a
    /// condition and as a tap target.
    /// </summary>
    static Component? Lifted<T>(PhoneTutorialOverlay overlay) where T : class =>
        overlay.HighlightCopyObject is { } copy && copy && copy.GetComponent<T>() != null ? copy.GetComponentInChildren<Button>() : null;

    /// <summary>
    /// Gets 3000 frames rather than the usual 1200, as it covers both the game's start and the
    /// return from a level.
    /// </summary>
    static IEnumerator StartScreenReady() =>
        Wait(() => GameUp.Now() && LevelBot.ReadyStartScreen() is { } s && s.PhoneButton is { } b && b.GameObject.ActiveInHierarchy, "the start screen with its phone button", 3000);

    static IEnumerator OpenPhone(PlayerInput player)
    {
        yield return Tap(player, () => Start()?.PhoneButton, "the phone button");
        yield return Wait(() => InteractablePhone.IsOpen, "the phone to open");
        yield return Frames(60);
    }

    static IEnumerator ChallengesRoad(PlayerInput player, Action<string> shoot)
    {
        yield return StartScreenReady();
        shoot("start-screen-holder");
        yield return OpenPhone(player);
        var overlay = Phone().ChallengesPageUIController!;
        yield return Wait(() => overlay.ProgressTutorialButton!.GameObject.ActiveInHierarchy, "the lifted challenge");
        shoot("highlight-challenge");
        yield return Tap(player, () => overlay.ProgressTutorialButton, "the tutorial's continue");
        yield return Wait(() => overlay.Text2!.GameObject.ActiveInHierarchy && Lifted<ServeButton>(overlay) != null, "the lifted serve button");
        yield return Frames(10);
        shoot("highlight-serve");
        yield return Tap(player, () => Lifted<ServeButton>(overlay), "the lifted serve button");
        var bot = new LevelBot(player);
        // Takes over once the tap on the serve button has led into the level, and plays it before
        // the tutorial flag is checked.
        yield return bot.PlayEnteredLevel();
        Assert.True(TutorialManager.Instance!.IsTutorialComplete(TutorialID.CHALLENGES_PAGE));

        yield return StartScreenReady();
        yield return OpenPhone(player);
        // No tab is tapped here, so the cast also demands that the phone opens on the challenges
        // page.
        var page = (ChallengesPage)Phone().CurrentPage!;
        // Searched anew on each call, so a rebuilt list is no trouble; a missing row gives null
        // and the waits go on.
        ChallengeItem? Row() => page.ChallengeItems.FirstOrDefault(r => r.ChallengeInstance?.configId == "complete_one_level");
        yield return Wait(() => Row()?.ClaimButton is { ActiveInHierarchy: true }, "the claim");
        yield return Frames(20);
        shoot("claim-offered");
        // Read before the claim is tapped, as the check at the end compares against it.
        long before = GameSaves.Money();
        yield return Tap(player, () => Row()?.ClaimButton?.GetComponent<Button>(), "the claim");
        yield return Frames(45);
        shoot("floating-bank");
        // The balance is compared only after the blocker has gone, and must have risen by exactly
        // the configured reward.
        yield return Wait(() => !page.InputBlocker!.ActiveSelf, "the blocker to come down", 300);
        Assert.Equal(before + Row()!.ChallengeInstance!.Config!.reward.amount, GameSaves.Money());
    }

    static IEnumerator FreeBakeRoad(PlayerInput player, Action<string> shoot)
    {
        yield return StartScreenReady();
        yield return OpenPhone(player);
        var phone = Phone();
        var overlay = phone.FreeBakePageUIController!;
        yield return Wait(() => Lifted<PhoneTabButton>(overlay) != null, "the lifted tab");
        yield return Frames(20);
        shoot("highlight-tab");
        // The picture above needs only the lifted tab, but the tap waits until the overlay reports
        // its unlock finished.
        yield return Wait(() => overlay.UnlockFinished, "the tab's move back");
        yield return Tap(player, () => Lifted<PhoneTabButton>(overlay), "the lifted tab");
        yield return Wait(() => overlay.HighlightCopyObject?.GetComponent<FreeBakeCakeSlot>() != null && overlay.ProgressTutorialButton!.GameObject.ActiveInHierarchy, "the lifted plate");
        yield return Frames(10);
        shoot("highlight-plate");
        yield return Tap(player, () => overlay.ProgressTutorialButton, "the tutorial's continue");
        yield return Wait(() => Lifted<PhoneFreeBakeButton>(overlay) != null, "the lifted free-bake button");
        yield return Frames(30);
        shoot("highlight-free-bake");
        yield return Tap(player, () => Lifted<PhoneFreeBakeButton>(overlay), "the lifted free-bake button");
        var bot = new LevelBot(player);
        yield return bot.PlayEnteredLevel();
        Assert.True(TutorialManager.Instance!.IsTutorialComplete(TutorialID.FREE_BAKE_PAGE));

        yield return StartScreenReady();
        yield return OpenPhone(player);
        yield return Tap(player, () => phone.GetTabButton(PhoneTabButton.TabType.FREE_BAKE), "the free-bake tab");
        // Besides a filled slot, this waits for the photo's scale to pass 0.99, so the picture
        // shows it at nearly full size.
        yield return Wait(() => phone.CurrentPage is FreeBakePage p && p.FreeBakeSlots.Count > 0 && p.FreeBakeSlots[0].IsSlotFilled
            && p.FreeBakeSlots[0].CakeImage!.Transform.LocalScale.X > 0.99f, "the photo on plate 0");
        yield return Frames(20);
        shoot("photo-on-plate");

        // Fifty minutes on, the plate's earnings reach the double offer.
        var later = DateTime.UtcNow.AddMinutes(50);
        // Kept as an offset so that the shifted clock goes on running; returning the fixed later
        // time would freeze it.
        var offset = later - DateTime.UtcNow;
        TimeUtils.DeviceClockSource = () => DateTime.UtcNow + offset;
        var page = (FreeBakePage)phone.CurrentPage!;
        yield return Wait(() => page.ClaimButton!.Interactable, "the claim");
        yield return Frames(5);
        yield return Tap(player, () => page.ClaimButton, "the claim");
        yield return Wait(() => EngineObject.FindObjectsOfType<FreeBakeAppDoubleEarningsPopup>().Any(p => p && !p.IsClosing), "the double offer");
        yield return Frames(30);
        shoot("double-pop-up");
        var offer = EngineObject.FindObjectsOfType<FreeBakeAppDoubleEarningsPopup>().First(p => p && !p.IsClosing);
        // Declines through the pop-up's named close button, so the road goes on without taking the
        // double offer.
        yield return Tap(player, () => offer.GetComponentsInChildren<Button>().FirstOrDefault(b => b.GameObject.Name == DoubleEarningsPopupTemplate.CloseButtonName), "no thanks");
        yield return Frames(120);
        shoot("claimed");
        yield return Tap(player, () => page.FreeBakeButton?.GetComponentInChildren<Button>(), "the free-bake button");
        yield return Wait(() => page.FreeBakeButton!.IsCoolingDown, "the cooldown");
        yield return Frames(3);
        shoot("cooldown");
        // Read just three frames after the cooldown is seen, while the timer still shows the full
        // hour; one second later the text would differ.
        Assert.Equal("60m 00s", page.FreeBakeButton!.RvCooldownTimer!.Value);
    }
}
