using VTServer.Requests;

namespace VTServer.Server;

/// <summary>
/// The older installations' server cache ("vexa_cache.dat", ".dat.bz", ".dat.gz1", ".dat.gz2"). Those files held
/// type-carrying serialised objects in a writable folder, written by a serialiser that no longer exists, and no
/// desktop install ever wrote them: they count as absent and are never opened, so every look-up answers none.
/// </summary>
public static class ServerCacheUtils
{
    /// <summary>The first cached document of that object type; always none, without touching the disk.</summary>
    public static T? GetFromCache<T>(string objectType) where T : ServerObjectDocument => null;

    /// <summary>The old cache object; always none.</summary>
    public static ServerCache.CacheSerializer? LoadServerCacheSerialised() => null;
}
