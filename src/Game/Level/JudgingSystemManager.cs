using DolcoraAnalytics;
using Merivane.Engine;
using Merivane.Engine.Tweening;
using Merivane.Game.Cake;
using GameSettingsRecord = VTFirebase.VexaGameSettings;

namespace Merivane.Game.Level;

/// <summary>
/// The judge of one level: counts the judge volumes the dough reached, the judged ingredients used and the
/// cake knife's cuts, and turns them into one to three stars.
/// </summary>
public class JudgingSystemManager : DataAsset
{
    public const int MIN_NUM_STARS_TOTAL = 1;
    public const int ONE_STAR = 1;
    public const int TWO_STARS = 2;
    public const int THREE_STARS = 3;
    /// <summary>Seconds of real time before a wrong ingredient still in use is reported again.</summary>
    public const float INCORRECT_STILL_USED_DELAY = 2f;

    [NonSerialized] public int m_countGoodCollisions;
    [NonSerialized] public int m_countBadCollisions;
    [NonSerialized] public int m_numGoodColliders;
    [NonSerialized] public int m_numBadColliders;
    [NonSerialized] public bool m_detectingCollisions = true;
    [NonSerialized] public int m_totalKnifeSlicesMade;
    [NonSerialized] public int m_correctKnifeSlicesMade;
    [NonSerialized] readonly List<DecorationConfig> m_usedIngredients = new();
    [NonSerialized] Tween? m_incorrectIngredientStillUsedTween;
    [NonSerialized] Action<Plane>? m_knifeHandler;

    /// <summary>Where the star thresholds come from; the live game settings unless set.</summary>
    [NonSerialized] public Func<GameSettingsRecord?> SettingsSource = Vantoro.GetGameSettings;

    /// <summary>The level judged; the level manager's current level unless set.</summary>
    [NonSerialized] public Func<Level?> LevelSource = CurrentLevel;

    public bool IsSubscribed { get; private set; }

    /// <summary>The distinct judged decorations used.</summary>
    public IReadOnlySet<DecorationConfig> UsedIngredients => new HashSet<DecorationConfig>(m_usedIngredients);

    /// <summary>Every use still counted, duplicates kept.</summary>
    public IReadOnlyList<DecorationConfig> UsedIngredientEntries => m_usedIngredients;

    static Level? CurrentLevel() => LevelManager.Exist ? LevelManager.Instance?.CurrentLevel : null;

    public void SubscribeEvents()
    {
        if (IsSubscribed) return;
        IsSubscribed = true;
        m_knifeHandler ??= _ => OnKnifeSlicerComplete();
        GameplayEvents.OnIngredientUsed += OnIngredientUsed;
        GameplayEvents.OnIngredientUndone += OnIngredientUndone;
        GameplayEvents.KnifeSlicerComplete += m_knifeHandler;
        GameplayEvents.OnCutTheCakeColliderTriggered += OnCutTheCakeColliderTriggered;
    }

    public void UnsubscribeEvents()
    {
        if (!IsSubscribed) return;
        IsSubscribed = false;
        GameplayEvents.OnIngredientUsed -= OnIngredientUsed;
        GameplayEvents.OnIngredientUndone -= OnIngredientUndone;
        GameplayEvents.KnifeSlicerComplete -= m_knifeHandler;
        GameplayEvents.OnCutTheCakeColliderTriggered -= OnCutTheCakeColliderTriggered;
        KillStillUsedTimer();
    }

    /// <summary>Registers a judge volume placed on the tray.</summary>
    public void RegisterCollider(bool isGood)
    {
        if (isGood) m_numGoodColliders++;
        else m_numBadColliders++;
    }

    /// <summary>Forgets a volume that went away before it scored, so the judge does not wait on it.</summary>
    public void UnregisterCollider(bool isGood)
    {
        if (isGood) m_numGoodColliders = Math.Max(0, m_numGoodColliders - 1);
        else m_numBadColliders = Math.Max(0, m_numBadColliders - 1);
    }

    /// <summary>Counts the first contact of a judge volume, while hits are being counted.</summary>
    public bool CountCollision(bool isGood)
    {
        if (!m_detectingCollisions) return false;
        if (isGood) m_countGoodCollisions++;
        else m_countBadCollisions++;
        return true;
    }

