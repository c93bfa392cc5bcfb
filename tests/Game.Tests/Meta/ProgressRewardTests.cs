/*
 * Tests the progress reward at three levels: the manager's percentages and refusals, the audio
 * listener that reacts to its fill events, and the pop-up that fills the bar and offers the item.
 * Each class builds a CosmeticWorld per test and disposes of it afterwards, so settings and saved
 * percentages don't carry over. Settings must be changed before TryDoUnlockFlow or a fill event,
 * since these start the timed work. Time moves on only when the test runs the world's host, and
 * results reach the tests through the callback given to the manager.
 */
using Merivane.Engine;
using Merivane.Game.Meta;
using Merivane.Game.Meta.Save;
using Merivane.Game.Tests.Kit;
using VTCore;
using VTGameplay;
using VTVexa;
using static Merivane.Game.Tests.Kit.CosmeticWorld;
using Result = Merivane.Game.Meta.ProgressRewardManager.Result;

namespace Merivane.Game.Tests.Meta;

/// <summary>
/// Covers the manager without letting a fill run: gain per level, the unlock threshold, and the
/// cases in which the callback hears PopupNotShown straight away.
/// </summary>
public sealed class ProgressRewardManagerTests : IDisposable
{
    readonly CosmeticWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    static ProgressRewardManager Manager => ProgressRewardManager.Instance!;

    [Theory]
    [InlineData(0, 10)]
    [InlineData(1, 20)]
    [InlineData(2, 30)]
    [InlineData(3, 20)]
    [InlineData(-1, 20)]
    public void TheOverrideGainsForItsIndicesAndTheDefaultElsewhere(int completionIndex, int gain)
    {
        // Index 1 holds -1, which counts as no override and gives the default of 20, as do index 3
        // past the end and index -1. Index 0 gives 10 and index 2 gives 30.
        m_world.ProgressReward.progressTowardsRewardOverride = new[] { 10, -1, 30 };
        m_world.ProgressReward.progressTowardsRewardDefault = 20;
        Assert.Equal(gain, Manager.GetRewardIncreaseForLevel(completionIndex));
        // With no array at all the same index falls back to the default, even where it had an
        // override a moment ago.
        m_world.ProgressReward.progressTowardsRewardOverride = null;
        Assert.Equal(20, Manager.GetRewardIncreaseForLevel(completionIndex));
    }

    [Theory]
    [InlineData(99.9f, false)]
    [InlineData(100f, true)]
    [InlineData(100.5f, true)]
    [InlineData(0f, false)]
    public void AnItemUnlocksAtAHundredPercent(float saved, bool unlocks)
    {
        Manager.SetNewProgressForClientID("b", saved);
        // The percentage is read straight from the bucket with the client ID as subkey, which pins
        // where the manager stores it.
        Assert.Equal(saved, Bucket.GetFloat(BucketGameplaySubmodule.PROGRESS_REWARD_CURRENT_PERCENT, 0f, "b"));
        Assert.Equal(unlocks, Manager.HasProgressedEnoughToUnlock("b"));
        // Skipping resets the percentage to 0, so an item that had reached 100 no longer counts as
        // ready to unlock.
        Manager.UserSkippedReward("b");
        Assert.Equal(0f, Manager.GetRewardProgressFromClientID("b"));
        Assert.False(Manager.HasProgressedEnoughToUnlock("b"));
        // Another item's progress is its own.
        Assert.Equal(0f, Manager.GetRewardProgressFromClientID("c"));
    }

    public static TheoryData<string> NotShown => new() { "no gameplay group", "no progress record", "switched off", "every item unlocked", "only unknown items left", "no settings" };

