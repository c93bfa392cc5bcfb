using Merivane.Engine;
using VTCore;
using VTCore.Debugging;
using VTFirebase;

namespace Merivane.Game.Level;

/// <summary>The ordered level list, built from the remote level order and one remote object per level id.</summary>
public class LevelData
{
    public const string LEVELS_SUB_DIRECTORY = "Levels";
    public const string LEVEL_ORDER_NAME = "LevelOrder";
    /// <summary>The free-bake level: outside the order, loaded by the phone.</summary>
    public const string FREE_BAKE_LEVEL_NAME = "FreeBake";

    List<Level> m_levels = new();

    public LevelData() => FetchLevels();

    public IReadOnlyList<Level> Levels => m_levels;

    public int GetLevelCount() => m_levels.Count;

    public void FetchLevels()
    {
        var levels = new List<Level>();
        var server = Vevuzari.Firebase?.Server;
        var order = server?.Get<LevelOrder>(LEVEL_ORDER_NAME, LEVELS_SUB_DIRECTORY, false);
        if (order != null && server != null)
        {
            foreach (var id in order.orderedLevelIDs ?? Array.Empty<string>())
            {
                // An id becomes part of a resource path, so only plain names are looked up.
                var level = LevelAssetStore.IsPlainId(id) ? server.Get<Level>(id, LEVELS_SUB_DIRECTORY, false) : null;
                if (level != null) levels.Add(level);
                else Debugger.Error("LevelDataVexa GetLevels() - Failed to load level " + id);
            }
        }
        m_levels = levels;
        GameplayEvents.SendNewLevelsEvent();
    }

    /// <summary>The remote step by which indices past the end of the list go back: 1 unless the setting is 2 or more.</summary>
    public static int RepeatStep()
    {
        int setting = Vevuzari.VexaGameSettings?.GetVexaGameSettings()?.gameplaySettings?.repeatLastXLevels ?? 1;
        return setting >= 2 ? setting : 1;
    }

    /// <summary>
    /// Index past the end of a list of <paramref name="count"/> levels stepped back by <paramref name="step"/>
    /// until inside, then kept within 0 … count.
    /// </summary>
    public static int RepeatedIndex(int index, int count, int step)
    {
        if (count <= 0) return 0;
        if (step < 1) step = 1;
        if (index >= count) index -= (int)(((long)index - count) / step + 1) * step;
        return Mathf.Clamp(index, 0, count);
    }

    /// <summary>The level for a progress index, by the repeat rule; fails on an empty list.</summary>
    public Level GetLevel(int index)
    {
        if (m_levels.Count == 0) throw new InvalidOperationException("there is no level to return");
        return m_levels[Math.Max(RepeatedIndex(index, m_levels.Count, RepeatStep()), 0)];
    }
}
