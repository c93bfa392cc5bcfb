using System.Collections;
using Merivane.Engine;
using Merivane.Game.Level;
using Merivane.Game.Meta.Save;
using VTCore.Utils;

namespace Merivane.Game.Meta.Shop;

/// <summary>
/// Builds a shelf on every shelf space of the shop, one frame after it starts, and puts each photo record on the
/// shelf it names; shelves are set up again on every reconfiguration and before a free shelf is chosen.
/// </summary>
public class ShelfSpawner : MonoSingleton<ShelfSpawner>
{
    public const bool OVERRIDE_ALL_SHELVES_UNLOCKED = true;

    [SerializeField] Shelf? m_shelf;
    [SerializeField] Transform[] m_selfSpace = Array.Empty<Transform>();

    readonly List<Shelf> m_shelves = new();
    readonly List<Shelf> m_freeShelves = new();
    GameplayEvents.BoolDelegate? m_onReconfig;
    GameplayEvents.BasicDelegate? m_onLevelLoaded;

    public Shelf? ShelfTemplate { get => m_shelf; set => m_shelf = value; }
    public Transform[] ShelfSpaces { get => m_selfSpace; set => m_selfSpace = value ?? Array.Empty<Transform>(); }
    public IReadOnlyList<Shelf> Shelves => m_shelves;
    public IReadOnlyList<Shelf> OpenShelves => m_freeShelves;

    protected override void Init()
    {
        if (m_onReconfig != null) return;
        // The hub catches nothing: a throw here would cut off the handlers after this one.
        m_onReconfig = fromLevelUp => Guard("reconfiguring", () => ConfigShelf(false, fromLevelUp));
        m_onLevelLoaded = () => Guard("hiding the video buttons", () =>
        {
            foreach (var shelf in m_shelves)
                if (shelf != null && shelf.IsAlive) shelf.ShowVideoReward(false);
        });
        GameplayEvents.ShelfReconfig += m_onReconfig;
        GameplayEvents.LevelInstanceLoaded += m_onLevelLoaded;
    }

    protected override void OnDestroy()
    {
        if (m_onReconfig != null) GameplayEvents.ShelfReconfig -= m_onReconfig;
        if (m_onLevelLoaded != null) GameplayEvents.LevelInstanceLoaded -= m_onLevelLoaded;
        m_onReconfig = null;
        m_onLevelLoaded = null;
        base.OnDestroy();
    }

    static void Guard(string what, Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Exception(e, "shelves, " + what); }
    }

    protected override void Start() => StartCoroutine(SpawnNextFrame());

    IEnumerator SpawnNextFrame()
    {
        yield return null;
        Guard("building", () => ConfigShelf(true, false));
    }

    /// <summary>
    /// Builds the shelves (when <paramref name="spawnShelf"/>) or takes the built ones, opens the first
    /// <see cref="ShelfManager.NumberOfUnlockedShelves"/> and gives each open shelf its photo record.
    /// </summary>
    public void ConfigShelf(bool spawnShelf, bool fromLevelUp)
    {
        m_freeShelves.Clear();
        int open = ShelfManager.Instance?.NumberOfUnlockedShelves(true) ?? ShelfManager.DISPLAY_SHELVES;
        var records = CakeScreenShotHelper.Instance?.GetScreenShotData(true) ?? new List<CakeScreenShotHelper.CakeScreenshotConfig>();
        if (spawnShelf && m_shelves.Count > 0) spawnShelf = false;
        for (int i = 0; i < m_selfSpace.Length; i++)
        {
            Shelf? shelf;
            if (spawnShelf)
            {
                if (m_shelf == null || m_selfSpace[i] == null) continue;
                var copy = Instantiate(m_shelf.GameObject, m_selfSpace[i], false);
                copy.Transform.LocalPosition = System.Numerics.Vector3.Zero;
                copy.SetActive(true);
                shelf = copy.GetComponent<Shelf>();
                if (shelf == null) continue;
                shelf.SetIndex(i);
                m_shelves.Add(shelf);
            }
            else
            {
                shelf = i < m_shelves.Count ? m_shelves[i] : null;
                if (shelf == null || !shelf.IsAlive) continue;
            }
            if (i < open) m_freeShelves.Add(shelf);
            else shelf.Config(null, true, false, false);
        }

        var announced = GameSaves.Gameplay()?.GetList<int>(BucketGameplay.UNLOCKED_SHELF_BEFORE) ?? new List<int>();
        bool changed = false;
        foreach (var shelf in m_freeShelves)
        {
            var record = records.FirstOrDefault(r => r.shelfIndex == shelf.GetIndex());
            shelf.Config(record, false, false, false);
            if (announced.Contains(shelf.GetIndex())) continue;
            announced.Add(shelf.GetIndex());
            changed = true;
            if (fromLevelUp) shelf.SpawnUnlockedVFX();
        }
        if (changed) GameSaves.Gameplay()?.SetList(BucketGameplay.UNLOCKED_SHELF_BEFORE, announced);
    }

    /// <summary>The first open shelf without a cake; when all hold one, the shelf with the oldest photo.</summary>
    public Shelf? GetNextFreeShelf()
    {
        ConfigShelf(false, false);
        foreach (var shelf in m_freeShelves)
            if (!shelf.HasCake) return shelf;
        return m_freeShelves.OrderBy(s => s.GetTimeStamp()).FirstOrDefault();
    }

    /// <summary>Takes the cake of that photo off its shelf; nothing when no shelf holds it.</summary>
    public void ClearShelfByFilename(string fileName)
    {
        foreach (var shelf in m_shelves)
        {
            if (shelf == null || !shelf.IsAlive || shelf.FileName != fileName || fileName.Length == 0) continue;
            shelf.Clear();
            return;
        }
    }
}
