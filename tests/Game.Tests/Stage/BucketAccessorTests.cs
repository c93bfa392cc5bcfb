/*
 * Checks the typed accessors of BucketGameplay and BucketUnlocked against the raw buckets they
 * store into. Every test case gets its own started host on a fresh temporary directory, so it
 * begins with nothing saved. The tests read defaults first, then write through an accessor and
 * look at the raw key, then read typed values back. The static state that the accessors work on is
 * reset before the host is built and again after it is disposed, which keeps one case's values out
 * of the next.
 */
using Merivane.Engine;
using Merivane.Game.Meta.Save;
using Merivane.TestSupport;
using VTCore;
using VTCore.SaveData;

namespace Merivane.Game.Tests.Stage;

public sealed class BucketAccessorTests : IDisposable
{
    readonly HeadlessHost m_host;

    /// <summary>
    /// xUnit builds a new instance for each case, including each row of a theory. The order
    /// matters: statics are cleared first, then the host starts on its own directory, and the save
    /// manager starts last on the running host. The GUID in the path keeps a case from reading data
    /// that an earlier run left on disk.
    /// </summary>
    public BucketAccessorTests()
    {
        StaticReset.ResetAll();
        m_host = new HeadlessHost(new HostOptions { DataDir = Path.Combine(Path.GetTempPath(), "merivane-bucket-tests", Guid.NewGuid().ToString("N")) });
        m_host.Start();
        SaveFixture.StartManager();
    }

    public void Dispose()
    {
        // The host goes down before the statics are cleared, the reverse of the constructor, so
        // its shutdown still runs with the state it was using.
        m_host.Dispose();
        StaticReset.ResetAll();
    }

    [Fact]
    public void AFreshInstallReadsTheDefaults()
    {
        Assert.Equal(0, BucketGameplay.StudioUpgradeLastUnlockLevel);
        // The caller's default comes back unchanged when the key is absent: 7 here, against the 0
        // that the plain property gives.
        Assert.Equal(7, BucketGameplay.GetStudioUpgradeLastUnlockLevel(7));
        Assert.Equal(0f, BucketGameplay.StudioUpgradeLastProgressAmount);
        Assert.Null(BucketGameplay.BakeryName);
        Assert.Equal("MY FIRST BAKERY", BucketGameplay.GetBakeryName("MY FIRST BAKERY"));
        Assert.Null(BucketGameplay.ChallengesRefreshTimestamp);
        Assert.Null(BucketGameplay.FreeBakeRvCooldownEndTime);
        Assert.Empty(BucketGameplay.FreeBakeSlotLastCollected);
        Assert.Empty(BucketGameplay.UsedDecorationIds);
        Assert.Empty(BucketUnlocked.UnlockedDecorations);
        Assert.False(BucketGameplay.GetFtueComplete("CutTheCake", false));
        Assert.True(BucketGameplay.GetPhoneTutorialComplete("FREE_BAKE_PAGE", true));
        Assert.Equal(-1, BucketGameplay.GetBucket().GetInt(BucketGameplay.SCREEN_SHOT_INDEX, -1));
        Assert.Equal(0, BucketGameplay.GetBucket().GetInt(BucketGameplay.PLAYER_LEVEL));
    }

