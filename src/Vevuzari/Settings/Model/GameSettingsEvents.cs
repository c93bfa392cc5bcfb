using Merivane.Engine;

namespace VTGameSettings;

/// <summary>Announces that newer settings are in place. Static hub; an instance holds nothing.</summary>
public class GameSettingsEvents
{
    public delegate void BasicEvent();

    static BasicEvent? s_gameSettingsUpdated;

    static GameSettingsEvents() => StaticReset.Register(() => s_gameSettingsUpdated = null);

    public static event BasicEvent? GameSettingsUpdated
    {
        add => Swap(current => (BasicEvent?)Delegate.Combine(current, value));
        remove => Swap(current => (BasicEvent?)Delegate.Remove(current, value));
    }

    /// <summary>Raises <see cref="GameSettingsUpdated"/>; a throwing subscriber stops the raise and the exception reaches the caller.</summary>
    public static void SendGameSettingsUpdatedEvent() => s_gameSettingsUpdated?.Invoke();

    static void Swap(Func<BasicEvent?, BasicEvent?> change)
    {
        BasicEvent? seen;
        BasicEvent? current = s_gameSettingsUpdated;
        do
        {
            seen = current;
            current = Interlocked.CompareExchange(ref s_gameSettingsUpdated, change(seen), seen);
        }
        while (!ReferenceEquals(current, seen));
    }
}
