using VTFirebase;

namespace VTCore;

public static partial class Vevuzari
{
    /// <summary>
    /// Access to the remote-configuration server and, once the platform store has registered, to that store.
    /// A new one starts without <see cref="Market"/>.
    /// </summary>
    public sealed class FirebaseAccess
    {
        public FirebaseAccess(IFirebaseServerManager? server) => Server = new FirebaseServerAccess(server);

        public FirebaseServerAccess Server { get; }

        /// <summary>Null until the platform store registers with <see cref="InitialiseFirebaseMarket"/>.</summary>
        public FirebaseMarketAccess? Market { get; internal set; }

        /// <summary>Remote values and configuration objects; the caller's default or null without a server.</summary>
        public sealed class FirebaseServerAccess
        {
            readonly IFirebaseServerManager? m_server;

            public FirebaseServerAccess(IFirebaseServerManager? server) => m_server = server;

            IFirebaseServerManager? ServerManager => IsPresent(m_server) ? m_server : null;

            public bool GetBool(string key, bool defaultValue) => ServerManager?.GetBool(key, defaultValue) ?? defaultValue;

            /// <summary>The default also when the server answers null.</summary>
            public string? GetString(string key, string? defaultValue) => ServerManager?.GetString(key, defaultValue) ?? defaultValue;

            public double GetDouble(string key, double defaultValue) => ServerManager?.GetDouble(key, defaultValue) ?? defaultValue;

            public long GetLong(string key, long defaultValue) => ServerManager?.GetLong(key, defaultValue) ?? defaultValue;

            /// <summary>Whether live remote values have been received; false without a server.</summary>
            public bool HasConnected() => ServerManager?.HasConnected() ?? false;

            public FirebaseScriptableObject? Get(string key, Type type, string? subDirectory, bool keepInMemory) =>
                ServerManager?.Get(key, type, subDirectory, keepInMemory);

            /// <summary>The object of that name as a <typeparamref name="T"/>; an object of another type is an invalid cast.</summary>
            public T? Get<T>(string name, string? subDirectory, bool keepInMemory) where T : FirebaseScriptableObject =>
                (T?)Get(name, typeof(T), subDirectory, keepInMemory);
        }

        /// <summary>The platform store's products; calls go straight to the store, which exists with this object.</summary>
        public sealed class FirebaseMarketAccess
        {
            readonly IFirebaseMarketManager m_market;

            public FirebaseMarketAccess(IFirebaseMarketManager market) =>
                m_market = market ?? throw new ArgumentNullException(nameof(market));

            /// <summary>The product record, or null for a null id or an unknown one.</summary>
            public ProductInfo? GetProduct(string? productID) => productID == null ? null : m_market.GetProduct(productID);

            public void RestorePurchases(Action? onSuccess) => m_market.RestorePurchases(onSuccess);

            public List<ProductInfo> GetAllProducts() => m_market.GetAllProducts();

            public List<ProductInfo> GetPurchasedProducts() => m_market.GetPurchasedProducts();

            public List<ProductInfo> GetPurchasedConsumables() => m_market.GetPurchasedConsumables();

            public bool IsStoreInitialised() => m_market.IsStoreInitialised();

            public void ToggleFakeMarket() => m_market.ToggleFakeMarket();

            public List<ProductInfo>? GetProductsByCategory(string category) => m_market.GetProductsByCategory(category);
        }
    }
}
