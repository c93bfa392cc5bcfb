using Merivane.Engine;
using Merivane.Game.Level;

namespace Merivane.Game.Helpers;

/// <summary>Shows the audio toggle only when the remote settings allow sound effects.</summary>
public class AudioAB : Behaviour
{
    [SerializeField] GameObject? m_audioToggle;

    public GameObject? AudioToggle { get => m_audioToggle; set => m_audioToggle = value; }

    protected override void Start()
    {
        if (m_audioToggle == null) return;
        m_audioToggle.SetActive(Vantoro.GetGameSettings()?.gameplaySettings?.audioEnabled ?? false);
    }
}
