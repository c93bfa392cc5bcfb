/*
 * Tests the picture loader against a real HTTP server on the loopback address, with a NetWorld to
 * turn the frames. A request first looks in memory, then at a file in the cache folder, then
 * downloads, and the tests remove one layer at a time to see which one answers. The server's
 * request count is the evidence for whether a download happened, and an Outcome gathers the
 * callbacks of one request. Since downloads and cache writes finish in the background, the tests
 * wait on conditions before they inspect results.
 */
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.TestSupport;
using VTCore.Web;
using VevuzariTests.Core.Requests;

namespace VevuzariTests.Core.Web;

public sealed class WebImageTests : IDisposable
{
    readonly LoopbackHttpServer m_server = new();
    readonly NetWorld m_world = new();
    /// <summary>
    /// Width and height differ so that a swap of the two would show in the size check.
    /// </summary>
    readonly byte[] m_png = Png(3, 2, new Color32(250, 180, 200, 255));
    /// <summary>
    /// Read by the handler at each request, so a test sets it before it asks. A delay keeps a
    /// download in flight while the test joins, cancels or outlasts it.
    /// </summary>
    int m_delayMs;

    public WebImageTests()
    {
        // Paths under /img/ get the picture and others get a 404, so a test causes a failed
        // download just by leaving that folder.
        m_server.Handler = r => r.PathAndQuery.StartsWith("/img/", StringComparison.Ordinal)
            ? new LoopbackHttpServer.Reply(200, m_png, "image/png", m_delayMs)
            : LoopbackHttpServer.Reply.Text(404, "none");
    }

    public void Dispose()
    {
        m_world.Dispose();
        m_server.Dispose();
    }

    static byte[] Png(int width, int height, Color32 colour)
    {
        var pixels = Enumerable.Repeat(colour, width * height).ToArray();
        return ImageCodec.EncodePng(width, height, pixels);
    }

    sealed class Outcome
    {
        public readonly List<WebImage.ServerImage> Images = new();
        public readonly List<string> Errors = new();
        public readonly List<WebImage.ProgressResponse> Progress = new();
        /// <summary>
        /// Progress does not count as an answer. A cancelled request gets neither an image nor an
        /// error, so it stays not done.
        /// </summary>
        public bool Done => Images.Count + Errors.Count > 0;
    }

    Outcome Ask(string url, string cancelKey = "test", float timeout = -1f)
    {
        var outcome = new Outcome();
        WebImage.Request(url, outcome.Images.Add, outcome.Errors.Add, outcome.Progress.Add, cancelKey, timeout);
        return outcome;
    }

    string Url(string name) => m_server.BaseUrl + "/img/" + name;

    string CacheFileOf(string url) => WebImage.GetCachePath(WebImage.GetHashCodeInt64(url));

    /// <summary>
    /// The file can exist before its writing has finished, so the wait also needs the count of
    /// running file operations to be back at zero. Reading or redating the file earlier could
    /// collide with the writer.
    /// </summary>
    void WaitForCacheWrite(string url) =>
        m_world.Until(() => File.Exists(CacheFileOf(url)) && WebImage.IOOperationsInProgress == 0, what: "the cache file");

    [Fact]
    public void A_download_is_answered_written_to_the_cache_folder_and_then_served_from_memory()
    {
        string url = Url("cake.png");
        var first = Ask(url);
        m_world.Until(() => first.Done);

        var image = Assert.Single(first.Images);
        Assert.False(image.isCached);
        Assert.Equal((3, 2), (image.texture.Width, image.texture.Height));
        Assert.Equal(new Color32(250, 180, 200, 255), image.texture.GetPixel32(0, 0));
        Assert.True(first.Progress.Last().isDone);

        WaitForCacheWrite(url);
        string path = CacheFileOf(url);
        Assert.Equal(Path.GetFullPath(Application.TemporaryCachePath), Path.GetDirectoryName(path));
        Assert.Matches("^CACHE[0-9]+$", Path.GetFileName(path));
        // The cache keeps the downloaded bytes as they came, not a newly encoded picture.
        Assert.Equal(m_png, File.ReadAllBytes(path));

        var second = Ask(url);
        // No frame has run since the request, so an answer from memory arrives inside the call
        // itself. It hands out the same texture object, and the server count stays at 1.
        Assert.True(second.Done);
        Assert.True(Assert.Single(second.Images).isCached);
        Assert.Same(image.texture, second.Images[0].texture);
        Assert.Equal(1, m_server.Count);
    }

    [Fact]
    public void A_cache_file_younger_than_4320_seconds_is_read_instead_of_downloading_and_an_older_one_is_fetched_again()
    {
        string url = Url("shelf.png");
        var first = Ask(url);
        m_world.Until(() => first.Done);
        WaitForCacheWrite(url);
        string path = CacheFileOf(url);

        // Ten minutes later, the texture gone: the file answers.
        EngineObject.DestroyImmediate(first.Images[0].texture);
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(-10));
        var fromFile = Ask(url);
        m_world.Until(() => fromFile.Done);
        Assert.False(Assert.Single(fromFile.Images).isCached);
        Assert.Equal(1, m_server.Count);

