using System.Collections;
using System.Globalization;
using System.Text;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using VTCore.Debugging;
using VTCore.Requests;
using VTCore.Utils;

namespace VTCore.Web;

/// <summary>
/// Pictures by address for the interface. Answers from memory while the texture is alive, else from a file in the
/// temporary cache folder younger than 4320 s, else downloads, answers and writes the file. Callers asking for the
/// same picture share one download or file read; requests are grouped under the caller's cancel key.
/// Main thread only.
/// </summary>
public static class WebImage
{
    /// <summary>Handed to success callbacks.</summary>
    public struct ServerImage
    {
        public Texture2D texture;

        /// <summary>True when served from the memory cache.</summary>
        public bool isCached;

        public ServerImage(Texture2D texture, bool isCached)
        {
            this.texture = texture;
            this.isCached = isCached;
        }
    }

    /// <summary>A memory-cache entry; the weak reference never keeps a texture alive.</summary>
    public struct CacheImage
    {
        public WeakReference<Texture2D> weakReference;
        public bool isCached;
        public DateTime timeStamp;
    }

    public struct ProgressResponse
    {
        public float progress;
        public bool isDone;

        public ProgressResponse(float progress, bool isDone)
        {
            this.progress = progress;
            this.isDone = isDone;
        }
    }

    public const double DEFAULT_CACHE_TIMEOUT = 4320.0;
    public const int MAX_IO_OPERATIONS_PER_FRAME = 5;
    public const string CACHE_FILE_PREFIX = "CACHE";

    /// <summary>Pictures larger than this are refused rather than held in memory.</summary>
    public const int MAX_IMAGE_BYTES = 16 * 1024 * 1024;

    /// <summary>Seconds of real time after which a download that never answers is given up, whatever the caller's time-out.</summary>
    public const float TRANSPORT_TIMEOUT_SECONDS = 120f;

    const int Channel = (int)SharedSystems.Systems.WEB_IMAGE;

    sealed class Waiter(Action<ServerImage>? success, Action<string>? failed, Action<ProgressResponse>? progress, string cancelKey)
    {
        public readonly Action<ServerImage>? Success = success;
        public readonly Action<string>? Failed = failed;
        public readonly Action<ProgressResponse>? Progress = progress;
        public readonly string CancelKey = cancelKey;
    }

    /// <summary>A download or file read in flight; aborted once every caller waiting for it has cancelled.</summary>
    sealed class Operation(CoreWebRequest? web)
    {
        public readonly CoreWebRequest? Web = web;
        public bool Aborted;

        public void Abort()
        {
            Aborted = true;
            Web?.Abort();
        }
    }

    /// <summary>The callers waiting on one address or file, and the operation that will answer them.</summary>
    sealed class Pending
    {
        public readonly List<Waiter> Waiters = new();
        public Operation? Operation;
    }

    static readonly Dictionary<long, CacheImage> s_cachedImages = new();
    static readonly Dictionary<string, Dictionary<long, object>> s_onGoingRequests = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Pending> s_callbacks = new(StringComparer.Ordinal);
    static int s_IO_OperationsCounter;
    static string? m_prefixURL;

    static WebImage() => StaticReset.Register(() =>
    {
        s_cachedImages.Clear();
        s_onGoingRequests.Clear();
        s_callbacks.Clear();
        s_IO_OperationsCounter = 0;
        m_prefixURL = null;
        UtcNow = () => DateTime.UtcNow;
    });

    /// <summary>The clock the file-cache age is measured with; replaceable for tests.</summary>
    internal static Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    /// <summary>File reads and writes begun and not yet one frame old.</summary>
    public static int IOOperationsInProgress => s_IO_OperationsCounter;

    /// <summary>Addresses and files that callers are waiting on.</summary>
    public static int WaitingCount => s_callbacks.Count;

