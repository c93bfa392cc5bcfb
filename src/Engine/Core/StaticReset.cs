namespace Merivane.Engine;

/// <summary>
/// Every piece of static state registers how to clear itself, so a test host can start from a clean world.
/// Registration happens in static constructors; resets run in registration order.
/// </summary>
public static class StaticReset
{
    static readonly object s_gate = new();
    static readonly List<Action> s_resets = new();

    public static void Register(Action reset)
    {
        lock (s_gate) s_resets.Add(reset);
    }

    public static void ResetAll()
    {
        Action[] resets;
        lock (s_gate) resets = s_resets.ToArray();
        foreach (var reset in resets)
        {
            try { reset(); }
            catch (Exception e) { Log.Exception(e, "static reset"); }
        }
    }
}
