/*
 * Damages stored buckets and the request cache file, loads them, and checks what is kept aside,
 * what is reported and how much work the load does. The bucket tests write straight to Preferences
 * and start a manager through SaveFixture; the cache test puts something unreadable at the cache
 * path and calls Read. Bomb and CacheWithLength build the oversized inputs. ConsoleErrors counts
 * over the whole test, so expected numbers include errors from earlier starts in the same test.
 */
using System.IO.Compression;
using Merivane.Engine;
using Merivane.TestSupport;
using VTCore.Requests;
using VTCore.SaveData;
using VTCore.Utils;

namespace VevuzariTests.Core.SaveData;

/// <summary>
/// Damage found while the buckets and the request cache load, before any crash reporter is attached: every copy kept
/// aside has its own name, damage already met is not counted again, and the console log hears of it at once.
/// </summary>
public sealed class LoadDamageTests : IDisposable
{
    readonly World m_world = new();
    readonly ConsoleCapture m_console = new();

    /// <summary>
    /// Capture begins in the constructor, which xUnit runs before the test method, so errors from
    /// the first load are included.
    /// </summary>
    public LoadDamageTests() => m_console.Attach();

    public void Dispose()
    {
        m_console.Dispose();
        m_world.Dispose();
    }

    int ConsoleErrors(string fragment) => m_console.Errors.Count(l => l.Contains(fragment, StringComparison.Ordinal));

    [Fact]
    public void Each_damage_of_a_bucket_is_kept_under_its_own_name_and_damage_met_before_is_neither_kept_nor_counted_again()
    {
        var manager = SaveFixture.StartManager();
        BucketCore.CountryCode = "gb";
        manager.DoOnApplicationPause(true);

        Preferences.SetString(BucketCore.BUCKET_KEY, "first damage");
        manager = SaveFixture.StartManager();
        Assert.Equal("first damage", Preferences.GetString("BUCKET_CORE.corrupt"));
        Assert.Equal(new[] { BucketCore.BUCKET_KEY }, manager.DamagedBuckets);
        Assert.True(manager.ProgressWasReset);
        // No crash reporter is attached while buckets load: the console log has the line.
        Assert.Equal(1, ConsoleErrors("Bucket 'BUCKET_CORE' could not be read"));

        // The bucket was not changed, so the next start meets the same stored text.
        manager = SaveFixture.StartManager();
        // Meeting the same text again must not use up a new name, otherwise each start would add
        // another copy.
        Assert.False(Preferences.HasKey("BUCKET_CORE.corrupt.2"));
        Assert.Empty(manager.DamagedBuckets);
        Assert.False(manager.ProgressWasReset);
        // Two starts have met the damage and both are logged, though only the first listed the
        // bucket as damaged. The closing quote in the fragment keeps 'BUCKET_CORE.corrupt.2' from
        // matching.
        Assert.Equal(2, ConsoleErrors("kept in 'BUCKET_CORE.corrupt'"));

        // Changing the bucket makes the pause replace the first damaged text with a readable
        // entry, so what follows is new damage and not the old one met again.
        BucketCore.CountryCode = "fr";
        manager.DoOnApplicationPause(true);
        Preferences.SetString(BucketCore.BUCKET_KEY, "second damage");
        manager = SaveFixture.StartManager();
        Assert.Equal("first damage", Preferences.GetString("BUCKET_CORE.corrupt"));
        Assert.Equal("second damage", Preferences.GetString("BUCKET_CORE.corrupt.2"));
        Assert.Equal(new[] { BucketCore.BUCKET_KEY }, manager.DamagedBuckets);
        Assert.Equal(1, ConsoleErrors("kept in 'BUCKET_CORE.corrupt.2'"));
    }

    /// <summary>
    /// Packs the given number of zero bytes, which compress to a tiny fraction of their size, and
    /// returns them as Base64. Feeding them in blocks means the unpacked data is never held whole
    /// here either.
    /// </summary>
    static string Bomb(int bytes)
    {
        using var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1024 * 1024];
            // The last block may be partial: for 2.5 MB the writes are 1 MB, 1 MB and 0.5 MB, then
            // left falls below zero and the loop ends.
            for (int left = bytes; left > 0; left -= zeros.Length) gzip.Write(zeros, 0, Math.Min(left, zeros.Length));
        }
        return Convert.ToBase64String(packed.ToArray());
    }

    [Fact]
    public void A_bucket_whose_data_unpacks_beyond_the_bound_is_refused_without_unpacking_it_whole()
    {
        var audio = new BucketAudio();
        audio.SetBool(BucketAudio.MUSIC_ENABLED, false);
        audio.SaveToDisk();
        // Eight times the bound in bytes becomes sixteen times the bound as two-byte characters,
        // well above the six times allowed below, so unpacking it whole cannot pass.
        string stored = "{\"version\":\"1.0.0\", \"compressed\":true, \"data\":\"" + Bomb(8 * Compression.MAX_TEXT_BYTES) + "\"}";
        Preferences.SetString(BucketCore.BUCKET_KEY, stored);

        // Read after the packed text is built, so that its cost is not counted. The counter covers
        // this thread only.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var manager = SaveFixture.StartManager();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Unpacked whole, the text alone would take 256 MB as characters.
        Assert.True(allocated < 6L * Compression.MAX_TEXT_BYTES, $"loading allocated {allocated / (1024 * 1024)} MB");
        Assert.Equal(0, BucketCore.GetBucket().Count);
        Assert.Equal(stored, Preferences.GetString("BUCKET_CORE.corrupt"));
        Assert.False(BucketAudio.MusicEnabled);
        Assert.Equal(1, ConsoleErrors("unpacks to more than"));
        Assert.Contains(BucketCore.BUCKET_KEY, manager.DamagedBuckets);
    }

    public static TheoryData<string, Action<string>> UnreadableCaches() => new()
    {
        { "a named pipe nothing writes to", FileDamage.MakeFifo },
        { "a link to /dev/zero", p => FileDamage.LinkTo(p, "/dev/zero") },
        { "a folder", FileDamage.MakeFolder },
        { "a length field beyond the bound", p => CacheWithLength(p, CoreRequestsCache.MAX_BLOCK_BYTES + 1) },
    };

    /// <summary>
    /// Writes a four-byte length and then a small valid gzip of an empty JSON array, so the length
    /// field is the only thing wrong. The gzip stream is declared last and so closes first, while
    /// the file is still open.
    /// </summary>
    static void CacheWithLength(string path, int length)
    {
        using var file = new FileStream(path, FileMode.Create);
        file.Write(BitConverter.GetBytes(length));
        using var gzip = new GZipStream(file, CompressionLevel.Fastest);
        gzip.Write("[]"u8);
    }

    [Theory]
    [MemberData(nameof(UnreadableCaches))]
    public void A_request_cache_that_cannot_be_read_starts_empty_at_once_and_the_console_log_says_so(string kind, Action<string> make)
    {
        _ = kind;
        make(CoreRequestsCache.CACHE_PATH);

        // Opening a pipe that has no writer can block for ever; the time limit turns such a hang
        // into a failure.
        var requests = Blocking.Within(TimeSpan.FromSeconds(30), () => new CoreRequestsCache().Read());

        Assert.Empty(requests);
        // Assert.Single with a filter demands exactly one such warning, so a repeated report fails
        // as well.
        Assert.Single(m_console.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(CoreRequestsCache.CACHE_FILE_NAME + " could not be read"));
    }
}
