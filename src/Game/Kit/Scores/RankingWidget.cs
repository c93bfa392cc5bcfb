/*
 * Clones the model cell under the layout for each ranked player, once, in Start; later ranking
 * changes do not reach these rows.
 */
using Merivane.Engine;
using Merivane.Engine.UI;

namespace VTGameplay;

/// <summary>The ranking as it stands at start, one row per player in list order.</summary>
public class RankingWidget : Behaviour
{
    [SerializeField] RankingCell? m_cellModel;
    [SerializeField] VerticalLayoutGroup? m_layout;

    public RankingCell? CellModel { get => m_cellModel; set => m_cellModel = value; }
    public VerticalLayoutGroup? Layout { get => m_layout; set => m_layout = value; }

    protected override void Start()
    {
        if (m_cellModel == null || m_layout == null) return;
        var players = Ranking.RankedPlayers;
        for (int i = 0; i < players.Count; i++)
        {
            var cell = Instantiate(m_cellModel, m_layout.Transform);
            // Activated explicitly so that the rows show even when the model itself is kept
            // inactive.
            cell.GameObject.SetActive(true);
            cell.Init(players[i], i);
        }
    }
}
