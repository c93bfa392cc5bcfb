namespace VTAnalytics;

/// <summary>A parameter of an event-pipeline event, seen without its value type.</summary>
public interface IAnalyticsParameter
{
    string Name { get; }

    object? BoxedValue { get; }
}

/// <summary>One typed parameter of an event-pipeline event; it knows its wire key.</summary>
public class AnalyticsParameter<T> : IAnalyticsParameter
{
    public AnalyticsParameter(string name) => Name = name;

    public string Name { get; }

    public T Value { get; private set; } = default!;

    public object? BoxedValue => Value;

    public void SetValue(T value) => Value = value;

    public override string ToString() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}: {1}", Name, Value);
}
