/*
 * Checks the four static event hubs, CoreEvents, UIEvents, GameCoreEvents and NotificationEvents,
 * where each event is raised through a matching Send method. The Pairs table drives a reflection
 * test over every event, with Argument supplying sample values and Recorder building a handler of
 * the right delegate type; a second test compares the table with the events the hubs declare. The
 * remaining tests pin down subscription order, duplicates, throwing handlers, argument clean-up,
 * concurrent subscribing and reset. Handlers live in static state, so they outlast a test unless
 * StaticReset.ResetAll drops them.
 */
using System.Reflection;
using Merivane.Engine;
using Merivane.TestSupport;
using VTCore.Events;
using VTCore.UI;
using VTGameCore.Events;
using VTGameCore.Interface;
using VTServer.Requests;
using VevuzariTests.Core.Base;

namespace VevuzariTests.Core.Events;

public sealed class EventHubTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every test case, each theory row included, so this runs
    /// before each one. Handlers left behind by an earlier test elsewhere in the process would
    /// otherwise change the counts here.
    /// </summary>
    public EventHubTests() => StaticReset.ResetAll();

    /// <summary>
    /// Resets again afterwards, because several tests leave their lambdas subscribed and those
    /// would still run in whichever test raises the same event next.
    /// </summary>
    public void Dispose() => StaticReset.ResetAll();

    /// <summary>Every event of the hubs with the raiser that must raise it.</summary>
    public static TheoryData<Type, string, string> Pairs => new()
    {
        { typeof(CoreEvents), "OnSdkInitialised", "SendOnSdkInitialisedEvent" },
        { typeof(CoreEvents), "SystemBackPressed", "SendSystemBackPressedEvent" },
        { typeof(CoreEvents), "PopupShown", "SendPopupShownEvent" },
        { typeof(CoreEvents), "PopupClosed", "SendPopupClosedEvent" },
        { typeof(CoreEvents), "highPriorityOnApplicationPause", "SendHighPriorityOnApplicationPauseEvent" },
        { typeof(CoreEvents), "lowPriorityOnApplicationPause", "SendLowPriorityOnApplicationPauseEvent" },
        { typeof(CoreEvents), "highPriorityOnApplicationQuit", "SendHighPriorityOnApplicationQuitEvent" },
        { typeof(CoreEvents), "lowPriorityOnApplicationQuit", "SendLowPriorityOnApplicationQuitEvent" },
        { typeof(CoreEvents), "newPlayRecorded", "SendNewPlayRecordedEvent" },
        { typeof(CoreEvents), "OnIDFACompleted", "SendOnIDFACompleted" },
        { typeof(CoreEvents), "OnGameplayCanvasSet", "SendOnGameplayCanvasSetEvent" },
        { typeof(CoreEvents), "PlayerCreated", "SendPlayerCreated" },
        { typeof(CoreEvents), "PlayerUpdated", "SendPlayerUpdated" },
        { typeof(CoreEvents), "OnIAPStoreInitialized", "SendOnIAPStoreInitialized" },
        { typeof(CoreEvents), "OnProductPurchased", "SendProductPurchasedEvent" },
        { typeof(CoreEvents), "OnAppsflyerInitialised", "SendAppsflyerInitialised" },
        { typeof(CoreEvents), "OnRevenuePaidEvent", "SendOnRevenuePaidEvent" },
        { typeof(CoreEvents), "OnCombinedRevenuePaidEvent", "SendOnCombinedRevenuePaidEvent" },
        { typeof(CoreEvents), "OnCountryCodeReceived", "SendOnCountryCodeReceived" },
        { typeof(CoreEvents), "OnTermsOfUseAccepted", "SendOnTermsOfUseAccepted" },
        { typeof(CoreEvents), "OnSessionChanged", "SendSessionChanged" },
        { typeof(CoreEvents), "NoAdsPopUpOpened", "SendNoAdsPopUpOpenedEvent" },
        { typeof(CoreEvents), "NoAdsPopUpClosed", "SendNoAdsPopUpClosedEvent" },
        { typeof(UIEvents), "PopUpShown", "SendPopUpShownEvent" },
        { typeof(UIEvents), "PopUpClosed", "SendPopUpClosedEvent" },
        { typeof(UIEvents), "SubscriptionOpened", "SendSubscriptionOpenedEvent" },
        { typeof(UIEvents), "SubscriptionClosed", "SendSubscriptionClosedEvent" },
        { typeof(GameCoreEvents), "LevelCompleted", "SendLevelCompletedEvent" },
        { typeof(GameCoreEvents), "GameStageStarted", "SendGameStageStartedEvent" },
        { typeof(GameCoreEvents), "GameStageCompleted", "SendGameStageCompletedEvent" },
        { typeof(GameCoreEvents), "GameStageFailed", "SendGameStageFailedEvent" },
        { typeof(GameCoreEvents), "GameLevelFailed", "SendGameLevelFailedEvent" },
        { typeof(GameCoreEvents), "GameLevelContinued", "SendGameLevelContinuedEvent" },
        { typeof(GameCoreEvents), "GameStageContinued", "SendGameStageContinuedEvent" },
        { typeof(GameCoreEvents), "GameStarted", "SendGameStartedEvent" },
        { typeof(GameCoreEvents), "GameRestarted", "SendGameRestartedEvent" },
        { typeof(GameCoreEvents), "GameOver", "SendGameOverEvent" },
        { typeof(GameCoreEvents), "MoneyValueChanged", "SendMoneyValueChanged" },
        { typeof(GameCoreEvents), "BankVisibilityToggleEvent", "SendBankVisibilityToggleEvent" },
        { typeof(GameCoreEvents), "NewProgressRewardable", "SendNewProgressRewardable" },
        { typeof(GameCoreEvents), "GameplayLevelCompleted", "SendGameplayLevelCompletedEvent" },
        { typeof(GameCoreEvents), "GameplayStageComplete", "SendGameplayStageCompleteEvent" },
        { typeof(GameCoreEvents), "LevelGeneratedEvent", "SendLevelGeneratedEvent" },
        { typeof(NotificationEvents), "ApnsTokenReceived", "SendApnsTokenReceivedEvent" },
    };

    /// <summary>
    /// Minimal implementation, needed only so that Argument has an instance to pass to the raiser
    /// that takes an IProgressRewardable. The tests compare the instance itself and do not depend
    /// on what its members return.
    /// </summary>
    sealed class Rewardable : IProgressRewardable
    {
        public bool HasUnlockedAllProgressRewardItems() => false;
        public InventoryItem GetNextProgressRewardUnlock() => new();
        public void UnlockItemWithClientId(string clientID, bool equip) { }
        public void SkipItemWithClientId(string clientID) { }
        public int GetCurrentOrderedUnlockIndex() => 0;
    }

    /// <summary>A distinct argument for each parameter type the raisers take.</summary>
    static object Argument(Type t, int position) => t == typeof(int) ? 40 + position
        : t == typeof(long) ? 9_000_000_000L + position
        : t == typeof(float) ? 1.25f + position
        : t == typeof(bool) ? true
        : t == typeof(string) ? "abc" + position
        : t == typeof(PopUpBase) ? new GameObject("PopUp").AddComponent<PopUpBase>()
        : t == typeof(IProgressRewardable) ? new Rewardable()
        : throw new ArgumentException("no sample for " + t);

    /// <summary>A handler of the event's delegate type that records the arguments it receives.</summary>
    static Delegate Recorder(EventInfo e, List<object?[]> calls)
    {
        // Delegate types differ from event to event, so no single lambda fits them all. The
        // signature is read from the delegate's Invoke method, and a matching handler is compiled
        // from an expression tree.
        var invoke = e.EventHandlerType!.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters().Select(p => System.Linq.Expressions.Expression.Parameter(p.ParameterType)).ToArray();
        // Builds the equivalent of calls.Add(new object[] { p0, p1 }). Each parameter needs an
        // explicit Convert to object, since an expression tree does not box an int or bool by
        // itself. An event without parameters records an empty array.
        var record = System.Linq.Expressions.Expression.Call(
            System.Linq.Expressions.Expression.Constant(calls),
            typeof(List<object?[]>).GetMethod("Add")!,
            System.Linq.Expressions.Expression.NewArrayInit(typeof(object), parameters.Select(p => System.Linq.Expressions.Expression.Convert(p, typeof(object)))));
        return System.Linq.Expressions.Expression.Lambda(e.EventHandlerType!, record, parameters).Compile();
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Each_raiser_raises_its_own_event_with_its_arguments_and_does_nothing_without_handlers(Type hub, string eventName, string raiserName)
    {
        using var world = new World();
        var e = hub.GetEvent(eventName, BindingFlags.Public | BindingFlags.Static)!;
        var raiser = hub.GetMethod(raiserName, BindingFlags.Public | BindingFlags.Static)!;
        // The position goes into the sample, so two parameters of the same numeric type get
        // different values: two ints become 40 and 41, and a raiser that swapped them would fail
        // the comparison below.
        object?[] args = raiser.GetParameters().Select((p, i) => Argument(p.ParameterType, i)).ToArray();

        // Raised before anyone subscribes. A raiser that called a null delegate would throw here,
        // and the reflection call would pass that on and fail the test.
        raiser.Invoke(null, args);

        var calls = new List<object?[]>();
        var handler = Recorder(e, calls);
        e.AddEventHandler(null, handler);
        raiser.Invoke(null, args);
        Assert.Single(calls);
        // The store currency raiser is the exception that changes its argument, so the expectation
        // is lower-cased too. The sample "abc0" has no capitals; the change of case is exercised
        // with "EUR" in the currency theory further down.
        object?[] expected = raiserName == "SendOnIAPStoreInitialized" ? new object?[] { ((string)args[0]!).ToLowerInvariant() } : args;
        Assert.Equal(expected, calls[0]);

        // No other raiser of any hub reaches this event.
        foreach (var other in Pairs.Select(row => ((Type)row[0], (string)row[2])).Where(r => r.Item2 != raiserName))
        {
            // Raises everything else in the table while the handler is still attached. The name
            // comparison is case-sensitive, so SendPopupShownEvent of CoreEvents and
            // SendPopUpShownEvent of UIEvents count as different raisers and are tested against
            // each other.
            var m = other.Item1.GetMethod(other.Item2)!;
            m.Invoke(null, m.GetParameters().Select((p, i) => Argument(p.ParameterType, i)).ToArray());
        }
        Assert.Single(calls);

        // Removal needs the same delegate that was added, which is why it was kept in a variable.
        // The count must then stay at one after a further raise.
        e.RemoveEventHandler(null, handler);
        raiser.Invoke(null, args);
        Assert.Single(calls);
    }

    [Fact]
    public void Every_event_of_the_hubs_is_in_the_table()
    {
        // Names are qualified with the hub type, for example "CoreEvents.PopupShown", so equal
        // event names on two hubs would remain separate entries.
        var listed = Pairs.Select(row => $"{((Type)row[0]).Name}.{row[1]}").ToHashSet();
        var declared = new[] { typeof(CoreEvents), typeof(UIEvents), typeof(GameCoreEvents), typeof(NotificationEvents) }
            .SelectMany(t => t.GetEvents(BindingFlags.Public | BindingFlags.Static).Select(e => $"{t.Name}.{e.Name}"));
        // Reflection promises no order, so both sides are sorted before comparing. An event added
        // to a hub without a row in Pairs fails here, which keeps the table-driven test complete.
        Assert.Equal(listed.OrderBy(s => s, StringComparer.Ordinal), declared.OrderBy(s => s, StringComparer.Ordinal));
    }

    [Fact]
    public void A_handler_subscribed_twice_runs_twice_and_one_unsubscribe_removes_one()
    {
        int runs = 0;
        Action handler = () => runs++;
        CoreEvents.OnSessionChanged += handler;
        CoreEvents.OnSessionChanged += handler;
        CoreEvents.SendSessionChanged();
        // Two subscriptions give two runs. After one is removed the next raise adds a single run,
        // so the running total becomes 3, not 4 or 2.
        Assert.Equal(2, runs);
        CoreEvents.OnSessionChanged -= handler;
        CoreEvents.SendSessionChanged();
        Assert.Equal(3, runs);
    }

    [Fact]
    public void Handlers_run_in_subscription_order_and_one_that_unsubscribes_itself_lets_the_raise_finish()
    {
        var order = new List<string>();
        // Declared before it is assigned because the lambda refers to itself: the captured
        // variable has to exist when the body is written and hold the delegate when it runs.
        Action<bool>? self = null;
        self = pause =>
        {
            order.Add("self");
            // Delegates are immutable, so unsubscribing produces a new list and leaves the one
            // being run untouched. That is why "last" is still expected in the same raise, and
            // "self" is missing only from the second.
            CoreEvents.highPriorityOnApplicationPause -= self;
        };
        CoreEvents.highPriorityOnApplicationPause += p => order.Add("first");
        CoreEvents.highPriorityOnApplicationPause += self;
        CoreEvents.highPriorityOnApplicationPause += p => order.Add("last");

        CoreEvents.SendHighPriorityOnApplicationPauseEvent(true);
        Assert.Equal(new[] { "first", "self", "last" }, order);
        CoreEvents.SendHighPriorityOnApplicationPauseEvent(true);
        Assert.Equal(new[] { "first", "self", "last", "first", "last" }, order);
    }

    [Fact]
    public void The_last_of_two_equal_subscriptions_is_the_one_removed()
    {
        var order = new List<string>();
        Action<int> a = n => order.Add("a" + n);
        Action<int> b = n => order.Add("b" + n);
        // The event has its own delegate type, so the Action<int> handlers are wrapped. Reusing
        // the one ea object for both subscriptions and the removal makes the entries equal.
        UIEvents.BasicEvent1ArgInt ea = new(a), eb = new(b);
        UIEvents.PopUpShown += ea;
        UIEvents.PopUpShown += eb;
        UIEvents.PopUpShown += ea;
        UIEvents.PopUpShown -= ea;
        UIEvents.SendPopUpShownEvent(1);
        // The list ea, eb, ea loses its final entry and becomes ea, eb, giving a1, b1. Removing
        // the first match instead would give b1, a1, so the order tells the two apart.
        Assert.Equal(new[] { "a1", "b1" }, order);
    }

    [Fact]
    public void A_throwing_handler_ends_the_raise_and_reaches_the_raiser()
    {
        bool later = false;
        GameCoreEvents.GameStarted += () => throw new InvalidOperationException("boom");
        GameCoreEvents.GameStarted += () => later = true;
        // The raiser is called directly, not through reflection, so the handler's exception
        // arrives unwrapped and matches the exact type that Assert.Throws demands.
        Assert.Throws<InvalidOperationException>(GameCoreEvents.SendGameStartedEvent);
        // The second handler comes after the throwing one and must not have run, so code that
        // subscribes here cannot count on being reached when an earlier handler fails.
        Assert.False(later);
    }

    /// <summary>
    /// A null expectation means that no event is raised at all, as opposed to one carrying null:
    /// both null and "" must leave the received list empty.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("", null)]
    [InlineData("EUR", "eur")]
    [InlineData("usd", "usd")]
    [InlineData("TRY", "try")]
    public void The_store_currency_code_is_raised_in_lower_case_and_an_empty_one_not_at_all(string? code, string? expected)
    {
        var received = new List<string>();
        CoreEvents.OnIAPStoreInitialized += received.Add;
        CoreEvents.SendOnIAPStoreInitialized(code!);
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, received);
    }

    [Fact]
    public void A_null_currency_id_reaches_balance_handlers_as_the_empty_text()
    {
        var received = new List<(long, string, long)>();
        GameCoreEvents.MoneyValueChanged += (amount, id, diff) => received.Add((amount, id, diff));
        GameCoreEvents.SendMoneyValueChanged(150, null, 50);
        GameCoreEvents.SendMoneyValueChanged(100, "gems", -50);
        // The null id arrives as "", so handlers can use the text without a null check, while
        // "gems" and the negative difference pass through unchanged.
        Assert.Equal(new[] { (150L, "", 50L), (100L, "gems", -50L) }, received);
    }

    [Fact]
    public void Concurrent_subscriptions_are_never_lost()
    {
        const int threads = 8, perThread = 500;
        int runs = 0;
        var workers = Enumerable.Range(0, threads).Select(_ => new Thread(() =>
        {
            // Subscribing reads the current handler list, combines it and stores the result. If
            // two threads did that without synchronisation, one could overwrite the other's
            // addition and the final count would fall short.
            for (int i = 0; i < perThread; i++) CoreEvents.newPlayRecorded += () => Interlocked.Increment(ref runs);
        })).ToList();
        workers.ForEach(t => t.Start());
        // Every thread has to finish before the raise; only then must the count equal 8 * 500 =
        // 4000.
        workers.ForEach(t => t.Join());
        CoreEvents.SendNewPlayRecordedEvent();
        Assert.Equal(threads * perThread, runs);
    }

    [Fact]
    public void A_world_reset_drops_every_subscription()
    {
        // Uses one event from each of the four hubs with a shared counter, so a handler surviving
        // the reset on any of them makes the final count differ from zero.
        int runs = 0;
        CoreEvents.OnSdkInitialised += () => runs++;
        UIEvents.SubscriptionOpened += () => runs++;
        GameCoreEvents.GameOver += () => runs++;
        NotificationEvents.ApnsTokenReceived += _ => runs++;
        StaticReset.ResetAll();
        CoreEvents.SendOnSdkInitialisedEvent();
        UIEvents.SendSubscriptionOpenedEvent();
        GameCoreEvents.SendGameOverEvent();
        NotificationEvents.SendApnsTokenReceivedEvent("t");
        Assert.Equal(0, runs);
    }
}
