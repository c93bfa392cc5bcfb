using System.Numerics;
using Merivane.Engine;
using Merivane.Game.Level;

namespace Merivane.Game.Meta;

/// <summary>
/// The shop scene's root: the cake root where a level's cake is built, the counter where a finished free-bake cake
/// is put first, and the camera controller of the shop and the baking station.
/// </summary>
public class ShopLevelManager : Behaviour
{
    [SerializeField] CameraController? m_cameraController;
    [SerializeField] Transform? m_shopBakeCounterPosition;
    public Transform? m_cakeRoot;
    public long m_earningsForShopLevel;
    long m_moneyMin;
    long m_moneyMax;
    long m_levelEarnings;
    float m_earingsMult = 1f;

    public CameraController? CameraController { get => m_cameraController; set => m_cameraController = value; }
    public Transform? CakeRoot { get => m_cakeRoot; set => m_cakeRoot = value; }
    /// <summary>The coins shown for the current free-bake level.</summary>
    public long EarningsForShopLevel => m_earningsForShopLevel;

    public Transform? ShopBakeCounterPosition { get => m_shopBakeCounterPosition; set => m_shopBakeCounterPosition = value; }

    /// <summary>
    /// Puts the finished cake back on its anchor, the cake root, with no offset, turn or scale, and then under its
    /// previous parent again keeping that world placement.
    /// </summary>
    public void ResetCakeToPosAndParent()
    {
        var gameManager = GameManager.Exist ? GameManager.Instance : null;
        if (gameManager == null || m_cakeRoot == null || !m_cakeRoot.IsAlive) return;
        var cake = gameManager.GetCakeAndSprinkles().Transform;
        var previousParent = cake.Parent;
        cake.SetParent(m_cakeRoot, false);
        cake.LocalPosition = Vector3.Zero;
        cake.LocalRotation = Quaternion.Identity;
        cake.LocalScale = Vector3.One;
        cake.SetParent(previousParent, true);
    }

    // ---- earnings ---------------------------------------------------------------------------------------

    public long MoneyMin => m_moneyMin;
    public long MoneyMax => m_moneyMax;

    /// <summary>The level's range, one to three stars, from the customer's pay; the level starts at the low end.</summary>
    public void GenerateEarningsForLevel()
    {
        m_moneyMin = Customers.CustomerManager.GetMoneyEarned(1);
        m_moneyMax = Customers.CustomerManager.GetMoneyEarned(3);
        SetLevelEarnings(m_moneyMin);
    }

    /// <summary>Sets what the level pays before any multiplier.</summary>
    public void SetLevelEarnings(long earnings)
    {
        m_levelEarnings = earnings;
        m_earningsForShopLevel = earnings;
    }

    /// <summary>
    /// The level-complete screen's amount. Outside the terrain mode: the shop factor of the judged customer pay. In
    /// the terrain mode: the level's earnings times the estimate multiplier when the estimate is shown. The
    /// multiplier always applies to the level's own earnings, so asking twice gives the same amount.
    /// </summary>
    public long GetAmountEarned(bool includeMult)
    {
        var settings = GameSaves.GameSettings();
        if (!IsTerrainMode())
        {
            double factor = settings?.levelSettings?.earningsMultForShopLevels ?? 1f;
            return (long)(factor * Customers.CustomerManager.GetMoneyEarned(-1));
        }
        bool estimate = settings?.earningsProgress is { displayPriceEstimate: true };
        float mult = estimate && includeMult ? m_earingsMult : 1f;
        m_earningsForShopLevel = (long)(m_levelEarnings * (double)mult);
        return m_earningsForShopLevel;
    }

    /// <summary>The estimate multiplier on a free-bake level showing the estimate; otherwise 0.</summary>
    public float GetEarningsMult()
    {
        bool freeBake = LevelManager.Exist && (LevelManager.Instance?.CurrentLevel?.IsFreeBake() ?? false);
        bool estimate = GameSaves.GameSettings()?.earningsProgress is { displayPriceEstimate: true };
        return freeBake && estimate ? m_earingsMult : 0f;
    }

    public void SetEarningsMult(float mult) => m_earingsMult = mult;

    static bool IsTerrainMode()
    {
        var mode = LevelManager.Exist ? LevelManager.Instance?.LevelInstance?.GameModeManager : null;
        return mode == null || !mode.IsAlive || mode.IsTerrainGameMode();
    }
}
