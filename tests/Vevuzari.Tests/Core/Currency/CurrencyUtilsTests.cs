/*
 * Exercises CurrencyUtils end to end: a loopback HTTP server plays both the publisher and the
 * public rates host, while a NetWorld supplies settings, save data, log and crash reporter. A test
 * seeds the bucket or the replies, calls Start, waits in Settle until the expected requests have
 * been answered, then checks the conversion, the bucket or the requests received. Two sources of
 * rates are told apart throughout: a multiplier for the store's own currency, fetched with a
 * credential, and a fallback table whose rates divide. Start has to come before Settle, because it
 * creates the request handler that Settle watches.
 */
using System.Globalization;
using Merivane.TestSupport;
using VTCore;
using VTCore.CurrencyConversion;
using VTCore.Events;
using VTCore.Requests;
using VTCore.SaveData;
using VevuzariTests.Core.Requests;

namespace VevuzariTests.Core.Currency;

public sealed class CurrencyUtilsTests : IDisposable
{
    const string CurrencySecret = "Y3YsteNjN9rkJ2TuMAWdwGymtR6eWq1dfOLk";

    /// <summary>
    /// Created by its initialiser before the constructor body runs, so its address is known when
    /// the world's settings are built from it.
    /// </summary>
    readonly LoopbackHttpServer m_server = new();
    readonly NetWorld m_world;
    CoreRequestsHandler m_handler = null!;

    public CurrencyUtilsTests()
    {
        m_world = new NetWorld(new NetworkEndpointSettings
        {
            PublisherServerUrl = m_server.BaseUrl + "/publisher",
            CurrencyRatesServerUrl = m_server.BaseUrl + "/rates/",
            CurrencyPassword = CurrencySecret,
        });
        // Answer reads the reply fields when a request arrives, so a test may still change them up
        // to the request that needs them.
        m_server.Handler = Answer;
    }

    public void Dispose()
    {
        // The world goes first, so the server it talks to outlives it.
        m_world.Dispose();
        m_server.Dispose();
    }

    string m_rateReply = "{\"rate\":1.08}";
    /// <summary>
    /// One entry per form the parser has to cope with: an upper-case key, a number held as text, an
    /// exponent and a null.
    /// </summary>
    string m_tableReply = "{\"date\":\"2024-03-01\",\"usd\":{\"usd\":1,\"EUR\":0.92,\"gbp\":\"0.79\",\"btc\":1e-5,\"bad\":null}}";

    /// <summary>
    /// The rate request carries a query string and is matched by prefix. The table address must
    /// match exactly, and anything else gets a 404.
    /// </summary>
    LoopbackHttpServer.Reply Answer(LoopbackHttpServer.Received r) =>
        r.PathAndQuery.StartsWith("/publisher/get_currency_rate", StringComparison.Ordinal) ? LoopbackHttpServer.Reply.Text(200, m_rateReply)
        : r.PathAndQuery == "/rates/v1/currencies/usd.json" ? LoopbackHttpServer.Reply.Text(200, m_tableReply)
        : LoopbackHttpServer.Reply.Text(404, "");

    /// <summary>
    /// Looked up through the core on each use, so after a restart it gives the current core's
    /// bucket and not one kept from before.
    /// </summary>
    static BucketCore Bucket => VTCore.Vevuzari.Core!.GetBucket<BucketCore>();

    /// <summary>
    /// Building CurrencyUtils already queues the request for the fallback table, which is why the
    /// tests count that request as the first. The handler is initialised beforehand so that it can
    /// take it.
    /// </summary>
    CurrencyUtils Start()
    {
        m_handler = new CoreRequestsHandler();
        m_handler.Initialise();
        return new CurrencyUtils(m_handler, m_world.Save);
    }

    /// <summary>
    /// The count covers the server's whole life, not the time since the last call: 1 is the table,
    /// 2 adds the first rate request. Waiting for an empty queue and nothing in flight as well
    /// means the reply has been dealt with, not merely sent. Extra requests also satisfy it, so
    /// tests that forbid them count for themselves.
    /// </summary>
    void Settle(int requests) =>
        m_world.Until(() => m_server.Count >= requests && m_handler.QueuedCount == 0 && m_handler.InFlightCount == 0, what: requests + " requests");

