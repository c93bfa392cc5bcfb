namespace VTMarket;

/// <summary>The in-house front's product catalogue and purchase flow. So far only the purchase result is here.</summary>
public class ProductManager
{
    public enum PurchaseResult
    {
        NONE = 0,
        SUCCESS = 1,
        SUCCESS_APP_STORE = 2,
        CANNOT_AFFORD = 3,
        ERROR = 4,
    }
}
