using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.Rendering;
using Merivane.Game.EndLevel;
using Merivane.Game.Level;
using VTCore;
using VTCore.Utils;
using VTGameCore.Events;

namespace Merivane.Game.Meta.Customers;

/// <summary>The component on each customer model: where a served cake sits.</summary>
public class Customer : Behaviour
{
    [SerializeField] Transform? m_cakeHolder;

    public Transform? CakeHolder { get => m_cakeHolder; set => m_cakeHolder = value; }
}

/// <summary>
/// Chooses and spawns the customer of a level, works out what a customer level pays and drives the end of a
/// customer level: the level-complete screen, the customer's reaction to the cake and the exit that moves on.
/// </summary>
public class CustomerManager : MonoSingleton<CustomerManager>
{
    public const float CAKE_BOX_SCALE_MULTI = 1.45f;
    public const float CAKE_OFFSET_TERRAIN = -0.023f;

    [Serializable]
    public class CustomerContainer
    {
        public string clientID = "";
        public GameObject? customerObject;
    }

    [SerializeField] List<CustomerContainer> m_customerPrefabs = new();
    [SerializeField] CustomerContainer? m_billionaireCustomer;
    [SerializeField] CustomerHolder? m_customerHolder;
    [SerializeField] GameObject? m_defaultCustomerModel;

    Customer? m_activeCustomer;
    Texture2D? m_playerScrenshot;
    Level.Level? m_initialisedLevel;

    static Action<CustomerManager>? s_setUp;

    static CustomerManager() => StaticReset.Register(() =>
    {
        s_setUp = null;
        s_buildHolder = null;
    });

    /// <summary>Fills a new manager with its models and finds or builds the shop's customer holder; set by the content.</summary>
    public static Action<CustomerManager>? SetUp { get => s_setUp; set => s_setUp = value; }

    public List<CustomerContainer> CustomerPrefabs => m_customerPrefabs;
    public CustomerContainer? BillionaireCustomer { get => m_billionaireCustomer; set => m_billionaireCustomer = value; }
    public CustomerHolder? Holder { get => m_customerHolder; set => m_customerHolder = value; }
    public GameObject? DefaultCustomerModel { get => m_defaultCustomerModel; set => m_defaultCustomerModel = value; }
    public Customer? ActiveCustomer => m_activeCustomer != null && m_activeCustomer.IsAlive ? m_activeCustomer : null;

    protected override void Init() => s_setUp?.Invoke(this);

    static LevelManager? Levels() => LevelManager.Exist ? LevelManager.Instance : null;

    static Level.Level? CurrentLevel() => Levels()?.CurrentLevel;

    static bool IsFreeBake() => CurrentLevel()?.IsFreeBake() ?? false;

    static bool IsBillionaire() => Levels()?.IsBillionaireLevel() ?? false;

    static int CurrentLevelNumber() => Vevuzari.GameCore?.ProgressManager.GetCurrentLevel() ?? 0;

    /// <summary>The judge's stars, kept within the one to three the reactions are made for.</summary>
    public static int JudgedStars()
    {
        var judge = Levels()?.LevelInstance?.JudgingSystemManager;
        int stars = judge != null && judge.IsAlive ? judge.NumStars() : 1;
        return Math.Clamp(stars, 1, 3);
    }

    static Func<CustomerHolder?>? s_buildHolder;

    /// <summary>Builds the shop's customer holder when the scene has none; set by the content.</summary>
    public static Func<CustomerHolder?>? BuildHolder { get => s_buildHolder; set => s_buildHolder = value; }

    CustomerHolder? FindHolder()
    {
        if (m_customerHolder == null || !m_customerHolder.IsAlive) m_customerHolder = FindObjectOfType<CustomerHolder>();
        if (m_customerHolder == null) m_customerHolder = s_buildHolder?.Invoke();
        return m_customerHolder;
    }

    // ---- spawning -------------------------------------------------------------------------------------

    /// <summary>Replaces the customer of the previous level with the one of the level just loaded and lets it walk in.</summary>
    public void InitialiseCustomerLevel()
    {
        // Asked for by the level manager and by the level-loaded event: once per loaded level.
        var level = CurrentLevel();
        if (level != null && ReferenceEquals(level, m_initialisedLevel)) return;
        m_initialisedLevel = level;
        if (m_activeCustomer != null && m_activeCustomer.IsAlive) Destroy(m_activeCustomer.GameObject);
        m_activeCustomer = null;
        var holder = FindHolder();
        var template = GetCustomerForLevel();
        Animator? animator = null;
        if (template != null && template.IsAlive)
        {
            var model = Instantiate(template, holder != null ? holder.Transform : null);
            model.SetActive(true);
            m_activeCustomer = model.GetComponent<Customer>() ?? model.AddComponent<Customer>();
            animator = model.GetComponentInChildren<Animator>();
        }
        holder?.Initialise(animator);
    }

    /// <summary>None on a free-bake level; otherwise the model named by the level number among the settings' ids.</summary>
    public GameObject? GetCustomerForLevel()
    {
        if (IsFreeBake()) return null;
        var ids = GameSaves.GameSettings()?.levelSettings?.customerModels;
        string id = ids is { Length: > 0 } ? ids[CurrentLevelNumber() % ids.Length] ?? "" : "";
        return GetCustomerFromClientID(id);
    }

