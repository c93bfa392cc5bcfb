/*
 * Presents newly unlocked content, reports it to analytics and then sends the player onward. Show
 * creates the pop-up and calls Init, which picks a view from the list sizes, switches the three
 * roots to match and hands over to one of the Fill methods. These spawn UnlockedItem copies, set
 * up the continue prompt and the video button, and send the unlock report. The player leaves by
 * continuing or by finishing a reward video; both paths share the m_done flag and end in MoveOn,
 * which loads the next level where that applies and closes the pop-up.
 */
using System.Collections;
using System.Text.Json;
using DolcoraAnalytics;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Cake;
using Merivane.Game.Level;
using VTAudio;
using VTCore;
using VTCore.UI;
using Text = Merivane.Engine.UI.Text;

namespace Merivane.Game.EndLevel;

/// <summary>The picture of one unlocked decoration or feature.</summary>
public class UnlockedItem : Behaviour
{
    [SerializeField] Image? m_image;

    public Image? Image { get => m_image; set => m_image = value; }

    /// <summary>
    /// The overload is picked by the kind of config passed, as decorations and features keep their
    /// picture under different members. Without a wired image the call does nothing.
    /// </summary>
    public void Init(DecorationConfig decoration)
    {
        if (m_image != null) m_image.Sprite = decoration.m_displayImage;
    }

    public void Init(FeatureConfig feature)
    {
        if (m_image != null) m_image.Sprite = feature.icon;
    }
}

/// <summary>
/// Announces what the player has just unlocked: one decoration, several, or a feature with up to three
/// decorations. Its continue moves the game to the next level, unless a challenge reward opened it.
/// </summary>
public class UnlockPopup : PopUpBase
{
    public const string PATH = "Prefabs/Popups/PopUpUnlock";
    public const string ANIM_ENTRY = "Anim-NewItem-Enter01";
    /// <summary>
    /// Goes out as the unlock method with each report this pop-up sends.
    /// </summary>
    public const string UNLOCK_METHOD = "Level-Progress";
    public const string TYPE_FEATURE = "Feature";
    public const string TYPE_DECORATION = "Decoration";
    /// <summary>
    /// Caps both the pictures spawned under a feature and the decorations named in its report; one
    /// more than this brings up the "more" text.
    /// </summary>
    public const int MAX_DECORATIONS_WITH_FEATURE = 3;

    public enum View
    {
        NONE = 0,
        SINGLE_DECORATION = 1,
        MULTIPLE_DECORATIONS = 2,
        FEATURE = 3,
    }

    [SerializeField] UnlockedItem? m_decorationPrefab;
    [SerializeField] UnlockedItem? m_featurePrefab;
    [SerializeField] GameObject? m_singleDecorationRoot;
    [SerializeField] GameObject? m_multipleDecorationsRoot;
    [SerializeField] GameObject? m_featureRoot;
    [SerializeField] Transform? m_singleDecorationSpawnRoot;
    [SerializeField] Transform? m_multiDecorationBottomSpawnRoot;
    [SerializeField] Transform? m_featureTopSpawnRoot;
    [SerializeField] Transform? m_featureBottomSpawnRoot;
    [SerializeField] Text? m_singleDecorationNameText;
    [SerializeField] Text? m_moreText;
    [SerializeField] CanvasGroup? m_tapToContinue;
    [SerializeField] GameObject? m_rvClaimButton;
    [SerializeField] float m_continueShowDelay = 1f;

    /// <summary>
    /// Filled by the feature view alone. While it is empty, continuing sends no feature event and
    /// the video claim is refused.
    /// </summary>
    string m_unlockedFeatureID = "";
    bool m_wasUnlockedByChallenge;
    /// <summary>
    /// Set by whichever way out completes first, so the next level is not loaded twice and the
    /// feature is not reported twice.
    /// </summary>
    bool m_done;

    public UnlockedItem? DecorationPrefab { get => m_decorationPrefab; set => m_decorationPrefab = value; }
    public UnlockedItem? FeaturePrefab { get => m_featurePrefab; set => m_featurePrefab = value; }
    public GameObject? SingleDecorationRoot { get => m_singleDecorationRoot; set => m_singleDecorationRoot = value; }
    public GameObject? MultipleDecorationsRoot { get => m_multipleDecorationsRoot; set => m_multipleDecorationsRoot = value; }
    public GameObject? FeatureRoot { get => m_featureRoot; set => m_featureRoot = value; }
    public Transform? SingleDecorationSpawnRoot { get => m_singleDecorationSpawnRoot; set => m_singleDecorationSpawnRoot = value; }
    public Transform? MultiDecorationBottomSpawnRoot { get => m_multiDecorationBottomSpawnRoot; set => m_multiDecorationBottomSpawnRoot = value; }
    public Transform? FeatureTopSpawnRoot { get => m_featureTopSpawnRoot; set => m_featureTopSpawnRoot = value; }
    public Transform? FeatureBottomSpawnRoot { get => m_featureBottomSpawnRoot; set => m_featureBottomSpawnRoot = value; }
    public Text? SingleDecorationNameText { get => m_singleDecorationNameText; set => m_singleDecorationNameText = value; }
    public Text? MoreText { get => m_moreText; set => m_moreText = value; }
    public CanvasGroup? TapToContinue { get => m_tapToContinue; set => m_tapToContinue = value; }
    public GameObject? RvClaimButton { get => m_rvClaimButton; set => m_rvClaimButton = value; }
    public float ContinueShowDelay { get => m_continueShowDelay; set => m_continueShowDelay = value; }

