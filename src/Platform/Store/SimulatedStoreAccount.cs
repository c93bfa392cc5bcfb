using System.Text.Json;
using System.Text.Json.Serialization;

namespace Merivane.Platform.Store;

/// <summary>One purchase in the simulated store's account.</summary>
public sealed class SimulatedOrder
{
    public string TransactionId { get; set; } = "";
    public string ProductId { get; set; } = "";
    public OrderState State { get; set; }

    /// <summary>Epoch milliseconds.</summary>
    public long PurchaseTime { get; set; }

    public decimal Price { get; set; }
    public string Currency { get; set; } = "";

    /// <summary>End of the period a subscription order pays for, in epoch milliseconds; 0 for other products.</summary>
    public long ExpiresAt { get; set; }

    /// <summary>A subscription renews at the end of its period until this is cleared.</summary>
    public bool AutoRenew { get; set; }

    /// <summary>Taken back (refunded or revoked): it entitles to nothing.</summary>
    public bool Revoked { get; set; }
}

/// <summary>Money taken for an order.</summary>
public sealed class SimulatedCharge
{
    public string TransactionId { get; set; } = "";
    public string ProductId { get; set; } = "";
    public decimal Amount { get; set; }
    public string Currency { get; set; } = "";

    /// <summary>Epoch milliseconds.</summary>
    public long Time { get; set; }
}

/// <summary>
/// The simulated store's account: every order and every charge, in one JSON file written whole beside itself and
/// moved over, so an interrupted write leaves the last complete account.
/// </summary>
public sealed class SimulatedAccount
{
    public const int CurrentVersion = 1;

    static readonly JsonSerializerOptions s_options = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase, allowIntegerValues: false) },
    };

    public int Version { get; set; } = CurrentVersion;
    public List<SimulatedOrder> Orders { get; set; } = new();
    public List<SimulatedCharge> Charges { get; set; } = new();

    public enum LoadResult
    {
        Loaded,
        New,
        Damaged,
    }

    /// <summary>The account at <paramref name="path"/>: a new one when there is no file; null when the file cannot be read as an account.</summary>
    public static SimulatedAccount? Load(string path, out LoadResult result, out string? problem)
    {
        problem = null;
        if (!File.Exists(path))
        {
            result = LoadResult.New;
            return new SimulatedAccount();
        }
        try
        {
            var account = JsonSerializer.Deserialize<SimulatedAccount>(File.ReadAllText(path), s_options)
                          ?? throw new JsonException("the file holds null");
            if (account.Version != CurrentVersion) throw new JsonException("unknown version " + account.Version);
            if (account.Orders == null || account.Charges == null || account.Orders.Any(o => o == null || o.TransactionId.Length == 0 || o.ProductId.Length == 0))
                throw new JsonException("an order without a transaction or product");
            result = LoadResult.Loaded;
            return account;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            result = LoadResult.Damaged;
            problem = e.Message;
            return null;
        }
    }

    public void Save(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            JsonSerializer.Serialize(stream, this, s_options);
            stream.Flush(true);
        }
        File.Move(temp, path, true);
    }
}