    [Theory]
    [MemberData(nameof(NotShown))]
    public void WithNothingToShowTheCallerHearsAtOnceThatThePopUpWasNotShown(string situation)
    {
        // The first item of a catalogue counts as owned already, which is why the case with
        // everything unlocked only has to unlock b and c.
        var catalogue = m_world.Catalogue("a", "b", "c");
        switch (situation)
        {
            case "no gameplay group": m_world.Settings.gameplaySettings = null; break;
            case "no progress record": m_world.Gameplay.progressRewardSettings = null; break;
            case "switched off": m_world.ProgressReward.isEnabled = false; break;
            case "every item unlocked":
                catalogue.UnlockItemWithClientID("b", false);
                catalogue.UnlockItemWithClientID("c", false);
                break;
            case "only unknown items left":
                // The order now names an item that the catalogue doesn't contain, so nothing that
                // can be offered remains after a.
                m_world.Order("a", "gone");
                break;
            case "no settings": m_world.Source.Settings = null; break;
        }
        var results = new List<Result>();
        Manager.TryDoUnlockFlow(0, results.Add);
        // The result is already there without the host having run a frame, so the refusal is
        // synchronous.
        Assert.Equal(new[] { Result.PopupNotShown }, results);
        Assert.False(PopUpProgressReward.IsShowing());
        Assert.Empty(EngineObject.FindObjectsOfType<PopUpProgressReward>());
        // A caller without a callback is fine too.
        Manager.TryDoUnlockFlow(0, null);
    }

    [Fact]
    public void WhileAPopUpShowsASecondCallerHearsThatItsPopUpWasNotShown()
    {
        m_world.Catalogue("a", "b");
        var first = new List<Result>();
        var second = new List<Result>();
        Manager.TryDoUnlockFlow(0, first.Add);
        Assert.True(PopUpProgressReward.IsShowing());
        Manager.TryDoUnlockFlow(0, second.Add);
        // The first caller is still waiting for its own result; the refused second call neither
        // answers it nor opens another pop-up.
        Assert.Empty(first);
        Assert.Equal(new[] { Result.PopupNotShown }, second);
        Assert.Single(EngineObject.FindObjectsOfType<PopUpProgressReward>());
    }
}

/// <summary>
/// Covers the sounds of the fill, using a recording audio backend in place of a real one and
/// comparing clip, channel, pitch and frame spacing.
/// </summary>
public sealed class ProgressRewardAudioTests : IDisposable
{
    readonly CosmeticWorld m_world = new();
    readonly RecordingAudio m_audio = new();

    public ProgressRewardAudioTests()
    {
        // The recorder is installed before the listener is added, so the listener's plays end up
        // in m_audio.
        Vevuzari.InitialiseAudioVevuzari(m_audio);
        new GameObject("Listener").AddComponent<ProgressRewardAudioListener>();
    }

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Clips are matched by reference against the current sound list, so replacing a clip after it
    /// has played would hide those plays from this filter.
    /// </summary>
    IEnumerable<(int Channel, float Pitch)> Plays(Func<VTAudio.AudioSoundList, VTAudio.AudioClipReference> clip) =>
        m_audio.Plays.Where(p => ReferenceEquals(p.Clip, clip(m_audio.AudioSoundList!))).Select(p => (p.Channel, p.Pitch));

    /// <summary>
    /// Builds the expected pitches for a number of plays. Steps 0 to 30 give 0.5 to 2.0, which is
    /// 31 values; step 31 drops to 0.9 and step 32 gives 0.95. A series of 36 therefore ends at
    /// 1.1, while one of 12 ends at 1.05 and never reaches the turn.
    /// </summary>
    static float[] Series(int count)
    {
        // From 0.5 up by 0.05 to 2.0, then from 0.9 up again.
        var pitches = new List<float>();
        float pitch = 0.5f;
        int step = 0;
        while (pitches.Count < count)
        {
            pitches.Add(pitch);
            step++;
            // Each pitch is computed from the step number instead of by repeated addition, so
            // rounding errors don't build up in the expected values.
            pitch = step <= 30 ? 0.5f + 0.05f * step : 0.9f + 0.05f * (step - 31);
        }
        return pitches.ToArray();
    }

