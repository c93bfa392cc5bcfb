using Merivane.Engine;
using Merivane.Game.Cake;
using Merivane.Game.Meta;
using VTCore;

namespace Merivane.Game.Level;

/// <summary>
/// Everything that exists only for the level being played: copied from a template for each loaded level, it
/// creates the level's managers and scene objects, owns them and destroys them with itself.
/// </summary>
public class LevelInstance : DataAsset
{
    public DecorationManager[] m_decorationManagerPrefabs = Array.Empty<DecorationManager>();
    public FeaturesManager? m_featuresManagerPrefab;
    public JudgingSystemManager? m_judgingSystemManagerPrefab;
    public GameModeManager? m_gameModeManagerPrefab;
    public DoughController? m_doughControllerPrefab;
    public SprinkleController? m_sprinkleControllerPrefab;
    public TerrainDough? m_terrainDoughPrefab;
    public TerrainDeformerManager? m_terrainDeformerManagerPrefab;
    public IcingDeformerManager? m_icingDeformerManagerPrefab;
    public MoveNozzle? m_nozzlePrefab;

    public TrayConfig? chosenTray;
    public TerrainTemplateConfig? chosenTemplate;

    [NonSerialized] DecorationManager?[] m_decorationManagers = Array.Empty<DecorationManager?>();
    [NonSerialized] readonly List<EngineObject> m_instantiatedObjects = new();

    public IReadOnlyList<DecorationManager?> DecorationManagers => m_decorationManagers;
    public IReadOnlyList<EngineObject> InstantiatedObjects => m_instantiatedObjects;
    public FeaturesManager? FeaturesManager { get; private set; }
    public JudgingSystemManager? JudgingSystemManager { get; set; }
    public GameModeManager? GameModeManager { get; private set; }
    public DoughController? DoughController { get; private set; }
    public SprinkleController? SprinkleController { get; private set; }
    public TerrainDough? TerrainDough { get; private set; }
    public TerrainDeformerManager? TerrainDeformerManager { get; private set; }
    public IcingDeformerManager? IcingDeformerManager { get; private set; }
    public MoveNozzle? Nozzle { get; private set; }

    /// <summary>Set once the game-started event was raised for this instance; such an instance is never reused.</summary>
    public bool GameStarted { get; internal set; }

    public Task Init()
    {
        var loads = new List<Task>();
        m_decorationManagers = new DecorationManager?[m_decorationManagerPrefabs.Length];
        for (int i = 0; i < m_decorationManagerPrefabs.Length; i++)
            m_decorationManagers[i] = m_decorationManagerPrefabs[i] ? InstantiateCustom<DecorationManager>(m_decorationManagerPrefabs[i], null) : null;

        FeaturesManager = m_featuresManagerPrefab ? Instantiate(m_featuresManagerPrefab!) : null;
        JudgingSystemManager = m_judgingSystemManagerPrefab ? Instantiate(m_judgingSystemManagerPrefab!) : null;
        GameModeManager = m_gameModeManagerPrefab ? Instantiate(m_gameModeManagerPrefab!) : null;
        GameModeManager?.OnEnable();
        JudgingSystemManager?.SubscribeEvents();

        var cakeRoot = FindObjectOfType<ShopLevelManager>()?.m_cakeRoot;
        DoughController = AtOrigin(m_doughControllerPrefab, cakeRoot);
        SprinkleController = AtOrigin(m_sprinkleControllerPrefab, cakeRoot);
        TerrainDough = AtOrigin(m_terrainDoughPrefab, cakeRoot);
        TerrainDeformerManager = AtOrigin(m_terrainDeformerManagerPrefab, cakeRoot);
        IcingDeformerManager = AtOrigin(m_icingDeformerManagerPrefab, cakeRoot);
        Nozzle = m_nozzlePrefab ? InstantiateCustom<MoveNozzle>(m_nozzlePrefab!, null) : null;
        foreach (var manager in m_decorationManagers)
            if (manager) loads.Add(manager!.Init());
        return Task.WhenAll(loads);
    }

    T? AtOrigin<T>(T? template, Transform? parent) where T : Component
    {
        if (!template) return null;
        var copy = InstantiateCustom<T>(template!, parent);
        if (copy) copy!.Transform.Position = System.Numerics.Vector3.Zero;
        return copy;
    }

    /// <summary>The first decoration manager that is a <typeparamref name="T"/>, or none.</summary>
    public T? GetDecorationManager<T>() where T : DecorationManager
    {
        foreach (var manager in m_decorationManagers)
            if (manager is T typed && typed) return typed;
        return null;
    }

    /// <summary>Copies the template (under <paramref name="parent"/> when given) and records the copy.</summary>
    public T? InstantiateCustom<T>(EngineObject template, Transform? parent) where T : class
    {
        ArgumentNullException.ThrowIfNull(template);
        var copy = parent != null ? Instantiate(template, parent) : Instantiate(template);
        m_instantiatedObjects.Add(copy);
        return copy as T;
    }

    /// <summary>Takes an object created elsewhere into this level: it is destroyed with the level.</summary>
    public void Adopt(EngineObject created)
    {
        ArgumentNullException.ThrowIfNull(created);
        if (!m_instantiatedObjects.Contains(created)) m_instantiatedObjects.Add(created);
    }

    public DecorationConfig[] GetAllDecorations() =>
        m_decorationManagers.Where(m => m).SelectMany(m => m!.AllDecorations).ToArray();

    /// <summary>Destroys a component's whole scene object, or any other object itself.</summary>
    public static void DestroyCustom(EngineObject? target)
    {
        if (!target) return;
        var victim = target is Component component ? component.GameObject : target;
        if (Application.IsPlaying) Destroy(victim);
        else DestroyImmediate(victim);
    }

    /// <summary>Unsubscribes the judging and destroys every object this instance created, then itself.</summary>
    public void DestroyInstance()
    {
        JudgingSystemManager?.UnsubscribeEvents();
        foreach (var manager in m_decorationManagers)
            if (manager) manager!.Release();
        foreach (var created in m_instantiatedObjects) DestroyCustom(created);
        m_instantiatedObjects.Clear();
        DestroyCustom(this);
    }
}
