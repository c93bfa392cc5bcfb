/*
 * Holds two sets of remote values, the active one that readers see and a fetched one waiting for
 * activation, and stores both on disk. The constructor picks an address, a file or no source and
 * loads the store. FetchAsync reads the source on the thread pool, through ReadAddress or ReadFile
 * and then Parse, and puts the result in the fetched slot; ActivateAsync moves it to the active
 * slot, so new values stay invisible until then. One lock guards the slots, the fetch time, the
 * status and the running task, and it is not held during network or disk work.
 */
using System.Globalization;
using System.Text.Json;
using Merivane.Engine;

namespace Merivane.Platform.RemoteConfig;

/// <summary>
/// Desktop remote-configuration client. The source is one JSON object mapping each key to its value: a string
/// value is taken as it is, any other value as its JSON text (so a configuration object may be written inline).
/// Fetched and activated values are kept in "remote_config/values.json" in the data folder, so the values of an
/// earlier run answer while the source cannot be reached. Log lines name the source's host only, never the
/// credential, the address's path or query, or a value.
/// </summary>
public sealed class RemoteConfigClient : IRemoteConfigClient, IDisposable
{
    public const string FolderName = "remote_config";
    public const string StoreFileName = "values.json";
    const int StoreVersion = 1;

    /// <summary>The least size cap of the store file, which holds at most one fetched and one active document.</summary>
    public const long MinStoreCapBytes = 64L * 1024 * 1024;

