using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Cake;
using Merivane.Game.Level;
using Merivane.Game.Level.Steps;
using Merivane.Game.Meta;
using Merivane.Game.Meta.Customers;
using VTCore.Debugging;
using VTCore.UI;
using VTCore.Utils;

namespace Merivane.Game.UI;

/// <summary>
/// The customer's reference picture in a corner of the gameplay screen: hidden in the shop, in free bakes, while
/// baking, during the knife steps and the end sequence; otherwise small, enlarged and shrunk again by a tap.
/// </summary>
public class ReferencePicture : Behaviour
{
    public const string ANIM_SHOWREFERENCEPICTURE = "ShowReferencePicture";
    public const string ANIM_ENLARGEREFERENCEPICTURE = "EnlargeReferencePicture";
    public const string ANIM_SHRINKREFERENCEPICTURE = "ShrinkReferencePicture";
    public const string ANIM_HIDDEN = "Hidden";

    [SerializeField] SpeechBubble? m_speechBubble;
    [SerializeField] Image? m_zoomIconHolder;
    [SerializeField] Sprite? m_zoomInIcon;
    [SerializeField] Sprite? m_zoomOutIcon;

    AnimatorHelper? m_animator;
    bool m_canEnlarge;
    bool m_isEnlarged;
    bool m_isShopLevel;
    bool m_subscribed;

    public SpeechBubble? SpeechBubble { get => m_speechBubble; set => m_speechBubble = value; }
    public Image? ZoomIconHolder { get => m_zoomIconHolder; set => m_zoomIconHolder = value; }
    public Sprite? ZoomInIcon { get => m_zoomInIcon; set => m_zoomInIcon = value; }
    public Sprite? ZoomOutIcon { get => m_zoomOutIcon; set => m_zoomOutIcon = value; }
    public bool CanEnlarge => m_canEnlarge;
    public bool IsEnlarged => m_isEnlarged;

    /// <summary>The state last asked of the animator.</summary>
    public string LastState { get; private set; } = "";

    protected override void Awake()
    {
        m_animator = GetComponent<AnimatorHelper>();
        m_subscribed = true;
        GameplayEvents.OnStepStarted += OnStepStarted;
        GameplayEvents.FTUEStateEvent += OnFtueState;
        GameplayEvents.StartBaking += DisableReferencePic;
        GameplayEvents.EndBaking += OnEndBaking;
        GameplayEvents.StartEndSequence += DisableReferencePic;
    }

    protected override void OnDestroy()
    {
        if (!m_subscribed) return;
        m_subscribed = false;
        GameplayEvents.OnStepStarted -= OnStepStarted;
        GameplayEvents.FTUEStateEvent -= OnFtueState;
        GameplayEvents.StartBaking -= DisableReferencePic;
        GameplayEvents.EndBaking -= OnEndBaking;
        GameplayEvents.StartEndSequence -= DisableReferencePic;
    }

    protected override void OnEnable()
    {
        m_isShopLevel = GameHub.Game?.IsShopLevel() ?? false;
        if (m_isShopLevel)
        {
            DisableReferencePic();
            return;
        }
        ConfigPicture();
        m_canEnlarge = true;
    }

    /// <summary>The bubble set up for the level, its picture the level's registered reference picture when there is one.</summary>
    void ConfigPicture()
    {
        if (m_speechBubble == null) return;
        m_speechBubble.ConfigImage();
        var level = CurrentLevel();
        var image = m_speechBubble.Image;
        if (level == null || image == null) return;
        // A bubble with an ingredient grid shows the ingredients; this one has none, so it shows the customer's cake.
        if (level.LevelImageType != Level.Level.IMAGE_TYPE_CAKE && m_speechBubble.GridLayoutGroup != null) return;
        var sprite = ReferenceImageManager.Load(level.texture.AssetGUID);
        if (sprite == null) return;
        image.GameObject.SetActive(true);
        image.Sprite = sprite;
    }

