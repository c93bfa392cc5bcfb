using System.Collections;
using System.Reflection;
using Merivane.Engine;
using VTCore.Debugging;

namespace VevuzariTests.Settings;

/// <summary>A clean world for each test, with the SDK's log lines collected.</summary>
public abstract class SettingsTestBase : IDisposable
{
    protected readonly List<string> m_lines = new();

    protected SettingsTestBase()
    {
        StaticReset.ResetAll();
        Debugger.LineWritten += m_lines.Add;
    }

    public virtual void Dispose() => StaticReset.ResetAll();

    protected IEnumerable<string> LinesContaining(string text) => m_lines.Where(l => l.Contains(text, StringComparison.Ordinal));

    protected static string AssetPath(string name) =>
        Path.Combine(AppContext.BaseDirectory, "assets", "FirebaseConfigs", name + ".json");
}

/// <summary>
/// Compares two records field by field over their serialised fields (public ones, and private ones marked to be
/// serialised), descending into nested records and arrays. Returns the path of the first difference.
/// </summary>
public static class RecordComparer
{
    public static string? FirstDifference(object? a, object? b, string path = "")
    {
        if (a == null || b == null) return a == null && b == null ? null : $"{path}: {Show(a)} vs {Show(b)}";
        if (a.GetType() != b.GetType()) return $"{path}: {a.GetType().Name} vs {b.GetType().Name}";
        var type = a.GetType();
        if (type.IsPrimitive || a is string || a is decimal || type.IsEnum) return Equals(a, b) ? null : $"{path}: {Show(a)} vs {Show(b)}";
        if (a is IList la && b is IList lb)
        {
            if (la.Count != lb.Count) return $"{path}: {la.Count} elements vs {lb.Count}";
            for (int i = 0; i < la.Count; i++)
                if (FirstDifference(la[i], lb[i], $"{path}[{i}]") is string d) return d;
            return null;
        }
        foreach (FieldInfo f in SerializedMembers.Of(type))
            if (FirstDifference(f.GetValue(a), f.GetValue(b), path.Length == 0 ? f.Name : path + "." + f.Name) is string d) return d;
        return null;
    }

    static string Show(object? o) => o == null ? "null" : o is string s ? $"\"{s}\"" : o.ToString() ?? "";
}

/// <summary>Collects the engine console's warnings (the serialiser reports values it could not use there).</summary>
public sealed class EngineWarnings : ILogSink
{
    public readonly List<string> Lines = new();

    public EngineWarnings() => Log.AddSink(this);

    public void Write(LogLevel level, string text, Exception? exception)
    {
        if (level != LogLevel.Info) Lines.Add(text);
    }
}
