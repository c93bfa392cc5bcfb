/*
 * Checks the simulated store's product listing, its subscription periods and its account file,
 * with both good and broken input. The listing and period tests call SimulatedStoreProducts
 * directly on literals, while the account test writes real files below a temporary folder. xUnit
 * builds a new instance for each test case, so the constructor and Dispose bracket every case with
 * its own folder, warning list and log sink. The sink copies warnings into the list, which is how
 * the listing test learns how many products were turned away.
 */
using Merivane.Engine;
using Merivane.Platform.Store;

namespace Merivane.Platform.Tests.Store;

/// <summary>The simulated store's two files: the product listing it sells from and the account it keeps.</summary>
public sealed class SimulatedStoreFilesTests : IDisposable
{
    /// <summary>
    /// The fresh GUID keeps cases that run at the same time, or a folder left by an earlier run,
    /// from sharing files.
    /// </summary>
    readonly string m_folder = Path.Combine(Path.GetTempPath(), "merivane-store-files-tests", Guid.NewGuid().ToString("N"));
    readonly List<string> m_warnings = new();
    readonly Sink m_sink;

    public SimulatedStoreFilesTests()
    {
        Directory.CreateDirectory(m_folder);
        m_sink = new Sink(m_warnings);
        Log.AddSink(m_sink);
    }

    public void Dispose()
    {
        // Log is static and outlives the test, so a sink left registered would go on collecting
        // into a finished test's list.
        Log.RemoveSink(m_sink);
        // An IOException, such as from a file still held open, is swallowed so that cleanup cannot
        // fail a test that passed.
        try { Directory.Delete(m_folder, true); } catch (IOException) { }
    }

    sealed class Sink(List<string> lines) : ILogSink
    {
        public void Write(LogLevel level, string text, Exception? exception)
        {
            // Log calls can come from several threads and List is not thread-safe, hence the lock
            // around the add.
            if (level == LogLevel.Warning) lock (lines) lines.Add(text);
        }
    }

    [Fact]
    public void TheListingKeepsEveryWholeProductAndLeavesOutTheRestWithAWarning()
    {
        var listing = SimulatedStoreProducts.Parse("""
            {"products":[
              {"id":"a","title":"A","type":"consumable","price":0.99,"priceText":"$0.99","currency":"USD"},
              {"id":"b","title":"B","type":"subscription","price":4.99,"priceText":"$4.99","currency":"USD","subscriptionPeriod":"P1W","available":false},
              {"id":"c","title":"C","type":"subscription","price":4.99,"priceText":"$4.99","currency":"USD"},
              {"id":"d","title":"D","type":"non_consumable","price":"3.99","priceText":"$3.99","currency":"USD"},
              {"id":"e","title":"E","type":"bundle","price":1,"priceText":"$1","currency":"USD"},
              {"id":"f","title":"F","type":"consumable","price":-1,"priceText":"-$1","currency":"USD"},
              {"title":"G","type":"consumable","price":1,"priceText":"$1","currency":"USD"}
            ]}
            """);

        // Only a and b survive. An absent "available" reads as true, as for a, and b's explicit
        // false is kept, so an unavailable product is still listed.
        Assert.Equal(new[] { ("a", StoreProductType.Consumable, 0.99m, true, (string?)null), ("b", StoreProductType.Subscription, 4.99m, false, "P1W") },
            listing.Select(p => (p.Id, p.Type, p.Price, p.Available, p.SubscriptionPeriod)));
        // One warning each for c (subscription without a period), d (price given as a string), e
        // (unknown type), f (negative price) and the last entry (no id). The prefix filter ignores
        // warnings logged by anything else in the process.
        Assert.Equal(5, m_warnings.Count(w => w.StartsWith("Simulated store: a listed product cannot be read", StringComparison.Ordinal)));
        // Text that is not JSON, an object without "products" and null all give an empty list
        // instead of throwing.
        Assert.Empty(SimulatedStoreProducts.Parse("not a listing"));
        Assert.Empty(SimulatedStoreProducts.Parse("{\"items\":[]}"));
        Assert.Empty(SimulatedStoreProducts.Parse(null));
    }

