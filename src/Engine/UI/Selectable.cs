/*
 * Turns pointer and selection callbacks into control behaviour: listener events, a tinted base
 * control, a push button, and an on/off toggle with exclusive groups. The handlers on the base
 * control mostly just store flags; its per-frame update derives a state from them and moves the
 * target graphic's tint towards that state's colour. Button adds a press animation in the same
 * update, so an override must call the base. Clicks raise events directly. A toggle joins its
 * group when enabled and leaves when disabled, and each switch-on makes the group switch the
 * others off through a separate path that does not call back into the group.
 */
namespace Merivane.Engine.UI;

/// <summary>
/// Listeners added at run time. Listeners are delegates, so copies of a template start with none: wiring that
/// must survive Instantiate belongs in a component's own Awake. A listener's exception is logged and the others still run.
/// </summary>
public class UiEvent
{
    /// <summary>
    /// Kept in the order added, which is also the order they run. Adding the same delegate twice
    /// makes it run twice.
    /// </summary>
    readonly List<Action> m_listeners = new();

    public int ListenerCount => m_listeners.Count;
    public void AddListener(Action listener) => m_listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    /// <summary>
    /// Removes only the first equal entry, and does nothing if there is none. Delegates are equal
    /// by target and method, so keep the instance of a lambda you intend to remove.
    /// </summary>
    public void RemoveListener(Action listener) => m_listeners.Remove(listener);
    public void RemoveAllListeners() => m_listeners.Clear();

    public void Invoke()
    {
        // Iterates over a copy, so a listener may add or remove listeners while running. Such
        // changes count from the next Invoke: one removed midway still runs this time.
        foreach (var l in m_listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Exception(e, "interface event listener"); }
        }
    }
}

/// <inheritdoc cref="UiEvent"/>
public class UiEvent<T>
{
    readonly List<Action<T>> m_listeners = new();

    public int ListenerCount => m_listeners.Count;
    public void AddListener(Action<T> listener) => m_listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action<T> listener) => m_listeners.Remove(listener);
    public void RemoveAllListeners() => m_listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in m_listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Log.Exception(e, "interface event listener"); }
        }
    }
}

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }
public enum Transition { None, ColorTint }

/// <summary>The tints of a selectable's states, multiplied into its target graphic.</summary>
[Serializable]
public struct ColorBlock
{
    public Color NormalColor;
    public Color HighlightedColor;
    public Color PressedColor;
    public Color SelectedColor;
    public Color DisabledColor;
    public float ColorMultiplier;
    /// <summary>
    /// In unscaled seconds; zero or less switches colours at once. It is read when a fade begins,
    /// so a change does not affect a fade already under way.
    /// </summary>
    public float FadeDuration;

    public static ColorBlock Default => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        PressedColor = new Color(0.78f, 0.78f, 0.78f, 1f),
        SelectedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };
}

