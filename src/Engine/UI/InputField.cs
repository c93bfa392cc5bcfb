/*
 * Keeps a string, a caret index and a focus flag, and mirrors the string into a text graphic and a
 * placeholder. Focus arrives through OnSelect or a click; while it lasts, OnUpdateSelected turns
 * keys and typed characters into caret moves, Append, Backspace or Submit. Typed characters and
 * text set from code both pass through Validate, so one set of rules serves both paths. Changed
 * then refreshes the graphics before listeners are told. The text graphic points back here through
 * m_caretOwner, and PopulateCaret draws the caret from that graphic's layout.
 */
using System.Text;
using TextGraphic = Merivane.Engine.UI.Text;

namespace Merivane.Engine.UI;

public enum ContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin }
public enum CharacterValidation { None, Integer, Decimal, Alphanumeric, Name, EmailAddress, Digits }

/// <summary>
/// A single-line text box. Clicking it focuses it (it becomes the selection); typed text comes from
/// <see cref="Input.InputString"/>, Backspace deletes before the caret, Left and Right move the caret, Return
/// submits and ends editing, Escape ends editing without submitting, and clicking elsewhere ends editing.
/// The content type filters characters; the character limit (0 for none) caps the length.
/// </summary>
public sealed class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler
{
    const string EmailSpecials = "!#$%&'*+-/=?^_`{|}~";

    [SerializeField] TextGraphic? m_textComponent;
    [SerializeField] Graphic? m_placeholder;
    [SerializeField] string m_text = "";
    [SerializeField] int m_characterLimit;
    [SerializeField] ContentType m_contentType = ContentType.Standard;
    [SerializeField] CharacterValidation m_characterValidation = CharacterValidation.None;
    [SerializeField] bool m_readOnly;
    [SerializeField] Color m_caretColor = new(0.2f, 0.2f, 0.2f, 1f);
    [SerializeField] float m_caretBlinkRate = 0.85f;
    [SerializeField] float m_caretWidth = 3f;
    [SerializeField] char m_asteriskChar = '*';

    int m_caret;
    float m_blinkStart;
    bool m_focused;

    public UiEvent<string> OnValueChanged { get; set; } = new();
    /// <summary>Editing ended (Return, Escape, focus lost), with the text.</summary>
    public UiEvent<string> OnEndEdit { get; set; } = new();
    /// <summary>Return was pressed, with the text.</summary>
    public UiEvent<string> OnSubmit { get; set; } = new();

    /// <summary>A last word on each typed character: return it (or another) to insert, or '\0' to refuse it.</summary>
    public Func<string, int, char, char>? OnValidateInput { get; set; }

