namespace VTCore.Requests;

/// <summary>HTTP method of a queued request; the member name is the method text sent.</summary>
public enum RequestMethod
{
    GET = 0,
    POST = 1,
    PUT = 2,
    DELETE = 3,
    HEAD = 4,
    PATCH = 5,
}

/// <summary>Well-known header kinds; <see cref="CUSTOM_HEADER"/> takes its name from the caller.</summary>
public enum RequestHeader
{
    USER_AGENT = 0,
    ACCEPT = 1,
    CONTENT_TYPE = 2,
    AUTHORIZATION = 3,
    ACCEPT_LANGUAGE = 4,
    COOKIE = 5,
    REFERER = 6,
    CUSTOM_HEADER = 7,
}

/// <summary>One header of a request: its name (resolved once from the kind) and its value.</summary>
[Serializable]
public class CoreRequestHeader
{
    public string requestHeaderType;
    public string requestValue;

    /// <summary>The name given for <see cref="RequestHeader.CUSTOM_HEADER"/>; only read while the name is resolved.</summary>
    [NonSerialized] public string? customHeader;

    /// <summary>
    /// The network setting this header's value comes from (<see cref="NetworkEndpointSettings.CREDENTIAL_COUNTRY"/>, ...), or null.
    /// Such a header is cached without its value and takes it from the settings again whenever it is sent.
    /// </summary>
    public string? credential;

    public CoreRequestHeader(RequestHeader type, string value, string? customHeader = null)
    {
        this.customHeader = customHeader;
        requestHeaderType = GetRequestHeader(type);
        requestValue = value ?? "";
    }

    /// <summary>A header whose value is a credential of the network settings, resolved now and again at every send.</summary>
    public static CoreRequestHeader ForCredential(string headerName, string credentialName)
    {
        ArgumentException.ThrowIfNullOrEmpty(headerName);
        ArgumentException.ThrowIfNullOrEmpty(credentialName);
        return new CoreRequestHeader(RequestHeader.CUSTOM_HEADER, NetworkEndpointSettings.Current.ResolveCredential(credentialName) ?? "", headerName)
        {
            credential = credentialName,
        };
    }

    /// <summary>Header name of a kind; the custom name for <see cref="RequestHeader.CUSTOM_HEADER"/>, "" for anything else.</summary>
    public string GetRequestHeader(RequestHeader type) => type switch
    {
        RequestHeader.USER_AGENT => "User-Agent",
        RequestHeader.ACCEPT => "Accept",
        RequestHeader.CONTENT_TYPE => "Content-Type",
        RequestHeader.AUTHORIZATION => "Authorization",
        RequestHeader.ACCEPT_LANGUAGE => "Accept-Language",
        RequestHeader.COOKIE => "Cookie",
        RequestHeader.REFERER => "Referer",
        RequestHeader.CUSTOM_HEADER => customHeader ?? "",
        _ => "",
    };

    /// <summary>True for a header whose value must never reach a log or the cache file.</summary>
    public bool IsSensitive => credential != null || NetworkEndpointSettings.IsSensitiveHeader(requestHeaderType);

    /// <summary>The value to send: a credential header reads the current settings, any other its own value.</summary>
    public string ValueToSend() => credential != null ? NetworkEndpointSettings.Current.ResolveCredential(credential) ?? "" : requestValue;
}

/// <summary>One HTTP call for the request queue. Callbacks are not cached: a request read back from the cache has none.</summary>
[Serializable]
public class CoreRequest
{
    public RequestMethod method;

    /// <summary>Appended to <see cref="uri"/> when sent; empty for almost every caller.</summary>
    public string endpoint;

    string m_uri;

    /// <summary>Request body text; null or empty for none.</summary>
    public string? postData;

    /// <summary>Query parameters of a GET request, in the table's order; null for none.</summary>
    public Dictionary<string, object?>? authPayload;

    /// <summary>Headers in the order they are set; the caller's own list, null allowed.</summary>
    public List<CoreRequestHeader>? requestHeaders;

    /// <summary>The request may be written to the cache file.</summary>
    public bool shouldCacheRequests;

    [NonSerialized] public Action<string>? successCallback;
    [NonSerialized] public Action<long, string>? errorCallback;

    public CoreRequest(RequestMethod method, string? endpoint, string uri, string? postData, Dictionary<string, object?>? authPayload,
        List<CoreRequestHeader>? requestHeaders, Action<string>? successCallback, Action<long, string>? errorCallback,
        bool shouldCacheRequests)
    {
        this.method = method;
        this.endpoint = endpoint ?? "";
        m_uri = uri ?? "";
        this.postData = postData;
        this.authPayload = authPayload;
        this.requestHeaders = requestHeaders;
        this.successCallback = successCallback;
        this.errorCallback = errorCallback;
        this.shouldCacheRequests = shouldCacheRequests;
    }

    /// <summary>Base address, or the whole address when <see cref="endpoint"/> is empty.</summary>
    public string uri
    {
        get => m_uri;
        set => m_uri = value ?? "";
    }

    public void SetUri(string uri) => this.uri = uri;

    /// <summary><see cref="uri"/> followed by <see cref="endpoint"/>.</summary>
    public string GetAuthURLPrefix() => m_uri + endpoint;
}