    [Fact]
    public void The_fallback_table_is_fetched_at_start_kept_in_the_bucket_and_converts_by_division()
    {
        var currency = Start();
        Settle(1);

        var seen = Assert.Single(m_server.Requests);
        Assert.Equal("GET", seen.Method);
        // The table comes from a public host, so the publisher's credential must not go with the
        // request.
        Assert.Null(seen.Header("password"));
        Assert.Equal("0.92", currency.BackupCurrencyRates["eur"]);
        // The table says how many units one dollar buys, so 10 EUR at 0.92 is 10 / 0.92, about
        // 10.87 dollars.
        Assert.Equal(10f / 0.92f, currency.ConvertToUSD(10f, "EUR"));
        Assert.Equal(10f / 0.79f, currency.ConvertToUSD(10f, "gbp"));
        // The quotient is about 100000, where float rounding of the tiny rate shows, hence the
        // tolerance of 1.
        Assert.Equal(1f / 1e-5f, currency.ConvertToUSD(1f, "btc")!.Value, 1f);
        string saved = Bucket.GetString(BucketCore.BACKUP_CURRENCY_CONVERSION_RATES)!;
        // The saved text keeps the server's upper-case key although lookups use lower case, so
        // reading it back has to fold the case again.
        Assert.Contains("\"EUR\":0.92", saved);

        // The next start converts with the saved table before any answer comes.
        m_world.Restart();
        m_server.Handler = _ => LoopbackHttpServer.Reply.Text(503, "");
        var next = Start();
        Assert.Equal(10f / 0.92f, next.ConvertToUSD(10f, "eur"));
    }

    [Fact]
    public void The_stores_currency_asks_the_publisher_with_the_credential_and_its_rate_converts_by_multiplication()
    {
        var currency = Start();
        Settle(1);
        var before = DateTime.UtcNow;
        // Given in upper case on purpose: the query and the saved code below must both be lower
        // case.
        CoreEvents.SendOnIAPStoreInitialized("EUR");
        Settle(2);

        var rate = m_server.Requests.Single(r => r.PathAndQuery.Contains("get_currency_rate"));
        Assert.Equal("/publisher/get_currency_rate?currency_code=eur", rate.PathAndQuery);
        Assert.Equal(CurrencySecret, rate.Header("password"));
        Assert.Equal(1.08f, currency.CurrencyMultiplier);
        // The multiplier gives 10.8, while the fallback table would give about 10.87, so this also
        // shows that the store's own rate takes precedence.
        Assert.Equal(10f * 1.08f, currency.ConvertToUSD(10f, "EUR"));
        Assert.Equal("eur", Bucket.GetString(BucketCore.CURRENCY_CODE));
        Assert.Equal(1.08f, Bucket.GetFloat(BucketCore.CURRENCY_CONVERSION_MULTIPLIER));
        // The saved time is read as UTC when its text names no zone; taking it as local time would
        // move it by the machine's offset.
        var fetched = DateTime.Parse(Bucket.GetString(BucketCore.LAST_CURRENCY_RATE_FETCHED_TIME)!, CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);
        // The second of slack allows for a saved time that has lost its fractions.
        Assert.InRange(fetched, before.AddSeconds(-1), DateTime.UtcNow.AddSeconds(1));
        Assert.DoesNotContain(m_world.Log.Lines, l => l.Contains(CurrencySecret));
    }

    [Theory]
    [InlineData("USD")]
    [InlineData("usd")]
    public void Dollars_stay_dollars_with_or_without_rates(string code)
    {
        // With no usable reply and no wait after Start, the amount can come back unchanged only if
        // dollars need no rate.
        m_server.Handler = _ => LoopbackHttpServer.Reply.Text(500, "");
        var currency = Start();
        Assert.Equal(4.99f, currency.ConvertToUSD(4.99f, code));
    }

    [Fact]
    public void An_unknown_currency_gives_none_logs_and_reports_a_non_fatal_exception()
    {
        var currency = Start();
        Settle(1);
        // The failure is reported to the crash reporter rather than thrown, so the caller must
        // handle a null price.
        Assert.Null(currency.ConvertToUSD(10f, "XYZ"));
        Assert.Equal(1, m_world.Log.Count("ConvertToUSD() Unknown currency code: xyz"));
        var reported = Assert.Single(m_world.CrashReporter.Exceptions);
        Assert.Equal("Unable to convert currency code: xyz", reported.Message);
    }

    [Fact]
    public void A_new_store_currency_asks_again_even_after_a_recent_fetch_and_the_same_one_does_not()
    {
        Start();
        CoreEvents.SendOnIAPStoreInitialized("eur");
        Settle(2);
        CoreEvents.SendOnIAPStoreInitialized("eur");
        // Gives an unwanted second request time to reach the server before the count is taken.
        m_world.Pump(1.0);
        Assert.Equal(1, m_server.Requests.Count(r => r.PathAndQuery.Contains("get_currency_rate")));

        CoreEvents.SendOnIAPStoreInitialized("gbp");
        // Three in all: the table, the eur rate and the gbp rate.
        Settle(3);
        Assert.Equal("/publisher/get_currency_rate?currency_code=gbp", m_server.Requests.Last().PathAndQuery);
        Assert.Equal("gbp", Bucket.GetString(BucketCore.CURRENCY_CODE));
    }

