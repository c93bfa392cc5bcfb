using Merivane.Engine;
using Merivane.Game.Meta;
using VTCore;
using VTCore.Utils;
using VTGameCore.Events;

namespace Merivane.Game.Level;

/// <summary>
/// Keeps the level list, the current level and its instance; loads a level by progress index or the free-bake
/// level and tells the game when the level's objects are ready.
/// </summary>
public class LevelManager : MonoSingleton<LevelManager>
{
    [SerializeField] LevelInstance? m_levelInstancePrefab;
    [SerializeField] Level? m_freeBakeLevel;

    LevelData? m_data;
    Level? m_currentLevel;
    Task? m_currentPreloadTask;
    Action? m_gameStartedHandler;

    /// <summary>The template copied for each loaded level; a bare instance is used when none is set.</summary>
    public LevelInstance? LevelInstancePrefab { get => m_levelInstancePrefab; set => m_levelInstancePrefab = value; }

    public Level? FreeBakeLevel { get => m_freeBakeLevel; set => m_freeBakeLevel = value; }

    /// <summary>The current level's instance, or none.</summary>
    public LevelInstance? LevelInstance { get; set; }

    /// <summary>The level loaded last, or none.</summary>
    public Level? CurrentLevel { get => m_currentLevel; set => m_currentLevel = value; }

    public IReadOnlyList<Level> AllLevels => m_data?.Levels ?? Array.Empty<Level>();

    protected override void Init()
    {
        m_data = new LevelData();
        m_gameStartedHandler = () => { if (LevelInstance) LevelInstance!.GameStarted = true; };
        GameCoreEvents.GameStarted += m_gameStartedHandler;
        if (m_freeBakeLevel)
        {
            Log.Error("PRELOAD FREE BAKE ASSETS");
            _ = m_freeBakeLevel!.PreloadStepAssets();
        }
    }

    protected override void OnDestroy()
    {
        if (m_gameStartedHandler != null) GameCoreEvents.GameStarted -= m_gameStartedHandler;
        base.OnDestroy();
    }

    /// <summary>Rebuilds the level list from the remote objects.</summary>
    public void RefreshLevels() => (m_data ??= new LevelData()).FetchLevels();

    /// <summary>
    /// Loads the level at a progress index (-1: the player's current one), wrapping past the end of the list to
    /// its start. A level already loaded whose instance has not been played yet is kept.
    /// </summary>
    public async Task LoadLevelNumber(int levelNumber)
    {
        if (levelNumber == -1) levelNumber = Vevuzari.GameCore?.ProgressManager.GetCurrentLevel() ?? 0;
        var levels = AllLevels;
        if (levels.Count == 0) throw new InvalidOperationException("there is no level to load");
        var level = levels[ModIndex(levelNumber, levels.Count)];
        if (level == m_currentLevel && LevelInstance && !LevelInstance!.GameStarted) return;
        await LoadLevel(level);
    }

    /// <summary>The index of a progress index in a list of <paramref name="count"/> levels, starting again from the first.</summary>
    public static int ModIndex(int index, int count)
    {
        if (count <= 0) return 0;
        int mod = index % count;
        return mod < 0 ? mod + count : mod;
    }

    public Task LoadFreeBakeLevel() =>
        m_freeBakeLevel ? LoadLevel(m_freeBakeLevel!) : throw new InvalidOperationException("no free-bake level is set");

    public async Task LoadLevel(Level level)
    {
        ArgumentNullException.ThrowIfNull(level);
        m_currentLevel = level;
        LevelInstance?.DestroyInstance();
        LevelInstance = null;

        Task preload;
        if (level != m_freeBakeLevel)
        {
            preload = level.PreloadStepAssets();
            m_currentPreloadTask = preload;
            Log.Error("PRELOAD LEVEL ASSETS");
        }
        else
        {
            preload = Task.CompletedTask;
            m_currentPreloadTask = preload;
        }

        var instance = m_levelInstancePrefab ? Instantiate(m_levelInstancePrefab!) : DataAsset.CreateInstance<LevelInstance>();
        LevelInstance = instance;
        var init = instance.Init();
        CheckAndSpawnCustomers();
        await init;
        await preload;
        GameplayEvents.SendLevelInstanceLoaded();
    }

    public Task EnsurePreloadComplete() => m_currentPreloadTask ?? Task.CompletedTask;

    public Level GetLevel(int index) => (m_data ?? throw new InvalidOperationException("there is no level list")).GetLevel(index);

    public int GetRepeatedLevelIndex(int index) => LevelData.RepeatedIndex(index, AllLevels.Count, LevelData.RepeatStep());

    /// <summary>What the start screen's bake button calls: the game manager takes the loaded level from here.</summary>
    public void DoLevelSetupFormalitiesOnBakeClicked() => GameManager.Instance?.RegisterLevel();

    public bool IsBillionaireLevel() => m_currentLevel is BillionaireLevel;

    public void SetTrayTemplate(Merivane.Game.Cake.TrayConfig? trayConfig)
    {
        if (LevelInstance) LevelInstance!.chosenTray = trayConfig;
    }

    public void SetDoughTemplate(Merivane.Game.Cake.TerrainTemplateConfig? templateConfig)
    {
        if (LevelInstance) LevelInstance!.chosenTemplate = templateConfig;
    }

    /// <summary>Every loaded level gets its customer, and the shop works out what the level pays.</summary>
    public void CheckAndSpawnCustomers()
    {
        Merivane.Game.Meta.Customers.CustomerManager.Instance?.InitialiseCustomerLevel();
        FindObjectOfType<ShopLevelManager>()?.GenerateEarningsForLevel();
    }
}