    [Theory]
    [InlineData("P7D", "2027-01-08")]
    [InlineData("P1W", "2027-01-08")]
    [InlineData("P2W", "2027-01-15")]
    [InlineData("P1M", "2027-02-01")]
    [InlineData("P1Y", "2028-01-01")]
    public void APeriodEndsOnTheCalendarDayItNames(string period, string end)
    {
        // The 09:30 start shows that the time of day is carried over: P2W adds 14 days and ends on
        // 15 January at 09:30, while P1M moves to 1 February, 31 days on.
        var start = new DateTimeOffset(2027, 1, 1, 9, 30, 0, TimeSpan.Zero);
        Assert.Equal(DateTimeOffset.Parse(end + "T09:30:00Z", System.Globalization.CultureInfo.InvariantCulture), SimulatedStoreProducts.AddPeriod(start, period));
    }

    /// <summary>
    /// In turn: no count or unit, an unsupported unit, a zero count, a missing P and a negative
    /// count.
    /// </summary>
    [Theory]
    [InlineData("P")]
    [InlineData("P1H")]
    [InlineData("P0D")]
    [InlineData("1W")]
    [InlineData("P-1W")]
    public void APeriodThatIsNotOneIsRefused(string period) => Assert.False(SimulatedStoreProducts.TryParsePeriod(period, out _, out _));

    [Fact]
    public void TheAccountRoundTripsAndADamagedOneIsNeverReadAsEmpty()
    {
        // The constructor does not create the "store" subfolder, so the later Save succeeds only
        // if the account code creates it.
        string path = Path.Combine(m_folder, "store", "account.json");
        var fresh = SimulatedAccount.Load(path, out var result, out _);
        Assert.Equal(SimulatedAccount.LoadResult.New, result);
        Assert.Empty(fresh!.Orders);

        fresh.Orders.Add(new SimulatedOrder { TransactionId = "T-1", ProductId = "a", State = OrderState.Pending, PurchaseTime = 1_800_000_000_000, Price = 0.99m, Currency = "USD" });
        fresh.Charges.Add(new SimulatedCharge { TransactionId = "T-1", ProductId = "a", Amount = 0.99m, Currency = "USD", Time = 1_800_000_000_000 });
        fresh.Save(path);
        // No temporary file may remain beside the account once Save returns.
        Assert.False(File.Exists(path + ".tmp"));
        Assert.Contains("\"state\": \"pending\"", File.ReadAllText(path));
        var back = SimulatedAccount.Load(path, out result, out _)!;
        Assert.Equal(SimulatedAccount.LoadResult.Loaded, result);
        Assert.Equal(("T-1", OrderState.Pending, 0.99m), (back.Orders[0].TransactionId, back.Orders[0].State, back.Orders[0].Price));

        // In turn: JSON cut short, an array as root, another version number, an order without a
        // transaction id and an unknown order state. Each must give null, Damaged and a problem
        // text, so a caller can tell it from a new account and not overwrite it.
        foreach (var damaged in new[] { "{\"version\":1,\"orders\":[", "[]", "{\"version\":2,\"orders\":[],\"charges\":[]}",
            "{\"version\":1,\"orders\":[{\"productId\":\"a\"}],\"charges\":[]}", "{\"version\":1,\"orders\":[{\"transactionId\":\"T\",\"productId\":\"a\",\"state\":\"lost\"}],\"charges\":[]}" })
        {
            File.WriteAllText(path, damaged);
            Assert.Null(SimulatedAccount.Load(path, out result, out string? problem));
            Assert.Equal(SimulatedAccount.LoadResult.Damaged, result);
            Assert.False(string.IsNullOrEmpty(problem));
        }
    }
}
