/*
 * Decides whether the start screen offers the phone, opens it, and keeps the button's animation in
 * step with waiting alerts. EnableIfUnlocked compares the player's level with the fetched
 * settings, shows or hides the button and reports through its ref flag whether a tutorial was
 * started. A press hides the start screen, switches to the phone camera and sets the phone's
 * static open flag. Update asks PhoneAlerts and uses m_phoneHasAlert to tell a new alert from one
 * already shown.
 */
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Game.Level;
using Merivane.Game.UI;
using VTCore.UI;

namespace Merivane.Game.Meta;

/// <summary>The start screen's phone button: shown once the phone is unlocked, it shakes while an app has something waiting.</summary>
public class OpenPhoneButton : Behaviour
{
    public const string ANIM_PHONE_IDLE = "PhoneIdle";
    public const string ANIM_PHONE_SHAKE = "PhoneShake";

    [SerializeField] Animator? m_animator;
    bool m_phoneHasAlert;

    public Animator? Animator { get => m_animator; set => m_animator = value; }
    public bool PhoneHasAlert => m_phoneHasAlert;

    /// <summary>Shows the button when the phone is unlocked and starts a tutorial that is due.</summary>
    public bool EnableIfUnlocked(ref bool forceEnterFtue)
    {
        // Cleared first, so a value left by the caller does not survive the early return.
        forceEnterFtue = false;
        var settings = ChallengesManager.FetchSettings();
        if (settings == null || !settings.inGamePhoneEnabled)
        {
            GameObject.SetActive(false);
            return false;
        }
        int level = PhoneAlerts.CurrentLevel();
        bool phoneUnlocked = level >= settings.phoneUnlockedAtLevel;
        var tutorials = TutorialManager.Instance;
        bool challengesDue = phoneUnlocked && tutorials != null && !tutorials.IsTutorialComplete(TutorialID.CHALLENGES_PAGE);
        // Without free-bake settings the threshold is int.MaxValue, which keeps this tutorial from
        // coming due in practice.
        bool freeBakeDue = tutorials != null && level >= (settings.freeBakeAppSettings?.freeBakeUnlockedAtLevel ?? int.MaxValue)
            && !tutorials.IsTutorialComplete(TutorialID.FREE_BAKE_PAGE);
        // One tutorial starts per call, challenges first. When both are due, free bake waits for a
        // call made after the challenges tutorial is complete.
        if (challengesDue) tutorials!.StartTutorial(TutorialID.CHALLENGES_PAGE);
        else if (freeBakeDue) tutorials!.StartTutorial(TutorialID.FREE_BAKE_PAGE);
        forceEnterFtue = challengesDue || freeBakeDue;
        GameObject.SetActive(phoneUnlocked);
        return phoneUnlocked;
    }

    public void OnPhoneButtonPressed()
    {
        if (ScreenManager.Instance?.GetCurrentScreen() is StartScreen start) start.GameObject.SetActive(false);
        GameHub.Game?.CameraController?.ActivateCamera(GameCamera.CameraType.PHONE);
        InteractablePhone.IsOpen = true;
        DolcoraAnalytics.BakeryAppOpenedAnalytics.SendEvent();
    }

    protected override void Update()
    {
        if (m_animator == null) return;
        if (PhoneAlerts.HasAnyAlert())
        {
            // Playing from time 0 restarts the clip, so it is done only when the alert appears;
            // repeated on each frame, the shake would stay on its first pose.
            if (m_phoneHasAlert) return;
            m_phoneHasAlert = true;
            m_animator.Play(ANIM_PHONE_SHAKE, 0, 0f);
            return;
        }
        bool wasAlert = m_phoneHasAlert;
        m_phoneHasAlert = false;
        // Idle is played when an alert has just ended, and also when the animator is found in
        // another state.
        if (wasAlert || !m_animator.GetCurrentAnimatorStateInfo(0).IsName(ANIM_PHONE_IDLE)) m_animator.Play(ANIM_PHONE_IDLE, 0, 0f);
    }

    /// <summary>
    /// Forgetting the alert makes the first Update after re-enabling start the shake again.
    /// </summary>
    protected override void OnDisable() => m_phoneHasAlert = false;
}
