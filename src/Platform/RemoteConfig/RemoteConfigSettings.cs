namespace Merivane.Platform.RemoteConfig;

/// <summary>
/// Where the remote-configuration client reads its values from: an http or https address, or a local file.
/// Both are empty by default, and then the client only answers from the values it stored earlier. The credential
/// is sent as one request header and never appears in a log line or in <see cref="ToString"/>.
/// </summary>
public sealed record RemoteConfigSettings
{
    public const string UrlVariable = "MERIVANE_REMOTE_CONFIG_URL";
    public const string FileVariable = "MERIVANE_REMOTE_CONFIG_FILE";
    public const string CredentialVariable = "MERIVANE_REMOTE_CONFIG_CREDENTIAL";
    public const string CredentialHeaderVariable = "MERIVANE_REMOTE_CONFIG_CREDENTIAL_HEADER";
    public const string DefaultCredentialHeader = "Authorization";
    public const long DefaultMaxDocumentBytes = 4 * 1024 * 1024;

    /// <summary>The address of the values document; only http and https are accepted.</summary>
    public string Url { get; init; } = "";

    /// <summary>A local values document; used only when no address is set.</summary>
    public string FilePath { get; init; } = "";

    /// <summary>The value of <see cref="CredentialHeader"/> on every request; empty sends no such header.</summary>
    public string Credential { get; init; } = "";

    public string CredentialHeader { get; init; } = DefaultCredentialHeader;

    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>A larger document is refused, so a wrong address cannot fill the memory.</summary>
    public long MaxDocumentBytes { get; init; } = DefaultMaxDocumentBytes;

    /// <summary>No source: the client answers from stored values only.</summary>
    public static RemoteConfigSettings None { get; } = new();

    /// <summary>The settings from the process environment (or another reader of named values).</summary>
    public static RemoteConfigSettings FromEnvironment(Func<string, string?>? read = null)
    {
        read ??= Environment.GetEnvironmentVariable;
        string header = (read(CredentialHeaderVariable) ?? "").Trim();
        return new RemoteConfigSettings
        {
            Url = (read(UrlVariable) ?? "").Trim(),
            FilePath = (read(FileVariable) ?? "").Trim(),
            Credential = read(CredentialVariable) ?? "",
            CredentialHeader = header.Length > 0 ? header : DefaultCredentialHeader,
        };
    }

    /// <summary>
    /// The address to read, when one is set and usable: absolute, http or https, without user and password in it
    /// (a credential belongs in <see cref="Credential"/>). <paramref name="problem"/> says why an address was refused.
    /// </summary>
    public bool TryGetAddress(out Uri? address, out string? problem)
    {
        address = null;
        problem = null;
        if (string.IsNullOrWhiteSpace(Url)) return false;
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri))
        {
            problem = "the remote-configuration address is not an absolute address";
            return false;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            problem = "the remote-configuration address is not an http or https address";
            return false;
        }
        if (uri.UserInfo.Length > 0)
        {
            problem = "the remote-configuration address carries a user name or password; set the credential instead";
            return false;
        }
        address = uri;
        return true;
    }

    /// <summary>Whether the credential can go into a header: printable, no line breaks.</summary>
    public bool IsCredentialUsable(out string? problem)
    {
        problem = null;
        if (Credential.Length == 0) return true;
        if (Credential.Any(char.IsControl))
        {
            problem = "the remote-configuration credential contains control characters";
            return false;
        }
        if (CredentialHeader.Length == 0 || !CredentialHeader.All(IsTokenChar))
        {
            problem = "the remote-configuration credential header name is not a valid header name";
            return false;
        }
        return true;
    }

    static bool IsTokenChar(char c) =>
        c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' || "!#$%&'*+-.^_`|~".IndexOf(c) >= 0;

    /// <summary>Describes the source without the credential, the path of the address or its query.</summary>
    public override string ToString()
    {
        if (TryGetAddress(out var address, out _)) return $"remote configuration from {address!.Scheme}://{address.Authority}";
        if (!string.IsNullOrWhiteSpace(Url)) return "remote configuration from an unusable address";
        if (!string.IsNullOrWhiteSpace(FilePath)) return "remote configuration from a local file";
        return "remote configuration without a source";
    }
}
