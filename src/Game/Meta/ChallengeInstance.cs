using Merivane.Game.Cake;

namespace Merivane.Game.Meta;

/// <summary>One active challenge: its progress and reward state, bound to its pool config by id.</summary>
[Serializable]
public class ChallengeInstance
{
    public string configId = "";
    public int currentAmount;
    public bool rewardClaimed;
    public bool isRerolled;
    public bool isRvWatched;
    public string resolvedRewardType = "";
    /// <summary>The kind of ingredient the reward unlocked; never saved.</summary>
    [NonSerialized] public DecorationConfig.DecorationType? decorationConfigType;
    public bool fallbackCoinsGranted;

    ChallengeConfig? m_config;

    public ChallengeInstance() { }

    public ChallengeInstance(ChallengeConfig config)
    {
        configId = config.clientID ?? "";
        m_config = config;
    }

    /// <summary>A replacement for a slot: the re-roll flags of the instance it replaces carry over.</summary>
    public ChallengeInstance(ChallengeConfig config, bool rerolled, bool rvWatched) : this(config)
    {
        isRerolled = rerolled;
        isRvWatched = rvWatched;
    }

    public ChallengeConfig? Config => m_config;

    public void BindConfig(ChallengeConfig? config) => m_config = config;

    public int Target => m_config?.targetAmount ?? 1;

    public bool IsCompleted => currentAmount >= Target;

    public float Progress01
    {
        get
        {
            if (m_config == null) return Math.Clamp(currentAmount / 1f, 0f, 1f);
            if (m_config.targetAmount <= 0) return 0f;
            return Math.Clamp(currentAmount / (float)m_config.targetAmount, 0f, 1f);
        }
    }

    public RewardType EffectiveRewardType
    {
        get
        {
            if (ChallengeEnums.IsName<RewardType>(resolvedRewardType)) return ChallengeEnums.Parse(resolvedRewardType, RewardType.COINS);
            return m_config?.reward?.RewardType ?? RewardType.COINS;
        }
    }

    /// <summary>Adds progress up to the target; true only when this call reached the target from below it.</summary>
    public bool AddProgress(int amount)
    {
        if (m_config == null || rewardClaimed) return false;
        bool wasComplete = IsCompleted;
        currentAmount = Math.Min(currentAmount + amount, m_config.targetAmount);
        return !wasComplete && IsCompleted;
    }
}