    [Theory]
    [InlineData(1000, 12)]
    [InlineData(3000, 36)]
    public void TheRiseRepeatsEveryFifthFrameItsPitchClimbingAndTurningAtTheTop(long fillMs, int plays)
    {
        m_world.ProgressReward.fillLerpTime = fillMs;
        var frames = new List<int>();
        int frame = 0;
        // The counter runs once per render phase and notes the current frame for each play
        // recorded since its last run, which gives the spacing checked at the end.
        EngineLoop.Register(FramePhase.Render, Count);
        void Count()
        {
            frame++;
            while (frames.Count < m_audio.Plays.Count) frames.Add(frame);
        }
        try
        {
            ProgressRewardManager.Instance!.SendItemFillStartedEvent();
            // Half a second beyond the fill time shows that the rise stops with the fill: 60
            // frames at one play per 5 frames make 12 plays, and 180 frames make 36.
            m_world.Host.RunSeconds(fillMs / 1000f + 0.5f);
        }
        finally
        {
            // Count is removed even when an assertion or the run throws, so it doesn't stay
            // registered for later tests.
            EngineLoop.Unregister(FramePhase.Render, Count);
        }
        var rise = Plays(l => l.Rise).ToList();
        Assert.Equal(plays, rise.Count);
        Assert.All(rise, p => Assert.Equal(2, p.Channel));
        var expected = Series(plays);
        // Pitches are compared to three decimals, since the listener may reach them by different
        // float arithmetic.
        for (int i = 0; i < plays; i++) Assert.Equal(expected[i], rise[i].Pitch, 3);
        Assert.All(m_audio.Plays, p => Assert.True(p.Force && !p.Looping));
        // More than 0.07 s apart on the 1/60 s clock: every fifth frame.
        Assert.All(frames.Zip(frames.Skip(1)), pair => Assert.Equal(5, pair.Second - pair.First));
    }

    [Fact]
    public void TwoFillsRiseSideBySideAndAFillOfNoTimeIsSilent()
    {
        m_world.ProgressReward.fillLerpTime = 200;
        ProgressRewardManager.Instance!.SendItemFillStartedEvent();
        ProgressRewardManager.Instance.SendItemFillStartedEvent();
        m_world.Host.RunSeconds(0.5f);
        // 200 ms is 12 frames, room for two plays per fill at five-frame spacing. The pairs of
        // equal pitches show that each fill keeps its own pitch rather than sharing one.
        Assert.Equal(new[] { 0.5f, 0.5f, 0.55f, 0.55f }, Plays(l => l.Rise).Select(p => p.Pitch));

        m_audio.Plays.Clear();
        m_world.ProgressReward.fillLerpTime = 0;
        ProgressRewardManager.Instance.SendItemFillStartedEvent();
        m_world.Host.RunSeconds(0.3f);
        Assert.Empty(m_audio.Plays);
    }

    [Theory]
    [InlineData(100f, true)]
    [InlineData(99.9f, false)]
    public void AFullBarEndsWithTheBoxFullChimeOnTheEffectsChannel(float saved, bool chimes)
    {
        // The event carries only the client ID, so whether the chime plays depends on the
        // percentage saved here beforehand.
        ProgressRewardManager.Instance!.SetNewProgressForClientID("b", saved);
        ProgressRewardManager.Instance.SendItemFillEndedEvent("b");
        var chime = Plays(l => l.BoxFull).ToList();
        Assert.Equal(chimes ? new[] { (2, 1f) } : Array.Empty<(int, float)>(), chime);
    }

    [Fact]
    public void WithoutItsClipsTheListenerIsSilentAndAfterItIsGoneItHearsNothing()
    {
        // Empty clip references replace the real ones, so both the rise and the chime have nothing
        // to play.
        m_audio.AudioSoundList!.Rise = new VTAudio.AudioClipReference();
        m_audio.AudioSoundList.BoxFull = new VTAudio.AudioClipReference();
        ProgressRewardManager.Instance!.SetNewProgressForClientID("b", 100f);
        ProgressRewardManager.Instance.SendItemFillStartedEvent();
        ProgressRewardManager.Instance.SendItemFillEndedEvent("b");
        m_world.Host.RunSeconds(1.2f);
        Assert.Empty(m_audio.Plays);

        // The chime clip is put back first, so the silence that follows can only come from the
        // destroyed listener and not from a missing clip.
        m_audio.AudioSoundList.BoxFull = TestSounds().BoxFull;
        EngineObject.DestroyImmediate(EngineObject.FindObjectOfType<ProgressRewardAudioListener>()!.GameObject);
        ProgressRewardManager.Instance.SendItemFillEndedEvent("b");
        Assert.Empty(m_audio.Plays);
    }

    static VTAudio.AudioSoundList TestSounds() => Merivane.TestSupport.TestSounds.CreateSoundList();
}

/// <summary>The progress-reward pop-up on a catalogue of plain items, with its buttons pressed by the pointer.</summary>
public sealed class ProgressRewardPopUpTests : IDisposable
{
    readonly CosmeticWorld m_world = new();
    readonly List<Result> m_results = new();