    /// <summary>
    /// Loads a picture. <paramref name="requestTimeout"/> is in seconds of game time (−1: none). Nothing happens
    /// without a cancel key; an address that is not http or https fails at once.
    /// </summary>
    public static void Request(string url, Action<ServerImage>? successCallback, Action<string>? failedCallback,
        Action<ProgressResponse>? progressCallback, string cancelKey, float requestTimeout = -1f)
    {
        url ??= "";
        if (m_prefixURL != null && !url.Contains("http", StringComparison.Ordinal)) url = m_prefixURL + url;
        long key = GetHashCodeInt64(url);
        Log("WebImage::Request key: " + cancelKey + " url: " + url);
        if (string.IsNullOrEmpty(cancelKey)) return;
        if (!CoreWebRequest.IsAllowedAddress(url))
        {
            Debugger.Error("WebImage::Request only http and https addresses are requested: " + url);
            SafeCall(() => failedCallback?.Invoke("only http and https addresses are requested"), "failed");
            return;
        }

        bool hit = TryGetAlive(key, out var texture);
        Log("WebImage::Request useMemoryCache: " + (hit ? "True" : "False"));
        if (hit)
        {
            SafeCall(() => progressCallback?.Invoke(new ProgressResponse(1f, true)), "progress");
            Log("WebImage::Request successCallback key: " + cancelKey + " url: " + url);
            SafeCall(() => successCallback?.Invoke(new ServerImage(texture!, true)), "success");
            return;
        }

        var waiter = new Waiter(successCallback, failedCallback, progressCallback, cancelKey);
        string path = GetCachePath(key);
        if (IsFresh(path))
        {
            if (Join(path, waiter, out var pending)) Run(LoadImageFromDiskInternal(path, key, cancelKey, pending, url, requestTimeout));
            return;
        }
        Run(GetImage(url, key, waiter, cancelKey, requestTimeout));
    }

    /// <summary>Reads a picture from a local file ("file://" is removed from the path).</summary>
    public static void LoadImageFromDisk(string filePath, Action<ServerImage>? successCallback, Action<string>? failedCallback,
        Action<ProgressResponse>? progressCallback, string cancelKey)
    {
        Log("LoadImageFromDisk filePath: " + filePath);
        string path = (filePath ?? "").Replace("file://", "");
        var waiter = new Waiter(successCallback, failedCallback, progressCallback, cancelKey ?? "");
        if (Join(path, waiter, out var pending)) Run(LoadImageFromDiskInternal(path, GetHashCodeInt64(path), cancelKey ?? "", pending, null, -1f));
    }

    /// <summary>Forgets every caller waiting under the key and aborts what no other caller still waits for.</summary>
    public static void CancelRequest(string key)
    {
        Log("CancelRequest key: " + key);
        foreach (var (waitKey, pending) in s_callbacks.ToList())
        {
            pending.Waiters.RemoveAll(w => w.CancelKey == key);
            if (pending.Waiters.Count > 0) continue;
            pending.Operation?.Abort();
            s_callbacks.Remove(waitKey);
        }
        s_onGoingRequests.Remove(key ?? "");
    }

    public static void ClearCache() => s_cachedImages.Clear();

    public static void SetPrefixURL(string prefix) => m_prefixURL = prefix;

    /// <summary>
    /// A key that is the same for the same text in every run: the upper 32 bits hash the first half of the text,
    /// the lower 32 bits the second half (FNV-1a over UTF-8).
    /// </summary>
    public static long GetHashCodeInt64(string input)
    {
        input ??= "";
        int half = (int)(input.Length * 0.5);
        ulong high = Fnv1a32(input.AsSpan(0, half));
        ulong low = Fnv1a32(input.AsSpan(half));
        return (long)((high << 32) | low);
    }

    /// <summary>The cache file of a key: "CACHE" and the key's digits, directly in the temporary cache folder.</summary>
    public static string GetCachePath(long key) =>
        Path.Combine(Application.TemporaryCachePath, CACHE_FILE_PREFIX + ((ulong)key).ToString(CultureInfo.InvariantCulture));

    // ---- routines ---------------------------------------------------------------------------------------

