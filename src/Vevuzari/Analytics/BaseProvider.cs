using Merivane.Engine;

namespace VTAnalytics;

/// <summary>The provider contract of both analytics pipelines: a scene component that takes records.</summary>
public abstract class BaseProvider : Behaviour
{
    public abstract void StartSession();

    /// <summary>Sends whatever is cached.</summary>
    public abstract void FlushSession();

    public virtual void LogEventImmediate(AnalyticEvent analyticEvent) { }

    /// <summary>Takes one schema record.</summary>
    public abstract void LogEventInternal(BaseSchema schema);

    /// <summary>Takes one event-pipeline record.</summary>
    public abstract void LogEventInternal(AnalyticEvent analyticEvent);

    public virtual List<Dictionary<string, object?>>? GetAllEventsFromStorage() => null;

    protected virtual void ProductPurchasedInternal(float price, string currencyCode, string productCode, string transactionId, string receipt) { }

    public virtual void AppSuspendHasBegun(bool suspend) { }

    /// <summary>Adds this provider's own keys to a record before any provider takes it.</summary>
    public virtual void AddProviderParameters(BaseSchema schema) { }

    public void LogEvent(BaseSchema schema) => LogEventInternal(schema);

    public void LogEvent(AnalyticEvent analyticEvent) => LogEventInternal(analyticEvent);

    public void ProductPurchased(float price, string currencyCode, string productCode, string transactionId, string receipt) =>
        ProductPurchasedInternal(price, currencyCode, productCode, transactionId, receipt);
}
