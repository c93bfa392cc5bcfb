using Merivane.Engine;

namespace Merivane.Platform.Location;

/// <summary>The location-data SDK's recorder: started once with an API key, never stopped.</summary>
public interface ILocationDataRecorder
{
    bool IsRecording { get; }

    /// <summary>
    /// Starts recording; refused (false) without the player's consent or without a key. A started recorder stays on
    /// and a second start changes nothing.
    /// </summary>
    bool StartRecording(string apiKey, bool hasConsent);
}

/// <summary>
/// The desktop recorder. A desktop has no location to sample, so "recording" only marks the SDK as started;
/// the point of it is the rule the real SDK follows too: nothing starts without consent and a key.
/// </summary>
public sealed class DesktopLocationDataRecorder : ILocationDataRecorder
{
    public bool IsRecording { get; private set; }

    /// <summary>Why the last start was refused ("consent", "key"), or null.</summary>
    public string? LastRefusal { get; private set; }

    public bool StartRecording(string apiKey, bool hasConsent)
    {
        if (IsRecording) return true;
        if (!hasConsent)
        {
            LastRefusal = "consent";
            return false;
        }
        if (string.IsNullOrWhiteSpace(apiKey))
        {
            LastRefusal = "key";
            return false;
        }
        LastRefusal = null;
        IsRecording = true;
        return true;
    }
}

/// <summary>The recorder in use: one per process, the desktop one unless a host or a test sets another.</summary>
public static class LocationData
{
    static ILocationDataRecorder? s_recorder;

    static LocationData() => StaticReset.Register(() => s_recorder = null);

    public static ILocationDataRecorder Recorder
    {
        get => s_recorder ??= new DesktopLocationDataRecorder();
        set => s_recorder = value ?? throw new ArgumentNullException(nameof(value));
    }
}