    /// <summary>
    /// Fixes the numbers that the tests below calculate with: a one-second fill, a gain of 25 and
    /// 2500 ms before the no-thanks button. A test that needs others changes them before calling
    /// Show.
    /// </summary>
    public ProgressRewardPopUpTests()
    {
        m_world.ProgressReward.fillLerpTime = 1000;
        m_world.ProgressReward.progressTowardsRewardDefault = 25;
        m_world.ProgressReward.progressTowardsRewardOverride = null;
        m_world.ProgressReward.timeBeforeNoThanksShown = 2500;
    }

    public void Dispose() => m_world.Dispose();

    static ProgressRewardManager Manager => ProgressRewardManager.Instance!;

    /// <summary>
    /// Starts the flow and returns the pop-up it opened. Results of successive calls collect in the
    /// same m_results list.
    /// </summary>
    PopUpProgressReward Show(int levelForOverride = 0)
    {
        Manager.TryDoUnlockFlow(levelForOverride, m_results.Add);
        return EngineObject.FindObjectOfType<PopUpProgressReward>()!;
    }

    [Fact]
    public void AShortBarFillsFromItsSavedPercentOverTheFillTimeAndClosesTwoSecondsLater()
    {
        m_world.Catalogue("a", "b", "c");
        Manager.SetNewProgressForClientID("b", 50f);
        var popup = Show();
        var item = popup.Item!;
        Assert.IsType<PopUpProgressRewardDolcora>(popup);
        Assert.Equal("b", item.CosmeticData!.clientID);
        // The saved percentage is displayed at once, before the fill begins.
        Assert.Equal("50%", item.ProgressDisplayText!.Value);
        Assert.False(popup.RewardedVideoButton!.ActiveSelf);
        Assert.False(popup.NoThanksButton!.ActiveSelf);

        // Half a second before it starts, then halfway through a second of fill.
        m_world.Host.RunSeconds(ProgressRewardItem.LERP_WAIT + 0.5f);
        // Half of the 25 gain has been added to 50, so the bar is near 62.5.
        Assert.InRange(item.CurrentProgress, 61f, 64f);
        Assert.Equal(item.CurrentProgress / 100f, item.FillImageBar!.FillAmount, 4);
        // The second image is the complement of the bar: at 62.5 percent the bar is filled to
        // 0.625 and this one to 0.375.
        Assert.Equal(1f - item.CurrentProgress / 100f, item.FillImageDisplay!.FillAmount, 4);
        // Together with the half second above this makes 1.05 s of fill time, just past the
        // one-second fill.
        m_world.Host.RunSeconds(0.55f);
        Assert.True(item.FillEnded);
        Assert.Equal(75f, Manager.GetRewardProgressFromClientID("b"));
        Assert.Equal("75%", item.ProgressDisplayText.Value);
        Assert.Equal(ProgressRewardItem.STILL_LOCKED_ANIM, item.Animator!.GetCurrentAnim());
        Assert.False(popup.RewardedVideoButton.ActiveSelf);

        // The fill ended at most about 0.05 s ago, so this stops just short of the delay and the
        // next 0.2 s crosses it.
        m_world.Host.RunSeconds(PopUpProgressReward.CONTINUE_DELAY - 0.1f);
        Assert.Empty(m_results);
        m_world.Host.RunSeconds(0.2f);
        Assert.Equal(new[] { Result.RewardInProgress }, m_results);
        Assert.True(popup.IsClosing);
        m_world.Host.RunSeconds(0.5f);
        Assert.False(PopUpProgressReward.IsShowing());
        Assert.False(CosmeticManager.Instance!.HasUnlockedCosmetic("b"));
    }

    [Theory]
    [InlineData(0, 40f)]
    [InlineData(1, 50f)]
    [InlineData(2, 25f)]
    public void TheLevelsGainComesFromItsCompletionIndex(int completionIndex, float expected)
    {
        // Indices 0 and 1 take 40 and 50 from the array; index 2 lies past its end and gains the
        // default of 25.
        m_world.ProgressReward.progressTowardsRewardOverride = new[] { 40, 50 };
        m_world.Catalogue("a", "b");
        Show(completionIndex);
        m_world.Host.RunSeconds(2f);
        Assert.Equal(expected, Manager.GetRewardProgressFromClientID("b"));
    }

