using Merivane.Game.Cake;
using Merivane.Game.Level;
using Merivane.Game.Meta.Save;
using VTCore;
using VTCore.Debugging;

namespace Merivane.Game.Meta;

/// <summary>Shared look-ups of the meta-game: the gameplay bucket, the bank's reward currency and the post settings.</summary>
public static class GameSaves
{
    static Func<VTFirebase.VexaGameSettings?> s_gameSettings = Vantoro.GetGameSettings;
    static Func<PostVexaGameSettings?> s_postSettings = FetchPostSettings;

    static GameSaves() => Merivane.Engine.StaticReset.Register(() =>
    {
        s_gameSettings = Vantoro.GetGameSettings;
        s_postSettings = FetchPostSettings;
    });

    /// <summary>The game settings the meta-game reads (the facade's by default).</summary>
    public static VTFirebase.VexaGameSettings? GameSettings() => s_gameSettings();

    /// <summary>Replaces where the game settings and the post settings come from; none restores the defaults.</summary>
    public static void SetSettingsSources(Func<VTFirebase.VexaGameSettings?>? gameSettings, Func<PostVexaGameSettings?>? postSettings)
    {
        s_gameSettings = gameSettings ?? Vantoro.GetGameSettings;
        s_postSettings = postSettings ?? FetchPostSettings;
    }

    /// <summary>The gameplay bucket, or none before the core services exist.</summary>
    public static BucketGameplay? Gameplay()
    {
        if (Vevuzari.Core == null) return null;
        try
        {
            return BucketGameplay.GetBucket();
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException)
        {
            Debugger.Error("Gameplay bucket unavailable: " + e.Message);
            return null;
        }
    }

    public static VTGameCore.Bank.BaseBank? Bank => Vevuzari.GameCore?.Bank.BaseBank;

    public static string? RewardCurrency => Bank?.GetGameRewardCurrencyID();

    public static long Money() => Bank?.FetchCurrentMoney(RewardCurrency) ?? 0;

    public static bool CanAfford(long price) => Money() >= price;

    /// <summary>Takes <paramref name="price"/> coins; false, taking nothing, when the balance is short or there is no bank.</summary>
    public static bool Purchase(long price, string description) => Bank?.Purchase(price, description, RewardCurrency) ?? false;

    /// <summary>The remote object "PostVexaGameSettings", fetched fresh; none when the server objects are missing.</summary>
    public static PostVexaGameSettings? PostSettings() => s_postSettings();

    static PostVexaGameSettings? FetchPostSettings() =>
        Vevuzari.Firebase?.Server?.Get<PostVexaGameSettings>(PostVexaGameSettings.OBJECT_NAME, "", false);

    public static bool UseProgressBar() => PostSettings()?.studioUpgradeSettings?.progressBarSettings?.useProgressBar ?? false;

    /// <summary>initialValue + levelMult × n in 32-bit floats, rounded to the nearest integer with halves to even.</summary>
    public static int UpgradePrice(float initialValue, float levelMult, int n)
    {
        float value = initialValue + levelMult * n;
        return (int)MathF.Round(value, MidpointRounding.ToEven);
    }
}
