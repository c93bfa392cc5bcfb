/*
 * Checks the phone at two levels: page and tab logic on a hand-built phone, and name entry, the
 * start-screen button, badges and alerts in a booted game. BarePhone supplies the first kind, and
 * its tests call Config, ShowPage or a tab's ButtonPressed directly. The booted tests prepare a
 * data folder with SaveAt where they need given progress, then act through simulated taps and keys
 * or through the managers. Those managers are static instances, so they are read only after the
 * boot. A folder is deleted once the world that used it has been disposed.
 */
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Game.Level;
using Merivane.Game.Meta;
using Merivane.Game.Meta.Save;
using Merivane.Game.Tests.Shop;
using Merivane.TestSupport;
using VTCore;
using static Merivane.Game.Tests.Phone.PhoneKit;

namespace Merivane.Game.Tests.Phone;

/// <summary>The phone's shell: which page shows, its tabs, its name field and its button on the start screen.</summary>
public sealed class PhoneShellTests
{
    /// <summary>
    /// A phone with nothing but a container, pages and tabs, so a test decides which pairs have a
    /// tab or a default mark. Both arrays are read by the same index, so isDefault must be at least
    /// as long as hasTab.
    /// </summary>
    sealed class BarePhone : IDisposable
    {
        public readonly World World;
        public readonly InteractablePhone Phone;

        public BarePhone(bool[] hasTab, bool[] isDefault)
        {
            // Statics are cleared before the world is made, so nothing left by an earlier test
            // reaches this phone. Dispose clears them again after the world has gone.
            StaticReset.ResetAll();
            World = new World();
            var root = new GameObject("Phone");
            // The root stays inactive until PagesSetup is filled, so whatever runs on activation
            // finds the finished set of pages and not a half-built phone.
            root.SetActive(false);
            Phone = root.AddComponent<InteractablePhone>();
            Phone.PageContainer = new GameObject("Container").Transform;
            Phone.PageContainer.SetParent(root.Transform, false);
            for (int i = 0; i < hasTab.Length; i++)
            {
                // The index keeps the page names distinct, which Shown needs to tell one page from
                // another.
                var page = Template.Create("Page " + i, go => go.AddComponent<InteractablePhonePage>()).GetComponent<InteractablePhonePage>();
                PhoneTabButton? tab = null;
                if (hasTab[i])
                {
                    tab = new GameObject("Tab " + i).AddComponent<PhoneTabButton>();
                    tab.Transform.SetParent(root.Transform, false);
                }
                Phone.PagesSetup.Add(new TabPagePair { page = page, tabButton = tab, defaultSelected = isDefault[i] });
            }
            root.SetActive(true);
        }

        /// <summary>
        /// Finds the shown page by name, since the phone shows a clone of the template and not the
        /// template itself: a current page named "Page 1(Clone)" gives 1. The result is -1 when no
        /// page is shown or no name matches.
        /// </summary>
        public int Shown() => Phone.PagesSetup.FindIndex(p => Phone.CurrentPage != null && Phone.CurrentPage.Name == p.page!.Name + "(Clone)");

        public void Dispose()
        {
            World.Dispose();
            StaticReset.ResetAll();
        }
    }

    [Theory]
    [InlineData(new[] { true, true, true }, new[] { false, false, false }, 0)]
    [InlineData(new[] { true, true, true }, new[] { false, true, true }, 1)]
    // A pair without a tab is never the default, even when marked.
    [InlineData(new[] { false, true, true }, new[] { true, false, true }, 2)]
    [InlineData(new[] { false, true }, new[] { true, false }, 0)]
    public void ConfigShowsTheFirstDefaultPageWithATabElsePageZero(bool[] hasTab, bool[] isDefault, int expected)
    {
        using var bare = new BarePhone(hasTab, isDefault);
        // In the third case pair 0 is marked but has no tab, pair 1 has a tab but no mark, and
        // pair 2 has both, so 2 is shown. In the fourth no pair has both, so page 0 is shown
        // although it has no tab.
        bare.Phone.Config();
        Assert.Equal(expected, bare.Shown());
        Assert.Equal(expected, bare.Phone.SelectedIndex);
        Assert.Equal(1, bare.Phone.PageContainer!.ChildCount);
        // Pairs without a tab are skipped. In the fourth case this still checks that tab 1 is left
        // unselected while page 0 shows.
        for (int i = 0; i < hasTab.Length; i++)
            if (bare.Phone.PagesSetup[i].tabButton is { } tab) Assert.Equal(i == expected, tab.IsSelected);
    }

