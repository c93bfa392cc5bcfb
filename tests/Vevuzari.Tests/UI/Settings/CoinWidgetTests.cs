/*
 * Checks how a money counter follows the bank: the text runs towards each new balance in shrinking
 * steps, with a sound and haptic ticks on the way. A test builds a Counter, which starts an
 * AudioWorld, wires a CoinWidget to a text and only then switches the object on. The test then
 * changes a balance, steps the host frame by frame, often through Shown, and compares the texts
 * that appeared. Disposing the Counter ends the world it owns.
 */
using Merivane.Engine;
using Merivane.Engine.UI;
using VTCore;
using VTCore.SaveData;
using VTCore.UI;
using VTGameCore.Events;
using VTHaptics.Haptics;
using VevuzariTests.Services.Audio;
using VevuzariTests.Services.Haptics;

namespace VevuzariTests.UI.Settings;

public class CoinWidgetTests
{
    sealed class Counter : IDisposable
    {
        public readonly AudioWorld World = new();
        public readonly CoinWidget Widget;
        public readonly Text Label;

        public Counter(string currency = "", Action<CoinWidget>? configure = null)
        {
            var go = new GameObject("Coins", typeof(RectTransform));
            // Kept inactive until the label, currency and extra settings are in place, so that
            // enabling the widget finds them set. World is a field initialiser, so it exists
            // before any object here is made.
            go.SetActive(false);
            Widget = go.AddComponent<CoinWidget>();
            var label = new GameObject("Amount", typeof(RectTransform));
            label.Transform.SetParent(go.Transform, false);
            Label = label.AddComponent<Text>();
            Widget.CurrentMoney = label;
            Widget.SetCurrencyID(currency);
            configure?.Invoke(Widget);
            go.SetActive(true);
        }