    static IEnumerator GetImage(string url, long key, Waiter waiter, string cancelKey, float requestTimeout)
    {
        Log("GetImage() key: " + cancelKey + " url: " + url);
        if (!Join(url, waiter, out var pending)) yield break;

        var web = new CoreWebRequest(url, "GET") { MaxResponseBytes = MAX_IMAGE_BYTES, TimeoutSeconds = TRANSPORT_TIMEOUT_SECONDS };
        var operation = new Operation(web);
        pending.Operation = operation;
        AddRequest(cancelKey, key, operation);
        web.SendWebRequest();
        float elapsed = 0f;
        try
        {
            while (true)
            {
                if (operation.Aborted) yield break;
                elapsed += Time.DeltaTime;
                // Read once: the transfer finishes on another thread, and the last report must say done.
                bool done = web.IsDone;
                NotifyProgress(url, new ProgressResponse(web.DownloadProgress, done));
                if (done && web.Result != WebRequestResult.Success)
                {
                    string error = web.Error ?? "download failed";
                    Debugger.Error(error + "\nurl: " + url);
                    RemoveRequest(cancelKey, key);
                    FailAll(url, error);
                    yield break;
                }
                if (done)
                {
                    Log("GetImage() download done url: " + url);
                    byte[] bytes = web.Data;
                    var texture = Decode(bytes, url);
                    if (texture == null)
                    {
                        RemoveRequest(cancelKey, key);
                        FailAll(url, "the download is not an image");
                        yield break;
                    }
                    FinaliseTexture(url, key, texture, cancelKey);
                    Run(SaveImage(key, bytes));
                    yield break;
                }
                if (requestTimeout != -1f && elapsed > requestTimeout)
                {
                    Log("Image download timed out");
                    RemoveRequest(cancelKey, key);
                    operation.Abort();
                    FailAll(url, "timeout");
                    yield break;
                }
                yield return null;
            }
        }
        finally
        {
            web.Dispose();
        }
    }

    /// <summary>
    /// Reads and decodes a file for everyone waiting on it. A cache file that cannot be read is deleted and its
    /// callers fall back to the download of <paramref name="fallbackUrl"/>.
    /// </summary>
    static IEnumerator LoadImageFromDiskInternal(string path, long key, string cancelKey, Pending pending, string? fallbackUrl, float requestTimeout)
    {
        Log("LoadImageFromDiskInternal filePath: " + path);
        var operation = new Operation(null);
        pending.Operation = operation;
        while (s_IO_OperationsCounter >= MAX_IO_OPERATIONS_PER_FRAME) yield return null;
        s_IO_OperationsCounter++;
        try
        {
            if (operation.Aborted) yield break;
            AddRequest(cancelKey, key, operation);
            Texture2D? texture = null;
            byte[]? bytes = BoundedFile.ReadAllBytesOrNull(path, MAX_IMAGE_BYTES, out string problem);
            if (bytes != null) texture = Decode(bytes, path);
            else Debugger.Error("LoadImageFromDiskInternal could not read " + path + ": " + problem);
            if (texture != null)
            {
                FinaliseTexture(path, key, texture, cancelKey);
            }
            else
            {
                RemoveRequest(cancelKey, key);
                var waiters = Take(path);
                if (fallbackUrl != null)
                {
                    TryDelete(path);
                    foreach (var w in waiters) Run(GetImage(fallbackUrl, key, w, w.CancelKey, requestTimeout));
                }
                else
                {
                    foreach (var w in waiters) SafeCall(() => w.Failed?.Invoke("the file is not a readable image"), "failed");
                }
            }
            yield return null;
        }
        finally
        {
            s_IO_OperationsCounter--;
        }
    }

    static IEnumerator SaveImage(long key, byte[] bytes)
    {
        while (s_IO_OperationsCounter >= MAX_IO_OPERATIONS_PER_FRAME) yield return null;
        s_IO_OperationsCounter++;
        try
        {
            string path = GetCachePath(key);
            string temporary = path + ".tmp";
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(temporary, bytes);
                File.Move(temporary, path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debugger.Error("SaveImage could not write " + path + ": " + e.Message);
                TryDelete(temporary);
            }
            yield return null;
        }
        finally
        {
            s_IO_OperationsCounter--;
        }
    }