    /// <summary>
    /// The limit is inclusive: 23 hours after the fetch nothing is asked, at exactly 24 the rate is
    /// fetched again.
    /// </summary>
    [Theory]
    [InlineData(23, false)]
    [InlineData(24, true)]
    [InlineData(30, true)]
    public void A_resume_asks_again_only_once_a_whole_day_has_passed(int hours, bool asks)
    {
        var fetched = new DateTime(2024, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        Bucket.SetString(BucketCore.CURRENCY_CODE, "eur");
        Bucket.SetFloat(BucketCore.CURRENCY_CONVERSION_MULTIPLIER, 1.05f);
        Bucket.SetString(BucketCore.LAST_CURRENCY_RATE_FETCHED_TIME, fetched.ToString(CultureInfo.InvariantCulture));
        var currency = Start();
        // Replaced only after Start, which therefore ran on the real clock, long past the saved
        // time. The zero expected for 23 hours thus also shows that a start with a saved fetch
        // time does not itself ask for the rate.
        currency.UtcNow = () => fetched.AddHours(hours);
        Settle(1);
        Assert.Equal(1.05f, currency.CurrencyMultiplier);

        // Pause followed by unpause is what counts as a resume.
        CoreEvents.SendLowPriorityOnApplicationPauseEvent(true);
        CoreEvents.SendLowPriorityOnApplicationPauseEvent(false);
        m_world.Pump(1.0);
        Assert.Equal(asks ? 1 : 0, m_server.Requests.Count(r => r.PathAndQuery.Contains("get_currency_rate")));
    }

    [Fact]
    public void A_saved_currency_without_a_fetch_time_is_asked_for_at_start()
    {
        Bucket.SetString(BucketCore.CURRENCY_CODE, "jpy");
        Start();
        // The table request plus the rate request for the saved code, with no store event sent.
        Settle(2);
        Assert.Contains(m_server.Requests, r => r.PathAndQuery == "/publisher/get_currency_rate?currency_code=jpy");
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"rate\":\"lots\"}")]
    [InlineData("{\"other\":2}")]
    [InlineData("not json")]
    public void A_reply_without_a_numeric_rate_changes_nothing(string reply)
    {
        m_rateReply = reply;
        var currency = Start();
        CoreEvents.SendOnIAPStoreInitialized("eur");
        Settle(2);
        // A multiplier of 0 stands for no rate. The fetch time stays unset too, so a bad reply
        // does not pass for a recent fetch.
        Assert.Equal(0f, currency.CurrencyMultiplier);
        Assert.Null(currency.LastFetchTime);
        Assert.Null(Bucket.GetString(BucketCore.LAST_CURRENCY_RATE_FETCHED_TIME));
    }

    [Fact]
    public void A_rate_given_as_text_is_read_too()
    {
        m_rateReply = "{\"rate\":\"1.25\"}";
        var currency = Start();
        CoreEvents.SendOnIAPStoreInitialized("chf");
        Settle(2);
        Assert.Equal(1.25f, currency.CurrencyMultiplier);
    }

    [Fact]
    public void Without_server_addresses_nothing_is_queued_and_prices_still_convert_from_saved_values()
    {
        // The settings are replaced before the restart and the bucket is filled after it, so that
        // the values land in the core that Start will use.
        m_world.Settings = new NetworkEndpointSettings();
        m_world.Restart();
        Bucket.SetString(BucketCore.CURRENCY_CODE, "eur");
        Bucket.SetFloat(BucketCore.CURRENCY_CONVERSION_MULTIPLIER, 1.1f);
        var currency = Start();
        Assert.Equal(0, m_handler.QueuedCount);
        m_world.Pump(1.0);
        Assert.Equal(0, m_server.Count);
        // The overload with a precision needs a plain float; -1 turns a missing price into a
        // failed comparison.
        Assert.Equal(11f, currency.ConvertToUSD(10f, "eur") ?? -1f, 3);
        // The saved rate was the euro's: a new store currency does not borrow it while its own is unknown.
        CoreEvents.SendOnIAPStoreInitialized("gbp");
        Assert.Equal(0, m_handler.QueuedCount);
        Assert.Null(currency.ConvertToUSD(10f, "gbp"));
        Assert.Equal(0f, Bucket.GetFloat(BucketCore.CURRENCY_CONVERSION_MULTIPLIER));
    }
}