    [Fact]
    public void AFillOfNoTimeGainsAtOnce()
    {
        m_world.ProgressReward.fillLerpTime = 0;
        m_world.Catalogue("a", "b");
        Manager.SetNewProgressForClientID("b", 10f);
        var item = Show().Item!;
        // The wait before the fill still applies; only the fill itself takes no time, going from
        // 10 to 35 in one go.
        m_world.Host.RunSeconds(ProgressRewardItem.LERP_WAIT + 0.05f);
        Assert.True(item.FillEnded);
        Assert.Equal(35f, Manager.GetRewardProgressFromClientID("b"));
        Assert.Equal("35%", item.ProgressDisplayText!.Value);
    }

    [Fact]
    public void ABarAlreadyFullIsSkippedAndTheNextItemFills()
    {
        var catalogue = m_world.Catalogue("a", "b", "c");
        // An item already at 100 when the flow opens isn't offered again: it is marked as skipped,
        // its percentage returns to 0, and c fills from 0 to 25 instead.
        Manager.SetNewProgressForClientID("b", 100f);
        var item = Show().Item!;
        Assert.Equal("c", item.CosmeticData!.clientID);
        Assert.True(catalogue.HasSkippedCosmetic("b"));
        Assert.Equal(0f, Manager.GetRewardProgressFromClientID("b"));
        m_world.Host.RunSeconds(2f);
        Assert.Equal(25f, Manager.GetRewardProgressFromClientID("c"));
    }

    [Fact]
    public void AFullBarOffersTheItemAndNoThanksComesAfterTwoAndAHalfSecondsSkipsItAndStoresNothing()
    {
        var catalogue = m_world.Catalogue("a", "b", "c");
        Manager.SetNewProgressForClientID("b", 80f);
        var popup = Show();
        var item = popup.Item!;
        Assert.True(m_world.Host.RunUntil(() => popup.RewardedVideoButton!.ActiveSelf, 200), "the video button did not show");
        // 80 plus 25 would be 105, but the stored percentage stops at 100.
        Assert.Equal(100f, Manager.GetRewardProgressFromClientID("b"));
        Assert.Equal("b", popup.UnlockClientID);
        Assert.Equal(ProgressRewardItem.UNLOCKED_ANIM, item.Animator!.GetCurrentAnim());
        Assert.False(popup.NoThanksButton!.ActiveSelf);
        // Counted from the moment the video button appears, 2.45 s is just under the 2500 ms
        // setting and the further 0.1 s passes it.
        m_world.Host.RunSeconds(2.45f);
        Assert.False(popup.NoThanksButton.ActiveSelf);
        m_world.Host.RunSeconds(0.1f);
        Assert.True(popup.NoThanksButton.ActiveSelf);

        m_world.Tap(popup.NoThanksButton);
        Assert.Equal(new[] { Result.RewardRejected }, m_results);
        Assert.True(catalogue.HasSkippedCosmetic("b"));
        Assert.False(catalogue.HasUnlockedCosmetic("b"));
        Assert.Equal(0f, Manager.GetRewardProgressFromClientID("b"));
        // The next time the next item fills.
        m_world.Host.RunSeconds(1f);
        // The second before this lets the closing pop-up go, since the manager refuses a new one
        // while another shows.
        Assert.Equal("c", Show().Item!.CosmeticData!.clientID);
    }

    [Fact]
    public void WithoutTheVideoAFullBarGivesTheItemAtOnce()
    {
        // With the video switched off, a full bar unlocks and equips the item without a tap. The
        // callback still receives AdRewardShown, so that result also covers an item given without
        // a video.
        m_world.ProgressReward.useRewardAd = false;
        var catalogue = m_world.Catalogue("a", "b", "c");
        Manager.SetNewProgressForClientID("b", 90f);
        var popup = Show();
        Assert.True(m_world.Host.RunUntil(() => m_results.Count > 0, 200), "the pop-up did not finish");
        Assert.Equal(new[] { Result.AdRewardShown }, m_results);
        Assert.True(catalogue.HasUnlockedCosmetic("b"));
        Assert.Equal("b", catalogue.GetClientIDOfCurrentCosmetic());
        Assert.True(popup.IsClosing);
    }
}
