using Merivane.Engine;

namespace VTAds.Ads;

/// <summary>The base of the per-format ad systems. So far only the program-wide full-screen flag is here.</summary>
public abstract class AdSystemBase
{
    /// <summary>A full-screen ad has been asked to show and has not ended.</summary>
    internal static bool s_isAdShowing;

    static AdSystemBase() => StaticReset.Register(() => s_isAdShowing = false);

    public static bool IsAdShowing => s_isAdShowing;
}
