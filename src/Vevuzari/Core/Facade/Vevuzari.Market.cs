using VTMarket;

namespace VTCore;

public static partial class Vevuzari
{
    static readonly bool s_marketResetRegistered = RegisterReset(() =>
    {
        s_marketAccess = null;
        s_vexaMarketAccess = null;
    });

    static MarketAccess? s_marketAccess;
    static VexaMarketAccess? s_vexaMarketAccess;

    /// <summary>The market facade and the subscription offers; null until the game-core step of start-up.</summary>
    public static MarketAccess? Market => s_marketAccess;

    /// <summary>The in-house store front; null until the front has started.</summary>
    public static VexaMarketAccess? VexaMarket => s_vexaMarketAccess;

    /// <summary>Replaces the market access on every call. Without a market facade its store questions answer neutrally.</summary>
    public static void InitialiseGameCoreMarket(MarketManager? marketManager, SubscriptionManager subscriptionManager) =>
        s_marketAccess = new MarketAccess(marketManager, subscriptionManager);

    /// <summary>Registers the in-house store front; the first registration wins.</summary>
    public static void InitialiseMarketVevuzari(IVexaMarketManager market)
    {
        ArgumentNullException.ThrowIfNull(market);
        s_vexaMarketAccess ??= new VexaMarketAccess(market);
    }
}
