using Merivane.Engine;
using Merivane.Game.Meta;
using VTCore.UI;

namespace VTGameplay;

/// <summary>One key of the prize box: shown while it can open a chest, hidden once used.</summary>
public class PrizeBoxKeyCell : Behaviour
{
    public const string ANIM_KEY_AWARDED = "PrizeChest-KeyAwarded";
    public const string ANIM_KEY_LOCKED = "PrizeChest-KeyLocked";
    public const string ANIM_KEY_UNLOCKED = "PrizeChest-KeyUnlocked";

    [SerializeField] UIAnimator? m_anim;
    [SerializeField] GameObject? m_key;

    public UIAnimator? Anim { get => m_anim; set => m_anim = value; }
    /// <summary>The key's picture; its slot stays when the key is used.</summary>
    public GameObject? Key { get => m_key; set => m_key = value; }
    public bool IsShown => m_key == null ? GameObject.ActiveSelf : m_key.ActiveSelf;

    public void UseKey() => (m_key ?? GameObject).SetActive(false);

    public void ShowKey() => (m_key ?? GameObject).SetActive(true);

    /// <summary>Plays the award and, at its end, the key sound and the action (at once when the state cannot play).</summary>
    public void PlayRewardedAnim(Action? onFinished)
    {
        void Done()
        {
            GameSounds.OneShot(list => list.PrizeBoxKeyUnlocked);
            onFinished?.Invoke();
        }
        if (m_anim == null || !m_anim.PlayAnimation(ANIM_KEY_AWARDED, Done)) Done();
    }

    public void PlayLockedAnim() => m_anim?.PlayAnimation(ANIM_KEY_LOCKED);

    public void PlayUnlockedAnim() => m_anim?.PlayAnimation(ANIM_KEY_UNLOCKED);
}
