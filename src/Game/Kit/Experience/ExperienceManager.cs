/*
 * Passes XP awards to the Experience component on the same object, which does the level
 * arithmetic, and relays the outcome through static events. Init has to find that component first;
 * without it awards are ignored and the getters read 0. With saving on, level and XP are written
 * to Preferences after an award and read back in Init.
 */
using Merivane.Engine;
using VTCore.Utils;

namespace VTGameplay;

/// <summary>The player's experience: awards, level-ups and progress announced, optionally kept between boots.</summary>
public class ExperienceManager : MonoSingleton<ExperienceManager>
{
    public const string CURRENT_XP = "current_xp";
    public const string CURRENT_LEVEL = "current_level";

    static Action<float>? s_xpChanged;
    static Action<int, int>? s_levelUp;

    static ExperienceManager() => StaticReset.Register(() =>
    {
        s_xpChanged = null;
        s_levelUp = null;
    });

    public static event Action<float>? XPChanged
    {
        add => s_xpChanged += value;
        remove => s_xpChanged -= value;
    }

    /// <summary>The new level and its reward.</summary>
    public static event Action<int, int>? LevelUp
    {
        add => s_levelUp += value;
        remove => s_levelUp -= value;
    }

    [SerializeField] bool m_saveBetweenBoots;
    Experience? m_xp;

    public bool SaveBetweenBoots { get => m_saveBetweenBoots; set => m_saveBetweenBoots = value; }
    public int Level => m_xp?.Level ?? 0;
    public int CurrentXP => m_xp?.CurrentXP ?? 0;
    public int MaxLevel => m_xp?.MaxLevel ?? 0;
    public float CurrentXPNormalized => m_xp?.CurrentXPNormalized ?? 0f;

    protected override void Init()
    {
        m_xp = GetComponent<Experience>();
        if (m_xp == null)
        {
            Log.Error("ExperienceManager: no Experience component on " + GameObject.Name);
            return;
        }
        // Experience.Awake sets level 0 only when nothing has initialised it yet, so the saved
        // values win whichever of the two runs first.
        if (m_saveBetweenBoots) m_xp.Init(Preferences.GetInt(CURRENT_LEVEL, 0), Preferences.GetInt(CURRENT_XP, 0));
    }

    public static void SendXPChangedEvent(float value) => s_xpChanged?.Invoke(value);

    public static void SendLevelUpEvent(int level, int reward) => s_levelUp?.Invoke(level, reward);

    public void GiveXP(int xp)
    {
        if (m_xp == null) return;
        if (m_xp.GiveXP(xp))
        {
            // Level-up goes out before progress: ExperienceWidget reloads its bar on the first, so
            // the second brings the value it already holds and starts no easing.
            SendLevelUpEvent(m_xp.Level, m_xp.GetReward(m_xp.Level));
            if (m_saveBetweenBoots) Preferences.SetInt(CURRENT_LEVEL, m_xp.Level);
        }
        // Also sent when Experience refuses the award after the last target; the value then stays
        // 1.
        SendXPChangedEvent(m_xp.CurrentXPNormalized);
        if (m_saveBetweenBoots) Preferences.SetInt(CURRENT_XP, m_xp.CurrentXP);
    }
}
