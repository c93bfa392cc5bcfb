namespace VTMarket;

/// <summary>The server object of a store front; both fronts return themselves.</summary>
public interface IMarket
{
    void Initialise(MarketInterface marketInterface);

    void DoOnApplicationPause(bool isPaused);
}
