using Merivane.Engine;
using Merivane.Engine.UI;
using VTAnalytics;
using VTCore.Debugging;
using VTCore.Events;
using VTCore.Utils;
using VTLocalisation.Localisation;

namespace VTCore.UI;

/// <summary>
/// The base of every pop-up: shown from a template on top of the core or the gameplay canvas, counted while it
/// exists, "Intro" on show and "Outro" on close, then the closed callback and self-destruction. The back button
/// closes the only open pop-up unless it refuses. A pop-up may keep one analytics record of its life.
/// </summary>
/// <remarks>Subclasses that override <see cref="OnDestroy"/> must call the base, which keeps the count right.</remarks>
public class PopUpBase : BaseBehaviour
{
    public const string ANIM_INTRO = "Intro";
    public const string ANIM_OUTRO = "Outro";
    public const string CLOSE_TYPE_CLOSE = "Close";

    static int s_popupsActive;

    protected Action? m_closedcallback;
    protected UIAnimator? m_uiAnimator;
    protected AnimatorHelper? m_animatorHelper;
    protected int m_analyticSchemaKey = -1;

    bool m_counted;
    bool m_closing;
    bool m_closedDone;

    static PopUpBase()
    {
        StaticReset.Register(() =>
        {
            s_popupsActive = 0;
            BackButtonBlocked = null;
        });
        // The platform's back key (Escape on the desktop) is the back button of the pop-ups.
        EngineLoop.Register(FramePhase.Input, RelayBackButton);
    }

    /// <summary>
    /// While this answers true the back button does nothing (the start-up sequence sets it while its pop-up
    /// queue runs its clients).
    /// </summary>
    public static Func<bool>? BackButtonBlocked { get; set; }

    static void RelayBackButton()
    {
        if (Input.BackPressed) CoreEvents.SendSystemBackPressedEvent();
    }

    /// <summary>True while at least one pop-up is open.</summary>
    public static bool IsTherePopupActive() => s_popupsActive > 0;

    /// <summary>Pop-ups initialised and not yet destroyed.</summary>
    public static int NumPopupsActive() => s_popupsActive;

    /// <summary>Whether this pop-up is closing (its outro has been asked for).</summary>
    public bool IsClosing => m_closing;

    /// <summary>
    /// Creates the pop-up from <paramref name="template"/> as the last child of the chosen canvas and returns its
    /// <typeparamref name="T"/> component. Null, with the reason logged, when the canvas or the template is missing;
    /// null too when the copy has no <typeparamref name="T"/> (the copy then stays on the canvas, uncounted).
    /// </summary>
    public static T? ShowPopup<T>(GameObject? template, Action? closedCallback = null, bool useCoreCanvas = false) where T : PopUpBase
    {
        var canvas = useCoreCanvas ? Vevuzari.Core?.GetCoreCanvas() : Vevuzari.Core?.GetGameplayCanvas();
        if (canvas == null)
        {
            Debugger.Error("PopUpBase - cannot show " + typeof(T).Name + ": the " + (useCoreCanvas ? "core" : "gameplay") + " canvas is not set");
            return null;
        }
        if (template == null)
        {
            Debugger.Error("PopUpBase - cannot show " + typeof(T).Name + ": the template is missing");
            return null;
        }

        var copy = Instantiate(template, canvas.Transform, false);
        copy.Transform.SetAsLastSibling();
        var popup = copy.GetComponent<T>();
        if (popup == null) return null;
        try
        {
            CoreEvents.SendPopupShownEvent(popup);
        }
        finally
        {
            popup.InitialiseBase(closedCallback);
        }
        return popup;
    }

    /// <summary>As <see cref="ShowPopup{T}(GameObject?, Action?, bool)"/> with the template at a resource path.</summary>
    public static T? ShowPopup<T>(string resourcePath, Action? closedCallback = null, bool useCoreCanvas = false) where T : PopUpBase
    {
        var template = Resources.Load<GameObject>(resourcePath);
        if (template == null)
        {
            Debugger.Error("PopUpBase - no pop-up template at " + resourcePath);
            return null;
        }
        return ShowPopup<T>(template, closedCallback, useCoreCanvas);
    }

    /// <summary>The common start of every pop-up: counted, listening to the back button, intro playing.</summary>
    protected void InitialiseBase(Action? closedCallback)
    {
        m_closedcallback = closedCallback;
        if (!m_counted)
        {
            m_counted = true;
            s_popupsActive++;
        }
        m_uiAnimator = GetComponent<UIAnimator>();
        m_animatorHelper = GetComponent<AnimatorHelper>();
        UIEvents.SendPopUpShownEvent(s_popupsActive);
        CoreEvents.SystemBackPressed -= HandleBackPressed;
        CoreEvents.SystemBackPressed += HandleBackPressed;
        PlayAnimation(ANIM_INTRO, FinishedIntroAnimation);
    }

