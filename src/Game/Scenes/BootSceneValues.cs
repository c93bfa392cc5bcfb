using Merivane.Engine;
using VTCore;

namespace Merivane.Game.Scenes;

/// <summary>Every value the boot scene sets on its start-up components, in one place.</summary>
public static class BootSceneValues
{
    public const string SceneName = "Boot";

    // ---- loading interface -------------------------------------------------------------------------------
    public const string SceneToLoad = GameScene.Name;
    public const float SplashScreenDurationSeconds = 2.0f;
    public const float MaxLoadTimeFirstBootSeconds = 10.0f;
    public const bool WaitForGameplayCanvas = true;

    /// <summary>How long loading may take before the error screen shows (time a start-up pop-up waits for the player does not count).</summary>
    public const float WatchdogSeconds = 30f;

    // ---- core interface ----------------------------------------------------------------------------------

    /// <summary>The start-up pop-up queue's order: the known clients by priority (splash 50 to notification permission 500).</summary>
    public static List<string> QueuePriorityOrder() => EventsQueueClients.OrderByPriority();

    /// <summary>The core canvas draws over the game scene's canvases; the loading screen sits just under its pop-ups.</summary>
    public const int CoreCanvasSortingOrder = 100;
    public const int LoadingScreenSortingOrder = 90;

    // ---- input gate --------------------------------------------------------------------------------------
    public const int MaxFingerCount = 1;
    public const bool StopInputDuringAds = true;

    // ---- local notifications ---------------------------------------------------------------------------

    /// <summary>The notification permission is asked for as the last start-up pop-up.</summary>
    public const bool RequestNotificationPermissionOnLaunch = true;

    // ---- game core ---------------------------------------------------------------------------------------
    /// <summary>The bank over the in-house store's journal, so coins earned in levels and bought in the store are one balance.</summary>
    public const string BankType = "VTGameCore.Bank.VexaBank";
    public const string GameRewardCurrencyID = VTMarket.Currencies.CURRENCY_COINS;

    /// <summary>The currencies the journal bank announces changes of.</summary>
    public static readonly string[] GameCurrenciesVexa = { VTMarket.Currencies.CURRENCY_COINS };

    // ---- server modules ------------------------------------------------------------------------------------

    /// <summary>The remote-objects module is the only server module, and so the main one.</summary>
    public const bool FirebaseServerIsMain = true;

    // ---- scene execution order ---------------------------------------------------------------------------

    /// <summary>Objects under the start-up object that stay inactive until the SDK is up, activated in this order.</summary>
    public static readonly string[] SceneExecutionOrder = { "GameServices" };

    // ---- look --------------------------------------------------------------------------------------------
    public static readonly Color ClearColor = new(1.00f, 0.96f, 0.92f);
    public const string Title = Application.ProductName;
}