    public TextGraphic? TextComponent
    {
        get => m_textComponent;
        set
        {
            // The old graphic is released only if it still points here, because another field may
            // have claimed it since.
            if (m_textComponent != null && ReferenceEquals(m_textComponent.m_caretOwner, this)) m_textComponent.m_caretOwner = null;
            m_textComponent = value;
            if (value != null) value.m_caretOwner = this;
            UpdateDisplay();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get => m_placeholder; set { m_placeholder = value; UpdateDisplay(); } }

    /// <summary>The text; setting it applies the content filter and the limit, and raises <see cref="OnValueChanged"/>.</summary>
    public string Text
    {
        get => m_text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    public int CharacterLimit
    {
        get => m_characterLimit;
        // Running the current text through SetText trims it to the new limit: with a limit of 3,
        // "hello" becomes "hel" and OnValueChanged is raised.
        set { m_characterLimit = Math.Max(0, value); SetText(m_text, true); }
    }

    public ContentType ContentType
    {
        get => m_contentType;
        set
        {
            m_contentType = value;
            // The content type replaces any validation chosen earlier, so a different
            // CharacterValidation must be set after it. The present text is not filtered again
            // here.
            m_characterValidation = value switch
            {
                ContentType.IntegerNumber => CharacterValidation.Integer,
                ContentType.DecimalNumber => CharacterValidation.Decimal,
                ContentType.Alphanumeric => CharacterValidation.Alphanumeric,
                ContentType.Name => CharacterValidation.Name,
                ContentType.EmailAddress => CharacterValidation.EmailAddress,
                ContentType.Pin => CharacterValidation.Digits,
                _ => CharacterValidation.None,
            };
            UpdateDisplay();
        }
    }

    public CharacterValidation CharacterValidation { get => m_characterValidation; set => m_characterValidation = value; }
    public bool ReadOnly { get => m_readOnly; set => m_readOnly = value; }
    public Color CaretColor { get => m_caretColor; set => m_caretColor = value; }
    public float CaretBlinkRate { get => m_caretBlinkRate; set => m_caretBlinkRate = MathF.Max(0f, value); }
    public float CaretWidth { get => m_caretWidth; set => m_caretWidth = MathF.Max(0.5f, value); }
    public char AsteriskChar { get => m_asteriskChar; set => m_asteriskChar = value; }

    public bool IsFocused => m_focused;

    /// <summary>The caret's index into the text (0 before the first character).</summary>
    public int CaretPosition
    {
        get => m_caret;
        // Clamping lets the arrow keys ask for a step past either end: at 0, Left asks for -1 and
        // stays at 0. Restarting the blink shows the caret at once.
        set { m_caret = Math.Clamp(value, 0, m_text.Length); m_blinkStart = Time.UnscaledTime; }
    }

    bool Masked => m_contentType is ContentType.Password or ContentType.Pin;

    /// <summary>The caret is drawn now: focused, and in the visible half of its blink.</summary>
    internal bool CaretVisible
    {
        get
        {
            if (!m_focused || m_readOnly) return false;
            if (m_caretBlinkRate <= 0f) return true;
            // The rate is the length of a full cycle: at 0.85 the caret shows for the first 0.425
            // of it. Zero is handled above because a remainder by zero gives NaN.
            float phase = (Time.UnscaledTime - m_blinkStart) % m_caretBlinkRate;
            return phase < m_caretBlinkRate * 0.5f;
        }
    }

    internal protected override void OnEngineAwake()
    {
        base.OnEngineAwake();
        // A serialized graphic reaches the field without passing through the TextComponent setter,
        // so the back reference is made here.
        if (m_textComponent != null) m_textComponent.m_caretOwner = this;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateDisplay();
    }

    protected override void OnDisable()
    {
        if (m_focused) DeactivateInputField();
        base.OnDisable();
    }

    /// <summary>Focuses the field, caret at the end.</summary>
    public void ActivateInputField()
    {
        // A field already in focus is left alone, so a click after OnSelect does not throw the
        // caret back to the end.
        if (m_focused || !IsInteractable()) return;
        m_focused = true;
        m_caret = m_text.Length;
        m_blinkStart = Time.UnscaledTime;
        UpdateDisplay();
    }

    /// <summary>Ends editing and raises <see cref="OnEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!m_focused) return;
        // The flag falls before the event, so a listener or a later OnDeselect that comes back
        // here returns at once, and OnEndEdit is raised once per edit.
        m_focused = false;
        UpdateDisplay();
        OnEndEdit.Invoke(m_text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left || !IsInteractable()) return;
        ActivateInputField();
    }

    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!m_focused) return;
        if (Input.GetKeyDown(KeyCode.Return))
        {
            Submit();
            eventData.Use();
            return;
        }
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            EndEditing();
            eventData.Use();
            return;
        }
        if (Input.GetKeyDown(KeyCode.LeftArrow)) CaretPosition = m_caret - 1;
        if (Input.GetKeyDown(KeyCode.RightArrow)) CaretPosition = m_caret + 1;
        if (Input.GetKeyDown(KeyCode.Backspace)) Backspace();
        foreach (char c in Input.InputString)
        {
            // Listeners called for one character may end the edit, for instance by disabling the
            // field; the remaining characters must then be dropped.
            if (!m_focused) break;
            switch (c)
            {
                case '\b': Backspace(); break;
                case '\n' or '\r': Submit(); return;
                default: Append(c); break;
            }
        }
        eventData.Use();
    }

    void Submit()
    {
        // OnSubmit comes before OnEndEdit, so if a listener changes the text here, OnEndEdit
        // reports the changed text.
        OnSubmit.Invoke(m_text);
        EndEditing();
    }

    void EndEditing()
    {
        DeactivateInputField();
        var es = EventSystem.Current;
        // The selection is cleared only if this object still holds it, so a listener that selected
        // another object keeps its choice.
        if (es != null && ReferenceEquals(es.CurrentSelectedGameObject, GameObject) && !es.AlreadySelecting) es.SetSelectedGameObject(null);
    }

    void Backspace()
    {
        if (m_readOnly || m_caret <= 0 || m_text.Length == 0) return;
        int at = Math.Min(m_caret, m_text.Length);
        m_text = m_text.Remove(at - 1, 1);
        m_caret = at - 1;
        m_blinkStart = Time.UnscaledTime;
        Changed(true);
    }

    /// <summary>Inserts a typed character at the caret if the filter, the custom validator and the limit allow it.</summary>
    public void Append(char c)
    {
        if (m_readOnly || char.IsControl(c)) return;
        if (m_characterLimit > 0 && m_text.Length >= m_characterLimit) return;
        int at = Math.Min(m_caret, m_text.Length);
        // The built-in filter runs first, so the custom validator sees only characters that passed
        // it. The validator's answer is inserted without a second check and may be one the filter
        // would refuse.
        c = Validate(m_text, at, c, m_characterValidation);
        if (c != '\0' && OnValidateInput != null) c = OnValidateInput(m_text, at, c);
        if (c == '\0') return;
        m_text = m_text.Insert(at, c.ToString());
        m_caret = at + 1;
        m_blinkStart = Time.UnscaledTime;
        Changed(true);
    }

    /// <summary>
    /// Rebuilds the text as if each character were typed at the end: with Integer, "12-3" gives
    /// "123", since '-' is accepted only at the start. Null counts as empty, refused characters do
    /// not use up the limit, and OnValidateInput is not consulted.
    /// </summary>
    void SetText(string? value, bool notify)
    {
        value ??= "";
        var sb = new StringBuilder(value.Length);
        foreach (char raw in value)
        {
            if (m_characterLimit > 0 && sb.Length >= m_characterLimit) break;
            if (char.IsControl(raw)) continue;
            char c = Validate(sb.ToString(), sb.Length, raw, m_characterValidation);
            if (c != '\0') sb.Append(c);
        }
        string filtered = sb.ToString();
        // Text that comes out unchanged raises no event, which also stops a listener that sets the
        // same text again from looping.
        if (filtered == m_text) { UpdateDisplay(); return; }
        m_text = filtered;
        m_caret = Math.Min(m_caret, m_text.Length);
        Changed(notify);
    }

    void Changed(bool notify)
    {
        UpdateDisplay();
        if (notify) OnValueChanged.Invoke(m_text);
    }

    void UpdateDisplay()
    {
        // One mask character stands for each real one, so m_caret indexes the shown string as well
        // as m_text.
        if (m_textComponent != null) m_textComponent.Value = Masked ? new string(m_asteriskChar, m_text.Length) : m_text;
        if (m_placeholder != null) m_placeholder.Enabled = m_text.Length == 0;
    }

    /// <summary>The character to insert for <paramref name="c"/> typed at <paramref name="pos"/>, or '\0' to refuse it.</summary>
    public static char Validate(string text, int pos, char c, CharacterValidation validation)
    {
        switch (validation)
        {
            case CharacterValidation.None:
                return c;
            case CharacterValidation.Digits:
                return c is >= '0' and <= '9' ? c : '\0';
            case CharacterValidation.Integer:
            case CharacterValidation.Decimal:
            {
                // Nothing may go in front of a leading minus: in "-5" a digit at position 0 is
                // refused, at position 1 accepted.
                if (c is >= '0' and <= '9') return pos == 0 && text.StartsWith('-') ? '\0' : c;
                if (c == '-') return pos == 0 && !text.StartsWith('-') ? c : '\0';
                // A comma is turned into a point, and a second point is refused: "1,5" becomes
                // "1.5", after which neither ',' nor '.' is accepted.
                if (validation == CharacterValidation.Decimal && (c == '.' || c == ','))
                    return !text.Contains('.') && !(pos == 0 && text.StartsWith('-')) ? '.' : '\0';
                return '\0';
            }
            case CharacterValidation.Alphanumeric:
                return c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') ? c : '\0';
            case CharacterValidation.Name:
            {
                // Position 0 counts as following a space, so the first letter is raised:
                // "mary-ann" typed in order becomes "Mary-Ann". Letters already present keep their
                // case.
                char prev = pos > 0 && pos <= text.Length ? text[pos - 1] : ' ';
                if (char.IsLetter(c))
                    return prev is ' ' or '-' ? char.ToUpperInvariant(c) : char.ToLowerInvariant(c);
                if (c == '\'') return prev != ' ' && prev != '\'' && !text.Contains('\'') && pos > 0 ? c : '\0';
                if (c is ' ' or '-') return pos > 0 && prev != ' ' && prev != '-' && prev != '\'' ? c : '\0';
                return '\0';
            }
            case CharacterValidation.EmailAddress:
            {
                if (c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9')) return c;
                if (c == '@') return !text.Contains('@') && pos > 0 ? c : '\0';
                if (c == '.')
                {
                    // Both neighbours matter because the caret may be in mid-text: in "a.b" a dot
                    // is refused at position 1 and at position 2.
                    char prev = pos > 0 && pos <= text.Length ? text[pos - 1] : '\0';
                    char next = pos < text.Length ? text[pos] : '\0';
                    return pos > 0 && prev != '.' && next != '.' ? c : '\0';
                }
                return EmailSpecials.Contains(c) ? c : '\0';
            }
            default:
                return c;
        }
    }

    /// <summary>
    /// Draws the caret as one quad, as tall as the line it stands on. CaretVisible is not tested
    /// here, so the caller has to do it.
    /// </summary>
    internal void PopulateCaret(UiDrawList list, in UiNodeState state, TextGraphic text, TextLayout layout, System.Numerics.Vector2 origin)
    {
        var (x, line) = layout.CaretStop(m_caret);
        float top, height;
        if (layout.Lines.Count > 0)
        {
            var l = layout.Lines[Math.Clamp(line, 0, layout.Lines.Count - 1)];
            (top, height) = (l.Top, l.Height);
        }
        else
        {
            // A layout without lines has nothing to measure, so the font's line height is used and
            // the alignment row (0, 1 or 2) sets the drop: with a rect 60 high and a line of 20,
            // row 1 gives a top of -20.
            height = UiFonts.Metrics.GetLineHeight(text.Font, text.FontSize);
            float free = text.RectTransform.Size.Y - height;
            top = -((int)text.Alignment / 3 * 0.5f) * free;
        }
        var color = m_caretColor;
        color.a *= state.Alpha;
        var r = new Rect(origin.X + x, origin.Y + top - height, m_caretWidth, height);
        list.AddLocalQuad(state, text, r, r, new Rect(0, 0, 1, 1), color, null);
    }
}
