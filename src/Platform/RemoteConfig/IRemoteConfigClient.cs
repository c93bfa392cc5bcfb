namespace Merivane.Platform.RemoteConfig;

public enum FetchStatus
{
    /// <summary>No fetch has completed on this client yet.</summary>
    NoFetchYet = 0,
    Success = 1,
    Failure = 2,
    Pending = 3,
}

/// <summary>
/// The remote-configuration service as the system uses it: fetch values, activate them, list the keys and read
/// typed values. Activated values survive restarts. Safe to call from any thread.
/// </summary>
public interface IRemoteConfigClient
{
    /// <summary>Whether an address or a file is configured; without one every fetch answers from stored values.</summary>
    bool HasSource { get; }

    /// <summary>How the last completed fetch went (<see cref="FetchStatus.Pending"/> while one runs).</summary>
    FetchStatus LastFetchStatus { get; }

    /// <summary>
    /// Fetches values for a later activation. Values fetched from the source less than
    /// <paramref name="cacheExpiration"/> ago are reused without asking the source again, so a zero span always
    /// asks it and <see cref="TimeSpan.MaxValue"/> never does. The task never faults; the result is in
    /// <see cref="LastFetchStatus"/>. A fetch started while another runs joins that one.
    /// </summary>
    Task FetchAsync(TimeSpan cacheExpiration);

    /// <summary>Makes the fetched values the active ones and stores them; true when something changed.</summary>
    Task<bool> ActivateAsync();

    /// <summary>The active keys, in the order of the document they came from.</summary>
    IReadOnlyList<string> Keys { get; }

    /// <summary>The active value of a key (ordinal comparison); false for a key that is not active.</summary>
    bool TryGetValue(string key, out ConfigValue value);

    /// <summary>The active value of a key; a value without text for a key that is not active.</summary>
    ConfigValue GetValue(string key);
}
