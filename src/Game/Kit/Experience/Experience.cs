using Merivane.Engine;

namespace VTGameplay;

/// <summary>
/// Experience points turned into levels by a table, either as a running total against cumulative thresholds or
/// per level with the surplus carried over. One award raises one level at most; the end of the table is final.
/// </summary>
public class Experience : Behaviour
{
    [SerializeField] ExpData? m_xpData;
    [SerializeField] bool m_accumulativeXP = true;
    bool m_initialized;
    int m_level;
    int m_currentXP;
    int m_currentXPTarget;
    int m_lastXPTarget;
    int m_maxLevel;
    bool m_finished;

    public ExpData? XPData { get => m_xpData; set => m_xpData = value; }
    public bool AccumulativeXP { get => m_accumulativeXP; set => m_accumulativeXP = value; }
    public int Level => m_level;
    public int CurrentXP => m_currentXP;
    public int MaxLevel => m_maxLevel;

    /// <summary>Progress through the current level; 1 once the last target has been reached.</summary>
    public float CurrentXPNormalized
    {
        get
        {
            if (m_finished) return 1f;
            float span = m_accumulativeXP ? m_currentXPTarget - m_lastXPTarget : m_currentXPTarget;
            if (span <= 0f) return 1f;
            return m_accumulativeXP ? (m_currentXP - m_lastXPTarget) / span : m_currentXP / span;
        }
    }

    ExpData.LevelData[] Table => m_xpData?.levelData ?? Array.Empty<ExpData.LevelData>();

    protected override void Awake()
    {
        if (!m_initialized) Init(0, 0);
    }

    public void Init(int level, int currentXP)
    {
        var table = Table;
        m_maxLevel = table.Length;
        if (table.Length == 0)
        {
            if (level != 0) Log.Error("Experience: the level table is empty; level " + level + " is read as 0");
            level = 0;
        }
        else if (level >= table.Length || level < 0)
        {
            int clamped = Math.Clamp(level, 0, table.Length - 1);
            Log.Error("Experience: level " + level + " is outside the table of " + table.Length + "; read as " + clamped);
            level = clamped;
        }
        m_level = level;
        m_currentXP = currentXP;
        m_currentXPTarget = table.Length > 0 ? table[level].nextLevelXP : 0;
        m_lastXPTarget = level > 0 ? table[level - 1].nextLevelXP : 0;
        // At the last entry with its target reached there is nothing more to earn.
        m_finished = table.Length > 0 && level == table.Length - 1 && m_currentXP >= m_currentXPTarget;
        m_initialized = true;
    }

    /// <summary>True when the award raises the level.</summary>
    public bool GiveXP(int xp)
    {
        if (m_level >= m_maxLevel || m_finished) return false;
        m_currentXP += xp;
        if (m_currentXP < m_currentXPTarget) return false;
        var table = Table;
        if (m_level == table.Length - 1)
        {
            // The last level: reached once, no further level-up and no reward again.
            if (!m_accumulativeXP) m_currentXP -= m_currentXPTarget;
            m_finished = true;
            return false;
        }
        if (!m_accumulativeXP) m_currentXP -= m_currentXPTarget;
        m_level++;
        m_lastXPTarget = m_currentXPTarget;
        m_currentXPTarget = table[m_level].nextLevelXP;
        return true;
    }

    /// <summary>The reward of the current level (asked right after a level-up: the level just reached).</summary>
    public int GetReward(int level)
    {
        var table = Table;
        return m_level >= 0 && m_level < table.Length ? table[m_level].reward : 0;
    }
}
