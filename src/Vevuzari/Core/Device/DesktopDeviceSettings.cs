/*
 * Answers device questions from the plugins, some directly and some through a later message.
 * Language, keyboards, permission and SIM or network country are read on the spot. The store
 * country and advertising id are only requested here; their answers arrive through
 * DeviceSettingsManager, which passes them back to this object.
 */
using System.Collections;
using Merivane.Engine;
using Merivane.Platform.Device;
using VTCore.Debugging;
using VTCore.SaveData;
using VTCore.Utils;

namespace VTCore.Device;

/// <summary>
/// The device settings over the platform's device plugins: language and region from the operating system, the
/// keyboards, the storage permission, the advertising id and the store country (both answered by plugin messages).
/// </summary>
public class DesktopDeviceSettings : DeviceSettings
{
    public const string CHINESE = "zh";
    public const string TRADITIONAL = "Hant";
    public const string TRADITIONAL_CHINESE = "zh_Hant";
    public const string SIMPLIFIED_CHINESE = "zh_Hans";

    /// <summary>Seconds of real time before the store country is asked for.</summary>
    public const float STORE_COUNTRY_DELAY = 0.03f;

    readonly IDevicePlugins m_plugins;
    bool m_storeCountryRequested;

    public DesktopDeviceSettings(IDevicePlugins plugins) => m_plugins = plugins ?? throw new ArgumentNullException(nameof(plugins));

    public IDevicePlugins Plugins => m_plugins;

    public override List<InstalledKeyboard> GetKeyboards()
    {
        // The first result is kept, even an empty one, so keyboards added later in the run do not
        // appear; callers share the one list.
        if (m_keyboards != null) return m_keyboards;
        m_keyboards = new List<InstalledKeyboard>();
        int count = m_plugins.GetNumKeyboards();
        for (int i = 0; i < count; i++)
        {
            // "en_GB" becomes "en-GB", the form the culture look-up and its split at "-" need; a
            // null tag becomes empty and is skipped.
            string tag = (m_plugins.GetKeyboardLanguage(i) ?? "").Replace('_', '-');
            if (tag.Length == 0) continue;
            string? name = NativeLanguageName(tag);
            if (name == null)
            {
                Debugger.Log("no culture info found for " + tag, CoreChannel, Debugger.Colour.WHITE);
                continue;
            }
            m_keyboards.Add(new InstalledKeyboard(tag, name));
        }
        return m_keyboards;
    }

    /// <summary>Takes the saved store country; without one, asks the store for it once, shortly after start.</summary>
    public override void Initialise()
    {
        m_storeCountryCode = BucketCore.StoreCountryCode;
        if (!string.IsNullOrEmpty(m_storeCountryCode) || m_storeCountryRequested) return;
        // Set before the coroutine starts, so a repeated Initialise does not ask again while the
        // answer is pending.
        m_storeCountryRequested = true;
        CoroutineHelper.Instance?.Run(RequestStoreCountryLater());
    }

    IEnumerator RequestStoreCountryLater()
    {
        yield return new WaitForSecondsRealtime(STORE_COUNTRY_DELAY);
        m_plugins.RequestStoreCountry();
    }

    public override void OnReceivedStoreCountryCode(string countryCode)
    {
        m_storeCountryCode = countryCode;
        // Also saves the code, so a non-empty answer spares the next Initialise the request.
        SendStoreCountryReceivedEvent(countryCode);
    }

    public override bool RunAdvertisingIdPlugin(AdvertisingIdCallback callback)
    {
        // The base call queues the callback before the request goes out, so even an immediate
        // answer finds it waiting.
        if (base.RunAdvertisingIdPlugin(callback)) return true;
        m_plugins.RequestAdvertisingId();
        return false;
    }

    public override string GetLanguageCode() => LanguageCodeFromTag(m_plugins.GetLanguageCode());

    /// <summary>
    /// The product id is not used, and the event is raised before this returns, so subscribe first.
    /// </summary>
    public override void RequestProductLocale(string productID) => SendRecievedCountryCodeEvent(m_plugins.GetCountryBasedOnSimCardOrNetwork());

    public override void RequestStoragePermision(string title, string body, string okay) =>
        m_plugins.RequestWriteExternalStoragePermission(title, body, okay);

    public override bool HasStoragePermission() => m_plugins.CheckWriteExternalPermission();

    /// <summary>
    /// The server's country wins: with "FR" from the server and "DE" from the network, the result
    /// is "FR".
    /// </summary>
    public override string? GetMobileNetworkRegion() =>
        !string.IsNullOrEmpty(m_countryCode) ? m_countryCode : m_plugins.GetCountryBasedOnSimCardOrNetwork();
}