        /// <summary>Every different text shown while running up to <paramref name="frames"/> frames.</summary>
        public List<string> Shown(int frames)
        {
            // Starts with the text before the first frame. Later texts are compared only with the
            // last entry, so a value that comes back after a change is listed again.
            var seen = new List<string> { Label.Value };
            for (int i = 0; i < frames; i++)
            {
                World.Core.Host.Step();
                if (Label.Value != seen[^1]) seen.Add(Label.Value);
            }
            return seen;
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void ABalanceChangeCountsUpAQuarterOfWhatIsLeftPerStepEndingInSingleSteps()
    {
        using var c = new Counter();
        Assert.Equal("0", c.Label.Value);
        var times = new List<float>();

        c.World.Core.Bank.AddMoney(100, "level_complete", "collect", null);
        // Value takes the new target as soon as the bank changes; FollowValue is the number on
        // show and moves only as frames are stepped.
        Assert.Equal(100, c.Widget.Value);
        Assert.Equal(0, c.Widget.FollowValue);
        var shown = c.Shown(120);

        // Each step adds a quarter of the remainder in whole numbers, but at least 1: 100 / 4 =
        // 25, then 75 / 4 = 18 gives 43, then 57 / 4 = 14 gives 57. From 97 on the quarter is 0
        // and the minimum of 1 finishes the count.
        Assert.Equal(new[] { "0", "25", "43", "57", "67", "75", "81", "85", "88", "91", "93", "94", "95", "96", "97", "98", "99", "100" }, shown);
        Assert.Equal(100, c.Widget.FollowValue);
    }

    [Fact]
    public void StepsComeEveryThreeHundredthsOfASecond()
    {
        using var c = new Counter();
        c.World.Core.Bank.AddMoney(1000, "none", "collect", null);
        var stepFrames = new List<int>();
        string last = c.Label.Value;
        for (int frame = 1; frame <= 12; frame++)
        {
            c.World.Core.Host.Step();
            if (c.Label.Value == last) continue;
            last = c.Label.Value;
            stepFrames.Add(frame);
        }
        // 0.03 s is just under two frames of 1/60 s.
        Assert.Equal(new[] { 2, 4, 6, 8, 10, 12 }, stepFrames);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void ASpeedOfZeroOrOneJumpsInOneStep(int speed)
    {
        using var c = new Counter(configure: w => w.ValueInterpSpeed = speed);
        c.World.Core.Bank.AddMoney(640, "none", "collect", null);
        Assert.Equal(new[] { "0", "640" }, c.Shown(10));
    }

    [Fact]
    public void AChangeOfAnotherCurrencyLeavesTheCounterAlone()
    {
        using var c = new Counter("gems");
        c.World.Core.Bank.AddMoney(50, "none", "collect", null);
        Assert.Equal(new[] { "0" }, c.Shown(20));
        c.World.Core.Bank.AddMoney(8, "none", "collect", "gems");
        Assert.Equal("8", c.Shown(20)[^1]);
    }

    [Fact]
    public void ANewTargetDuringACountRestartsFromTheOldTarget()
    {
        using var c = new Counter();
        c.World.Core.Bank.AddMoney(100, "none", "collect", null);
        c.Shown(4);
        Assert.Equal("43", c.Label.Value);
        // The new target makes the text jump to the old one, 100, before a frame is stepped. From
        // there it falls by quarters of the gap to 50: 50 / 4 = 12 gives 88, 38 / 4 = 9 gives 79,
        // 29 / 4 = 7 gives 72.
        c.World.Core.Bank.Purchase(50, "Studio-Upgrade", null);
        Assert.Equal("100", c.Label.Value);
        var shown = c.Shown(120);
        Assert.Equal(new[] { "100", "88", "79", "72" }, shown.Take(4));
        Assert.Equal("50", shown[^1]);
    }

    [Fact]
    public void TheTallySoundPlaysOnTheFirstStepAndTheEffectsChannelStopsAfterTheCount()
    {
        using var c = new Counter();
        var sfx = c.World.Audio.GetAudioSourceForChannel(2);
        var list = Vevuzari.Audio!.AudioSoundList!;

        c.World.Core.Bank.AddMoney(30, "none", "collect", null);
        // Two frames hold one step, so the clip is checked right after the first. Counting to 30
        // takes 13 steps, about 26 frames, so the 60 frames below outlast it.
        c.Shown(2);
        Assert.Same(list.CoinWidgetTallyUp.audioClip, sfx.Clip);
        Assert.True(sfx.IsPlaying);
        c.Shown(60);
        Assert.Equal("30", c.Label.Value);
        Assert.False(sfx.IsPlaying);

        c.World.Core.Bank.Purchase(20, "Studio-Upgrade", null);
        c.Shown(2);
        Assert.Same(list.CoinWidgetTallyDown.audioClip, sfx.Clip);
    }

    [Fact]
    public void PausingHoldsTheCountAndHapticTicksFollowTheSteps()
    {
        using var c = new Counter(configure: w => w.HapticsEnabled = true);
        var backend = new RecordingHaptics();
        var haptics = HapticsManager.Create();
        haptics.Initialise(backend);
        Vevuzari.InitialiseHapticsVevuzari(haptics);

        c.World.Core.Bank.AddMoney(100_000, "none", "collect", null);
        c.Widget.Pause(true);
        Assert.Equal(new[] { "0" }, c.Shown(30));
        c.Widget.Pause(false);
        // Sixty frames hold about thirty steps, and a count this large is still running at the
        // end. At most three pulses are accepted, so ticks must come far less often than steps.
        c.Shown(60);
        Assert.NotEqual("0", c.Label.Value);
        Assert.NotEmpty(backend.Pulses);
        Assert.All(backend.Pulses, p => Assert.Equal(HapticsManager.HapticType.LIGHT, p.Type));
        Assert.InRange(backend.Pulses.Count, 1, 3);
    }

    /// <summary>
    /// With Localised off, prefix, ungrouped digits and suffix are joined. With it on, both are
    /// ignored and the format may be a bare number pattern or a composite one with {0}. The last
    /// row hands back the missing-key text as the format, which must give plain digits.
    /// </summary>
    [Theory]
    [InlineData(false, "#,##0", "$", " coins", "$1234567 coins")]
    [InlineData(true, "#,##0", "$", " coins", "1,234,567")]
    [InlineData(true, "{0:N0} coins", "", "", "1,234,567 coins")]
    [InlineData(true, "-KEY NOT FOUND-", "", "", "1234567")]
    public void TheTextIsPrefixDigitsAndSuffixOrTheLocalisedFormat(bool localised, string format, string prefix, string suffix, string expected)
    {
        using var c = new Counter(configure: w =>
        {
            w.Localised = localised;
            w.Prefix = prefix;
            w.Suffix = suffix;
        });
        // The texts arrive after the widget was enabled, so SetValue has to render again with
        // them. Passing false shows the number without stepping a frame.
        Vevuzari.InitialiseLocalisationVevuzari(new FixedTexts(format));
        c.Widget.SetValue(1_234_567, false);
        Assert.Equal(expected, c.Label.Value);
        Assert.Equal(expected, c.Widget.GetFormattedMoneyText());
    }

    [Fact]
    public void EnablingTheCounterReadsTheBalanceOfItsCurrency()
    {
        using var c = new Counter();
        BucketGameCore.SetSimpleBankMoneyCore("gems", 12);
        // Changing the currency of an enabled widget shows that currency's stored balance at once,
        // with no count. Only the event below, 12 + 28 = 40, starts one.
        c.Widget.SetCurrencyID("gems");
        Assert.Equal("12", c.Label.Value);
        GameCoreEvents.SendMoneyValueChanged(40, "gems", 28);
        Assert.Equal(12, c.Widget.FollowValue);
        c.Shown(60);
        Assert.Equal("40", c.Label.Value);
    }

    sealed class FixedTexts(string moneyFormat) : VTLocalisation.Localisation.ITextManager
    {
        public string Get(string key) => key == CoinWidget.MONEY_FORMAT ? moneyFormat : "-KEY NOT FOUND-";
        public void SetCurrentLanguage(string deviceLanguage) { }
        public string GetCurrentLanguage() => "en";
    }
}
