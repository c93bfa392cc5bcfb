using System.Collections;
using Merivane.Engine;
using Merivane.Engine.UI;
using VTCore;

namespace VTGameplay;

/// <summary>
/// Types a message into a text one character per step, a one-letter tagged span (such as bold) at once, with the
/// talking sound every second step while the sound is on.
/// </summary>
public class TextWriter : Behaviour
{
    const int SFX_CHANNEL = 2;

    [SerializeField] float m_letterPause = 0.015f;
    [SerializeField] string m_message = "";
    [SerializeField] Text? m_textComp;
    [SerializeField] bool m_sound;

    public float LetterPause { get => m_letterPause; set => m_letterPause = value; }
    public string Message => m_message;
    public Text? TextComponent { get => m_textComp; set => m_textComp = value; }
    public bool Sound { get => m_sound; set => m_sound = value; }

    protected override void Awake()
    {
        if (m_textComp == null) m_textComp = GetComponent<Text>();
        if (m_textComp != null) m_textComp.Value = "";
    }

    public void SetText(string text, Action? callback)
    {
        StopAllCoroutines();
        if (m_textComp != null) m_textComp.Value = "";
        m_message = text ?? "";
        StartCoroutine(TypeText(callback));
    }

    /// <summary>Shows the whole message at once; the typing's callback does not run.</summary>
    public void FinishMessage()
    {
        StopAllCoroutines();
        if (m_textComp != null) m_textComp.Value = m_message;
    }

    public void ClearMessage()
    {
        if (m_textComp != null) m_textComp.Value = "";
    }

    IEnumerator TypeText(Action? callback)
    {
        var message = m_message;
        for (int i = 0; i < message.Length; i++)
        {
            if (m_textComp == null) yield break;
            int last = TaggedSpanEnd(message, i);
            m_textComp.Value += message.Substring(i, last - i + 1);
            i = last;
            Talk();
            yield return new WaitForSeconds(m_letterPause);
        }
        callback?.Invoke();
    }

    /// <summary>
    /// Where the step starting at <paramref name="i"/> ends: at i itself, or for "&lt;x&gt;" of one letter with rich
    /// text on, at the closing tag's "&gt;" of the first "&lt;/x" after it.
    /// </summary>
    int TaggedSpanEnd(string message, int i)
    {
        if (message[i] != '<' || m_textComp is not { SupportRichText: true } || i + 2 >= message.Length || message[i + 2] != '>') return i;
        string closing = "</" + message[i + 1];
        for (int j = message.IndexOf(closing, i + 3, StringComparison.Ordinal); j >= 0; j = message.IndexOf(closing, j + 1, StringComparison.Ordinal))
            if (j + 3 < message.Length) return j + 3;
        return i;
    }

    void Talk()
    {
        if (m_sound)
        {
            var audio = Vevuzari.Audio;
            if (audio?.AudioSoundList is { } list) audio.PlaySFX(list.Talk, 0, true, false, null, SFX_CHANNEL, 1f);
            m_sound = false;
        }
        else
        {
            m_sound = true;
        }
    }
}
