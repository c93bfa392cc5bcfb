using Merivane.Engine;

namespace Merivane.Platform.Store;

/// <summary>Which store the app talks to: the simulated store of the data folder unless a host or a test sets another.</summary>
public static class PlatformStore
{
    static IPlatformStore? s_current;

    static PlatformStore() => StaticReset.Register(() => s_current = null);

    /// <summary>Made on first use, so it belongs to the data folder of the running world.</summary>
    public static IPlatformStore Current
    {
        get => s_current ??= SimulatedStore.ForDataFolder(Application.DataPath);
        set => s_current = value ?? throw new ArgumentNullException(nameof(value));
    }
}
