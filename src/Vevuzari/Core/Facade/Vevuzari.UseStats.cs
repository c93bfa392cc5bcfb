using VTCore.UseStats;

namespace VTCore;

public static partial class Vevuzari
{
    static readonly bool s_useStatsResetRegistered = RegisterReset(() => s_useStatsManager = null);

    static UseStatsManager? s_useStatsManager;

    /// <summary>Registers usage statistics for <see cref="CoreAccess.GetUseStats"/>; the first registration wins.</summary>
    public static void InitialiseUseStatsVevuzari(UseStatsManager useStatsManager)
    {
        ArgumentNullException.ThrowIfNull(useStatsManager);
        _ = s_useStatsResetRegistered;
        s_useStatsManager ??= useStatsManager;
    }

    public sealed partial class CoreAccess
    {
        /// <summary>Usage statistics; null until start-up has registered them.</summary>
        public UseStatsManager? GetUseStats() => s_useStatsManager;

        public string? GetInstallID() => s_useStatsManager?.GetInstallId();

        public string? GetPreviousInstallVersion() => s_useStatsManager?.GetPreviousInstallVersion();
    }
}