    /// <summary>
    /// The relaxed encoder leaves most non-ASCII text unescaped, which keeps the store shorter; the
    /// output is only read back as JSON.
    /// </summary>
    static readonly JsonWriterOptions s_compact = new() { Indented = false, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    readonly RemoteConfigSettings m_settings;
    /// <summary>
    /// At most one of m_address and m_file is set, and m_http exists exactly when m_address does.
    /// </summary>
    readonly Uri? m_address;
    readonly string? m_file;
    readonly TimeProvider m_time;
    readonly HttpClient? m_http;
    /// <summary>
    /// Doubles as the disposed flag: Dispose cancels it, which also ends a request in progress.
    /// </summary>
    readonly CancellationTokenSource m_disposed = new();
    readonly object m_gate = new();

    /// <summary>
    /// A set is not changed once it is placed here, so a reference copied under the lock can be
    /// read after the lock is released.
    /// </summary>
    ValueSet m_active = ValueSet.Empty;
    /// <summary>
    /// Null when nothing waits for activation; an empty set is different, being a fetched document
    /// without keys.
    /// </summary>
    ValueSet? m_fetched;
    /// <summary>
    /// Set only by a successful read of the source and kept in the store, so the cache age carries
    /// over a restart.
    /// </summary>
    DateTimeOffset? m_lastSourceFetch;
    FetchStatus m_status = FetchStatus.NoFetchYet;
    string? m_lastFailure;
    /// <summary>
    /// Non-null from the start of a fetch until its outcome is recorded; later callers are given
    /// this task.
    /// </summary>
    Task? m_inFlight;
    int m_sourceRequests;

    public RemoteConfigClient(RemoteConfigSettings settings, string dataFolder, TimeProvider? time = null,
        HttpMessageHandler? handler = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        m_settings = settings;
        m_time = time ?? TimeProvider.System;
        StorePath = Path.Combine(dataFolder, FolderName, StoreFileName);

        if (settings.TryGetAddress(out var address, out string? problem))
        {
            // An address with an unusable credential leaves the client without a source, even when
            // a file is set; the file is used only when TryGetAddress yields no address.
            if (settings.IsCredentialUsable(out string? credentialProblem))
            {
                m_address = address;
                // With redirects off, the credential header goes to the configured address alone,
                // and a redirect answer counts as a failure in ReadAddress. A handler passed in
                // stays the caller's to dispose.
                m_http = new HttpClient(handler ?? new SocketsHttpHandler { AllowAutoRedirect = false }, disposeHandler: handler == null)
                {
                    // ReadAddress sets its own time limit, which also covers reading the body.
                    Timeout = System.Threading.Timeout.InfiniteTimeSpan,
                };
                if (!string.IsNullOrWhiteSpace(settings.FilePath))
                    Log.Warning("Remote configuration: both an address and a file are set; the file is ignored");
            }
            else
            {
                Log.Warning("Remote configuration: " + credentialProblem + "; the address is not used");
            }
        }
        else
        {
            if (problem != null) Log.Warning("Remote configuration: " + problem + "; it is not used");
            // Made absolute now, so a later change of the working directory does not move the
            // source.
            if (!string.IsNullOrWhiteSpace(settings.FilePath)) m_file = Path.GetFullPath(settings.FilePath);
        }
        LoadStore();
        Log.Info(HasSource ? settings.ToString() : "remote configuration without a source: stored values only");
    }

    public string StorePath { get; }

    // Two documents, each escaped as a JSON string (at most six bytes per byte), with room to spare.
    long StoreCapBytes => Math.Max(MinStoreCapBytes, Math.Min(m_settings.MaxDocumentBytes, int.MaxValue / 16) * 16);

    public bool HasSource => m_address != null || m_file != null;

    public FetchStatus LastFetchStatus { get { lock (m_gate) return m_status; } }

    /// <summary>Why the last fetch failed, without any value or credential; null after a success.</summary>
    public string? LastFailure { get { lock (m_gate) return m_lastFailure; } }

    /// <summary>How many times the source itself was read (tests and diagnostics).</summary>
    public int SourceRequestCount => Volatile.Read(ref m_sourceRequests);

    /// <summary>
    /// An activation swaps the whole set, so a list obtained earlier keeps its old keys.
    /// </summary>
    public IReadOnlyList<string> Keys { get { lock (m_gate) return m_active.Keys; } }

    public bool TryGetValue(string key, out ConfigValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ValueSet active;
        // Only the reference is taken under the lock; the lookup needs none.
        lock (m_gate) active = m_active;
        if (active.Values.TryGetValue(key, out var text))
        {
            value = new ConfigValue(text);
            return true;
        }
        value = default;
        return false;
    }

    public ConfigValue GetValue(string key) => TryGetValue(key, out var value) ? value : default;

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        lock (m_gate)
        {
            // The joining caller's cacheExpiration is ignored; the running fetch keeps its own.
            if (m_inFlight != null) return m_inFlight;
            m_status = FetchStatus.Pending;
            // Started inside the lock on purpose: Fetch needs the same lock to clear m_inFlight,
            // so even a very quick fetch cannot clear it before the next line sets it.
            var fetch = Task.Run(() => Fetch(cacheExpiration));
            m_inFlight = fetch;
            return fetch;
        }
    }

    /// <summary>
    /// On the thread pool because activation writes the store file.
    /// </summary>
    public Task<bool> ActivateAsync() => Task.Run(Activate);

    async Task Fetch(TimeSpan cacheExpiration)
    {
        FetchStatus status;
        string? failure = null;
        try
        {
            // Without a source, or with recent enough values, the fetch succeeds without reading
            // anything, and whatever waits in m_fetched stays there.
            if (!HasSource || IsFresh(cacheExpiration))
            {
                status = FetchStatus.Success;
            }
            else
            {
                // Counted before the read, so failed attempts are included.
                Interlocked.Increment(ref m_sourceRequests);
                var (values, problem) = m_address != null ? await ReadAddress() : ReadFile();
                if (values != null)
                {
                    // The values and their time change together. A failed read touches neither, so
                    // the old values stay usable and the next fetch is not held back by the cache.
                    lock (m_gate)
                    {
                        m_fetched = values;
                        m_lastSourceFetch = m_time.GetUtcNow();
                    }
                    SaveStore();
                    status = FetchStatus.Success;
                }
                else
                {
                    status = FetchStatus.Failure;
                    failure = problem;
                }
            }
        }
        catch (Exception e)
        {
            // Never fault the caller's task: the outcome is the status.
            status = FetchStatus.Failure;
            // Only the type is kept, since an exception's message could carry part of the address
            // or path. A request cut off by Dispose ends up here as well.
            failure = e.GetType().Name;
        }
        bool report;
        lock (m_gate)
        {
            // Fetches are retried often: the same failure is told once, until a fetch succeeds or it changes.
            report = failure != null && failure != m_lastFailure;
            // Status, failure and running task change in one step, so nobody sees a finished
            // status while a new call would still join the old fetch.
            m_status = status;
            m_lastFailure = failure;
            m_inFlight = null;
        }
        if (report) Log.Warning("Remote configuration: fetch failed: " + failure);
    }

