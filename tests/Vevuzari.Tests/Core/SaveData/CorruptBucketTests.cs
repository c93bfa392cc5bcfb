/*
 * Plants unreadable text under the core bucket's preference key, starts a save manager over it,
 * then inspects the buckets, the preference store and the captured log. BrokenEntries builds the
 * texts with Gzip64, Entry and Utf8, each spoiled at one layer: the outer JSON, the Base64, the
 * gzip member or the inner JSON. The marker in Secret is worked into the planted data, so one
 * search of the log shows whether stored content was written there. The second test makes the same
 * search after ordinary saves and loads.
 */
using System.IO.Compression;
using System.Text;
using Merivane.Engine;
using Merivane.TestSupport;
using VTCore.SaveData;
using VevuzariTests.Core.Base;

namespace VevuzariTests.Core.SaveData;

/// <summary>A stored bucket that cannot be read is logged by key, kept aside and replaced by an empty bucket; nothing else suffers.</summary>
public sealed class CorruptBucketTests : IDisposable
{
    const string Secret = "SECRET7731";
    readonly World m_world = new();
    readonly LogCapture m_log = new();

    public void Dispose()
    {
        m_log.Dispose();
        m_world.Dispose();
    }

    static string Gzip64(byte[] bytes)
    {
        var output = new MemoryStream();
        // The gzip stream has to be closed before ToArray, because closing it writes the final
        // block and the trailer; without that even the good entry would be cut short.
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true)) gzip.Write(bytes);
        return Convert.ToBase64String(output.ToArray());
    }

    /// <summary>
    /// The data is spliced in unescaped, which works because neither Base64 text nor the "!!" case
    /// holds a quote or a backslash.
    /// </summary>
    static string Entry(string data) => "{\"version\":\"2.0.1.5289\", \"compressed\":true, \"data\":\"" + data + "\"}";

    static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    public static TheoryData<string, string> BrokenEntries()
    {
        byte[] good = Convert.FromBase64String(Gzip64(Utf8("{\"COUNTRY_CODE\":\"" + Secret + "\"}")));
        byte[] badCrc = (byte[])good.Clone();
        // A gzip member ends with a four-byte CRC-32 followed by a four-byte length, so index ^8
        // is the first CRC byte. Flipping its bits leaves the compressed data itself intact.
        badCrc[^8] ^= 0xFF;
        return new TheoryData<string, string>
        {
            { "data is not Base64", Entry("!!" + Secret + "!!") },
            { "data is not gzip", Entry(Convert.ToBase64String(Utf8("plain " + Secret))) },
            { "gzip check value is wrong", Entry(Convert.ToBase64String(badCrc)) },
            { "gzip member is cut short", Entry(Convert.ToBase64String(good[..(good.Length / 2)])) },
            { "inner JSON is cut short", Entry(Gzip64(Utf8("{\"COUNTRY_CODE\":\"" + Secret))) },
            { "inner JSON is not an object", Entry(Gzip64(Utf8("[\"" + Secret + "\"]"))) },
            { "inner text has a bad escape", Entry(Gzip64(Utf8("{\"COUNTRY_CODE\":\"\\uZZ" + Secret + "\"}"))) },
            { "data is missing", "{\"compressed\":true, \"COUNTRY_CODE\":\"" + Secret + "\"}" },
            { "outer text is not JSON", "{\"COUNTRY_CODE\": " + Secret },
            { "outer text is not an object", "\"" + Secret + "\"" },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenEntries))]
    public void An_unreadable_bucket_is_kept_aside_and_starts_empty_while_the_others_load(string name, string stored)
    {
        // The name only labels the case in the test report; the discard keeps the parameter used.
        _ = name;
        // The audio bucket is saved while nothing is damaged yet, so its two values show later
        // that a neighbour of the broken bucket still loads.
        var audio = new BucketAudio();
        audio.SetBool(BucketAudio.MUSIC_ENABLED, false);
        audio.SetBool(BucketAudio.SFX_ENABLED, true);
        audio.SaveToDisk();
        Preferences.SetString(BucketCore.BUCKET_KEY, stored);

        var manager = SaveFixture.StartManager();

        Assert.Equal(0, BucketCore.GetBucket().Count);
        Assert.Null(BucketCore.CountryCode);
        Assert.Equal(stored, Preferences.GetString("BUCKET_CORE.corrupt"));
        Assert.False(BucketAudio.MusicEnabled);
        Assert.True(BucketAudio.SfxEnabled);
        Assert.Equal(20, manager.Buckets.Count);

        var errors = m_log.Lines.Where(l => l.StartsWith("ERROR", StringComparison.Ordinal)).ToList();
        Assert.Single(errors);
        Assert.Contains("'BUCKET_CORE'", errors[0]);
        // The search covers lines of any level, not only the error, so quoting the stored text in
        // a warning or message would fail too.
        Assert.DoesNotContain(m_log.Lines, l => l.Contains(Secret, StringComparison.Ordinal));

        // Unchanged, the bucket does not overwrite what was stored; once changed it writes a readable entry.
        manager.DoOnApplicationPause(true);
        Assert.Equal(stored, Preferences.GetString(BucketCore.BUCKET_KEY));
        BucketCore.CountryCode = "fr";
        manager.DoOnApplicationPause(true);
        // A separate instance reads the store again, so the value must come from the written entry
        // and not from the manager's bucket in memory.
        var reread = new BucketCore();
        reread.LoadFromDisk();
        Assert.Equal("fr", reread.GetString(BucketCore.COUNTRY_CODE));
        Assert.Equal(stored, Preferences.GetString("BUCKET_CORE.corrupt"));
    }

    [Fact]
    public void Saving_and_loading_never_write_a_bucket_value_to_the_log()
    {
        var manager = SaveFixture.StartManager();
        BucketCore.CountryCode = Secret;
        // The number prints as 773177317731, so the search for "7731" at the end catches this
        // amount as well as the text marker.
        BucketGameCore.SetSimpleBankMoneyCore("coins", 7731_7731_7731L);
        BucketAnalyticsLocalStorage.SetItemJson("0", "{\"event\":\"" + Secret + "\"}");
        manager.DoOnApplicationPause(true);
        manager.LoadFromDisk();
        // The added x makes this value differ from the one already held.
        BucketCore.GetBucket().FromJson("{\"COUNTRY_CODE\":\"" + Secret + "x\"}");

        // These three lines must be present, or the final check could pass simply because nothing
        // had been logged.
        Assert.Contains(m_log.Lines, l => l.Contains("Saving data"));
        Assert.Contains(m_log.Lines, l => l.Contains("'BUCKET_CORE' saved to disk"));
        Assert.Contains(m_log.Lines, l => l.Contains("'BUCKET_CORE' loaded from disk"));
        Assert.DoesNotContain(m_log.Lines, l => l.Contains("7731", StringComparison.Ordinal));
    }
}
