using System.Collections;
using System.Numerics;
using Merivane.Engine;
using Merivane.Game.Cake.Decor;
using Merivane.Game.Level;
using Merivane.Game.Meta.Shop;
using VTCore;
using GameplayDelay = VTGameplay.CoroutineUtils;

namespace Merivane.Game.Meta;

/// <summary>
/// The shop scene's root: the cake root where a level's cake is built, the counter where a finished free-bake cake
/// is put first, and the camera controller of the shop and the baking station. A finished free-bake cake is
/// carried from the counter to a free shelf, photographed there, and the next level loads.
/// </summary>
public class ShopLevelManager : Behaviour
{
    public const float CAKE_MOVE_DELAY = 1.0f;
    public const float MOVE_TO_SHELF_LENGTH = 0.5f;
    public const float VFX_DELAY = 0.47f;
    public const float CAM_Z_OFFSET = 125f;
    public const int ONE_STAR_LEVEL = 1;
    public const int STAR_MAX = 3;

    [SerializeField] CameraController? m_cameraController;
    [SerializeField] Transform? m_shopBakeCounterPosition;
    /// <summary>+1 or -1: the side of the shelves, along Z, that the shop view sees and the photos are taken from.</summary>
    [SerializeField] float m_photoSide = 1f;
    public Transform? m_cakeRoot;
    GameObject? m_cake;
    Shelf? m_shelf;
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

    public float PhotoSide { get => m_photoSide; set => m_photoSide = value < 0f ? -1f : 1f; }

    /// <summary>The shelf the last free-bake cake went to, or none.</summary>
    public Shelf? ChosenShelf => m_shelf;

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

    // ---- the free-bake cake's way to its shelf ------------------------------------------------------------

    /// <summary>
    /// The level-complete screen's finish on a free-bake level: the cake goes to the counter, the camera back to the
    /// shop, and after a moment the cake moves onto the next free shelf, where it is photographed.
    /// </summary>
    public void MoveCakeToShelf()
    {
        var game = GameManager.Exist ? GameManager.Instance : null;
        if (game == null) return;
        // A free bake draws no stars, so no star clip ends the end sequence: the finished flow ends it here, once.
        if (!game.EndSequenceFinished) game.FinishEndOfLevelSequence();
        m_cake = game.GetCakeAndSprinkles();
        if (m_shopBakeCounterPosition != null && m_shopBakeCounterPosition.IsAlive)
        {
            m_cake.Transform.Position = m_shopBakeCounterPosition.Position;
            m_cake.Transform.Rotation = m_shopBakeCounterPosition.Rotation;
        }
        if (m_cameraController != null && m_cameraController.IsAlive) m_cameraController.TransitionToShop();
        else game.TransitionToShop();
        m_shelf = ShelfSpawner.Instance?.GetNextFreeShelf();
        var sprinkles = LevelManager.Exist ? LevelManager.Instance?.LevelInstance?.SprinkleController : null;
        if (sprinkles != null && sprinkles.IsAlive) sprinkles.TurnOffChildScripts();
        if (m_shelf != null) SendFreeBakeAnalytics(m_shelf.GetIndex());
        if (m_shelf == null)
        {
            Log.Error("ShopLevelManager - there is no shelf for the free-bake cake; the next level loads");
            PhotoStored();
            return;
        }
        StartCoroutine(MoveToShelf(m_cake.Transform, m_shelf));
    }

    static void SendFreeBakeAnalytics(int shelfIndex)
    {
        var phone = Vevuzari.Firebase?.Server?.Get<InGamePhoneSettings>(InGamePhoneSettings.OBJECT_NAME, "", false);
        if (phone == null || !phone.inGamePhoneEnabled) return;
        // A shelf with no plate of its own has no rate.
        var plates = phone.freeBakeAppSettings?.freeBakePlates;
        int rate = plates != null && shelfIndex >= 0 && shelfIndex < plates.Count ? plates[shelfIndex].minutelyRate : 0;
        DolcoraAnalytics.FreeBakeLevelPlayedAnalytics.SendEvent(shelfIndex, rate);
    }

    IEnumerator MoveToShelf(Transform cake, Shelf shelf)
    {
        yield return new WaitForSeconds(CAKE_MOVE_DELAY);
        if (!cake.IsAlive || !shelf.IsAlive)
        {
            PhotoStored();
            yield break;
        }
        GameSounds.OneShot(l => l.poofSound);
        bool moved = false, turned = false;
        StartCoroutine(GameplayDelay.MoveTo(cake, cake.Position, shelf.GetCakePoint(), MOVE_TO_SHELF_LENGTH, null, () => moved = true));
        StartCoroutine(GameplayDelay.RotateOverTime(cake, shelf.GetCakeRot(), MOVE_TO_SHELF_LENGTH, null, () => turned = true));
        StartCoroutine(GameplayDelay.Delay(VFX_DELAY, () => { if (shelf.IsAlive) shelf.SpawnUnlockedVFX(); }));
        while (!moved || !turned)
        {
            if (!cake.IsAlive || !shelf.IsAlive)
            {
                PhotoStored();
                yield break;
            }
            yield return null;
        }
        // The judged stars go with the photo, on every kind of level.
        int stars = Math.Clamp(Customers.CustomerManager.JudgedStars(), ONE_STAR_LEVEL, STAR_MAX);
        var photographer = CakeScreenShotHelper.Instance;
        if (photographer == null)
        {
            PhotoStored();
            yield break;
        }
        var position = shelf.GetCakePoint() + new Vector3(0f, 0f, m_photoSide * CAM_Z_OFFSET);
        photographer.TakeScreenShot(stars, position, shelf.GetIndex(), PhotoStored);
    }

    void PhotoStored()
    {
        try { GameplayEvents.SendShelfReconfig(false); }
        catch (Exception e) { Log.Exception(e, "shelf reconfiguration after the photo"); }
        var game = GameManager.Exist ? GameManager.Instance : null;
        if (game == null) return;
        bool freeBake = LevelManager.Exist && (LevelManager.Instance?.CurrentLevel?.IsFreeBake() ?? false);
        if (freeBake || !game.ShowUnlocksUi()) game.LoadNextLevel();
    }
}
