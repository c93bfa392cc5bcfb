/*
 * Walks the in-game phone end to end in two window runs over one data directory. The first run
 * only waits for the game to come up, raises the saved progress and saves, so that the second
 * starts from a save that is already past the first level. The second run plays Script through a
 * WindowScript, one step per drawn frame, while the test method collects the pictures and the
 * saved name through callbacks. Script leans on Wait, Tap and Frames, which count frames instead
 * of time, and reports the emoji's arrival through a static flag that is reset before the run.
 */
using System.Collections;
using Merivane.Desktop.Tests.Play;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game;
using Merivane.Game.Content.Phone;
using Merivane.Game.Content.Store;
using Merivane.Game.Level;
using Merivane.Game.Meta;
using Merivane.Game.UI;
using Merivane.TestSupport;
using VTCore;
using VTCore.UI;
using VTMarket;

namespace Merivane.Desktop.Tests.Phone;

/// <summary>
/// The phone in a real window, by the X pointer: from the start screen of a save at progress index 1 the player
/// opens the phone, taps both tabs, opens the settings, types a name with an emoji in it and goes back to the shop.
/// A picture is kept of each moment.
/// </summary>
[Collection(DisplayCollection.Name)]
public class PhoneWindowTests
{
    static string Folder()
    {
        string folder = Path.Combine(Path.GetTempPath(), "merivane-phone-window");
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// Both runs are built from these options with the same data directory, which is how the second
    /// finds what the first saved. GameUp is reset at each configuration because both runs poll it
    /// in the same process.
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
    /// One code point above U+FFFF, so it takes two chars in a C# string.
    /// </summary>
    const string Emoji = "\U0001F382";

    /// <summary>Whether the window passed the typed emoji on as text.</summary>
    static bool s_emojiArrived;

    /// <summary>
    /// Gives null while there is no screen manager or another screen is current, so a wait can poll
    /// it from the first frame on.
    /// </summary>
    static StartScreen? Start() => ScreenManager.Exist ? ScreenManager.Instance!.GetCurrentScreen() as StartScreen : null;

    static InteractablePhone Phone() => EngineObject.FindObjectsOfType<InteractablePhone>(true).Single();

    [SkippableFact]
    public void ThePhoneOpensShowsBothTabsTakesANameAndGoesBackToTheShop()
    {
        using var first = new WindowRun { OneStepPerFrame = true };
        string dataDir = first.DataDir;
        // The first run moves the save on to progress index 1, as a level played would.
        first.AfterFrame = _ =>
        {
            // Runs after each frame, so it returns early until the game is up; only then is the
            // progress manager read.
            if (!GameUp.Now()) return;
            var progress = Vevuzari.GameCore!.ProgressManager;
            while (progress.GetCurrentLevel() < 1) progress.CompleteStage(1, -1, -1, "setup");
            // The shell's own road: its challenges tutorial (which dims the phone but for what it lifts) is done.
            GameSaves.Gameplay()!.SetBool(Merivane.Game.Meta.Save.BucketGameplay.PHONE_TUTORIAL_COMPLETE, true, nameof(TutorialID.CHALLENGES_PAGE));
            // The save has to come before Finish, since the next run reads the progress back from
            // the data directory.
            Vantoro.Save();
            first.Finish();
        };
        first.Run(Options(dataDir), 1200);

        using var run = new WindowRun { OneStepPerFrame = true };
        string folder = Folder();
        var shots = new List<string>();
        void Shoot(string name)
        {
            string file = Path.Combine(folder, name + ".png");
            run.Save(file);
            shots.Add(file);
        }
        string? typed = null;
        s_emojiArrived = false;
        // WindowScript puts its own handler on the run's AfterFrame, so it has to be built before
        // Run is called.
        var script = new WindowScript(run, player => Script(player, Shoot, name => typed = name));
        run.Run(Options(dataDir), 6000);
        Assert.True(script.Finished, "the script did not finish within the frame budget");
        // The stored name is "Sweet " and " Spot" with the emoji dropped from between them, hence
        // the two spaces. The same text would result had the emoji never reached the game, so the
        // next assertion is needed to tell the two cases apart.
        Assert.Equal("Sweet  Spot", typed);
        Assert.True(s_emojiArrived, "the emoji never reached the game as text");
        foreach (var file in shots) Assert.True(new FileInfo(file).Length > 0, file + " is empty");
    }

    /// <summary>
    /// The condition is tested before the first yield, so one that already holds costs no frame.
    /// The last test comes after as many yields as the limit allows, and then the test fails naming
    /// what was awaited.
    /// </summary>
    static IEnumerator Wait(Func<bool> condition, string what, int frames = 900)
    {
        for (int i = 0; !condition(); i++)
        {
            if (i >= frames) Assert.Fail("waited " + frames + " frames for " + what);
            yield return null;
        }
    }

    /// <summary>
    /// Looks up a reachable point afresh each round, because the target may still be inactive or
    /// covered, and taps it once found. An offer popup in the way is closed first. The limit counts
    /// rounds: one that closes an offer takes over 30 frames but counts once.
    /// </summary>
    static IEnumerator Tap(PlayerInput player, RectTransform target, string what)
    {
        System.Numerics.Vector2? at = null;
        for (int i = 0; !(target && target.GameObject.ActiveInHierarchy && (at = ScreenPoints.Reachable(target)) != null); i++)
        {
            if (i >= 900) Assert.Fail("waited 900 frames for " + what);
            // The store's offer at the second start comes up over the shop: passed on by its cross, as a player does.
            var offer = EngineObject.FindObjectsOfType<SpecialOfferPopup>().FirstOrDefault(p => p && !p.IsClosing);
            // A popup that is already closing was filtered out above, so its cross is not tapped a
            // second time.
            var cross = offer?.GetComponentsInChildren<Button>().FirstOrDefault(b => b.GameObject.Name == OfferPopUps.CloseButtonName && b.Interactable);
            if (cross != null && ScreenPoints.Reachable((RectTransform)cross.Transform) is { } crossAt)
            {
                yield return player.Tap(crossAt);
                yield return Frames(30);
                continue;
            }
            yield return null;
        }
        // The loop ends only once the last part of its condition has set the point, so it has a
        // value here.
        yield return player.Tap(at!.Value);
    }

    static IEnumerator Frames(int n)
    {
        for (int i = 0; i < n; i++) yield return null;
    }

    static IEnumerator Script(PlayerInput player, Action<string> shoot, Action<string> typed)
    {
        // The limit is higher than the default since this wait spans the game's whole start-up. A
        // missing input blocker counts as not blocking.
        yield return Wait(() => GameUp.Now() && Start() is { } s && s.PhoneButton is { } b && b.GameObject.ActiveInHierarchy
            && !(s.InputBlocker?.ActiveInHierarchy ?? false), "the start screen with its phone button", 2400);
        shoot("1-start-screen");
        yield return Tap(player, (RectTransform)Start()!.PhoneButton!.Transform, "the phone button");
        yield return Wait(() => InteractablePhone.IsOpen, "the phone to open");
        yield return Frames(70);
        var phone = Phone();
        Assert.IsType<ChallengesPage>(phone.CurrentPage);
        shoot("2-phone-challenges");

        // At this progress the free-bake tab is locked: the tap is sent, yet the current page must
        // still be the challenges page.
        var freeBake = (RectTransform)phone.GetTabButton(PhoneTabButton.TabType.FREE_BAKE)!.Transform;
        yield return Tap(player, freeBake, "the free-bake tab");
        yield return Frames(12);
        shoot("3-free-bake-locked");
        Assert.IsType<ChallengesPage>(phone.CurrentPage);

        var challenges = (RectTransform)phone.GetTabButton(PhoneTabButton.TabType.CHALLENGES)!.Transform;
        yield return Tap(player, challenges, "the challenges tab");
        yield return Frames(12);

        var settings = EngineObject.FindObjectsOfType<Button>(true).Single(b => b.GameObject.Name == PhoneTemplate.SettingsButtonName);
        yield return Tap(player, (RectTransform)settings.Transform, "the settings button");
        yield return Wait(() => phone.SettingsScreen!.ActiveInHierarchy, "the settings panel");
        yield return Frames(10);
        shoot("4-settings");

        var field = phone.BakeryName!;
        yield return Tap(player, (RectTransform)field.Transform, "the name field");
        yield return Wait(() => field.IsFocused, "the name field's focus");
        // Sends one Backspace per character of the default name, which the field is expected to
        // hold at this point; a longer name would leave its first letters in front of the typed
        // text.
        for (int i = 0; i < InteractablePhone.DEFAULT_BAKERY_NAME.Length; i++) yield return player.TapKey(KeyCode.Backspace);
        yield return player.Type("Sweet ");
        // The emoji goes as X events too; whether the window's text input passes it on is the toolkit's affair,
        // so its arrival is noted rather than awaited.
        player.Backend.Type(Emoji);
        // The input string is looked at in each of 30 frames. Any text seen here sets the flag,
        // which is why the emoji is typed apart from the words around it.
        for (int i = 0; i < 30; i++)
        {
            if (Input.InputString.Length > 0) s_emojiArrived = true;
            yield return null;
        }
        yield return player.Type(" Spot");
        yield return Frames(10);
        shoot("5-name-typed");
        // Return ends the editing. The name is read only after the field has lost the focus, and
        // from the save rather than the field, so the check covers the storing too.
        yield return player.TapKey(KeyCode.Return);
        yield return Wait(() => !field.IsFocused, "the name to be taken");
        typed(GameSaves.Gameplay()!.GetString(Merivane.Game.Meta.Save.BucketGameplay.BAKERY_NAME, "")!);

        var done = EngineObject.FindObjectsOfType<Button>(true).Single(b => b.GameObject.Name == PhoneTemplate.SettingsDoneName);
        yield return Tap(player, (RectTransform)done.Transform, "the settings' done button");
        var back = EngineObject.FindObjectsOfType<Button>(true).Single(b => b.GameObject.Name == PhoneTemplate.BackToShopName);
        yield return Tap(player, (RectTransform)back.Transform, "the back-to-shop button");
        // The phone may count as closed while its outro still plays, so both flags must be clear
        // and the start screen active.
        yield return Wait(() => !InteractablePhone.IsOpen && !InteractablePhone.IsOutroing && Start() is { } s && s.GameObject.ActiveInHierarchy, "the shop again");
        yield return Frames(40);
        shoot("6-back-in-shop");
    }
}