    /// <summary>
    /// A row holds the expected raw key, the write under test, and a read that goes to the bucket
    /// directly with the stored type. The key is spelled out as a literal, so a renamed constant or
    /// a changed prefix fails here before it can orphan a player's saved values.
    /// </summary>
    public static TheoryData<string, Action, Func<BucketBase, object?>> Writes => new()
    {
        { "ftue_completeCutTheCake", () => BucketGameplay.SetFtueComplete("CutTheCake", true), b => b.GetBool("ftue_completeCutTheCake") },
        { "phone_tutorial_completeCHALLENGES_PAGE", () => BucketGameplay.SetPhoneTutorialComplete("CHALLENGES_PAGE", true), b => b.GetBool("phone_tutorial_completeCHALLENGES_PAGE") },
        { "free_bake_slot_newly_filled3", () => BucketGameplay.SetFreeBakeSlotNewlyFilled("3", true), b => b.GetBool("free_bake_slot_newly_filled3") },
        { "bakery_name", () => BucketGameplay.SetBakeryName("Crumbs"), b => b.GetString("bakery_name") },
        { "challenges_refresh_timestamp", () => BucketGameplay.SetChallengesRefreshTimestamp("1700000000"), b => b.GetString("challenges_refresh_timestamp") },
        { "free_bake_rv_cooldown_end_time", () => BucketGameplay.SetFreeBakeRvCooldownEndTime("2026-01-01T00:00:00.0000000Z"), b => b.GetString("free_bake_rv_cooldown_end_time") },
        { "challenges_state", () => BucketGameplay.SetChallengesState("{\"instances\":[]}"), b => b.GetString("challenges_state") },
        { "studio_upgrade_last_progress_amount", () => BucketGameplay.SetStudioUpgradeLastProgressAmount(0.25f), b => b.GetFloat("studio_upgrade_last_progress_amount") },
        { "free_bake_slot_last_collected", () => BucketGameplay.SetFreeBakeSlotLastCollected(new List<long> { 0, 1_700_000_000_123 }), b => string.Join(",", b.GetList<long>("free_bake_slot_last_collected")) },
        { "all_used_decoration_ids", () => BucketGameplay.SetUsedDecorationIds(new List<string> { "icing_pink", "tray_heart" }), b => string.Join(",", b.GetList<string>("all_used_decoration_ids")) },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void EachAccessorWritesItsOwnKeyRunTogetherWithItsSubkey(string key, Action write, Func<BucketBase, object?> readRaw)
    {
        var bucket = BucketGameplay.GetBucket();
        // The key must be absent beforehand, otherwise a leftover value would let an accessor that
        // writes nothing pass.
        Assert.False(bucket.Contains(key));
        write();
        Assert.True(bucket.Contains(key), key + " was not written");
        Assert.NotNull(readRaw(bucket));
        // A count of one shows that the accessor wrote no second key beside its own.
        Assert.Equal(1, bucket.Count);
    }

    [Fact]
    public void TypedReadsReturnWhatWasWritten()
    {
        BucketGameplay.SetStudioUpgradeLastUnlockLevel(3);
        // The increment adds to the stored level and returns the sum: 3 + 2 = 5, which the
        // property then reads back.
        Assert.Equal(5, BucketGameplay.IncrementAndSetStudioUpgradeLastUnlockLevel(2));
        Assert.Equal(5, BucketGameplay.StudioUpgradeLastUnlockLevel);
        BucketGameplay.SetFreeBakeSlotLastCollected(new List<long> { 0, 1_700_000_000_123 });
        Assert.Equal(new long[] { 0, 1_700_000_000_123 }, BucketGameplay.FreeBakeSlotLastCollected);
        BucketUnlocked.SetUnlockedDecorations(new List<string> { "sprinkle_star" });
        Assert.Equal(new[] { "sprinkle_star" }, BucketUnlocked.GetUnlockedDecorations());
        // The two classes use different buckets: the decoration key appears in the unlocked one
        // and must not turn up in the gameplay one.
        Assert.True(BucketUnlocked.GetBucket().Contains(BucketUnlocked.UNLOCKED_DECORATIONS));
        Assert.False(BucketGameplay.GetBucket().Contains(BucketUnlocked.UNLOCKED_DECORATIONS));
    }

    [Fact]
    public void AnUnreadableListReadsEmpty()
    {
        // Text is planted under a key that the accessor reads as a list. The parse failure has to
        // end in an empty list, not an exception or a null.
        BucketGameplay.GetBucket().SetString(BucketGameplay.USED_DECORATION_IDS, "not json");
        Assert.Empty(BucketGameplay.UsedDecorationIds);
    }
}
