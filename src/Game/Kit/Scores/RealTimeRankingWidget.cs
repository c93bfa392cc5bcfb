/*
 * Binds a fixed array of cells to the first indices of the ranking and refreshes them on each
 * RankingChanged event. Awake subscribes and draws once, UpdateRanking redraws everything from
 * Ranking.RankedPlayers, and OnDestroy unsubscribes.
 */
using Merivane.Engine;

namespace VTGameplay;

/// <summary>
/// Fixed rows that follow the ranking as it changes, and an optional extra row for the local player when they rank
/// below the fixed rows.
/// </summary>
public class RealTimeRankingWidget : Behaviour
{
    [SerializeField] RankingCell[] m_elements = Array.Empty<RankingCell>();
    [SerializeField] RankingCell? m_extraElement;
    Action? m_onChanged;

    public RankingCell[] Elements { get => m_elements; set => m_elements = value ?? Array.Empty<RankingCell>(); }
    public RankingCell? ExtraElement { get => m_extraElement; set => m_extraElement = value; }

    protected override void Awake()
    {
        m_onChanged = UpdateRanking;
        Ranking.RankingChanged += m_onChanged;
        UpdateRanking();
    }

    protected override void OnDestroy()
    {
        // The event holds a reference to this widget, so without this it would go on calling
        // UpdateRanking after destruction.
        if (m_onChanged != null) Ranking.RankingChanged -= m_onChanged;
        m_onChanged = null;
    }

    void UpdateRanking()
    {
        var players = Ranking.RankedPlayers;
        bool localShown = false;
        for (int i = 0; i < m_elements.Length; i++)
        {
            var row = m_elements[i];
            if (row == null) continue;
            bool present = i < players.Count;
            // Rows past the end of the list are hidden, and come back once there are enough
            // players.
            row.GameObject.SetActive(present);
            if (!present) continue;
            row.Init(players[i], i);
            if (players[i].IsLocalPlayer) localShown = true;
        }
        if (m_extraElement == null) return;
        if (localShown)
        {
            m_extraElement.GameObject.SetActive(false);
            return;
        }
        m_extraElement.GameObject.SetActive(true);
        // Only indices past the fixed rows need searching. With 3 rows and the local player at
        // index 6, the extra row is given 6 and shows position 7.
        for (int i = players.Count - 1; i >= m_elements.Length; i--)
        {
            if (!players[i].IsLocalPlayer) continue;
            m_extraElement.Init(players[i], i);
            break;
        }
    }
}
