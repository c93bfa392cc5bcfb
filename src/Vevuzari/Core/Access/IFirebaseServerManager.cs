namespace VTFirebase;

/// <summary>What the facade asks of the remote-configuration server module.</summary>
public interface IFirebaseServerManager
{
    bool GetBool(string key, bool defaultValue);
    string? GetString(string key, string? defaultValue);
    double GetDouble(string key, double defaultValue);
    long GetLong(string key, long defaultValue);
    bool HasConnected();
    /// <summary>The configuration object of that name and type, or null when its built-in asset is missing.</summary>
    FirebaseScriptableObject? Get(string name, Type type, string? subDirectory, bool keepInMemory);
}
