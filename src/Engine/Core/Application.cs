using System.Diagnostics;
using System.Reflection;

namespace Merivane.Engine;

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer, Headless }
public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>Facts about the running application and its folders, set up by the host.</summary>
public static class Application
{
    static string? s_dataPath, s_cachePath;

    static Application() => StaticReset.Register(ResetState);

    static void ResetState()
    {
        s_dataPath = null;
        s_cachePath = null;
        IsQuitting = false;
        IsFocused = true;
        IsPaused = false;
        TargetFrameRate = -1;
        InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Platform = OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
            : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;
        OpenedUrls.Clear();
        UrlOpener = null;
        QuitRequested = null;
        Quitting = null;
        FocusChanged = null;
        KeyboardFocusChanged = null;
        HasKeyboardFocus = true;
        LowMemory = null;
    }

    public const string ProductName = "Merivane";
    public const string Identifier = "com.merivane.game";

    public static string Version { get; set; } =
        typeof(Application).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "1.0.0";

    public static RuntimePlatform Platform { get; set; } = RuntimePlatform.LinuxPlayer;
    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;
    public static bool IsEditor => false;
    public static bool IsPlaying => true;
    public static bool IsQuitting { get; internal set; }
    public static bool IsFocused { get; internal set; } = true;
    public static bool IsPaused { get; internal set; }

    /// <summary>
    /// Whether the window has the keyboard. On a desktop another program (a browser opened by the game) takes it
    /// without minimising the window, so this is no pause: it is reported on its own.
    /// </summary>
    public static bool HasKeyboardFocus { get; private set; } = true;
    public static bool RunInBackground { get; set; } = true;
    public static string SystemLanguage { get; set; } = "English";

    /// <summary>Frames per second the host aims for; -1 means the platform default.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    public static NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>The persistent data folder (XDG data home, or the host's --data-dir).</summary>
    public static string DataPath
    {
        get => s_dataPath ??= DefaultDataPath();
        set => s_dataPath = value;
    }

    public static string TemporaryCachePath
    {
        get
        {
            if (s_cachePath == null)
            {
                s_cachePath = s_dataPath != null ? Path.Combine(s_dataPath, "cache") : DefaultCachePath();
                Directory.CreateDirectory(s_cachePath);
            }
            return s_cachePath;
        }
        set => s_cachePath = value;
    }

    static string DefaultDataPath()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(root, ProductName);
    }

    static string DefaultCachePath()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(home, ".cache");
        return Path.Combine(root, ProductName);
    }

    /// <summary>Addresses handed to <see cref="OpenURL"/>, newest last (tests read them).</summary>
    public static List<string> OpenedUrls { get; } = new();

    /// <summary>What actually opens an address; null logs it only (headless).</summary>
    public static Action<string>? UrlOpener { get; set; }

    /// <summary>Opens an http, https or mailto address in the user's browser or mail program; anything else is refused.</summary>
    public static bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) ||
            (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeMailto))
        {
            Log.Warning($"OpenURL refused an address that is not http, https or mailto: {url}");
            return false;
        }
        OpenedUrls.Add(uri.AbsoluteUri);
        try
        {
            UrlOpener?.Invoke(uri.AbsoluteUri);
        }
        catch (Exception e)
        {
            Log.Exception(e, "OpenURL");
            return false;
        }
        return true;
    }

    /// <summary>Opens with the desktop's default handler, passing the address as one argument (never through a shell).</summary>
    public static void OpenWithDesktop(string url)
    {
        var psi = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open")
        {
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(url);
        Process.Start(psi)?.Dispose();
    }

    /// <summary>Asks the host to quit at the end of this frame.</summary>
    public static void Quit() => QuitRequested?.Invoke();

    internal static event Action? QuitRequested;
    public static event Action? Quitting;
    public static event Action<bool>? FocusChanged;
    public static event Action? LowMemory;

    internal static void RaiseQuitting() => Quitting?.Invoke();
    internal static void RaiseFocusChanged(bool focus) => FocusChanged?.Invoke(focus);
    public static void RaiseLowMemory() => LowMemory?.Invoke();

    /// <summary>Raised when the window gains (true) or loses (false) the keyboard while it stays open.</summary>
    public static event Action<bool>? KeyboardFocusChanged;

    /// <summary>The host reports the window's keyboard focus; only changes are raised.</summary>
    public static void SetKeyboardFocus(bool focused)
    {
        if (HasKeyboardFocus == focused) return;
        HasKeyboardFocus = focused;
        KeyboardFocusChanged?.Invoke(focused);
    }

    public static AsyncOperation UnloadUnusedAssets()
    {
        Resources.UnloadUnused();
        var op = new AsyncOperation();
        op.Complete();
        return op;
    }
}

/// <summary>The logical screen the game draws to (portrait 1080x1920 reference, scaled by the host).</summary>
public static class Screen
{
    static Screen() => StaticReset.Register(() =>
    {
        Width = 540;
        Height = 960;
        Dpi = 96;
        SafeArea = new Rect(0, 0, 540, 960);
        SleepTimeout = -1;
    });

    public static int Width { get; set; } = 540;
    public static int Height { get; set; } = 960;
    public static float Dpi { get; set; } = 96;
    public static Rect SafeArea { get; set; } = new(0, 0, 540, 960);
    public static int CurrentRefreshRate { get; set; } = 60;
    public static int SleepTimeout { get; set; } = -1;

    public static void SetSize(int width, int height)
    {
        var old = SafeArea;
        bool fullSafe = old.X == 0 && old.Y == 0 && old.Width == Width && old.Height == Height;
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        if (fullSafe) SafeArea = new Rect(0, 0, Width, Height);
    }
}

/// <summary>Facts about the device.</summary>
public static class SystemInfo
{
    static string? s_deviceId;
    static SystemInfo() => StaticReset.Register(() => s_deviceId = null);

    /// <summary>A per-install id, made once and kept in the data folder.</summary>
    public static string DeviceUniqueIdentifier
    {
        get
        {
            if (s_deviceId != null) return s_deviceId;
            string path = Path.Combine(Application.DataPath, "device_id");
            try
            {
                byte[]? stored = BoundedFile.ReadAllBytesOrNull(path, 256, out _);
                if (stored != null)
                {
                    string text = System.Text.Encoding.ASCII.GetString(stored).Trim();
                    if (text.Length == 32 && text.All(Uri.IsHexDigit)) return s_deviceId = text;
                }
                Directory.CreateDirectory(Application.DataPath);
                s_deviceId = Guid.NewGuid().ToString("N");
                File.WriteAllText(path, s_deviceId);
            }
            catch (IOException e)
            {
                Log.Warning($"device id file unavailable: {e.Message}");
                s_deviceId ??= Guid.NewGuid().ToString("N");
            }
            return s_deviceId;
        }
    }

    public static string DeviceModel { get; set; } = "Desktop";
    public static string DeviceName => Environment.MachineName;
    public static string OperatingSystemName => Environment.OSVersion.ToString();
    public static int SystemMemorySize { get; set; } = (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    public static int ProcessorCount => Environment.ProcessorCount;
    public static int GraphicsMemorySize { get; set; } = 1024;
}
