using System.Runtime.InteropServices;
using Merivane.Engine;

namespace Merivane.Platform.Device;

/// <summary>
/// The device plugins on a desktop: language and region from the operating system's locale, disk space of the
/// drive that holds a path, and the memory table where the system has one. A desktop has no advertising id
/// (the answer is an empty id with tracking not allowed) and no storage permission to ask for.
/// </summary>
public sealed class DesktopDevicePlugins : IDevicePlugins
{
    const string MemInfoPath = "/proc/meminfo";

    readonly Func<string, string?> m_environment;
    readonly LocaleParts m_locale;

    public DesktopDevicePlugins() : this(Environment.GetEnvironmentVariable) { }

    /// <summary>Reads the locale from the given environment (and, on Windows, from the user's locale setting).</summary>
    public DesktopDevicePlugins(Func<string, string?> environment)
    {
        m_environment = environment ?? throw new ArgumentNullException(nameof(environment));
        m_locale = ParseLocale(SystemLocaleName()) ?? new LocaleParts("en", null, null);
    }

    public LocaleParts Locale => m_locale;

    public string GetCountryBasedOnSimCardOrNetwork() => m_locale.Region ?? "";

    public string GetLanguageCode() => m_locale.ToTag('-');

    public int GetNumKeyboards() => 1;

    public string GetKeyboardLanguage(int index) => index == 0 ? m_locale.ToTag('_') : "";

    public bool CheckWriteExternalPermission() => true;

    public void RequestWriteExternalStoragePermission(string title, string body, string okay) { }

    public void RequestAdvertisingId() =>
        DeviceMessages.Send(DeviceMessages.DEVICE_SETTINGS_OBJECT, "_OnAdvertisingIDReceived", "~False");

    public void RequestStoreCountry()
    {
        if (string.IsNullOrEmpty(m_locale.Region)) return;
        DeviceMessages.Send(DeviceMessages.DEVICE_SETTINGS_OBJECT, "OnReceivedStoreCountryCode", m_locale.Region);
    }

