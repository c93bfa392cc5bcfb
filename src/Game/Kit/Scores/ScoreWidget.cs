/*
 * Draws the score and both bests from ScoreManager for one of three screens, chosen by m_where.
 * Start subscribes, to ScoreChanged only on the in-game screen, and Initialise redraws everything
 * at start, on re-enabling and on a placement change. At game over Initialise also sets the record
 * tags and has the manager bank the score, so there it changes state as well as drawing.
 */
using Merivane.Engine;
using VTCore;
using Text = Merivane.Engine.UI.Text;

namespace VTGameplay;

/// <summary>The score and the bests on the start, in-game and game-over screens, with the record tags at game over.</summary>
public class ScoreWidget : Behaviour
{
    public enum TYPE
    {
        START = 0,
        GAME = 1,
        GAMEOVER = 2,
    }

    public const int SFX_CHANNEL = 2;

    [SerializeField] TYPE m_where;
    [SerializeField] Text? m_score;
    [SerializeField] Text? m_bestScore;
    [SerializeField] Text? m_sessionBestScore;
    [SerializeField] string m_suffix = "";
    [SerializeField] bool m_useUpdatedRecords;
    [SerializeField] GameObject? m_bestTag;
    [SerializeField] GameObject? m_dailyBestTag;
    [SerializeField] GameObject[] m_toDisableOnBest = Array.Empty<GameObject>();
    [SerializeField] GameObject[] m_toDisableOnSessionBest = Array.Empty<GameObject>();
    /// <summary>
    /// Set at the end of Start, so an OnEnable that comes earlier does not run Initialise; at game
    /// over that would bank the score before Start reads it.
    /// </summary>
    bool m_started;
    Action<int>? m_onScore;
    Action? m_onPlacement;

    public TYPE Where { get => m_where; set => m_where = value; }
    public Text? ScoreText { get => m_score; set => m_score = value; }
    public Text? BestScoreText { get => m_bestScore; set => m_bestScore = value; }
    public Text? SessionBestScoreText { get => m_sessionBestScore; set => m_sessionBestScore = value; }
    public string Suffix { get => m_suffix; set => m_suffix = value ?? ""; }
    public bool UseUpdatedRecords { get => m_useUpdatedRecords; set => m_useUpdatedRecords = value; }
    public GameObject? BestTag { get => m_bestTag; set => m_bestTag = value; }
    public GameObject? DailyBestTag { get => m_dailyBestTag; set => m_dailyBestTag = value; }
    public GameObject[] ToDisableOnBest { get => m_toDisableOnBest; set => m_toDisableOnBest = value ?? Array.Empty<GameObject>(); }
    public GameObject[] ToDisableOnSessionBest { get => m_toDisableOnSessionBest; set => m_toDisableOnSessionBest = value ?? Array.Empty<GameObject>(); }

    protected override void Start()
    {
        if (m_where == TYPE.GAME)
        {
            m_onScore = SetScore;
            ScoreManager.ScoreChanged += m_onScore;
        }
        m_onPlacement = Initialise;
        ScoreManager.PlacementChanged += m_onPlacement;
        Initialise();
        m_started = true;
    }

    protected override void OnEnable()
    {
        if (m_started) Initialise();
    }

    protected override void OnDestroy()
    {
        if (m_onScore != null) ScoreManager.ScoreChanged -= m_onScore;
        if (m_onPlacement != null) ScoreManager.PlacementChanged -= m_onPlacement;
        m_onScore = null;
        m_onPlacement = null;
    }

    void Initialise()
    {
        var manager = ScoreManager.Instance;
        if (manager == null) return;
        if (m_where != TYPE.GAMEOVER)
        {
            // Writes only the label; the manager's own score is left as it is.
            SetScore(0);
            SetBestScore(manager.BestScore);
            SetSessionScore(manager.BestSessionScore);
            return;
        }
        // Copied before UpdateScores, which resets the score to 0 and may raise both bests. The
        // tags and labels below use these earlier figures.
        int s = manager.Score, b = manager.BestScore, e = manager.BestSessionScore;
        bool best = s > b;
        if (m_bestTag != null)
        {
            m_bestTag.SetActive(best);
            if (best)
            {
                // The sound is optional: a missing audio object, list or clip just skips it.
                var clip = Vevuzari.Audio?.AudioSoundList?.NewRecord;
                if (clip != null) Vevuzari.Audio!.PlaySFX(clip, 0, true, false, null, SFX_CHANNEL, 1f);
            }
        }
        // An all-time record takes precedence, so at most one tag shows. With a best of 100 and a
        // session best of 50, a score of 80 shows this tag and 120 the other.
        m_dailyBestTag?.SetActive(e < s && s <= b);
        foreach (var o in m_toDisableOnBest) o?.SetActive(!best);
        // Tests the session best alone, so the score of 120 in that example hides these objects
        // too, although the daily tag stays off.
        foreach (var o in m_toDisableOnSessionBest) o?.SetActive(e >= s);
        if (m_useUpdatedRecords) manager.UpdateScores();
        SetScore(s);
        SetBestScore(b);
        SetSessionScore(e);
        if (!m_useUpdatedRecords) manager.UpdateScores();
    }

    public void SetScore(int score) => Write(m_score, score);

    public void SetBestScore(int score) => Write(m_bestScore, score);

    public void SetSessionScore(int score) => Write(m_sessionBestScore, score);

    void Write(Text? text, int value)
    {
        if (text != null) text.Value = value + m_suffix;
    }
}
