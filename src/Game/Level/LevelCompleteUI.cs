using Merivane.Engine;
using Merivane.Engine.UI;
using VTCore;
using VTCore.UI;
using VTGameCore.Events;
using VTHaptics.Haptics;

namespace Merivane.Game.Level;

/// <summary>
/// The stars of the level-complete panel: picks the star clip for the result, buzzes at each star and, from the
/// clip's last event, finishes the end-of-level sequence.
/// </summary>
public class LevelCompleteUI : Behaviour
{
    public const string NO_STARS = "Empty";
    public const string ONE_STAR = "1Star";
    public const string TWO_STARS = "2Stars";
    public const string THREE_STARS = "3Stars";
    public const int NUMBER_OF_FLAVOUR_TEXT = 5;
    public const string FLAVOUR_TEXT_KEY = Merivane.Game.UI.LocalisationKeys.ShopLevel_FlavourText;
    const int CHANNEL_BOXFULL = 3;
    const int CHANNEL_SFX = 2;

    [SerializeField] public AnimatorHelper? m_animator;
    [SerializeField] public GameObject? m_starsUI;
    [SerializeField] public GameObject? m_flavourTextTerrain;
    [SerializeField] public Text? m_shopLevelTerrainCompleteText;

    /// <summary>What finishing the sequence does besides the game-over event; the game manager plugs its flag in here.</summary>
    public static Action? EndSequenceFinished { get; set; }

    static LevelCompleteUI() => StaticReset.Register(() => EndSequenceFinished = null);

    /// <summary>The state played by the last <see cref="ConfigLevelCompleteVisuals"/>, or none.</summary>
    public string? PlayedState { get; private set; }

    /// <summary>The clip name for a number of stars on a customer level.</summary>
    public static string StateForStars(int numStars) => numStars switch
    {
        1 => ONE_STAR,
        2 => TWO_STARS,
        _ => THREE_STARS,
    };

    protected override void Awake()
    {
        if (m_flavourTextTerrain == null || m_shopLevelTerrainCompleteText == null || !Merivane.Game.Cake.Bake.StageQueries.IsShopLevel()) return;
        m_flavourTextTerrain.SetActive(true);
        int pick = Merivane.Engine.Random.Range(0, NUMBER_OF_FLAVOUR_TEXT);
        m_shopLevelTerrainCompleteText.Value = Vantoro.GetLocalisedText(FLAVOUR_TEXT_KEY + pick);
    }

    public void ConfigLevelCompleteVisuals(int numStars)
    {
        Vantoro.StopSFX(CHANNEL_BOXFULL);
        var clip = Vevuzari.Audio?.AudioSoundList?.amazingBake;
        if (clip != null) Vantoro.PlayOneShotSFX(clip, 1f, CHANNEL_SFX, 1f);

        string state;
        if (Merivane.Game.Cake.Bake.StageQueries.IsShopLevel())
        {
            state = NO_STARS;
            m_starsUI?.SetActive(false);
        }
        else
        {
            state = StateForStars(numStars);
            m_starsUI?.SetActive(true);
        }
        PlayedState = state;
        if (m_animator == null || !m_animator.Play(state))
            Log.Error($"LevelCompleteUI: the star clip {state} cannot play");
    }

    /// <summary>Called by the star clips' last event.</summary>
    public void FinishEndSequence()
    {
        if (EndSequenceFinished != null) EndSequenceFinished();
        Merivane.Game.Cake.Bake.StageQueries.FinishEndOfLevelSequence();
    }

    /// <summary>Called by the star clips at each star.</summary>
    public void AnimEventPlayStarHaptic() => Vantoro.TriggerHaptics(HapticsManager.HapticType.MEDIUM);
}
