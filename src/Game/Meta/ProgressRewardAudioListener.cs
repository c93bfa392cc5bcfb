using System.Collections;
using Merivane.Engine;
using Merivane.Game.Level;

namespace Merivane.Game.Meta;

/// <summary>
/// The sounds of the progress reward's fill: a rising tone repeated while the bar fills, its pitch climbing and
/// starting lower again once it gets high, and a chime when the bar ends full.
/// </summary>
public class ProgressRewardAudioListener : Behaviour
{
    public const float DEFAULT_PITCH = 0.5f;
    public const float MAX_PITCH = 2.0f;
    public const float MIN_PITCH = 0.9f;
    public const float AUDIO_TRIGGER_INTERVAL = 0.07f;
    public const float PITCH_INCREASE_AMOUNT = 0.05f;

    bool m_listening;

    protected override void Awake()
    {
        ProgressRewardManager.ItemFillStartedEvent += OnItemFillStarted;
        ProgressRewardManager.ItemFillEndedEvent += OnItemFillEnded;
        m_listening = true;
    }

    protected override void OnDestroy()
    {
        if (!m_listening) return;
        m_listening = false;
        ProgressRewardManager.ItemFillStartedEvent -= OnItemFillStarted;
        ProgressRewardManager.ItemFillEndedEvent -= OnItemFillEnded;
    }

    void OnItemFillStarted()
    {
        if (GameObject.ActiveInHierarchy) StartCoroutine(Rise());
    }

    IEnumerator Rise()
    {
        float duration = (ProgressRewardManager.Settings()?.fillLerpTime ?? 0) / 1000f;
        float pitch = DEFAULT_PITCH;
        float elapsed = 0f, sinceSound = 0f;
        while (elapsed < duration)
        {
            yield return null;
            elapsed += Time.DeltaTime;
            sinceSound += Time.DeltaTime;
            var list = GameSounds.List;
            if (sinceSound <= AUDIO_TRIGGER_INTERVAL || list?.Rise == null || list.Rise.IsEmpty) continue;
            Vantoro.PlaySFX(list.Rise, 0, true, false, null, GameSounds.CHANNEL_SFX, pitch);
            sinceSound = 0f;
            // Whole steps of the increase, so the turn at the top comes on the step that reaches it.
            pitch = pitch >= MAX_PITCH - 0.001f ? MIN_PITCH : MathF.Round((pitch + PITCH_INCREASE_AMOUNT) * 100f) / 100f;
        }
    }

    void OnItemFillEnded(string clientID)
    {
        var manager = ProgressRewardManager.Instance;
        var list = GameSounds.List;
        if (manager == null || !manager.HasProgressedEnoughToUnlock(clientID) || list?.BoxFull == null || list.BoxFull.IsEmpty) return;
        // The effects channel: the project channel carries the background music, which this would cut off.
        Vantoro.PlaySFX(list.BoxFull, 0, true, false, null, GameSounds.CHANNEL_SFX, 1f);
    }
}