    bool IsFresh(TimeSpan cacheExpiration)
    {
        // Holds even if the source was never read, which is how a caller asks for stored values
        // only.
        if (cacheExpiration == TimeSpan.MaxValue) return true;
        if (cacheExpiration <= TimeSpan.Zero) return false;
        lock (m_gate)
        {
            if (m_lastSourceFetch is not DateTimeOffset last) return false;
            var age = m_time.GetUtcNow() - last;
            // A negative age means the clock was set back, and counts as stale. With a one-hour
            // expiration and a read at 12:00, 12:59 is fresh, while 13:00 and 11:50 are not.
            return age >= TimeSpan.Zero && age < cacheExpiration;
        }
    }

    bool Activate()
    {
        bool changed;
        lock (m_gate)
        {
            if (m_fetched == null) return false;
            // Compared before the swap, while both sets are still at hand.
            changed = !m_fetched.SameAs(m_active);
            m_active = m_fetched;
            // Emptied so that a second activation without a new fetch returns false.
            m_fetched = null;
        }
        // Saved even when the values are equal, because the fetched slot has been emptied and the
        // store must show that.
        SaveStore();
        return changed;
    }

    async Task<(ValueSet? values, string? problem)> ReadAddress()
    {
        // Two things can cancel this token: the time limit below and Dispose. The first catch
        // turns only the time limit into a problem text; cancellation by Dispose passes on to
        // Fetch.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(m_disposed.Token);
        timeout.CancelAfter(m_settings.Timeout);
        using var request = new HttpRequestMessage(HttpMethod.Get, m_address);
        request.Headers.Accept.ParseAdd("application/json");
        // Added without validation so that a credential of unusual form is sent as it is instead
        // of throwing.
        if (m_settings.Credential.Length > 0) request.Headers.TryAddWithoutValidation(m_settings.CredentialHeader, m_settings.Credential);
        try
        {
            // Returns once the headers are in, so an oversized body can be refused before it is
            // buffered.
            using var response = await m_http!.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
            if (!response.IsSuccessStatusCode)
                return (null, "the source answered " + ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture));
            // A missing length is null and makes this comparison false; ReadLimited then enforces
            // the cap while reading.
            if (response.Content.Headers.ContentLength > m_settings.MaxDocumentBytes) return (null, "the document is too large");
            await using var stream = await response.Content.ReadAsStreamAsync(timeout.Token);
            var body = await ReadLimited(stream, m_settings.MaxDocumentBytes, timeout.Token);
            if (body == null) return (null, "the document is too large");
            return Parse(body);
        }
        catch (OperationCanceledException) when (!m_disposed.IsCancellationRequested)
        {
            return (null, "the source did not answer in time");
        }
        catch (HttpRequestException e)
        {
            // Gives only the error category, as the exception's message may name the host.
            return (null, "the source could not be reached (" + (e.HttpRequestError.ToString()) + ")");
        }
    }

    (ValueSet? values, string? problem) ReadFile()
    {
        // Only a regular file is opened and no more than the cap is read: a pipe or a device stands in for none.
        var status = BoundedFile.TryReadAllBytes(m_file!, m_settings.MaxDocumentBytes, out byte[] document, out _);
        return status switch
        {
            BoundedReadStatus.Read => Parse(document),
            BoundedReadStatus.Missing => (null, "the file does not exist"),
            BoundedReadStatus.TooLarge => (null, "the document is too large"),
            BoundedReadStatus.Folder => (null, "the file is a folder"),
            BoundedReadStatus.EmptyOrSpecial => (null, "the file is empty or not a regular file"),
            _ => (null, "the file could not be read"),
        };
    }

    static async Task<byte[]?> ReadLimited(Stream stream, long limit, CancellationToken token)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, token)) > 0)
        {
            // Checked before the chunk is kept, so the buffer does not grow past the limit. A body
            // of exactly the limit passes: with 20000, chunks of 16384 and 3616 bytes are
            // accepted, and one more byte returns null.
            if (buffer.Length + read > limit) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>The values of a source document; a problem (naming no value) when it is not one JSON object.</summary>
    internal static (ValueSet? values, string? problem) Parse(byte[] document)
    {
        try
        {
            using var json = JsonDocument.Parse(document, new JsonDocumentOptions { MaxDepth = 128 });
            if (json.RootElement.ValueKind != JsonValueKind.Object) return (null, "the document is not a JSON object");
            var keys = new List<string>();
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var member in json.RootElement.EnumerateObject())
            {
                // A null value counts as if the key were not there, so it does not override an
                // earlier value of the same key.
                if (member.Name.Length == 0 || member.Value.ValueKind == JsonValueKind.Null) continue;
                // "5" in quotes and a bare 5 give the same text; an object keeps its own spacing,
                // as the raw text is copied.
                string text = member.Value.ValueKind == JsonValueKind.String ? member.Value.GetString()! : member.Value.GetRawText();
                // For {"a":1,"b":2,"a":3} the keys are a, b and the value of a is 3.
                if (values.TryAdd(member.Name, text)) keys.Add(member.Name);
                else values[member.Name] = text; // a repeated key: the later value wins, the first position stays
            }
            return (new ValueSet(keys.ToArray(), values), null);
        }
        catch (JsonException e)
        {
            // The parser counts lines from zero; people count from one.
            long line = (e.LineNumber ?? 0) + 1;
            return (null, "the document is not JSON (line " + line.ToString(CultureInfo.InvariantCulture) + ")");
        }
    }

    void LoadStore()
    {
        // The cap follows the document limit: 1 MiB times 16 is raised to the 64 MiB minimum, 8
        // MiB gives 128 MiB. Limiting to int.MaxValue / 16 before multiplying keeps the result
        // within an int.
        var status = BoundedFile.TryReadAllBytes(StorePath, StoreCapBytes, out byte[] stored, out string problem);
        if (status == BoundedReadStatus.Missing) return;
        if (status != BoundedReadStatus.Read)
        {
            Log.Warning("Remote configuration: the stored values could not be read (" + problem + "); starting without them");
            return;
        }
        try
        {
            // The default depth is enough, since nested values are stored as strings.
            using var json = JsonDocument.Parse(stored);
            var root = json.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            m_active = ReadSet(root, "active") ?? ValueSet.Empty;
            m_fetched = ReadSet(root, "fetched");
            // A time that is not a number or is out of range throws, and the whole store is then
            // dropped by the catch below.
            if (root.TryGetProperty("lastSourceFetch", out var last) && last.TryGetInt64(out long ms))
                m_lastSourceFetch = DateTimeOffset.FromUnixTimeMilliseconds(ms);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException
                                       or ArgumentOutOfRangeException)
        {
            // A damaged store is as good as none; the next activation writes a sound one.
            Log.Warning("Remote configuration: the stored values could not be read (" + e.GetType().Name + "); starting without them");
            // The failure may come after some fields were set, so all three go back to their
            // starting values together.
            m_active = ValueSet.Empty;
            m_fetched = null;
            m_lastSourceFetch = null;
        }
    }

    static ValueSet? ReadSet(JsonElement root, string name)
    {
        // Null stands for "no such set", while an empty object gives an empty set, which keeps a
        // fetched document without keys waiting for activation.
        if (!root.TryGetProperty(name, out var set) || set.ValueKind != JsonValueKind.Object) return null;
        var keys = new List<string>();
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        // WriteSet writes only strings, so other kinds are skipped; here the first of two equal
        // keys wins, unlike in Parse.
        foreach (var member in set.EnumerateObject())
            if (member.Value.ValueKind == JsonValueKind.String && values.TryAdd(member.Name, member.Value.GetString()!))
                keys.Add(member.Name);
        return new ValueSet(keys.ToArray(), values);
    }

    void SaveStore()
    {
        ValueSet active;
        ValueSet? fetched;
        DateTimeOffset? last;
        // Copies the three fields at one moment so the file is consistent, then serializes and
        // writes without making readers wait for the disk.
        lock (m_gate)
        {
            active = m_active;
            fetched = m_fetched;
            last = m_lastSourceFetch;
        }
        using var buffer = new MemoryStream();
        // The writer must be disposed before the buffer is used, because that flushes its last
        // bytes.
        using (var writer = new Utf8JsonWriter(buffer, s_compact))
        {
            writer.WriteStartObject();
            writer.WriteNumber("version", StoreVersion);
            // Left out until the source has been read once; LoadStore then keeps null, which
            // IsFresh treats as stale for a finite expiration.
            if (last is DateTimeOffset l) writer.WriteNumber("lastSourceFetch", l.ToUnixTimeMilliseconds());
            WriteSet(writer, "active", active);
            if (fetched != null) WriteSet(writer, "fetched", fetched);
            writer.WriteEndObject();
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(StorePath)!);
            // Written beside and moved over, so a crash mid-write never leaves half a store.
            string temp = StorePath + ".tmp";
            File.WriteAllBytes(temp, buffer.ToArray());
            File.Move(temp, StorePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only logged: the values in memory stay in force, and the next save writes the full
            // state again.
            Log.Warning("Remote configuration: the values could not be stored (" + e.GetType().Name + ")");
        }
    }

    static void WriteSet(Utf8JsonWriter writer, string name, ValueSet set)
    {
        writer.WriteStartObject(name);
        // Goes by the key array, since a dictionary promises no order.
        foreach (var key in set.Keys) writer.WriteString(key, set.Values[key]);
        writer.WriteEndObject();
    }

    public void Dispose()
    {
        if (m_disposed.IsCancellationRequested) return;
        // Cancelled before the HTTP client goes, so a running request ends through its token.
        // Values already in memory can still be read afterwards.
        m_disposed.Cancel();
        m_http?.Dispose();
    }

    /// <summary>An immutable set of values with their key order.</summary>
    internal sealed class ValueSet
    {
        public static readonly ValueSet Empty = new(Array.Empty<string>(), new Dictionary<string, string>(StringComparer.Ordinal));

        /// <summary>
        /// Keeps the array and dictionary without copying, so the caller must not change them
        /// afterwards, and each key must have an entry in the dictionary.
        /// </summary>
        public ValueSet(string[] keys, Dictionary<string, string> values)
        {
            Keys = keys;
            Values = values;
        }

        public string[] Keys { get; }
        public IReadOnlyDictionary<string, string> Values { get; }

        /// <summary>
        /// Order counts: the same pairs in another order are a change, because Keys shows the
        /// order. The value lookup in the other set runs only once the keys match, so it finds its
        /// entry.
        /// </summary>
        public bool SameAs(ValueSet other)
        {
            if (Keys.Length != other.Keys.Length) return false;
            for (int i = 0; i < Keys.Length; i++)
                if (Keys[i] != other.Keys[i] || Values[Keys[i]] != other.Values[Keys[i]]) return false;
            return true;
        }
    }
}
