/*
 * Checks how the static market events treat their handlers: a raise must survive a handler list
 * that changes or a handler that throws, and each Send method must reach its own event. The tests
 * subscribe handlers that write into a list, raise through the Send methods, and compare the list
 * and the captured log with what is expected.
 */
using Merivane.TestSupport;
using VTMarket;
using VTServer.Requests;

namespace VevuzariTests.Store;

public sealed class MarketEventsTests : IDisposable
{
    /// <summary>
    /// Fields are set up in text order, so the world exists before the log capture; Dispose takes
    /// them down in reverse.
    /// </summary>
    readonly World m_world = new();
    readonly LogCapture m_log = new();

    public void Dispose()
    {
        m_log.Dispose();
        m_world.Dispose();
    }

    [Fact]
    public void HandlersAddedOrRemovedDuringARaiseCountFromTheNextRaiseAndAThrowingOneStopsNoOther()
    {
        var calls = new List<string>();
        // Declared ahead of its value so that the first handler can capture the variable. The
        // handler reads it when it runs, by which time it holds the real delegate.
        Action? second = null;
        Action late = () => calls.Add("late");
        Action first = () =>
        {
            calls.Add("first");
            MarketEvents.CurrencyUpdated += late;
            MarketEvents.CurrencyUpdated -= second;
        };
        second = () => calls.Add("second");
        Action thrower = () => throw new InvalidOperationException("listener broke");
        Action self = null!;
        self = () =>
        {
            calls.Add("self");
            MarketEvents.CurrencyUpdated -= self;
        };
        // The order matters: first runs ahead of second, so it removes second before its turn, and
        // the thrower sits between them to show that the raise carries on.
        MarketEvents.CurrencyUpdated += first;
        MarketEvents.CurrencyUpdated += thrower;
        MarketEvents.CurrencyUpdated += second;
        MarketEvents.CurrencyUpdated += self;

        MarketEvents.SendEventCurrencyUpdate();
        // The raise runs the handlers it began with, in order, past the one that threw.
        Assert.Equal(new[] { "first", "second", "self" }, calls);
        // Counted before the next raise, because the thrower stays subscribed and fails again
        // there.
        Assert.Equal(1, m_log.Count("MarketEvents.CurrencyUpdated handler failed: System.InvalidOperationException: listener broke"));

        calls.Clear();
        // Without this, first would run again and add late a second time. What remains is the
        // thrower and late, so late alone is recorded.
        MarketEvents.CurrencyUpdated -= first;
        MarketEvents.SendEventCurrencyUpdate();
        Assert.Equal(new[] { "late" }, calls);
    }

    [Fact]
    public void EachRaiserReachesItsOwnEventAndOnlyTheTwoLoggedOnesLogAndOnlyWithAListener()
    {
        var heard = new List<string>();
        var product = new Product { code = "p" };
        // Raised with nobody subscribed, both calls must neither throw nor log.
        MarketEvents.SendInventoryItemsFetchedEvent();
        MarketEvents.SendBankFetchedEvent();
        Assert.Equal(0, m_log.Count("Event InventoryItemsFetched sent"));
        Assert.Equal(0, m_log.Count("Event BankFetched sent"));

        MarketEvents.ProductsFetched += () => heard.Add("ProductsFetched");
        MarketEvents.ProductPurchased += () => heard.Add("ProductPurchased");
        MarketEvents.ProductPurchasedWithProduct += p => heard.Add("WithProduct:" + p.code);
        MarketEvents.InventoryItemsFetched += () => heard.Add("InventoryItemsFetched");
        MarketEvents.InventoryFetched += () => heard.Add("InventoryFetched");
        MarketEvents.BankFetched += () => heard.Add("BankFetched");
        MarketEvents.CurrencyUpdated += () => heard.Add("CurrencyUpdated");

        MarketEvents.SendProductsFetchedEvent();
        MarketEvents.SendProductPurchasedEvent();
        MarketEvents.SendProductPurchasedWithProduct(product);
        MarketEvents.SendInventoryItemsFetchedEvent();
        MarketEvents.SendInventoryFetchedEvent();
        MarketEvents.SendBankFetchedEvent();
        MarketEvents.SendEventCurrencyUpdate();

        // Each name appears once, so no raiser sets off a second event; in particular, the plain
        // purchase event and the one carrying a product are raised separately.
        Assert.Equal(new[]
        {
            "ProductsFetched", "ProductPurchased", "WithProduct:p", "InventoryItemsFetched", "InventoryFetched", "BankFetched", "CurrencyUpdated",
        }, heard);
        Assert.Equal(1, m_log.Count("Event InventoryItemsFetched sent"));
        Assert.Equal(1, m_log.Count("Event BankFetched sent"));
        // Seven raises leave two such lines in total, so the other five raisers log nothing of the
        // kind.
        Assert.Equal(2, m_log.Lines.Count(l => l.Contains(" sent", StringComparison.Ordinal)));
    }
}