    void Play(string state, Action? finished = null, float start = 0f, bool checkPlaying = false)
    {
        LastState = state;
        if (m_animator == null || !m_animator.Play(state, finished, start, checkPlaying, 0f, 0)) finished?.Invoke();
    }

    public void DisableReferencePic()
    {
        Debugger.Error("[RefPic] Disabling reference picture");
        if (m_animator != null) m_animator.Enabled = true;
        Play(ANIM_HIDDEN);
        m_canEnlarge = false;
    }

    public void ShowReferencePicImmediately()
    {
        if (m_isShopLevel)
        {
            DisableReferencePic();
            return;
        }
        // The screen may have come up after the level's first step started: picture the level now.
        ConfigPicture();
        Play(ANIM_SHRINKREFERENCEPICTURE, null, 1f);
        m_canEnlarge = true;
        m_isEnlarged = false;
    }

    static Level.Level? CurrentLevel() => LevelManager.Exist ? LevelManager.Instance?.CurrentLevel : null;

    void OnStepStarted(LevelStep step)
    {
        var level = CurrentLevel();
        if ((level != null && level.IsFreeBake()) || step is LevelStepKnife or LevelStepCutTheCake)
        {
            DisableReferencePic();
            return;
        }
        // The picture is shown before the level is loaded; by its first step the level is there to picture.
        ConfigPicture();
        Play(ANIM_SHOWREFERENCEPICTURE, null, 0f, true);
        m_canEnlarge = true;
    }

    void OnFtueState(ControlFTUE.FTUEState state)
    {
        if (m_isShopLevel || (GameSaves.GameSettings()?.interactiveBakeSettings?.enabled ?? false)) return;
        if (state == ControlFTUE.FTUEState.HIDDEN) ShowReferencePicImmediately();
        else DisableReferencePic();
    }

    void OnEndBaking()
    {
        var level = CurrentLevel();
        if (level != null)
        {
            int next = level.StepIndex + 1;
            if (next >= 0 && next < level.Steps.Count && level.Steps[next] is LevelStepKnife) return;
        }
        ShowReferencePicImmediately();
    }

    public void ToggleReferencePictureSize()
    {
        if (!m_canEnlarge) return;
        m_canEnlarge = false;
        bool wasEnlarged = m_isEnlarged;
        // Without an icon for the new size the badge keeps its sprite rather than drawing as a bare square.
        var icon = wasEnlarged ? m_zoomInIcon : m_zoomOutIcon;
        if (m_zoomIconHolder != null && icon != null) m_zoomIconHolder.Sprite = icon;
        m_isEnlarged = !wasEnlarged;
        Play(wasEnlarged ? ANIM_SHRINKREFERENCEPICTURE : ANIM_ENLARGEREFERENCEPICTURE, () => m_canEnlarge = true);
    }
}

/// <summary>Loads reference pictures by client id, the knife variant when soap cutting is on.</summary>
public class ReferenceImageManager : MonoSingleton<ReferenceImageManager>
{
    public const string REFERENCE_IMAGE_PATH = "ReferenceImages/";
    public const string KNIFE_PREFIX = "_K";

    protected override void Init() { }

    /// <summary>The resource id for a client id: "_K" appended under soap cutting unless already present.</summary>
    public static string ResolveId(string clientID, bool useSoapCutting) =>
        useSoapCutting && !clientID.Contains(KNIFE_PREFIX, StringComparison.Ordinal) ? clientID + KNIFE_PREFIX : clientID;

    static bool UseSoapCutting() =>
        LevelManager.Exist && (LevelManager.Instance?.LevelInstance?.GameModeManager?.UseSoapCutting() ?? false);

    public Sprite? GetReferenceImage(string clientID) => Load(clientID);

    /// <summary>The registered picture of a client id (none for an empty id), without needing the manager's object.</summary>
    public static Sprite? Load(string? clientID) =>
        string.IsNullOrEmpty(clientID) ? null : Resources.Load<Sprite>(REFERENCE_IMAGE_PATH + ResolveId(clientID, UseSoapCutting()));

    public bool IsValid(string clientID) => GetReferenceImage(clientID) != null;
}