    public View ShownView { get; private set; }
    public string UnlockedFeatureID => m_unlockedFeatureID;
    /// <summary>The item types and names last reported as unlocked, each as a JSON array.</summary>
    public (string Types, string Names) ReportedItems { get; private set; } = ("", "");

    /// <summary>Opens the pop-up and fills it; none when its template is missing.</summary>
    public static UnlockPopup? Show(List<DecorationConfig> decorations, List<FeatureConfig> features, bool unlockedByChallenge)
    {
        var popup = ShowPopup<UnlockPopup>(PATH);
        popup?.Init(decorations, features, unlockedByChallenge);
        return popup;
    }

    /// <summary>
    /// A feature wins over decorations: 2 decorations with 1 feature give FEATURE, 1 with none
    /// gives SINGLE_DECORATION, 2 with none give MULTIPLE_DECORATIONS, and two empty lists give
    /// NONE.
    /// </summary>
    public static View ChooseView(int decorations, int features) =>
        features > 0 ? View.FEATURE : decorations == 1 ? View.SINGLE_DECORATION : decorations > 1 ? View.MULTIPLE_DECORATIONS : View.NONE;

    /// <summary>
    /// Fills the pop-up from the two lists. The view is chosen first, because the roots, the texts
    /// and the report all follow from it. Null lists are taken as empty ones, so the counts below
    /// can be read.
    /// </summary>
    public void Init(List<DecorationConfig> unlockedDecorations, List<FeatureConfig> unlockedFeatures, bool unlockedByChallenge)
    {
        var list = Vevuzari.Audio?.AudioSoundList;
        if (list != null) Vantoro.PlayOneShotSFX(list.congratsNewItems, 1f, AudioManager.CHANNEL_PROJECT_4, 1f);
        unlockedDecorations ??= new List<DecorationConfig>();
        unlockedFeatures ??= new List<FeatureConfig>();
        ShownView = ChooseView(unlockedDecorations.Count, unlockedFeatures.Count);
        // Each root is set on or off explicitly, so a root left active in the template does not
        // show beside the chosen view. With NONE, all three go dark.
        m_featureRoot?.SetActive(ShownView == View.FEATURE);
        m_singleDecorationRoot?.SetActive(ShownView == View.SINGLE_DECORATION);
        m_multipleDecorationsRoot?.SetActive(ShownView == View.MULTIPLE_DECORATIONS);
        m_wasUnlockedByChallenge = unlockedByChallenge;
        switch (ShownView)
        {
            case View.FEATURE:
                FillFeatureView(unlockedDecorations, unlockedFeatures);
                break;
            case View.MULTIPLE_DECORATIONS:
                FillMultipleView(unlockedDecorations);
                break;
            case View.SINGLE_DECORATION:
                FillSingleView(unlockedDecorations[0]);
                break;
            default:
                ShowContinue(true);
                break;
        }
        // Played last, once the roots and the spawned items are in place, so the entry animation
        // starts on the finished content.
        m_animatorHelper?.Play(ANIM_ENTRY);
    }

    static void Clear(Transform? holder)
    {
        if (holder == null) return;
        // Runs from the last child to the first, so the indexes still to come stay valid even if a
        // destroyed child leaves the list at once.
        for (int i = holder.ChildCount - 1; i >= 0; i--) Destroy(holder.GetChild(i).GameObject);
    }

    /// <summary>
    /// Copies the template under the holder. Returns null when either is not wired, which is why
    /// the callers chain Init with a null check: the picture is then missing, but the names are
    /// still reported.
    /// </summary>
    UnlockedItem? Spawn(UnlockedItem? template, Transform? holder)
    {
        if (template == null || holder == null) return null;
        var copy = Instantiate(template.GameObject, holder);
        // Switches the copy on by hand, so a template that is kept inactive still yields a visible
        // item.
        copy.SetActive(true);
        return copy.GetComponent<UnlockedItem>();
    }

