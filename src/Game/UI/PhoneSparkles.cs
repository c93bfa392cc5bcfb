using Merivane.Engine;
using Merivane.Engine.Tweening;

namespace Merivane.Game.UI;

/// <summary>A short burst on the phone's screen: the node pops up, holds and fades away; hidden between bursts.</summary>
public class PhoneSparkles : Behaviour
{
    public const float BURST_TIME = 0.6f;

    int m_plays;

    /// <summary>How many bursts have started.</summary>
    public int Plays => m_plays;

    public bool IsPlaying => GameObject.ActiveSelf;

    protected override void OnDestroy() => Transform.DoKill();

    public void Play()
    {
        m_plays++;
        Transform.DoKill();
        GameObject.SetActive(true);
        Transform.LocalScale = new System.Numerics.Vector3(0.4f);
        var sequence = Tweens.Sequence();
        sequence.Append(Transform.DoScale(1.15f, BURST_TIME * 0.4f).SetEase(Ease.OutBack));
        sequence.Append(Transform.DoScale(0.9f, BURST_TIME * 0.6f));
        sequence.AppendCallback(() => { if (this) GameObject.SetActive(false); });
        sequence.SetTarget(Transform).SetLink(GameObject);
    }
}