    /// <summary>The billionaire's model on a billionaire level, else the model with the id, else the default.</summary>
    public GameObject? GetCustomerFromClientID(string clientID)
    {
        if (IsBillionaire() && m_billionaireCustomer?.customerObject != null) return m_billionaireCustomer.customerObject;
        foreach (var container in m_customerPrefabs)
            if (container.clientID == clientID && container.customerObject != null) return container.customerObject;
        return m_defaultCustomerModel;
    }

    // ---- the end of a customer level -------------------------------------------------------------------

    /// <summary>Opens the level-complete screen; the customer is paid by the judged stars.</summary>
    public static void TryShowCustomerEndScreen()
    {
        var manager = Instance;
        if (manager == null) return;
        int stars = JudgedStars();
        var shop = GameManager.Exist ? GameManager.Instance?.ShopRoot : null;
        if (shop != null && shop.IsAlive) shop.SetLevelEarnings(GetMoneyEarned(-1));
        var screen = GameScreenManager.ReplaceScreen(GameScreenManager.ScreenID.LEVEL_COMPLETE, false) as LevelCompleteScreen;
        if (screen == null)
        {
            Log.Error("CustomerManager - no level-complete screen to pay the customer level");
            return;
        }
        screen.Config(manager.DoCustomerReactionAndLeave, stars);
    }

    public void DoCustomerReactionAndLeave()
    {
        var game = GameManager.Exist ? GameManager.Instance : null;
        if (game != null) game.FinishEndOfLevelSequence();
        else GameCoreEvents.SendGameOverEvent();
        CustomerReactionAndLeave();
    }

    public void CustomerReactionAndLeave()
    {
        GameManager.Instance?.TransitionToShop();
        MoveCake();
        FindHolder()?.ReactToCake(JudgedStars());
    }

    /// <summary>Hands the finished cake to the customer: onto its cake holder, upright with the holder's parent.</summary>
    public void MoveCake()
    {
        var customer = ActiveCustomer;
        var holder = customer?.CakeHolder;
        if (holder == null || !holder.IsAlive || !GameManager.Exist) return;
        var cake = GameManager.Instance!.GetCakeAndSprinkles().Transform;
        holder.LocalScale = Vector3.One * CAKE_BOX_SCALE_MULTI;
        cake.SetParent(holder, false);
        cake.LocalPosition = new Vector3(0f, CAKE_OFFSET_TERRAIN, 0f);
        var up = holder.Parent != null ? holder.Parent.Up : Vector3.UnitY;
        cake.Rotation = FromToRotation(cake.Up, up) * cake.Rotation;
    }

    static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        from = Vector3.Normalize(from);
        to = Vector3.Normalize(to);
        float dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        if (dot > 0.99999f) return Quaternion.Identity;
        if (dot < -0.99999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitZ, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(from, to)), MathF.Acos(dot));
    }

    /// <summary>The player declined to serve: the customer walks out and the stage is reported as skipped.</summary>
    public static void CustomerLeave()
    {
        ProjectAnalyticsHandler.SendStageCompleteEvent(VTAnalytics.GameOverStatsSchema.CompletedStatus.SKIPPED);
        var manager = Instance;
        var holder = manager?.FindHolder();
        if (holder != null) holder.WalkOut();
        else manager?.OnCustomerExited();
    }

    /// <summary>The customer's last animation is over: the level completes and the game moves on.</summary>
    public void OnCustomerExited()
    {
        CurrentLevel()?.OnComplete();
        var customer = ActiveCustomer;
        if (customer != null)
        {
            var holder = customer.CakeHolder;
            if (holder != null && holder.IsAlive && holder.ChildCount > 0 && GameManager.Exist)
            {
                var cake = GameManager.Instance!.GetCakeAndSprinkles();
                if (cake.Transform.Parent == holder) cake.Transform.SetParent(null, true);
                cake.SetActive(true);
            }
            Destroy(customer.GameObject);
            m_activeCustomer = null;
        }
        var game = GameManager.Exist ? GameManager.Instance : null;
        if (game == null) return;
        if (!game.ShowUnlocksUi()) game.LoadNextLevel();
    }

    // ---- pay -----------------------------------------------------------------------------------------

    /// <summary>
    /// The coins a customer level is worth for <paramref name="forceStar"/> stars, or the judged stars for -1: the
    /// level's base pay (shop factor on free-bake levels) times the star share, doubled for a billionaire.
    /// </summary>
    public static long GetMoneyEarned(int forceStar)
    {
        var level = GameSaves.GameSettings()?.levelSettings;
        int n = CurrentLevelNumber();
        float levelMult = level?.levelMultiplierForCustomerEarnings ?? 1f;
        float baseAmount = level?.baseAmountForCustomerEarnings ?? 0L;
        float product = levelMult * (n + 1) * baseAmount;
        long amount = (long)product;
        if (IsFreeBake()) amount = (long)((level?.earningsMultForShopLevels ?? 1f) * (float)amount);
        int stars = forceStar == -1 ? JudgedStars() : forceStar;
        float factor = stars switch
        {
            2 => level?.percentFor2StarBake ?? 1f,
            1 => level?.percentFor1StarBake ?? 1f,
            _ => 1f,
        };
        long result = (long)(factor * (float)amount);
        return IsBillionaire() ? result * 2 : result;
    }

    public void SetPlayerCakeImage(Texture2D? texture) => m_playerScrenshot = texture;

    public Texture2D? GetPlayerCakeImage() => m_playerScrenshot;
}
