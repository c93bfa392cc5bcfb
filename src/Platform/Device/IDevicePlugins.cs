using Merivane.Engine;

namespace Merivane.Platform.Device;

/// <summary>
/// The publisher's native device plugins as the SDK calls them. Calls answer at once; the advertising-id and
/// store-country requests answer later with an engine message to the object named "DeviceSettingsManager", as
/// the native side does (<see cref="DeviceMessages"/>).
/// </summary>
public interface IDevicePlugins
{
    /// <summary>Upper-case country code of the device's region; "" when unknown.</summary>
    string GetCountryBasedOnSimCardOrNetwork();

    /// <summary>Language tag with "-" between its parts ("en-GB", "zh-Hant-TW", "fr").</summary>
    string GetLanguageCode();

    int GetNumKeyboards();

    /// <summary>Language tag of a keyboard with "_" between its parts ("en_GB").</summary>
    string GetKeyboardLanguage(int index);

    bool CheckWriteExternalPermission();

    void RequestWriteExternalStoragePermission(string title, string body, string okay);

    /// <summary>Answers later with "_OnAdvertisingIDReceived" and the text id + "~" + "True" or "False".</summary>
    void RequestAdvertisingId();

    /// <summary>Answers later with "OnReceivedStoreCountryCode" and the store's country code, when it has one.</summary>
    void RequestStoreCountry();

    /// <summary>Free and total bytes of the storage that holds <paramref name="path"/>; null when the platform cannot tell.</summary>
    DiskSpace? GetDiskSpace(string path);

    /// <summary>The text of the operating system's memory table ("/proc/meminfo"); null where there is none.</summary>
    string? ReadMemInfo();
}

public readonly record struct DiskSpace(long FreeBytes, long TotalBytes);

/// <summary>Which plugins the SDK talks to: the desktop ones unless a host or a test sets others.</summary>
public static class DevicePlugins
{
    static IDevicePlugins? s_current;

    static DevicePlugins() => StaticReset.Register(() => s_current = null);

    public static IDevicePlugins Current
    {
        get => s_current ??= new DesktopDevicePlugins();
        set => s_current = value ?? throw new ArgumentNullException(nameof(value));
    }
}

/// <summary>Delivers a plugin's answer the way the native bridge does: a message to a named object, on the main thread.</summary>
public static class DeviceMessages
{
    public const string DEVICE_SETTINGS_OBJECT = "DeviceSettingsManager";
    public const string APP_DELEGATE_OBJECT = "AppDelegateLoudspeaker";

    /// <summary>Queues the message for the next frame; a missing object drops it, as on the phone.</summary>
    public static void Send(string objectName, string methodName, string? argument) =>
        MainThreadContext.Instance.Post(_ => GameObject.Find(objectName)?.SendMessage(methodName, argument), null);
}