    /// <summary>Runs when the intro has finished; pop-ups start their own work here.</summary>
    protected virtual void FinishedIntroAnimation() { }

    /// <summary>Whether the back button may close this pop-up.</summary>
    protected virtual bool AllowHardBackButtonPress() => true;

    /// <summary>
    /// Plays a state through the animator wrapper, else through the interface animator; without either, without
    /// the state, or when the animator refuses to play, <paramref name="callback"/> runs at once.
    /// </summary>
    protected void PlayAnimation(string animationName, Action? callback)
    {
        bool playing = false;
        if (m_animatorHelper != null)
        {
            if (m_animatorHelper.HasAnimationStateWithName(animationName))
                playing = m_animatorHelper.Play(animationName, callback, 0f, false, 0f, 0);
        }
        else if (m_uiAnimator != null && m_uiAnimator.HasAnimationStateWithName(animationName))
        {
            playing = m_uiAnimator.PlayAnimation(animationName, callback, 0f, false, 0f, 0);
        }
        if (!playing) callback?.Invoke();
    }

    /// <summary>Makes every control under the pop-up, active or not, non-interactable.</summary>
    protected void DisableAllButtons()
    {
        foreach (var selectable in GetComponentsInChildren<Selectable>(true)) selectable.Interactable = false;
    }

    /// <summary>Starts closing: controls off, the negative sound, "Outro", then the closed callback and destruction.</summary>
    public void Close(bool playAudio = true)
    {
        m_closing = true;
        DisableAllButtons();
        if (playAudio) InterfaceSounds.Play(InterfaceSounds.ButtonNegative);
        PlayAnimation(ANIM_OUTRO, OutroFinished);
        if (m_analyticSchemaKey >= 0)
        {
            Vevuzari.Analytics?.CloseEventWithKey<PlayerPopupSchema>(m_analyticSchemaKey);
            m_analyticSchemaKey = -1;
        }
    }

    void OutroFinished()
    {
        if (m_closedDone) return;
        m_closedDone = true;
        try
        {
            m_closedcallback?.Invoke();
        }
        finally
        {
            if (this) Destroy(GameObject);
        }
    }

    /// <summary>The handler of close buttons: records the close type "Close" when none is set, then closes.</summary>
    public void OnClosedPopUpPressed()
    {
        if (m_analyticSchemaKey >= 0)
        {
            var schema = GetSchema();
            if (schema != null && !schema.HasSetCloseType()) schema.SetCloseType(CLOSE_TYPE_CLOSE);
        }
        Close(true);
    }

    /// <summary>The back button closes this pop-up when it is the only one open and it allows it.</summary>
    public void HandleBackPressed()
    {
        if (BackButtonBlocked?.Invoke() == true) return;
        if (m_closing || s_popupsActive != 1 || !AllowHardBackButtonPress()) return;
        Close(true);
    }

    /// <summary>The localisation key of one of this pop-up's texts: the pop-up's name, a point and the element.</summary>
    public string LocalisationKey(string element) => GetType().Name + "." + element;

    /// <summary>Sets a label to the localised text of <see cref="LocalisationKey"/>; without localisation the template's text stays.</summary>
    protected void LocaliseLabel(TextWrapper? label, string element)
    {
        var localisation = Vevuzari.Localisation;
        if (label == null || localisation == null) return;
        label.SetText(localisation.GetLocalisedString(LocalisationKey(element)));
    }

    /// <summary>Opens the pop-up's analytics record, once.</summary>
    public void CreateSchema()
    {
        if (m_analyticSchemaKey >= 0) return;
        var analytics = Vevuzari.Analytics;
        if (analytics == null) return;
        m_analyticSchemaKey = analytics.AddEventWithKey(new PlayerPopupSchema(PopupTypeName()));
    }

    /// <summary>The pop-up's open analytics record, or null when none was opened.</summary>
    public PlayerPopupSchema? GetSchema()
    {
        if (m_analyticSchemaKey < 0) return null;
        var schema = Vevuzari.Analytics?.GetOrJoinEventWithKey<PlayerPopupSchema>(m_analyticSchemaKey);
        schema?.SetPopupType(PopupTypeName());
        return schema;
    }

    string PopupTypeName()
    {
        var type = GetType();
        return string.IsNullOrEmpty(type.Namespace) ? type.Name : type.Namespace + "." + type.Name;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (!m_counted) return;
        m_counted = false;
        try
        {
            CoreEvents.SendPopupClosedEvent(this);
        }
        finally
        {
            s_popupsActive--;
            CoreEvents.SystemBackPressed -= HandleBackPressed;
            UIEvents.SendPopUpClosedEvent(s_popupsActive);
        }
    }
}