    /// <summary>
    /// Shows the first feature on top and up to three decorations below it. With 5 decorations,
    /// three are spawned, the "more" text appears, and the report holds four entries: the feature
    /// and the three shown. The two lists are filled in step, so an index in types matches the same
    /// index in names.
    /// </summary>
    void FillFeatureView(List<DecorationConfig> decorations, List<FeatureConfig> features)
    {
        Clear(m_featureTopSpawnRoot);
        Clear(m_featureBottomSpawnRoot);
        var types = new List<string>();
        var names = new List<string>();
        var feature = features[0];
        m_unlockedFeatureID = feature.id ?? "";
        Spawn(m_featurePrefab, m_featureTopSpawnRoot)?.Init(feature);
        types.Add(TYPE_FEATURE);
        names.Add(m_unlockedFeatureID);
        foreach (var decoration in decorations.Take(MAX_DECORATIONS_WITH_FEATURE))
        {
            Spawn(m_decorationPrefab, m_featureBottomSpawnRoot)?.Init(decoration);
            types.Add(TYPE_DECORATION);
            names.Add(decoration.m_name ?? "");
        }
        m_featureBottomSpawnRoot?.GameObject.SetActive(decorations.Count > 0);
        m_moreText?.GameObject.SetActive(decorations.Count > MAX_DECORATIONS_WITH_FEATURE);
        // The prompt starts invisible here while the video button shows at once, which gives the
        // video offer a head start over continuing.
        if (m_tapToContinue != null) m_tapToContinue.Alpha = 0f;
        m_rvClaimButton?.SetActive(true);
        StartCoroutine(ShowContinueLater());
        Report(JsonSerializer.Serialize(types), JsonSerializer.Serialize(names));
    }

    IEnumerator ShowContinueLater()
    {
        // Waits in real time, so a changed or stopped game time scale does not hold the prompt
        // back. A delay of zero or less shows it without waiting.
        if (m_continueShowDelay > 0f) yield return new WaitForSecondsRealtime(m_continueShowDelay);
        if (m_tapToContinue != null) m_tapToContinue.Alpha = 1f;
    }

    /// <summary>
    /// Spawns a picture for the whole list, with no cap, and keeps types and names in the same
    /// order. There is no feature to claim, so the video button is hidden and the prompt shows at
    /// once.
    /// </summary>
    void FillMultipleView(List<DecorationConfig> decorations)
    {
        Clear(m_multiDecorationBottomSpawnRoot);
        var types = new List<int>();
        var names = new List<string>();
        foreach (var decoration in decorations)
        {
            Spawn(m_decorationPrefab, m_multiDecorationBottomSpawnRoot)?.Init(decoration);
            // Types are reported as the enum's numbers here, whereas the feature view reports the
            // words "Feature" and "Decoration".
            types.Add((int)decoration.DecorationConfigType);
            names.Add(decoration.m_name ?? "");
        }
        ShowContinue(false);
        Report(JsonSerializer.Serialize(types), JsonSerializer.Serialize(names));
    }

    void FillSingleView(DecorationConfig decoration)
    {
        // Falls back to the view's own root when no separate spawn point is wired.
        Spawn(m_decorationPrefab, m_singleDecorationSpawnRoot ?? m_singleDecorationRoot?.Transform)?.Init(decoration);
        if (m_singleDecorationNameText != null) m_singleDecorationNameText.Value = decoration.m_name ?? "";
        ShowContinue(false);
        // A single item is reported as bare text, the enum's name and the decoration's name,
        // without the JSON array used for several items.
        Report(decoration.DecorationConfigType.ToString(), decoration.m_name ?? "");
    }

    void ShowContinue(bool rvButton)
    {
        if (m_tapToContinue != null) m_tapToContinue.Alpha = 1f;
        m_rvClaimButton?.SetActive(rvButton);
    }

    /// <summary>
    /// Keeps a copy of what was sent, so ReportedItems matches the last analytics event.
    /// </summary>
    void Report(string types, string names)
    {
        ReportedItems = (types, names);
        ItemUnlockedAnalytics.SendEvent(types, names, UNLOCK_METHOD, 0);
    }

    /// <summary>
    /// Leaves without a video: a shown feature is reported with false, where the video path sends
    /// true.
    /// </summary>
    public void OnContinueButtonPressed()
    {
        if (m_done) return;
        m_done = true;
        if (m_unlockedFeatureID.Length > 0) FeatureUnlockedAnalytics.SendEvent(m_unlockedFeatureID, false);
        MoveOn();
    }

    /// <summary>
    /// Needs a feature on show. Asking for the video does not set m_done, so if the reward does not
    /// come the player can still continue.
    /// </summary>
    public void OnRVClaimedForFeatureUnlock()
    {
        if (m_done || m_unlockedFeatureID.Length == 0) return;
        string feature = m_unlockedFeatureID;
        Vantoro.ShowRewardAd(AdLocations.Reward.REWARD_FEATURE_UNLOCK + feature, () =>
        {
            // Checked again because the reward may arrive after the player has already left
            // through the continue button.
            if (m_done) return;
            m_done = true;
            FeatureUnlockedAnalytics.SendEvent(feature, true);
            MoveOn();
        });
    }

    void MoveOn()
    {
        // A challenge reward opens this outside the normal level flow, so the level stays as it is
        // and the pop-up just closes.
        if (!m_wasUnlockedByChallenge && GameManager.Exist) GameManager.Instance?.LoadNextLevel();
        Close(true);
    }

    /// <summary>
    /// The back button would close the pop-up without MoveOn, and the next level would not be
    /// loaded.
    /// </summary>
    protected override bool AllowHardBackButtonPress() => false;
}
