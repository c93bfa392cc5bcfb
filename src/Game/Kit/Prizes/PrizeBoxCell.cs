using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Meta;
using VTCore.UI;
using Image = Merivane.Engine.UI.Image;
using Text = Merivane.Engine.UI.Text;

namespace VTGameplay;

/// <summary>One chest of the prize box: pressed with a key left, it opens on coins or on the next cosmetic.</summary>
public class PrizeBoxCell : Behaviour
{
    public const string ANIM_IDLE_SHAKE = "PrizeChestCell-IdleShake";
    public const string ANIM_CHEST_OPEN = "PrizeChestCell-ChestOpen";
    public const string ANIM_DEFAULT = "PrizeChestCell-Default";
    public const string ANIM_TOP_PRIZE_OPEN = "PrizeChestCell-TopPrizeOpen";

    [SerializeField] UIAnimator? m_anim;
    [SerializeField] Text? m_prizeAmount;
    [SerializeField] Image? m_prizeImage;

    bool m_isOpen;
    int m_prizeValue;
    PopUpPrizeBox? m_parent;

    public UIAnimator? Anim { get => m_anim; set => m_anim = value; }
    public Text? PrizeAmount { get => m_prizeAmount; set => m_prizeAmount = value; }
    public Image? PrizeImage { get => m_prizeImage; set => m_prizeImage = value; }
    public bool IsOpen => m_isOpen;
    public int PrizeValue => m_prizeValue;

    public void SetParent(PopUpPrizeBox parent) => m_parent = parent;

    /// <summary>The chest's button: opens it when it is shut, a key is left and fewer than nine chests are open.</summary>
    public void OnPress()
    {
        if (m_isOpen || m_parent == null || !m_parent.CanOpenMore()) return;
        m_isOpen = true;
        m_prizeValue = m_parent.GetNextUnlockValue();
        if (m_prizeValue < 0)
        {
            var cosmetic = CosmeticManager.Instance?.GetNextUnlock(true);
            if (cosmetic == null)
            {
                // Nothing left to win after all: the key is used and the chest stays empty.
                m_parent.OpenBox();
                m_parent.OpenAnimFinished();
                return;
            }
            m_parent.SetUnlockID(cosmetic.clientID);
            Play(ANIM_TOP_PRIZE_OPEN);
            if (m_prizeImage != null)
            {
                m_prizeImage.Sprite = cosmetic.displayImage;
                m_prizeImage.GameObject.SetActive(true);
            }
            var popup = PopUpBase.ShowPopup<PopUpCosmeticUnlock>(PopUpCosmeticUnlock.PREFAB_NAME);
            popup?.Config(cosmetic, null, true, false);
            GameSounds.OneShot(list => list.PrizeBoxTopReward);
        }
        else
        {
            Play(ANIM_CHEST_OPEN);
            if (m_prizeAmount != null)
            {
                m_prizeAmount.Value = Merivane.Game.EndLevel.MoneyHelper.Format(m_prizeValue);
                m_prizeAmount.GameObject.SetActive(true);
            }
            m_parent.AddToPrizeMoney(m_prizeValue);
            GameSounds.OneShot(list => list.PrizeBoxCoins);
        }
        m_parent.OpenBox();
    }

    /// <summary>An opening state whose end tells the box; told at once when the state cannot play.</summary>
    void Play(string state)
    {
        var parent = m_parent;
        if (m_anim == null || !m_anim.PlayAnimation(state, () => parent?.OpenAnimFinished())) parent?.OpenAnimFinished();
    }

    /// <summary>The idle wiggle of a shut chest, settling back to its rest pose.</summary>
    public void Wiggle()
    {
        if (m_isOpen || m_anim == null) return;
        var anim = m_anim;
        anim.PlayAnimation(ANIM_IDLE_SHAKE, () =>
        {
            if (!m_isOpen && anim) anim.PlayAnimation(ANIM_DEFAULT);
        });
    }
}