    [Fact]
    public void PressingTheShownTabRebuildsNothingAndAnotherTabSwapsThePage()
    {
        using var bare = new BarePhone(new[] { true, true }, new[] { true, false });
        bare.Phone.Config();
        var first = bare.Phone.CurrentPage;
        bare.Phone.PagesSetup[0].tabButton!.ButtonPressed();
        // Compares references, so a page rebuilt from the same template would fail here.
        Assert.Same(first, bare.Phone.CurrentPage);
        bare.Phone.PagesSetup[1].tabButton!.ButtonPressed();
        Assert.Equal(1, bare.Shown());
        // An engine object converts to false once destroyed, even though the variable still holds
        // the reference. This proves that the old page was destroyed and not just hidden.
        Assert.False(first);
        Assert.Equal(1, bare.Phone.PageContainer!.ChildCount);
        // Out of range: nothing changes.
        bare.Phone.ShowPage(5);
        // Two pairs make 0 and 1 the valid indexes, so 5 lies past the end and -1 before the
        // start.
        bare.Phone.ShowPage(-1);
        Assert.Equal(1, bare.Shown());
    }

    [Theory]
    [InlineData('a', true)]
    [InlineData(' ', true)]
    [InlineData('É', true)]
    [InlineData('7', true)]
    [InlineData('$', true)]
    [InlineData('-', true)]
    [InlineData('\u0301', false)]
    [InlineData('\uD83C', false)]
    [InlineData('\uDF82', false)]
    [InlineData('^', false)]
    [InlineData('©', false)]
    [InlineData('\u2764', false)]
    public void TheNameFilterRefusesMarksSurrogatesAndSymbols(char typed, bool kept)
    {
        using var bare = new BarePhone(new[] { true }, new[] { true });
        Assert.Equal(kept ? typed : '\0', bare.Phone.OnValidateBakeryNameInput("", 0, typed));
    }

    [Fact]
    public void ATypedNameDropsItsEmojiAPastedOneStopsAtTheLimitAndEachEditIsSavedAndReportedOnce()
    {
        // An unfinished challenges tutorial would start at progress 1, as the button cases below
        // show, so it is named here as already complete.
        string dir = SaveAt(1, TutorialID.CHALLENGES_PAGE);
        try
        {
            using (var w = ShopWorld.Booted(dir))
            {
                var player = new PlayerInput(new HeadlessInputBackend());
                OpenPhone(w, player);
                var phone = PhoneKit.Phone();
                Assert.Equal(InteractablePhone.DEFAULT_BAKERY_NAME, phone.BakeryName!.Text);
                Tap(w, player, Named(Merivane.Game.Content.Phone.PhoneTemplate.SettingsButtonName), "settings");
                Assert.True(phone.SettingsScreen!.ActiveInHierarchy);
                var field = (Merivane.Engine.UI.RectTransform)phone.BakeryName.Transform;

                TapOn(w, player, field, "the name field");
                // One backspace for each character of the default name empties the field;
                // otherwise the typed text would be added to that name.
                for (int i = 0; i < InteractablePhone.DEFAULT_BAKERY_NAME.Length; i++) ShopKit.Play(w, player.TapKey(KeyCode.Backspace));
                ShopKit.Play(w, player.Type("Ada \U0001F382\u2764 Cakes"));
                ShopKit.Play(w, player.TapKey(KeyCode.Return));
                // Both symbols are dropped but the spaces on either side of them stay, which
                // leaves two in a row and 10 characters in all.
                Assert.Equal("Ada  Cakes", phone.BakeryName.Text);
                Assert.Equal("Ada  Cakes", ShopKit.Gameplay.GetString(BucketGameplay.BAKERY_NAME, ""));
                var records = Records(w, DolcoraAnalytics.BakeryNameChangedAnalytics.EVENT_NAME).ToList();
                // The backspaces and typed characters together give one record, holding the final
                // name, so the report belongs to the finished edit and not to each key.
                Assert.Equal(new[] { "Ada  Cakes" }, records.Select(Text0));

                TapOn(w, player, field, "the name field");
                // Nothing is deleted this time, so the new characters follow the 10 already there.
                // Only 14 of the 500 fit, which makes 24, the limit checked below.
                ShopKit.Play(w, player.Type(new string('x', 500)));
                ShopKit.Play(w, player.TapKey(KeyCode.Return));
                Assert.Equal(("Ada  Cakes" + new string('x', 14)), phone.BakeryName.Text);
                Assert.Equal(InteractablePhone.BAKERY_NAME_LIMIT, phone.BakeryName.Text.Length);
                // The count covers the whole run: one record for each of the two edits.
                Assert.Equal(2, Records(w, DolcoraAnalytics.BakeryNameChangedAnalytics.EVENT_NAME).Count());

                Tap(w, player, Named(Merivane.Game.Content.Phone.PhoneTemplate.SettingsDoneName), "done");
                Assert.False(phone.SettingsScreen.ActiveInHierarchy);
                // Saves before this world closes, because the second boot reads the name back from
                // the same folder.
                Vantoro.Save();
            }
            using (var w = ShopWorld.Booted(dir))
            {
                var player = new PlayerInput(new HeadlessInputBackend());
                OpenPhone(w, player);
                Assert.Equal("Ada  Cakes" + new string('x', 14), PhoneKit.Phone().BakeryName!.Text);
            }
        }
        finally
        {
            // The worlds are disposed inside the try block, so the folder is no longer in use by
            // them when it is deleted, even after a failed assertion.
            ShopWorld.DeleteData(dir);
        }
    }

