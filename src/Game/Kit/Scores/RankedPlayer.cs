using Merivane.Engine;

namespace VTGameplay;

/// <summary>One entry of the ranking; it joins the ranking when created and leaves it when destroyed.</summary>
public class RankedPlayer : Behaviour
{
    [SerializeField] int m_points;
    [SerializeField] string m_name = "";
    [SerializeField] bool m_isLocalPlayer;

    /// <summary>The player's name (not the object's).</summary>
    public new string Name => m_name;
    public int Points => m_points;
    public bool IsLocalPlayer => m_isLocalPlayer;

    protected override void Awake() => Ranking.RegisterElement(this);

    protected override void OnDestroy() => Ranking.DeregisterElement(this);

    public void Init(string name, bool isLocalPlayer)
    {
        m_name = name ?? "";
        m_isLocalPlayer = isLocalPlayer;
        m_points = 0;
    }

    public void ChangeName(string name) => m_name = name ?? "";

    public string GetName() => m_name;

    public void AddPoints(int points)
    {
        m_points += points;
        Ranking.ScoreChanged();
    }

    public void SetPoints(int points)
    {
        m_points = points;
        Ranking.ScoreChanged();
    }

    public void Reset() => m_points = 0;
}