    /// <summary>Answers everyone waiting on <paramref name="url"/> (an address or a file path) and keeps the texture in memory.</summary>
    static void FinaliseTexture(string url, long key, Texture2D texture, string cancelKey)
    {
        Log("FinaliseTexture key: " + cancelKey + " url: " + url);
        var record = new CacheImage { weakReference = new WeakReference<Texture2D>(texture), isCached = true, timeStamp = DateTime.UtcNow };
        if (!RemoveRequest(cancelKey, key)) Log("FinaliseTexture RemoveRequestFailed url: " + url);
        var waiters = Take(url);
        if (waiters.Count > 0) Log("FinaliseTexture successCallback key: " + cancelKey + " url: " + url);
        foreach (var waiter in waiters)
        {
            try
            {
                waiter.Success?.Invoke(new ServerImage(texture, false));
            }
            catch (Exception e)
            {
                Debugger.Error("FinaliseTexture Error in success callback (" + url + "): " + e);
            }
        }
        s_cachedImages[key] = record;
    }

    // ---- bookkeeping ------------------------------------------------------------------------------------

    /// <summary>Adds the caller to the list of <paramref name="waitKey"/>; true when it is the first, whose operation must start.</summary>
    static bool Join(string waitKey, Waiter waiter, out Pending pending)
    {
        bool first = !s_callbacks.TryGetValue(waitKey, out pending!);
        if (first) s_callbacks[waitKey] = pending = new Pending();
        pending.Waiters.Add(waiter);
        return first;
    }

    static List<Waiter> Take(string waitKey) =>
        s_callbacks.Remove(waitKey, out var pending) ? pending.Waiters : new List<Waiter>();

    static void FailAll(string waitKey, string error)
    {
        foreach (var waiter in Take(waitKey)) SafeCall(() => waiter.Failed?.Invoke(error), "failed");
    }

    static void NotifyProgress(string waitKey, ProgressResponse progress)
    {
        if (!s_callbacks.TryGetValue(waitKey, out var pending)) return;
        foreach (var waiter in pending.Waiters.ToArray()) SafeCall(() => waiter.Progress?.Invoke(progress), "progress");
    }

    static void AddRequest(string cancelKey, long key, object operation)
    {
        if (!s_onGoingRequests.TryGetValue(cancelKey, out var requests)) s_onGoingRequests[cancelKey] = requests = new Dictionary<long, object>();
        if (!requests.TryAdd(key, operation)) Debugger.Error("repeat request key: " + cancelKey + ", codedURL: " + key);
    }

    static bool RemoveRequest(string cancelKey, long key)
    {
        Log("RemoveRequest key: " + cancelKey);
        if (!s_onGoingRequests.TryGetValue(cancelKey, out var requests) || !requests.Remove(key)) return false;
        if (requests.Count == 0) s_onGoingRequests.Remove(cancelKey);
        return true;
    }

    static bool TryGetAlive(long key, out Texture2D? texture)
    {
        texture = null;
        if (!s_cachedImages.TryGetValue(key, out var record) || !record.weakReference.TryGetTarget(out var target)) return false;
        if (!target) return false;
        texture = target;
        return true;
    }

    static bool IsFresh(string path)
    {
        try
        {
            return File.Exists(path) && (UtcNow() - File.GetLastWriteTimeUtc(path)).TotalSeconds < DEFAULT_CACHE_TIMEOUT;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    static Texture2D? Decode(byte[] bytes, string source)
    {
        var texture = new Texture2D(1, 1) { Name = "WebImage" };
        if (texture.LoadImage(bytes)) return texture;
        EngineObject.DestroyImmediate(texture);
        Debugger.Error("WebImage could not decode the picture of " + source);
        return null;
    }

    static void Run(IEnumerator routine) => CoroutineHelper.Instance?.Run(routine);

    static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static void SafeCall(Action call, string kind)
    {
        try { call(); }
        catch (Exception e) { Debugger.Error("WebImage " + kind + " callback failed: " + e); }
    }

    static uint Fnv1a32(ReadOnlySpan<char> text)
    {
        Span<byte> buffer = text.Length <= 256 ? stackalloc byte[Encoding.UTF8.GetMaxByteCount(text.Length)] : new byte[Encoding.UTF8.GetMaxByteCount(text.Length)];
        int count = Encoding.UTF8.GetBytes(text, buffer);
        uint hash = 2166136261;
        foreach (byte b in buffer[..count])
        {
            hash ^= b;
            hash *= 16777619;
        }
        return hash;
    }

    static void Log(string text) => Debugger.Log(text, Channel, Debugger.Colour.WHITE);
}
