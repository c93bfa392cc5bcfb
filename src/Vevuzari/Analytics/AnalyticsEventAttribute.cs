namespace VTAnalytics;

/// <summary>Documents an event class of the event pipeline: its wire name and purpose.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class AnalyticsEventAttribute : Attribute
{
    public AnalyticsEventAttribute(string name, string description)
    {
        Name = name;
        Description = description;
    }

    public string Name { get; }

    public string Description { get; }
}

/// <summary>Documents one parameter field of an event: its wire key and meaning.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public sealed class AnalyticsEventParameterAttribute : Attribute
{
    public AnalyticsEventParameterAttribute(string name, string description)
    {
        Name = name;
        Description = description;
    }

    public string Name { get; }

    public string Description { get; }
}