    [Theory]
    // Progress index, tutorials already complete: shown, tutorial forced, the one that starts.
    [InlineData(0, "", false, false, TutorialID.NONE)]
    [InlineData(1, "", true, true, TutorialID.CHALLENGES_PAGE)]
    [InlineData(6, "", true, true, TutorialID.CHALLENGES_PAGE)]
    [InlineData(6, "CHALLENGES_PAGE", true, true, TutorialID.FREE_BAKE_PAGE)]
    [InlineData(3, "CHALLENGES_PAGE", true, false, TutorialID.NONE)]
    [InlineData(6, "CHALLENGES_PAGE,FREE_BAKE_PAGE", true, false, TutorialID.NONE)]
    public void ThePhoneButtonShowsFromItsUnlockLevelAndStartsTheTutorialThatIsDue(int progress, string complete, bool shown, bool force, TutorialID started)
    {
        string dir = SaveAt(progress);
        try
        {
            using var w = ShopWorld.Booted(dir);
            var tutorials = TutorialManager.Instance!;
            // Undo what the start screen set up, then set the tutorials the case names.
            if (tutorials.CurrentTutorial != TutorialID.NONE) tutorials.CompleteTutorial(tutorials.CurrentTutorial);
            // Writes true or false for each tutorial, because completing the running one above may
            // have marked it as done when the case needs it open.
            foreach (var id in Enum.GetValues<TutorialID>().Where(t => t != TutorialID.NONE))
                ShopKit.Gameplay.SetBool(BucketGameplay.PHONE_TUTORIAL_COMPLETE, complete.Split(',').Contains(id.ToString()), id.ToString());
            var button = Start().PhoneButton!;
            // Starts as the opposite of the expected value, so the check passes only if the call
            // really writes the flag. When true is expected, false goes in.
            bool forceEnterFtue = !force;
            Assert.Equal(shown, button.EnableIfUnlocked(ref forceEnterFtue));
            Assert.Equal(shown, button.GameObject.ActiveSelf);
            Assert.Equal(force, forceEnterFtue);
            // At progress 6 with nothing complete both tutorials are open and the challenges one
            // goes first. Once that is done the free-bake one starts at 6, but at 3 none does.
            Assert.Equal(started, tutorials.CurrentTutorial);
        }
        finally
        {
            ShopWorld.DeleteData(dir);
        }
    }

