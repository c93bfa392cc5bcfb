using Merivane.Engine;
using Merivane.Platform.Device;
using VTCore.Debugging;

namespace VTCore.Device;

/// <summary>
/// The persistent component that owns the device settings and receives the plugins' answers as engine messages;
/// its object is named "DeviceSettingsManager" because the plugins address it by that name.
/// </summary>
public class DeviceSettingsManager : Behaviour
{
    public const string OBJECT_NAME = DeviceMessages.DEVICE_SETTINGS_OBJECT;

    DeviceSettings? m_settings;

    public DeviceSettings Settings => m_settings ??= new DesktopDeviceSettings(DevicePlugins.Current);

    /// <summary>Creates the persistent object at the scene root with the component on it.</summary>
    public static DeviceSettingsManager Create()
    {
        var go = new GameObject(OBJECT_NAME);
        DontDestroyOnLoad(go);
        return go.AddComponent<DeviceSettingsManager>();
    }

    protected override void Awake() => _ = Settings;

    public void Initialise()
    {
        Settings.Initialise();
        Settings.SendLocationRequest();
    }

    public void SendLocationRequest() => Settings.SendLocationRequest();

    // ---- messages from the plugins ----------------------------------------------------------------------

    /// <summary>"id~True" or "id~False".</summary>
    public void _OnAdvertisingIDReceived(string result)
    {
        string text = result ?? "";
        int split = text.LastIndexOf('~');
        string id = split >= 0 ? text[..split] : text;
        bool allowed = split >= 0 && string.Equals(text[(split + 1)..], "True", StringComparison.OrdinalIgnoreCase);
        Settings.SetAdvertisingInfo(id, allowed);
    }

    public void _OnProductLocaleFetched(string countryCode)
    {
        Debugger.Log("_OnProductLocaleFetched() countryCode: " + countryCode, (int)SharedSystems.Systems.CORE, Debugger.Colour.WHITE);
        Settings.SendRecievedCountryCodeEvent(countryCode);
    }

    public void _OnIDFAReceived(string status) => Settings.HandleIDFAResponseReceived(status);

    public void OnReceivedStoreCountryCode(string countryCode) => Settings.OnReceivedStoreCountryCode(countryCode);
}
