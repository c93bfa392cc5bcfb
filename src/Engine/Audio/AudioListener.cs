namespace Merivane.Engine.Audio;

/// <summary>The ears of the scene. Sound is not positioned, so the component marks intent only; the statics act.</summary>
public sealed class AudioListener : Behaviour
{
    static float s_volume = 1f;
    static bool s_pause;

    static AudioListener() => StaticReset.Register(() => { s_volume = 1f; s_pause = false; });

    /// <summary>Master volume, 0..1, over every source that does not ignore it.</summary>
    public static float Volume
    {
        get => s_volume;
        set
        {
            s_volume = Mathf.Clamp01(float.IsNaN(value) ? 0f : value);
            AudioEngine.RefreshAll();
        }
    }

    /// <summary>Pauses every source that does not ignore the listener's pause.</summary>
    public static bool Pause
    {
        get => s_pause;
        set
        {
            s_pause = value;
            AudioEngine.RefreshAll();
        }
    }
}
