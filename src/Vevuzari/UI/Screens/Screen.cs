using Merivane.Engine;
using VTAnalytics;
using VTCore.Utils;
using VTGameCore;

namespace VTCore.UI;

/// <summary>What a screen plays when it is loaded and when it leaves, and how long it waits around them.</summary>
public class ScreenTransitionData : DataAsset
{
    public bool hasIntro;
    public string introAnimation = "";
    /// <summary>Seconds of game time before the intro starts; 0 starts it at once.</summary>
    public float waitBeforeIntroTime;
    public bool hasOutro;
    public string outroAnimation = "";
    /// <summary>Seconds of game time the screen stays after its outro before it is destroyed.</summary>
    public float stayAliveAfterOutroTime;

    public static ScreenTransitionData Create(string? intro, string? outro, float waitBeforeIntroTime = 0f, float stayAliveAfterOutroTime = 0f)
    {
        var data = CreateInstance<ScreenTransitionData>();
        data.hasIntro = !string.IsNullOrEmpty(intro);
        data.introAnimation = intro ?? "";
        data.hasOutro = !string.IsNullOrEmpty(outro);
        data.outroAnimation = outro ?? "";
        data.waitBeforeIntroTime = waitBeforeIntroTime;
        data.stayAliveAfterOutroTime = stayAliveAfterOutroTime;
        return data;
    }
}

/// <summary>A screen's transitions: one per type of neighbouring screen, and a generic one for the rest.</summary>
public class ScreenTransitions : Behaviour
{
    [Serializable]
    public class SpecificTransition
    {
        /// <summary>The other screen's full type name (namespace, a point and the class name).</summary>
        public string screenTypeString = "";
        public ScreenTransitionData? transition;
    }

    [SerializeField] ScreenTransitionData? m_genericTransition;
    [SerializeField] List<SpecificTransition> m_specificTransitions = new();

    public ScreenTransitionData? GenericTransition { get => m_genericTransition; set => m_genericTransition = value; }

    public List<SpecificTransition> GetSpecificTransitions() => m_specificTransitions;

    /// <summary>The transition to use with <paramref name="screen"/>: its specific one, else the generic one.</summary>
    public ScreenTransitionData? GetTransitionTo(Screen? screen)
    {
        if (screen == null) return m_genericTransition;
        string typeName = Screen.FullTypeName(screen.GetType());
        foreach (var specific in m_specificTransitions)
            if (!string.IsNullOrEmpty(specific.screenTypeString) && specific.screenTypeString == typeName) return specific.transition;
        return m_genericTransition;
    }
}

/// <summary>
/// A full-screen view on the <see cref="ScreenManager"/>'s stack: loaded with an intro, unloaded with an outro,
/// each chosen by its <see cref="ScreenTransitions"/> for the neighbouring screen, and reported to analytics.
/// </summary>
public class Screen : Behaviour
{
    const string CloneSuffix = "(Clone)";

    [SerializeField] AnimatorHelper? m_animator;

    Action<Screen>? m_onIntroDone;
    Action<Screen>? m_onOutroDone;
    ScreenTransitionData? m_currentTransitionAnims;
    bool m_isUnloading;
    string m_screenId = Guid.NewGuid().ToString("D");

    public AnimatorHelper? Animator
    {
        get => m_animator;
        set => m_animator = value;
    }

    /// <summary>A fresh identifier each time the screen is enabled; its entry and exit events share it.</summary>
    public string ScreenId => m_screenId;

    public bool IsUnloading => m_isUnloading;

    /// <summary>The object's name without the engine's "(Clone)" marks.</summary>
    public string ScreenName => StripClone(Name);

    internal static string StripClone(string name) => name.Replace(CloneSuffix, "", StringComparison.Ordinal);

    internal static string FullTypeName(Type type) => string.IsNullOrEmpty(type.Namespace) ? type.Name : type.Namespace + "." + type.Name;

    protected override void OnEnable() => m_screenId = Guid.NewGuid().ToString("D");

    /// <summary>Runs before the screen is activated and loaded; the game's screens start their own work here or in Load.</summary>
    public virtual void PreLoad() { }

    public virtual void Load(Screen? prevScreen, Action<Screen>? onLoad)
    {
        m_isUnloading = false;
        m_currentTransitionAnims = GetTransition(prevScreen);
        Vevuzari.Analytics?.LogEvent(new ScreenEnteredEvent(ScreenName, m_screenId));
        m_onIntroDone = onLoad;
        var transition = m_currentTransitionAnims;
        if (m_animator != null && transition != null && transition.hasIntro)
        {
            if (transition.waitBeforeIntroTime > 0f) CoroutineHelper.Instance?.Run(CoroutineUtils.Delay(transition.waitBeforeIntroTime, PlayIntro));
            else PlayIntro();
        }
        else
        {
            m_onIntroDone?.Invoke(this);
        }
    }

    public void PlayIntro()
    {
        if (m_isUnloading || !this) return;
        var transition = m_currentTransitionAnims;
        if (m_animator == null || transition == null || !m_animator.Play(transition.introAnimation, IntroDone, 0f, false, 0f, 0)) IntroDone();
    }

    public void IntroDone() => m_onIntroDone?.Invoke(this);

    public void Unload(Screen? nextScreen, Action<Screen>? onUnload)
    {
        m_isUnloading = true;
        m_currentTransitionAnims = GetTransition(nextScreen);
        m_onOutroDone = onUnload;
        Vevuzari.Analytics?.LogEvent(new ScreenExitedEvent(ScreenName, m_screenId));
        var transition = m_currentTransitionAnims;
        // A hidden screen, or one whose outro cannot play, leaves without it.
        bool playing = m_animator != null && transition != null && transition.hasOutro && GameObject.ActiveInHierarchy
                       && m_animator.Play(transition.outroAnimation, OutroDone, 0f, false, 0f, 0);
        if (!playing) OutroDone();
    }

    public void OutroDone()
    {
        if (m_onOutroDone == null) return;
        var transition = m_currentTransitionAnims;
        if (transition != null && transition.stayAliveAfterOutroTime > 0f) CoroutineHelper.Instance?.Run(CoroutineUtils.Delay(transition.stayAliveAfterOutroTime, FireCallback));
        else m_onOutroDone(this);
    }

    public void FireCallback() => m_onOutroDone?.Invoke(this);

    public ScreenTransitionData? GetTransition(Screen? screen)
    {
        var transitions = GetComponent<ScreenTransitions>();
        return transitions == null ? null : transitions.GetTransitionTo(screen);
    }

    /// <summary>The back button's handler: pops the top screen.</summary>
    public virtual void OnBackPressed() => ScreenManager.Instance?.PopScreen();

    /// <summary>A tap on the dark backdrop: pops the top screen.</summary>
    public virtual void OnBlackClicked() => ScreenManager.Instance?.PopScreen();
}