    public void OnIngredientUsed(DecorationConfig? config)
    {
        if (config == null || !config.IsUsedInJudging) return;
        bool known = m_usedIngredients.Contains(config);
        m_usedIngredients.Add(config);
        if (known) return;

        GameplayEvents.SendNewIngredientUsed(config);
        KillStillUsedTimer();

        var step = LevelSource()?.CurrentStep();
        bool positive = true;
        if (step is IDecorationProvider provider && provider.DecorationConfig != config)
        {
            positive = false;
            GameplayEvents.SendOnIncorrectIngredientUsed();
            m_incorrectIngredientStillUsedTween = Tweens.DelayedCall(INCORRECT_STILL_USED_DELAY, () =>
            {
                m_incorrectIngredientStillUsedTween = null;
                GameplayEvents.SendOnIncorrectIngredientStillBeingUsed();
            }, ignoreTimeScale: true);
        }
        SocialFeedbackAnalytics.SendEvent(step?.Name, positive);
    }

    public void OnIngredientUndone(DecorationConfig? config)
    {
        if (config == null || !config.IsUsedInJudging) return;
        m_usedIngredients.Remove(config);
    }

    public void OnKnifeSlicerComplete() => m_totalKnifeSlicesMade++;

    public void OnCutTheCakeColliderTriggered() => m_correctKnifeSlicesMade++;

    void KillStillUsedTimer()
    {
        m_incorrectIngredientStillUsedTween?.Kill();
        m_incorrectIngredientStillUsedTween = null;
    }

    public bool HasGotThreeStars()
    {
        var gameplay = SettingsSource()?.gameplaySettings;
        return MeetsThreshold(gameplay?.percentGoodHitFor3Stars ?? 0f, gameplay?.numBadsAllowedForThreeStars ?? 0);
    }

    public bool HasGotTwoStars()
    {
        var gameplay = SettingsSource()?.gameplaySettings;
        return MeetsThreshold(gameplay?.percentGoodHitFor2Stars ?? 0f, gameplay?.numBadsAllowedForTwoStars ?? 0);
    }

    bool MeetsThreshold(float percentGood, int badsAllowed) =>
        percentGood * m_numGoodColliders <= m_countGoodCollisions && m_countBadCollisions <= badsAllowed;

    public int CalculateCollidersScore() => HasGotThreeStars() ? THREE_STARS : HasGotTwoStars() ? TWO_STARS : ONE_STAR;

    public int CalculateIngredientsScore()
    {
        var asked = new HashSet<DecorationConfig>();
        var level = LevelSource();
        if (level != null)
            foreach (var config in level.GetConfigs())
                if (config != null && config.IsUsedInJudging) asked.Add(config);
        return IngredientsScore(asked, UsedIngredients);
    }

    /// <summary>
    /// 3 when exactly what was asked was used, down to -3 when nothing is shared; 0 when nothing was asked or used.
    /// </summary>
    public static int IngredientsScore(IReadOnlySet<DecorationConfig> asked, IReadOnlySet<DecorationConfig> used)
    {
        var union = new HashSet<DecorationConfig>(asked);
        union.UnionWith(used);
        int n = union.Count;
        if (n == 0) return 0;
        int shared = asked.Count(used.Contains);
        float ratio = (shared - (n - shared)) / (float)n;
        return RoundHalfEven(ratio * 3f);
    }

    public int NumStars()
    {
        var scores = new List<int> { CalculateCollidersScore(), CalculateIngredientsScore() };
        if (m_totalKnifeSlicesMade > 0)
            scores.Add(RoundHalfEven(m_correctKnifeSlicesMade / (float)m_totalKnifeSlicesMade * 3f));
        return StarsFromScores(scores);
    }

    /// <summary>The rounded mean of the part scores, never below one star.</summary>
    public static int StarsFromScores(IReadOnlyList<int> scores)
    {
        if (scores.Count == 0) return MIN_NUM_STARS_TOTAL;
        float mean = (float)scores.Average();
        int stars = RoundHalfEven(mean);
        return stars < TWO_STARS ? ONE_STAR : Math.Min(stars, THREE_STARS);
    }

    static int RoundHalfEven(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);
}
