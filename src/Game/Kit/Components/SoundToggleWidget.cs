using Merivane.Engine;
using VTCore;

namespace VTGameplay;

/// <summary>A button that switches music and sound effects together, showing one object while on and another while off.</summary>
public class SoundToggleWidget : Behaviour
{
    [SerializeField] GameObject? m_on;
    [SerializeField] GameObject? m_off;

    public GameObject? On { get => m_on; set => m_on = value; }
    public GameObject? Off { get => m_off; set => m_off = value; }

    protected override void Start() => Refresh();

    public void OnMusicTooglePressed()
    {
        var audio = Vevuzari.Audio;
        if (audio != null)
        {
            bool on = !audio.MusicEnabled;
            audio.MusicEnabled = on;
            audio.SFXEnabled = on;
        }
        Refresh();
    }

    void Refresh()
    {
        bool on = Vevuzari.Audio?.MusicEnabled ?? false;
        m_on?.SetActive(on);
        m_off?.SetActive(!on);
    }
}