    public DiskSpace? GetDiskSpace(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            DriveInfo? best = null;
            foreach (var drive in DriveInfo.GetDrives())
            {
                string root = drive.RootDirectory.FullName;
                if (!IsUnder(full, root)) continue;
                if (best == null || root.Length > best.RootDirectory.FullName.Length) best = drive;
            }
            if (best == null || !best.IsReady) return null;
            return new DiskSpace(best.AvailableFreeSpace, best.TotalSize);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    public string? ReadMemInfo()
    {
        try
        {
            return File.Exists(MemInfoPath) ? File.ReadAllText(MemInfoPath) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    static bool IsUnder(string path, string root)
    {
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (!path.StartsWith(root, comparison)) return false;
        return path.Length == root.Length || root.EndsWith(Path.DirectorySeparatorChar) || path[root.Length] == Path.DirectorySeparatorChar;
    }

    string? SystemLocaleName()
    {
        if (OperatingSystem.IsWindows())
        {
            string? windows = WindowsLocaleName();
            if (!string.IsNullOrEmpty(windows)) return windows;
        }
        // The POSIX order: LC_ALL overrides LC_MESSAGES, which overrides LANG.
        foreach (string name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            string? value = m_environment(name);
            if (!string.IsNullOrWhiteSpace(value)) return value;
        }
        return null;
    }

    /// <summary>
    /// "en_GB.UTF-8", "pt-BR", "zh_TW", "sr_RS@latin" into language, script and region; null for "C", "POSIX" or
    /// anything that does not start with a language. Chinese gets its script from the region when none is given.
    /// </summary>
    public static LocaleParts? ParseLocale(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        string text = name.Trim();
        int cut = text.IndexOfAny(new[] { '.', '@' });
        if (cut >= 0) text = text[..cut];
        string[] parts = text.Split('_', '-');
        string language = parts[0].ToLowerInvariant();
        if (language.Length is < 2 or > 3 || !language.All(c => c is >= 'a' and <= 'z')) return null;
        string? script = null, region = null;
        foreach (string part in parts.Skip(1))
        {
            if (part.Length == 4 && part.All(char.IsAsciiLetter) && script == null)
                script = char.ToUpperInvariant(part[0]) + part[1..].ToLowerInvariant();
            else if ((part.Length == 2 && part.All(char.IsAsciiLetter)) || (part.Length == 3 && part.All(char.IsAsciiDigit)))
                region ??= part.ToUpperInvariant();
        }
        if (language == "zh" && script == null) script = region is "TW" or "HK" or "MO" ? "Hant" : "Hans";
        return new LocaleParts(language, script, region);
    }

    static string? WindowsLocaleName()
    {
        try
        {
            var buffer = new char[85];
            int length = GetUserDefaultLocaleName(buffer, buffer.Length);
            return length > 1 ? new string(buffer, 0, length - 1) : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [DllImport("kernel32.dll", CharSet = CharSet.Unicode, ExactSpelling = true)]
    static extern int GetUserDefaultLocaleName([Out] char[] buffer, int size);
}

/// <summary>A locale's language (lower case), optional script (title case) and optional region (upper case).</summary>
public sealed record LocaleParts(string Language, string? Script, string? Region)
{
    public string ToTag(char separator)
    {
        string tag = Language;
        if (Script != null) tag += separator + Script;
        if (Region != null) tag += separator + Region;
        return tag;
    }
}

/// <summary>Plugins whose answers a test sets; every call is recorded, answers go out as engine messages.</summary>
public sealed class ScriptedDevicePlugins : IDevicePlugins
{
    public string Country { get; set; } = "";
    public string LanguageTag { get; set; } = "en-GB";
    public List<string> Keyboards { get; } = new();
    public bool StoragePermission { get; set; }

    /// <summary>The advertising-id answer sent on request ("id~True"); null sends nothing.</summary>
    public string? AdvertisingIdAnswer { get; set; }

    /// <summary>The store country sent on request; null sends nothing.</summary>
    public string? StoreCountry { get; set; }

    public DiskSpace? Disk { get; set; }
    public string? MemInfo { get; set; }

    public List<string> Calls { get; } = new();

    public string GetCountryBasedOnSimCardOrNetwork() { Calls.Add("GetCountryBasedOnSimCardOrNetwork"); return Country; }
    public string GetLanguageCode() { Calls.Add("GetLanguageCode"); return LanguageTag; }
    public int GetNumKeyboards() { Calls.Add("GetNumKeyboards"); return Keyboards.Count; }
    public string GetKeyboardLanguage(int index) { Calls.Add("GetKeyboardLanguage:" + index); return Keyboards[index]; }
    public bool CheckWriteExternalPermission() { Calls.Add("CheckWriteExternalPermission"); return StoragePermission; }

    public void RequestWriteExternalStoragePermission(string title, string body, string okay) =>
        Calls.Add($"RequestWriteExternalStoragePermission:{title}|{body}|{okay}");

    public void RequestAdvertisingId()
    {
        Calls.Add("RequestAdvertisingId");
        if (AdvertisingIdAnswer != null) DeviceMessages.Send(DeviceMessages.DEVICE_SETTINGS_OBJECT, "_OnAdvertisingIDReceived", AdvertisingIdAnswer);
    }

    public void RequestStoreCountry()
    {
        Calls.Add("RequestStoreCountry");
        if (StoreCountry != null) DeviceMessages.Send(DeviceMessages.DEVICE_SETTINGS_OBJECT, "OnReceivedStoreCountryCode", StoreCountry);
    }

    public DiskSpace? GetDiskSpace(string path) { Calls.Add("GetDiskSpace"); return Disk; }
    public string? ReadMemInfo() { Calls.Add("ReadMemInfo"); return MemInfo; }
}