    [Fact]
    public void ThePhoneButtonShakesOnceWhenAnAlertComesUpAndIdlesWhenItGoes()
    {
        string dir = SaveAt(1);
        try
        {
            using var w = ShopWorld.Booted(dir);
            var button = Start().PhoneButton!;
            var animator = button.Animator!;
            w.Host.RunFrames(5);
            Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(OpenPhoneButton.ANIM_PHONE_IDLE));
            var manager = ChallengesManager.Instance!;
            // One step on this challenge is enough to raise the alert.
            manager.BumpProgress(manager.ActiveChallenges[0], 1);

            // While the alert lasts the shake plays on from where it is: its time never jumps back.
            float last = -1f;
            for (int i = 0; i < 240; i++)
            {
                w.Host.Step();
                var state = animator.GetCurrentAnimatorStateInfo(0);
                Assert.True(state.IsName(OpenPhoneButton.ANIM_PHONE_SHAKE), "frame " + i + ": not shaking");
                // Since last begins at -1, a first frame at time 0 passes. After that the time
                // must rise on each frame, so a shake triggered anew while the alert lasts would
                // fail.
                Assert.True(state.NormalizedTime > last, $"frame {i}: the shake started again ({state.NormalizedTime} after {last})");
                last = state.NormalizedTime;
            }
            manager.ClaimReward(manager.ActiveChallenges[0]);
            w.Host.RunFrames(2);
            Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(OpenPhoneButton.ANIM_PHONE_IDLE));
            Assert.False(button.PhoneHasAlert);
            // A different challenge raises a new alert after the first was claimed, which shows
            // that the shake can start again from idle.
            manager.BumpProgress(manager.ActiveChallenges[1], 1000);
            w.Host.RunFrames(2);
            Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(OpenPhoneButton.ANIM_PHONE_SHAKE));
        }
        finally
        {
            ShopWorld.DeleteData(dir);
        }
    }

    [Fact]
    public void EachTabShowsItsBadgeWhileAnotherPageIsShown()
    {
        // At the free-bake unlock level both tabs work; nothing is on the plates, so the free-bake app has an alert.
        string dir = SaveAt(6, TutorialID.CHALLENGES_PAGE, TutorialID.FREE_BAKE_PAGE);
        try
        {
            using var w = ShopWorld.Booted(dir);
            var player = new PlayerInput(new HeadlessInputBackend());
            var manager = ChallengesManager.Instance!;
            // Raised before the phone opens, so both apps have an alert and only the choice of
            // page decides which tab wears a badge.
            manager.BumpProgress(manager.ActiveChallenges[0], 1);
            OpenPhone(w, player);
            var challengesTab = Tab(PhoneTabButton.TabType.CHALLENGES);
            var freeBakeTab = Tab(PhoneTabButton.TabType.FREE_BAKE);
            Assert.False(freeBakeTab.IsLocked);
            Assert.IsType<ChallengesPage>(PhoneKit.Phone().CurrentPage);
            Assert.False(challengesTab.Notification!.ActiveSelf, "the shown page's tab has a badge");
            Assert.True(freeBakeTab.Notification!.ActiveSelf, "no free-bake badge");

            Tap(w, player, ButtonOf(freeBakeTab), "free-bake tab");
            Assert.IsType<FreeBakePage>(PhoneKit.Phone().CurrentPage);
            Assert.True(challengesTab.Notification.ActiveSelf, "no challenges badge");
            Assert.False(freeBakeTab.Notification.ActiveSelf);

            // Claimed, the challenge no longer calls for the badge.
            manager.ClaimReward(manager.ActiveChallenges[0]);
            // The claim happens behind the open phone, so the test asks the tab to work out its
            // badge again before looking.
            challengesTab.RefreshNotification();
            Assert.False(challengesTab.Notification.ActiveSelf);
            // The tap on the free-bake tab must not have been reported as a tap on a locked one.
            Assert.Empty(Records(w, DolcoraAnalytics.LockedTabTappedAnalytics.EVENT_NAME));
        }
        finally
        {
            ShopWorld.DeleteData(dir);
        }
    }

    [Fact]
    public void AnOutroWithTheArmsHiddenCallsBackAtOnce()
    {
        using var w = ShopWorld.Booted();
        var view = PhoneView();
        Assert.False(view.ArmsAnimator!.GameObject.ActiveSelf);
        // Set by hand so that the later check shows the outro cleared it.
        InteractablePhone.IsOpen = true;
        int calls = 0;
        view.OutroCamera(() => calls++);
        // No frame is stepped after the call, so the callback must have run inside OutroCamera
        // itself.
        Assert.Equal(1, calls);
        Assert.False(InteractablePhone.IsOpen);
        Assert.False(InteractablePhone.IsOutroing);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(6, true)]
    public void TheFreeBakeAlertWaitsForTheFreeBakeUnlockLevel(int progress, bool alert)
    {
        string dir = SaveAt(progress);
        try
        {
            using var w = ShopWorld.Booted(dir);
            // No cooldown stored and no photo on any plate.
            Assert.Equal(alert, PhoneAlerts.HasFreeBakeAlert());
            // No other alert is up in this save, so the combined answer has to follow the
            // free-bake one in both cases.
            Assert.Equal(alert, PhoneAlerts.HasAnyAlert());
        }
        finally
        {
            ShopWorld.DeleteData(dir);
        }
    }
}