        // 73 minutes later the file is stale: downloaded again and rewritten.
        WebImage.ClearCache();
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(-73));
        var stale = Ask(url);
        m_world.Until(() => stale.Done);
        Assert.Single(stale.Images);
        Assert.Equal(2, m_server.Count);
        // A write time under a minute old shows that the file was replaced, as it had been set 73
        // minutes back. Waiting for the count to reach zero also lets the writer finish before the
        // test is torn down.
        m_world.Until(() => (DateTime.UtcNow - File.GetLastWriteTimeUtc(path)).TotalMinutes < 1 && WebImage.IOOperationsInProgress == 0);
    }

    [Fact]
    public void The_file_cache_age_follows_the_injected_clock()
    {
        string url = Url("clock.png");
        var first = Ask(url);
        m_world.Until(() => first.Done);
        WaitForCacheWrite(url);
        WebImage.ClearCache();

        // Moves the loader's clock instead of the file date. 4319 lies one second inside the limit
        // and 4321 one second beyond it, and memory is cleared before each request so that the
        // file is considered.
        WebImage.UtcNow = () => DateTime.UtcNow.AddSeconds(4319);
        var fresh = Ask(url);
        m_world.Until(() => fresh.Done);
        Assert.Equal(1, m_server.Count);

        WebImage.ClearCache();
        WebImage.UtcNow = () => DateTime.UtcNow.AddSeconds(4321);
        var stale = Ask(url);
        m_world.Until(() => stale.Done);
        Assert.Equal(2, m_server.Count);
    }

    [Fact]
    public void Two_requests_in_the_same_frame_share_one_download_and_are_answered_in_order()
    {
        m_delayMs = 200;
        string url = Url("shared.png");
        var order = new List<string>();
        // The two requests use different cancel keys, so they are joined by their address alone.
        // The error and progress callbacks may be null.
        WebImage.Request(url, _ => order.Add("first"), null, null, "a");
        WebImage.Request(url, _ => order.Add("second"), null, null, "b");
        m_world.Until(() => order.Count == 2);
        Assert.Equal(new[] { "first", "second" }, order);
        Assert.Equal(1, m_server.Count);
    }

    [Fact]
    public void A_callback_that_throws_does_not_stop_the_others()
    {
        m_delayMs = 100;
        string url = Url("guarded.png");
        bool reached = false;
        // The throwing callback is registered first and callbacks run in order of request, so the
        // second is reached only if the exception is caught for each caller separately.
        WebImage.Request(url, _ => throw new InvalidOperationException("boom"), null, null, "a");
        WebImage.Request(url, _ => reached = true, null, null, "b");
        m_world.Until(() => reached);
        Assert.Equal(1, m_world.Log.Count("FinaliseTexture Error in success callback ("));
    }

    [Fact]
    public void Cancelling_the_key_while_downloading_aborts_and_calls_nobody_while_other_callers_still_get_theirs()
    {
        m_delayMs = 600;
        string lonely = Url("lonely.png"), shared = Url("shared2.png");
        // The key "screen" covers one download that nobody else wants and one that is shared.
        // Cancelling it must drop the first, while the second goes on for the caller with the key
        // "other".
        var cancelled = Ask(lonely, "screen");
        var cancelledShared = Ask(shared, "screen");
        var other = Ask(shared, "other");
        m_world.Pump(0.1);
        WebImage.CancelRequest("screen");
        m_world.Until(() => other.Done);
        // Keeps the frames turning after the shared answer, so a wrong callback for a cancelled
        // request would have time to arrive before the checks.
        m_world.Pump(0.8);

        Assert.False(cancelled.Done);
        Assert.False(cancelledShared.Done);
        Assert.Single(other.Images);
        Assert.Equal(0, WebImage.WaitingCount);
    }

    [Fact]
    public void A_time_out_counts_game_time_so_a_stopped_clock_never_times_out()
    {
        m_delayMs = 700;
        // The reply takes 700 ms of real time against a limit of 0.2. With the time scale at 0
        // game time stands still, so the picture still arrives. At scale 1 the same limit runs out
        // first and the error text is "timeout".
        Time.TimeScale = 0f;
        var frozen = Ask(Url("frozen.png"), timeout: 0.2f);
        m_world.Until(() => frozen.Done);
        Assert.Single(frozen.Images);

        Time.TimeScale = 1f;
        var late = Ask(Url("late.png"), timeout: 0.2f);
        m_world.Until(() => late.Done);
        Assert.Equal(new[] { "timeout" }, late.Errors);
        Assert.Equal(1, m_world.Log.Count("Image download timed out"));
    }

    [Fact]
    public void A_failed_download_fails_every_waiting_caller_and_a_later_request_tries_again()
    {
        string url = m_server.BaseUrl + "/missing.png";
        var first = Ask(url, "a");
        var joined = Ask(url, "b");
        m_world.Until(() => first.Done && joined.Done);
        Assert.Single(first.Errors);
        Assert.Single(joined.Errors);
        // The status code has to be part of the error text given to the caller.
        Assert.Contains("404", first.Errors[0]);
        Assert.False(File.Exists(CacheFileOf(url)));

        var again = Ask(url, "c");
        m_world.Until(() => again.Done);
        // The first two callers shared one download and the later request made another, which
        // gives 2. A remembered failure would have left the count at 1.
        Assert.Equal(2, m_server.Count);
    }

    [Fact]
    public void A_download_that_is_no_picture_fails_and_is_not_cached()
    {
        // The status is 200, so the transfer itself succeeds and the failure comes from decoding.
        // Nothing may be written to the cache then, or the bad bytes would be read again by the
        // next request.
        m_server.Handler = _ => LoopbackHttpServer.Reply.Text(200, "<html>not an image</html>");
        string url = Url("page.png");
        var outcome = Ask(url);
        m_world.Until(() => outcome.Done);
        Assert.Empty(outcome.Images);
        Assert.Single(outcome.Errors);
        m_world.Pump(0.2);
        Assert.False(File.Exists(CacheFileOf(url)));
    }

    [Fact]
    public void A_damaged_cache_file_is_deleted_and_the_picture_downloaded_again()
    {
        string url = Url("damaged.png");
        string path = CacheFileOf(url);
        // No download has run yet in this test, so the folder may not exist. The damaged file is
        // freshly written and passes the age check, which means it must be rejected for its
        // content.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, new byte[] { 0x89, 0x50, 0x4E, 0x47, 1, 2, 3 });

        var outcome = Ask(url);
        m_world.Until(() => outcome.Done);
        Assert.Single(outcome.Images);
        Assert.Equal(1, m_server.Count);
        WaitForCacheWrite(url);
        Assert.Equal(m_png, File.ReadAllBytes(path));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/a.png")]
    public void Only_http_and_https_pictures_are_requested(string url)
    {
        var outcome = Ask(url);
        // The error is there without a single frame having run, so the scheme is checked inside
        // the request call and nothing is left waiting.
        Assert.Single(outcome.Errors);
        Assert.Equal(0, WebImage.WaitingCount);
    }

    [Fact]
    public void Without_a_cancel_key_nothing_is_loaded_and_nobody_is_called()
    {
        // An empty key ends the request silently: neither callback runs, which is why the test
        // checks after pumping that Done is still false and the server was not asked.
        var outcome = Ask(Url("nokey.png"), cancelKey: "");
        m_world.Pump(0.3);
        Assert.False(outcome.Done);
        Assert.Equal(0, m_server.Count);
    }

    [Fact]
    public void Addresses_without_http_get_the_prefix()
    {
        WebImage.SetPrefixURL(m_server.BaseUrl + "/img/");
        var outcome = Ask("prefixed.png");
        m_world.Until(() => outcome.Done);
        Assert.Single(outcome.Images);
        Assert.Equal("/img/prefixed.png", m_server.Requests[0].PathAndQuery);
    }

    [Fact]
    public void Local_picture_files_load_with_or_without_the_file_scheme()
    {
        string path = Path.Combine(m_world.DataDir, "photo_0.png");
        File.WriteAllBytes(path, m_png);
        var outcome = new List<WebImage.ServerImage>();
        // Both forms of the path must lead to the same file, and the list reaches 2 only if each
        // call answers once.
        WebImage.LoadImageFromDisk("file://" + path, outcome.Add, null, null, "shelf");
        WebImage.LoadImageFromDisk(path, outcome.Add, null, null, "shelf");
        m_world.Until(() => outcome.Count == 2);
        Assert.All(outcome, i => Assert.Equal(3, i.texture.Width));

        var errors = new List<string>();
        // A missing file goes to the error callback. The success callback is null here, which must
        // not matter.
        WebImage.LoadImageFromDisk(Path.Combine(m_world.DataDir, "none.png"), null, errors.Add, null, "shelf");
        m_world.Until(() => errors.Count == 1);
    }

    [Fact]
    public void The_key_hashes_each_half_of_the_address_on_its_own()
    {
        // The upper 32 bits come from the first half of the text and the lower 32 from the second.
        // Each address has 25 characters: a and b differ near the end, so they share the upper
        // part, while a and c differ in the host name and share the lower part.
        long a = WebImage.GetHashCodeInt64("https://a.example/x/1.png");
        long b = WebImage.GetHashCodeInt64("https://a.example/x/2.png");
        long c = WebImage.GetHashCodeInt64("https://b.example/x/1.png");
        Assert.Equal(a >> 32, b >> 32);
        Assert.NotEqual(a, b);
        Assert.Equal(a & 0xFFFFFFFF, c & 0xFFFFFFFF);
        Assert.NotEqual(a >> 32, c >> 32);
        // Builds a separate string with the same characters, so the key must depend on the content
        // and not on the string object.
        Assert.Equal(a, WebImage.GetHashCodeInt64(new string("https://a.example/x/1.png".ToCharArray())));
    }
}
