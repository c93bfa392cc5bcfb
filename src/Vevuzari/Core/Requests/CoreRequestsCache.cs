/*
 * Persists the handler's unsent HTTP requests so that a later run can send them again.
 * CoreRequestsHandler calls Read once, in its constructor, and Write with the complete set of
 * cacheable requests, so each write replaces the list and never appends. Reading goes through
 * GetCacheStream and Unpack to recover the bytes, then Decode and DecodeRequest to rebuild the
 * objects; writing runs the mirror path from Encode to the gzip stream. The two reading stages
 * fail differently: a file that can't be read or unpacked stays on disk, while one that unpacks to
 * something other than a request list is deleted. Both give the caller an empty list.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Text;
using Merivane.Engine;
using VTCore.Debugging;
using VTCore.Utils;

namespace VTCore.Requests;

/// <summary>
/// The file that carries waiting requests over to the next start: a 4-byte little-endian length N, then one gzip
/// member of N bytes holding the JSON list of requests. Credential headers are stored by name only, never their values.
/// </summary>
public class CoreRequestsCache
{
    public const string CACHE_FILE_NAME = "core_requests_cache.dat.gz";

    /// <summary>A block beyond this is not read: a damaged length field (or a gzip bomb) must not ask for gigabytes.</summary>
    public const int MAX_BLOCK_BYTES = 32 * 1024 * 1024;

    /// <summary>A cache file beyond this is not read.</summary>
    public const int MAX_FILE_BYTES = 32 * 1024 * 1024;

    const int Channel = (int)SharedSystems.Systems.SERVER_CACHE;

    /// <summary>
    /// Held for the whole of Write, because every write uses the same temporary name and two at
    /// once would collide on it.
    /// </summary>
    readonly object m_cacheWriteLock = new();

    /// <summary>The app's persistent data folder.</summary>
    public static string CACHE_DIR => Application.DataPath;

    public static string CACHE_PATH => Path.Combine(CACHE_DIR, CACHE_FILE_NAME);

    /// <summary>The requests stored in the file, or an empty list. Content that is not a request list deletes the file.</summary>
    public List<CoreRequest> Read()
    {
        Debugger.Log("Read()", Channel, Debugger.Colour.WHITE);
        // The stream is in memory and the file is already closed by now, so NukeCache below can
        // delete it without meeting an open handle.
        using var stream = GetCacheStream();
        if (stream == null)
        {
            Debugger.Log("Read() Cache does not exist", Channel, Debugger.Colour.WHITE);
            return new List<CoreRequest>();
        }
        try
        {
            var list = Decode(stream.ToArray());
            Debugger.Log("Read() Cache loaded successfully", Channel, Debugger.Colour.WHITE);
            return list;
        }
        catch (FormatException e)
        {
            Debugger.Error("Read() Failed to read cache: " + e.Message);
            Merivane.Engine.Log.Warning("The request cache " + CACHE_FILE_NAME + " holds no request list (" + e.Message + "); it is deleted");
            // Deleted because the same bytes would fail to decode at every start.
            NukeCache();
            return new List<CoreRequest>();
        }
    }

    /// <summary>Replaces the file's content by <paramref name="requests"/>. A failure is logged and leaves the old file.</summary>
    public void Write(IEnumerable<CoreRequest> requests)
    {
        Debugger.Log("Write()", Channel, Debugger.Colour.WHITE);
        lock (m_cacheWriteLock)
        {
            // In the same folder as the real file, so the final move is a rename within one volume
            // and not a copy.
            string temporary = CACHE_PATH + ".tmp";
            try
            {
                // Encoded before anything touches the disk: a request list that can't become JSON
                // throws IOException here, is logged below and leaves the existing cache as it
                // was.
                byte[] block = Encode(requests);
                Directory.CreateDirectory(CACHE_DIR);
                // Written beside the file and moved over it, so a crash mid-write never leaves half a cache.
                using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    Span<byte> length = stackalloc byte[4];
                    // The length counts the JSON bytes before compression, not the gzip bytes that
                    // follow. A 300-byte block gives the header 2C 01 00 00, and Unpack uses it to
                    // know when it has everything.
                    BinaryPrimitives.WriteInt32LittleEndian(length, block.Length);
                    file.Write(length);
                    // The gzip stream must be disposed before the flush, since only disposal
                    // writes its last block and trailer; leaveOpen keeps the file usable for that
                    // flush.
                    using (var gzip = new GZipStream(file, CompressionLevel.Optimal, leaveOpen: true)) gzip.Write(block);
                    // Passing true pushes the data through the system's buffers to the disk, so
                    // the rename can't put a file in place whose content has not arrived yet.
                    file.Flush(true);
                }
                File.Move(temporary, CACHE_PATH, overwrite: true);
                Debugger.Log("Write() cache written successfully", Channel, Debugger.Colour.WHITE);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debugger.Error("Failed to write cache to disk: " + e.Message);
                // Best effort: a leftover temporary file does no harm, as Read never looks at it
                // and the next write truncates it with FileMode.Create.
                try { File.Delete(temporary); } catch (Exception) { }
            }
        }
    }

    /// <summary>
    /// Does nothing and logs nothing when there is no file. Disk and permission errors are logged
    /// but not thrown, so Read still returns its empty list when the delete fails.
    /// </summary>
    public void NukeCache()
    {
        try
        {
            if (!File.Exists(CACHE_PATH)) return;
            File.Delete(CACHE_PATH);
            Debugger.Log("Cache nuked!", Channel, Debugger.Colour.WHITE);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.Error("NukeCache() Failed to delete the cache: " + e.Message);
        }
    }

    /// <summary>The decompressed block, or null when there is no file or it cannot be read (the file is then kept).</summary>
    public MemoryStream? GetCacheStream()
    {
        string problem;
        var status = BoundedFile.TryReadAllBytes(CACHE_PATH, MAX_FILE_BYTES, out byte[] bytes, out problem);
        // A missing file is the normal first start, so it returns before the error logging below.
        if (status == BoundedReadStatus.Missing) return null;
        if (status == BoundedReadStatus.Read)
        {
            try
            {
                // InvalidDataException is not an IOException, so the filter names both: the first
                // comes from a bad length or corrupt gzip data, the second covers a file that ends
                // too early.
                return Unpack(bytes);
            }
            catch (Exception e) when (e is IOException or InvalidDataException)
            {
                problem = e.Message;
            }
        }
        Debugger.Error("GetCacheStream() Failed to get stream at '" + CACHE_PATH + "': " + problem);
        // Read before the crash reporter is attached, where the facade drops its lines.
        Merivane.Engine.Log.Warning("The request cache " + CACHE_FILE_NAME + " could not be read (" + problem + "); waiting requests start empty");
        return null;
    }

    /// <summary>
    /// Reverses the layout Write produces and returns the block rewound to its start. A file
    /// shorter than four bytes ends in EndOfStreamException from ReadExactly; bytes past the stated
    /// length are not looked at.
    /// </summary>
    static MemoryStream Unpack(byte[] file)
    {
        using var input = new MemoryStream(file, writable: false);
        Span<byte> header = stackalloc byte[4];
        input.ReadExactly(header);
        int length = BinaryPrimitives.ReadInt32LittleEndian(header);
        if (length < 0 || length > MAX_BLOCK_BYTES) throw new InvalidDataException($"the block length {length} is out of range");
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        // Grown as bytes arrive rather than allocated from the length field.
        var block = new MemoryStream();
        var chunk = new byte[64 * 1024];
        while (block.Length < length)
        {
            // Never asks for more than is still missing. For a length of 100000 the first read
            // asks for 65536 bytes and, if that is filled, the second for 34464; short reads just
            // take more rounds.
            int read = gzip.Read(chunk, 0, (int)Math.Min(chunk.Length, length - block.Length));
            if (read == 0) throw new EndOfStreamException($"the block ends after {block.Length} of {length} bytes");
            block.Write(chunk, 0, read);
        }
        block.Position = 0;
        return block;
    }

    // ---- the block: a JSON list of requests -------------------------------------------------------------

    internal static byte[] Encode(IEnumerable<CoreRequest> requests)
    {
        var list = new List<object?>();
        foreach (var request in requests) list.Add(EncodeRequest(request));
        string json = JsonSerializer.JsonEncode(list) ?? throw new IOException("the requests could not be written as JSON");
        return Encoding.UTF8.GetBytes(json);
    }

    /// <summary>
    /// Turns a request into plain dictionaries, lists and strings for the JSON encoder. The keys
    /// must match those DecodeRequest looks up. Callbacks are not stored.
    /// </summary>
    static Dictionary<string, object?> EncodeRequest(CoreRequest request)
    {
        Dictionary<string, object?>? payload = null;
        if (request.authPayload != null)
        {
            payload = new Dictionary<string, object?>();
            // Values become culture-independent text, the same conversion the handler applies when
            // it builds the query, so 1.5 is sent as "1.5" both before and after a reload. Null
            // stays null because the handler has its own text for it.
            foreach (var (key, value) in request.authPayload) payload[key] = value == null ? null : Convert.ToString(value, CultureInfo.InvariantCulture);
        }
        List<object?>? headers = null;
        if (request.requestHeaders != null)
        {
            headers = new List<object?>();
            foreach (var header in request.requestHeaders)
            {
                if (header == null) continue;
                // Tested before IsSensitive, which is also true for credential headers; the other
                // order would drop them instead of storing their setting name.
                if (header.credential != null)
                {
                    headers.Add(new Dictionary<string, object?> { ["requestHeaderType"] = header.requestHeaderType, ["credential"] = header.credential });
                }
                else if (!header.IsSensitive)
                {
                    headers.Add(new Dictionary<string, object?> { ["requestHeaderType"] = header.requestHeaderType, ["requestValue"] = header.requestValue });
                }
                // A secret header without a setting to restore it from is left out for good.
            }
        }
        return new Dictionary<string, object?>
        {
            ["method"] = request.method.ToString(),
            ["endpoint"] = request.endpoint,
            ["uri"] = request.uri,
            ["postData"] = request.postData,
            ["authPayload"] = payload,
            ["requestHeaders"] = headers,
            ["shouldCacheRequests"] = request.shouldCacheRequests,
        };
    }

    /// <summary>The request list at the start of the block (trailing zero bytes ignored); <see cref="FormatException"/> otherwise.</summary>
    internal static List<CoreRequest> Decode(byte[] block)
    {
        string text;
        try
        {
            // The strict decoder throws on invalid bytes instead of replacing them, so damaged
            // text is reported and not silently altered.
            text = new UTF8Encoding(false, true).GetString(block).TrimEnd('\0', ' ', '\t', '\r', '\n');
        }
        catch (DecoderFallbackException)
        {
            throw new FormatException("the block is not UTF-8 text");
        }
        bool ok = true;
        object? tree = JsonSerializer.JsonDecode(text, ref ok);
        if (!ok || tree is not List<object?> items) throw new FormatException("the block is not a JSON list");
        var result = new List<CoreRequest>(items.Count);
        for (int i = 0; i < items.Count; i++)
        {
            // All or nothing: one malformed entry rejects the complete list, and Read then deletes
            // the file.
            if (items[i] is not Dictionary<string, object?> item) throw new FormatException($"entry {i} is not an object");
            result.Add(DecodeRequest(item, i));
        }
        return result;
    }

    /// <summary>
    /// Rebuilds one request from its table. Address and method are required; the other keys may be
    /// absent, but a wrong type is an error for all of them except the cache flag. The index only
    /// serves the error messages.
    /// </summary>
    static CoreRequest DecodeRequest(Dictionary<string, object?> item, int index)
    {
        string uri = item.TryGetValue("uri", out var u) && u is string us ? us : throw new FormatException($"entry {index} has no address");
        // Accepts the method as a name, matched with its case, or as a number, so "PUT" and 2 give
        // the same member. TryParse also takes numeric text such as "99", which IsDefined then
        // rejects.
        RequestMethod method = item.TryGetValue("method", out var m) switch
        {
            true when m is string name && Enum.TryParse(name, false, out RequestMethod parsed) && Enum.IsDefined(parsed) => parsed,
            true when m is int number && Enum.IsDefined(typeof(RequestMethod), number) => (RequestMethod)number,
            _ => throw new FormatException($"entry {index} has no known method"),
        };
        string endpoint = OptionalString(item, "endpoint", index) ?? "";
        string? postData = OptionalString(item, "postData", index);
        // Only an explicit false turns caching off; a missing key or a value that is not a bool
        // counts as true.
        bool cache = !item.TryGetValue("shouldCacheRequests", out var c) || c is not bool flag || flag;

        Dictionary<string, object?>? payload = null;
        if (item.TryGetValue("authPayload", out var p) && p != null)
        {
            if (p is not Dictionary<string, object?> table) throw new FormatException($"entry {index} has a bad query table");
            payload = new Dictionary<string, object?>(table);
        }

        List<CoreRequestHeader>? headers = null;
        if (item.TryGetValue("requestHeaders", out var h) && h != null)
        {
            if (h is not List<object?> list) throw new FormatException($"entry {index} has a bad header list");
            headers = new List<CoreRequestHeader>(list.Count);
            foreach (var entry in list)
            {
                if (entry is not Dictionary<string, object?> header || !header.TryGetValue("requestHeaderType", out var n) || n is not string name)
                    throw new FormatException($"entry {index} has a bad header");
                string? credential = OptionalString(header, "credential", index);
                string value = OptionalString(header, "requestValue", index) ?? "";
                // The stored text is already the final header name, so it goes in as a custom
                // header whatever kind it had at first. A credential header gets an empty value
                // here, because ValueToSend looks the setting up at sending time.
                headers.Add(new CoreRequestHeader(RequestHeader.CUSTOM_HEADER, credential != null ? "" : value, name) { credential = credential });
            }
        }
        return new CoreRequest(method, endpoint, uri, postData, payload, headers, null, null, cache);
    }

    /// <summary>
    /// Treats an absent key and a null value alike, returning null, but throws FormatException for
    /// a value of another type, so a number under "postData" rejects the list.
    /// </summary>
    static string? OptionalString(Dictionary<string, object?> item, string key, int index)
    {
        if (!item.TryGetValue(key, out var value) || value == null) return null;
        return value as string ?? throw new FormatException($"entry {index} has a bad '{key}'");
    }
}
