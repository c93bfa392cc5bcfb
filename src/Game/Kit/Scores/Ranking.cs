using System.Globalization;
using Merivane.Engine;
using VTCore.Utils;

namespace VTGameplay;

/// <summary>
/// The players ranked by points, sorted once a frame after every update when something changed. The list is
/// shared by all scenes and outlives the component.
/// </summary>
public class Ranking : MonoSingleton<Ranking>, IComparer<RankedPlayer>
{
    static readonly List<RankedPlayer> s_ranking = new();
    static Action? s_rankingChanged;

    static Ranking() => StaticReset.Register(() =>
    {
        s_ranking.Clear();
        s_rankingChanged = null;
    });

    public static event Action? RankingChanged
    {
        add => s_rankingChanged += value;
        remove => s_rankingChanged -= value;
    }

    bool m_scoreChanged;

    public static List<RankedPlayer> RankedPlayers => s_ranking;

    protected override void Init() { }

    public static void RegisterElement(RankedPlayer player)
    {
        if (player == null || s_ranking.Contains(player)) return;
        s_ranking.Add(player);
        ScoreChanged();
    }

    public static void DeregisterElement(RankedPlayer player) => s_ranking.Remove(player);

    /// <summary>Marks the list for sorting at the end of the frame.</summary>
    public static void ScoreChanged()
    {
        var ranking = Instance;
        if (ranking != null) ranking.m_scoreChanged = true;
    }

    public static void Clear() => s_ranking.Clear();

    public static void SendRankingChangedEvent() => s_rankingChanged?.Invoke();

    protected override void LateUpdate()
    {
        if (!m_scoreChanged) return;
        s_ranking.Sort(this);
        m_scoreChanged = false;
        SendRankingChangedEvent();
    }

    /// <summary>More points first; on equal points the local player, then names in descending order.</summary>
    public int Compare(RankedPlayer? x, RankedPlayer? y)
    {
        if (ReferenceEquals(x, y)) return 0;
        if (x is null) return 1;
        if (y is null) return -1;
        if (x.Points != y.Points) return y.Points.CompareTo(x.Points);
        if (x.IsLocalPlayer != y.IsLocalPlayer) return x.IsLocalPlayer ? -1 : 1;
        return string.Compare(y.Name, x.Name, CultureInfo.CurrentCulture, CompareOptions.None);
    }
}
