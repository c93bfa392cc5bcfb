/*
 * Checks which view the unlock popup chooses, what it spawns and reports, and where its continue
 * button leads. Each test builds unlocked decorations and features in memory, passes them to
 * UnlockPopup.Show and reads the state of the returned popup. The constructor has to add the
 * canvas and register the end-level content before any popup is shown.
 */
using System.Text.Json;
using Merivane.Engine;
using Merivane.Game.Cake;
using Merivane.Game.Content.EndLevel;
using Merivane.Game.EndLevel;
using Merivane.Game.Level;
using Merivane.TestSupport;

namespace Merivane.Game.Tests.EndLevel;

public sealed class UnlockPopupTests : IDisposable
{
    readonly InterfaceWorld m_world = new();

    public UnlockPopupTests()
    {
        m_world.AddGameplayCanvas();
        EndLevelContent.Register();
    }

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Names count up from icing_1, and the report tests rely on that order. Zero gives an empty
    /// list, which stands for nothing unlocked of that sort.
    /// </summary>
    static List<DecorationConfig> Decorations(int n) => Enumerable.Range(1, n).Select(i =>
    {
        var icing = DataAsset.CreateInstance<IcingConfig>();
        icing.m_name = "icing_" + i;
        return (DecorationConfig)icing;
    }).ToList();

    static List<FeatureConfig> Features(int n) => Enumerable.Range(1, n).Select(i =>
    {
        var feature = DataAsset.CreateInstance<FeatureConfig>();
        feature.id = "feature_" + i;
        return feature;
    }).ToList();

    /// <summary>
    /// Counts only direct children that carry an UnlockedItem, so other objects under the holder do
    /// not matter. A missing holder gives -1, which cannot be mistaken for an empty one.
    /// </summary>
    static int Items(Transform? holder) => holder == null ? -1 : Enumerable.Range(0, holder.ChildCount).Count(i => holder.GetChild(i).GetComponent<UnlockedItem>() != null);

    /// <summary>
    /// Any feature decides the view, whatever the number of decorations, as with 5 and 2. Without a
    /// feature, one decoration gets the single view and several share the multiple view.
    /// </summary>
    [Theory]
    [InlineData(1, 0, UnlockPopup.View.SINGLE_DECORATION)]
    [InlineData(2, 0, UnlockPopup.View.MULTIPLE_DECORATIONS)]
    [InlineData(0, 1, UnlockPopup.View.FEATURE)]
    [InlineData(5, 2, UnlockPopup.View.FEATURE)]
    public void TheViewFollowsWhatWasUnlocked(int decorations, int features, UnlockPopup.View view)
    {
        var popup = UnlockPopup.Show(Decorations(decorations), Features(features), false)!;
        Assert.Equal(view, popup.ShownView);
        // Each root is compared with the expected view, so exactly one of the three may be active.
        Assert.Equal(view == UnlockPopup.View.SINGLE_DECORATION, popup.SingleDecorationRoot!.ActiveSelf);
        Assert.Equal(view == UnlockPopup.View.MULTIPLE_DECORATIONS, popup.MultipleDecorationsRoot!.ActiveSelf);
        Assert.Equal(view == UnlockPopup.View.FEATURE, popup.FeatureRoot!.ActiveSelf);
    }

    [Fact]
    public void AFeatureWithFiveDecorationsShowsThreeOfThemAndMore()
    {
        var popup = UnlockPopup.Show(Decorations(5), Features(1), false)!;
        Assert.Equal(1, Items(popup.FeatureTopSpawnRoot));
        Assert.Equal(3, Items(popup.FeatureBottomSpawnRoot));
        Assert.True(popup.MoreText!.GameObject.ActiveSelf);
        Assert.True(popup.RvClaimButton!.ActiveSelf);
        // The report lists what is shown, not all that was unlocked: the feature first, then three
        // of the five decorations. Both parts are JSON arrays, and the types are names here.
        Assert.Equal(new[] { "Feature", "Decoration", "Decoration", "Decoration" }, JsonSerializer.Deserialize<string[]>(popup.ReportedItems.Types));
        Assert.Equal(new[] { "feature_1", "icing_1", "icing_2", "icing_3" }, JsonSerializer.Deserialize<string[]>(popup.ReportedItems.Names));
        // The continue hint shows after its delay of real time.
        Assert.Equal(0f, popup.TapToContinue!.Alpha);
        m_world.Seconds(popup.ContinueShowDelay + 0.1f);
        Assert.Equal(1f, popup.TapToContinue.Alpha);
    }

    [Fact]
    public void OneDecorationIsNamedAndReportedByItsKind()
    {
        var popup = UnlockPopup.Show(Decorations(1), Features(0), false)!;
        Assert.Equal("icing_1", popup.SingleDecorationNameText!.Value);
        // A single decoration is reported as plain strings rather than JSON arrays. With no claim
        // button on show, the continue hint is visible at once.
        Assert.Equal(("ICING", "icing_1"), popup.ReportedItems);
        Assert.False(popup.RvClaimButton!.ActiveSelf);
        Assert.Equal(1f, popup.TapToContinue!.Alpha);
    }

    [Fact]
    public void SeveralDecorationsAreReportedByTheirKindNumbers()
    {
        var popup = UnlockPopup.Show(Decorations(4), Features(0), false)!;
        Assert.Equal(4, Items(popup.MultiDecorationBottomSpawnRoot));
        // Without a feature, the types are a JSON array of enum numbers instead of names, so the
        // two report forms must be read differently.
        Assert.Equal(Enumerable.Repeat((int)DecorationConfig.DecorationType.ICING, 4), JsonSerializer.Deserialize<int[]>(popup.ReportedItems.Types));
    }

    /// <summary>
    /// The flag decides only whether the next level is loaded; the popup closes in both cases.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void ContinueLoadsTheNextLevelUnlessAChallengeOpenedIt(bool byChallenge, bool loads)
    {
        var game = new GameObject("GameManager").AddComponent<GameManager>();
        var popup = UnlockPopup.Show(Decorations(1), Features(0), byChallenge)!;
        popup.OnContinueButtonPressed();
        Assert.Equal(loads, game.IsLoadingNextLevel);
        Assert.True(popup.IsClosing);
    }
}