/// <summary>
/// Base of the controls: interactable (and gated by canvas groups), a state from hover, press and selection,
/// and a colour tint of its target graphic that fades between states on unscaled time.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    [SerializeField] bool m_interactable = true;
    [SerializeField] Transition m_transition = Transition.ColorTint;
    [SerializeField] ColorBlock m_colors = ColorBlock.Default;
    [SerializeField] Graphic? m_targetGraphic;

    /// <summary>
    /// The ends of the current fade. m_fadeTo also serves as the memory of the last target, which
    /// is how ApplyTint notices a state or colour change.
    /// </summary>
    Color m_fadeFrom = Color.White, m_fadeTo = Color.White;
    float m_fadeTime = 1f, m_fadeDuration;
    /// <summary>
    /// False until the first tint after being enabled, which makes that tint snap instead of fading
    /// from a stale colour.
    /// </summary>
    bool m_tintStarted;

    public bool Interactable
    {
        get => m_interactable;
        // Only stores the flag. The next Update sees it and fades to or from the disabled colour.
        set => m_interactable = value;
    }

    public Transition Transition { get => m_transition; set => m_transition = value; }
    public ColorBlock Colors { get => m_colors; set => m_colors = value; }
    public Graphic? TargetGraphic { get => m_targetGraphic; set => m_targetGraphic = value; }

    public bool IsPointerInside { get; private set; }
    public bool IsPointerDown { get; private set; }
    public bool HasSelection { get; private set; }

    /// <summary>Interactable, and every canvas group above allows interaction.</summary>
    public bool IsInteractable() => m_interactable && CanvasGroup.Effective(Transform).interactable;

    public SelectionState CurrentSelectionState
    {
        // The order of the tests is the priority. For example, a left press also selects the
        // control, so dragging off it while held changes it from Pressed to Selected, not to
        // Normal.
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (IsPointerDown && IsPointerInside) return SelectionState.Pressed;
            if (HasSelection) return SelectionState.Selected;
            if (IsPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    internal protected override void OnEngineAwake()
    {
        UiUtil.EnsureRect(this);
        // A graphic that is already assigned wins over the lookup. If neither gives one, ApplyTint
        // returns early and the control works untinted.
        m_targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable() => ApplyTint(true);

    protected override void OnDisable()
    {
        // A release, exit or deselect may not arrive while disabled, so the flags are cleared
        // here; otherwise the control could come back looking pressed or highlighted.
        IsPointerInside = IsPointerDown = HasSelection = false;
        if (m_targetGraphic != null) m_targetGraphic.m_tint = Color.White;
        m_tintStarted = false;
    }

    protected override void Update() => ApplyTint(false);

    /// <summary>Makes this the event system's selection.</summary>
    public virtual void Select()
    {
        var es = EventSystem.Current;
        // HasSelection is not set here; it changes when OnSelect arrives. The second test avoids
        // starting a selection from inside another one.
        if (es == null || es.AlreadySelecting) return;
        es.SetSelectedGameObject(GameObject);
    }

    Color StateColor(SelectionState state) => state switch
    {
        SelectionState.Highlighted => m_colors.HighlightedColor,
        SelectionState.Pressed => m_colors.PressedColor,
        SelectionState.Selected => m_colors.SelectedColor,
        SelectionState.Disabled => m_colors.DisabledColor,
        _ => m_colors.NormalColor,
    } * m_colors.ColorMultiplier;

    /// <summary>
    /// Polls the state each frame instead of reacting to events, so changes to colours, the
    /// interactable flag or a canvas group above need no notification.
    /// </summary>
    void ApplyTint(bool instant)
    {
        var g = m_targetGraphic;
        if (g == null) return;
        if (m_transition != Transition.ColorTint)
        {
            g.m_tint = Color.White;
            return;
        }
        var target = StateColor(CurrentSelectionState);
        if (!m_tintStarted || instant)
        {
            m_tintStarted = true;
            // Making both ends equal means the next frame sees no change, and the zero duration
            // below makes it take m_fadeTo without dividing by zero.
            m_fadeFrom = m_fadeTo = g.m_tint = target;
            m_fadeTime = m_fadeDuration = 0f;
            return;
        }
        if (target != m_fadeTo)
        {
            // Starts from the tint now showing, so an interrupted fade does not jump. With the
            // default colours, releasing 0.05 s into the 0.1 s fade from 1 to 0.78 starts the next
            // fade at 0.89.
            m_fadeFrom = g.m_tint;
            m_fadeTo = target;
            m_fadeTime = 0f;
            m_fadeDuration = m_colors.FadeDuration;
        }
        m_fadeTime += Time.UnscaledDeltaTime;
        g.m_tint = m_fadeDuration <= 0f ? m_fadeTo : Color.Lerp(m_fadeFrom, m_fadeTo, m_fadeTime / m_fadeDuration);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        if (IsInteractable()) Select();
        // Recorded even when not interactable, since the readers of this flag test that
        // themselves. Leaving the control does not clear it, so dragging back in shows Pressed
        // again.
        IsPointerDown = true;
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        IsPointerDown = false;
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => IsPointerInside = true;
    public virtual void OnPointerExit(PointerEventData eventData) => IsPointerInside = false;
    public virtual void OnSelect(BaseEventData eventData) => HasSelection = true;
    public virtual void OnDeselect(BaseEventData eventData) => HasSelection = false;
}

/// <summary>A clickable control: <see cref="OnClick"/> runs on a left click while interactable, and the button
/// visibly sinks (scales about its centre, drawing only) while held.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    [SerializeField] float m_pressScale = 0.94f;
    [SerializeField] float m_pressDuration = 0.08f;
    /// <summary>
    /// Linear progress of the press, from 0 (at rest) to 1 (fully sunk); VisualScale applies the
    /// easing.
    /// </summary>
    float m_press;

    public UiEvent OnClick { get; set; } = new();

    /// <summary>The scale the button is drawn at while held (1 turns the animation off).</summary>
    public float PressScale { get => m_pressScale; set => m_pressScale = Mathf.Clamp(value, 0.1f, 2f); }

    /// <summary>Seconds (unscaled) to sink or come back up.</summary>
    public float PressDuration { get => m_pressDuration; set => m_pressDuration = MathF.Max(0f, value); }

    /// <summary>The draw scale right now, from the press animation.</summary>
    public float VisualScale
    {
        get
        {
            // Ease out so the sink starts fast and settles.
            float t = m_press;
            // Halfway, t = 0.5 gives 1 - 0.5 * 0.5 = 0.75, so with a press scale of 0.94 the
            // button is drawn at 0.955.
            float eased = 1f - (1f - t) * (1f - t);
            return Mathf.LerpUnclamped(1f, m_pressScale, eased);
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        // Checked again at click time, because the control may have been disabled or blocked after
        // the press began.
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    protected override void Update()
    {
        base.Update();
        bool held = IsPointerDown && IsPointerInside && IsInteractable();
        float target = held ? 1f : 0f;
        // A zero duration jumps straight to the target and avoids the division. With 0.08 s, a
        // 0.02 s frame moves the press by 0.25.
        m_press = m_pressDuration <= 0f ? target : Mathf.MoveTowards(m_press, target, Time.UnscaledDeltaTime / m_pressDuration);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        m_press = 0f;
    }
}

/// <summary>An on/off control: a click flips <see cref="IsOn"/>; in a group, turning one on turns the others off.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    [SerializeField] bool m_isOn;
    [SerializeField] Graphic? m_graphic;
    [SerializeField] ToggleGroup? m_group;

    public UiEvent<bool> OnValueChanged { get; set; } = new();

    /// <summary>Shown while on, hidden while off (the checkmark).</summary>
    public Graphic? Graphic
    {
        get => m_graphic;
        set { m_graphic = value; ShowGraphic(); }
    }

    public ToggleGroup? Group
    {
        get => m_group;
        set
        {
            if (ReferenceEquals(m_group, value)) return;
            m_group?.Unregister(this);
            m_group = value;
            // A toggle that is not active only stores the group; OnEnable registers it later.
            if (m_group != null && IsActiveAndEnabled)
            {
                m_group.Register(this);
                if (m_isOn) m_group.NotifyToggleOn(this);
            }
        }
    }

    public bool IsOn
    {
        get => m_isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        // An unchanged value raises no event and leaves the group alone.
        if (m_isOn == value) return;
        // In a group that must keep one on, the last one on cannot be switched off directly.
        if (!value && m_group != null && m_group.IsActiveAndEnabled && !m_group.AllowSwitchOff && m_group.IsOnlyOne(this)) return;
        // Stored before the group is told, so listeners of the toggles being switched off already
        // see this one on. Switching from A to B raises A's false event first, then B's true.
        m_isOn = value;
        if (value && m_group != null && m_group.IsActiveAndEnabled) m_group.NotifyToggleOn(this, notify);
        ShowGraphic();
        if (notify) OnValueChanged.Invoke(value);
    }

    internal void TurnOffFromGroup(bool notify)
    {
        // Bypasses Set, so the rule that keeps one toggle on cannot refuse, and the group is not
        // notified again.
        if (!m_isOn) return;
        m_isOn = false;
        ShowGraphic();
        if (notify) OnValueChanged.Invoke(false);
    }

    void ShowGraphic()
    {
        if (m_graphic != null) m_graphic.m_visibility = m_isOn ? 1f : 0f;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (m_group != null)
        {
            m_group.Register(this);
            // Done without callbacks: if several toggles start on, the last one enabled stays on
            // and the others go off silently.
            if (m_isOn) m_group.NotifyToggleOn(this, false);
        }
        ShowGraphic();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // Keeps m_isOn, so a toggle disabled while on switches the others off when it is enabled
        // again.
        m_group?.Unregister(this);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !m_isOn;
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Behaviour
{
    [SerializeField] bool m_allowSwitchOff;
    /// <summary>
    /// Holds only toggles that registered while enabled, so disabled ones do not count in the
    /// queries below.
    /// </summary>
    readonly List<Toggle> m_toggles = new();

    public bool AllowSwitchOff { get => m_allowSwitchOff; set => m_allowSwitchOff = value; }

    internal void Register(Toggle t)
    {
        // Both OnEnable and the Group setter register, so a toggle already listed is skipped.
        if (!m_toggles.Exists(x => ReferenceEquals(x, t))) m_toggles.Add(t);
    }

    internal void Unregister(Toggle t) => m_toggles.RemoveAll(x => ReferenceEquals(x, t));

    internal bool IsOnlyOne(Toggle t)
    {
        // Looks only at the other toggles and does not check that t itself is on; with no others
        // the answer is true.
        foreach (var o in m_toggles)
            if (!ReferenceEquals(o, t) && o.IsOn) return false;
        return true;
    }

    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        // Works on a copy because the callbacks may enable, disable or regroup toggles, which
        // changes the list.
        foreach (var t in m_toggles.ToArray())
            if (!ReferenceEquals(t, toggle)) t.TurnOffFromGroup(sendCallback);
    }

    public bool AnyTogglesOn() => m_toggles.Exists(t => t.IsOn);

    /// <summary>
    /// Returns a snapshot, so callers can switch toggles while looping over it.
    /// </summary>
    public IEnumerable<Toggle> ActiveToggles() => m_toggles.Where(t => t.IsOn).ToArray();

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        // Does not consult AllowSwitchOff, so this can leave the group with none on.
        foreach (var t in m_toggles.ToArray()) t.TurnOffFromGroup(sendCallback);
    }
}
