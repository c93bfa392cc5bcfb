/*
 * Holds the running score and two bests for the current placement, one saved in Preferences and
 * one kept in a dictionary that lives only as long as this instance. AddScore and SetScore change
 * the score and announce it; UpdateScores banks it. ChangePlacement reloads all three values for
 * another placement, so a score not banked before it is lost.
 */
using Merivane.Engine;
using VTCore.Utils;

namespace VTGameplay;

/// <summary>The current score and the best scores of each placement, all-time (saved) and of this run.</summary>
public class ScoreManager : MonoSingleton<ScoreManager>
{
    // The default placement's name is spelt as saved games know it.
    public const string DEFAULT = "Detaulf";
    /// <summary>
    /// Start of the preference key, followed by the placement name; changing either spelling leaves
    /// saved bests unreachable.
    /// </summary>
    public const string BEST_SCORE = "bestScore";

    static Action<int>? s_scoreChanged;
    static Action? s_placementChanged;

    static ScoreManager() => StaticReset.Register(() =>
    {
        s_scoreChanged = null;
        s_placementChanged = null;
    });

    public static event Action<int>? ScoreChanged
    {
        add => s_scoreChanged += value;
        remove => s_scoreChanged -= value;
    }

    public static event Action? PlacementChanged
    {
        add => s_placementChanged += value;
        remove => s_placementChanged -= value;
    }

    int m_score;
    int m_bestScore;
    int m_bestSessionScore;
    string m_scorePlacement = DEFAULT;
    readonly Dictionary<string, int> m_sessionScoreSave = new(StringComparer.Ordinal);

    public int Score => m_score;
    public int BestScore => m_bestScore;
    public int BestSessionScore => m_bestSessionScore;
    public string Placement => m_scorePlacement;

    protected override void Init() => InternalInit();

    void InternalInit()
    {
        m_score = 0;
        // Both lookups use m_scorePlacement, so it must be set first; a placement with no record
        // gives 0.
        m_bestSessionScore = m_sessionScoreSave.TryGetValue(m_scorePlacement, out int session) ? session : 0;
        m_bestScore = Preferences.GetInt(BEST_SCORE + m_scorePlacement, 0);
    }

    public void ChangePlacement(string placement)
    {
        if (placement == m_scorePlacement) return;
        m_scorePlacement = placement ?? DEFAULT;
        InternalInit();
        // The score has gone to 0 without ScoreChanged, so listeners must redraw it on this event
        // too.
        s_placementChanged?.Invoke();
    }

    public void AddScore(int score)
    {
        m_score += score;
        s_scoreChanged?.Invoke(m_score);
    }

    public void SetScore(int score)
    {
        if (score == m_score) return;
        m_score = score;
        s_scoreChanged?.Invoke(score);
    }

    /// <summary>Keeps the score as a best where it beats one, then starts again from 0 without an announcement.</summary>
    public void UpdateScores()
    {
        // Both comparisons are strict, so a tie writes nothing. With a saved best of 100 and a
        // session best of 50, a score of 80 raises only the session best.
        if (m_score > m_bestScore)
        {
            m_bestScore = m_score;
            Preferences.SetInt(BEST_SCORE + m_scorePlacement, m_bestScore);
        }
        if (m_score > m_bestSessionScore)
        {
            m_bestSessionScore = m_score;
            m_sessionScoreSave[m_scorePlacement] = m_score;
        }
        m_score = 0;
    }

    public int GetBestScore(string? placement = null) =>
        placement == null || placement == m_scorePlacement ? m_bestScore : Preferences.GetInt(BEST_SCORE + placement, 0);
}
