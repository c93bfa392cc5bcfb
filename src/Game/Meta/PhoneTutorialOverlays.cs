/*
 * Guides the player through the phone's two tutorials by dimming the phone and lifting a live copy
 * of one control at a time above the dimmer. The base class owns the fades, the copy, the texts
 * and the event subscriptions; each subclass supplies its tutorial, its continue event and its
 * sequence. Begin runs from Start the first time and from OnEnable afterwards, resets what was
 * showing and switches the overlay off when its tutorial is not active. Steps are chained through
 * coroutines, fade callbacks and tutorial events, and pressing a copied control is passed on to
 * the real one.
 */
using System.Collections;
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Tweening;
using Merivane.Engine.UI;
using Merivane.Game.Level;
using Merivane.Game.UI;

namespace Merivane.Game.Meta;

/// <summary>
/// What the phone's two tutorial overlays share: a dimmer over the phone, texts and a continue button, and one live
/// copy of the thing to press lifted above the dimmer.
/// </summary>
public abstract class PhoneTutorialOverlay : Behaviour
{
    [SerializeField] protected Image? m_background;
    [SerializeField] protected Text? m_text1;
    [SerializeField] protected Text? m_text2;
    [SerializeField] protected Button? m_progressTutorialButton;
    [SerializeField] protected float m_fadeDuration = 0.4f;
    [SerializeField] protected float m_delayBetweenSteps = 1f;

    protected CanvasGroup? m_canvasGroup;
    /// <summary>
    /// There is one copy at a time: Copy destroys the previous one before it makes the next.
    /// </summary>
    protected GameObject? m_highlightCopy;
    /// <summary>
    /// The dimmer's colour as set up, with its full alpha, which FadeIn uses as its target.
    /// </summary>
    protected Color m_backgroundColor;
    bool m_subscribed;
    /// <summary>
    /// OnEnable runs before Start the first time, so this keeps it from beginning the sequence
    /// early and then having Start begin it again.
    /// </summary>
    bool m_started;

    public Image? Background { get => m_background; set => m_background = value; }
    public Text? Text1 { get => m_text1; set => m_text1 = value; }
    public Text? Text2 { get => m_text2; set => m_text2 = value; }
    public Button? ProgressTutorialButton { get => m_progressTutorialButton; set => m_progressTutorialButton = value; }
    public float FadeDuration { get => m_fadeDuration; set => m_fadeDuration = value; }
    public float DelayBetweenSteps { get => m_delayBetweenSteps; set => m_delayBetweenSteps = value; }
    public GameObject? HighlightCopyObject => m_highlightCopy;
    public CanvasGroup? CanvasGroup => m_canvasGroup;

    protected abstract TutorialID Tutorial { get; }

    protected abstract void OnContinuePressed();

    protected abstract void RaiseContinue();

    /// <summary>
    /// Attaches the handler when add is true and detaches it when false; both calls must pass the
    /// same method for the removal to match.
    /// </summary>
    protected abstract void SubscribeContinue(Action handler, bool add);

    /// <summary>Starts the overlay's sequence from its first step.</summary>
    protected abstract void Begin();

    protected override void Start()
    {
        m_started = true;
        Begin();
    }

    /// <summary>
    /// Back to the first step with nothing shown: a phone closed in the middle of a tutorial and opened again
    /// starts its overlay over, or the dimmer would stay over the phone with nothing to press.
    /// </summary>
    protected void ResetSequence()
    {
        // A step still waiting in a coroutine would otherwise wake up inside the restarted
        // sequence and highlight its own control there.
        StopAllCoroutines();
        DestroyCopy();
        // A running fade would go on writing the alpha that is set to 0 next.
        m_background?.DoKill();
        if (m_background != null) m_background.Color = m_backgroundColor.WithAlpha(0f);
        HideTexts();
    }

    protected override void Awake()
    {
        m_canvasGroup = GetComponent<CanvasGroup>();
        if (m_background != null)
        {
            // Read before the alpha is cleared, or FadeIn would later fade to 0.
            m_backgroundColor = m_background.Color;
            m_background.Color = m_backgroundColor.WithAlpha(0f);
            m_background.GameObject.SetActive(true);
        }
        HideTexts();
    }

    protected virtual void HideTexts()
    {
        m_text1?.GameObject.SetActive(false);
        m_text2?.GameObject.SetActive(false);
        m_progressTutorialButton?.GameObject.SetActive(false);
    }

    protected override void OnEnable()
    {
        if (m_subscribed) return;
        m_subscribed = true;
        // The tutorial events are static, so the overlay listens only while it is enabled.
        SubscribeContinue(OnContinuePressed, true);
        TutorialEvents.OnTutorialCompleted += OnTutorialCompleted;
        // A later enabling, such as the phone being opened again, starts over from the first step.
        if (m_started) Begin();
    }

    protected override void OnDisable()
    {
        if (!m_subscribed) return;
        m_subscribed = false;
        SubscribeContinue(OnContinuePressed, false);
        TutorialEvents.OnTutorialCompleted -= OnTutorialCompleted;
    }

    protected override void OnDestroy()
    {
        m_background?.DoKill();
        DestroyCopy();
    }

    public static bool IsActive(TutorialID id) => TutorialManager.Exist && TutorialManager.Instance!.IsTutorialActive(id);

    /// <summary>The continue button.</summary>
    public void OnProgressTutorialButtonPressed() => RaiseContinue();

    void OnTutorialCompleted(TutorialID id)
    {
        // The event carries the id of whichever tutorial was completed, so the other tutorial's
        // completion is ignored.
        if (id != Tutorial || m_canvasGroup == null) return;
        MakeInert();
    }

    /// <summary>
    /// Hides the overlay and lets presses through to the phone beneath, while its object stays
    /// active and its coroutines and fades can go on.
    /// </summary>
    protected void MakeInert()
    {
        if (m_canvasGroup == null) return;
        m_canvasGroup.Alpha = 0f;
        m_canvasGroup.Interactable = false;
        m_canvasGroup.BlocksRaycasts = false;
    }

    protected GameObject Copy(GameObject source)
    {
        DestroyCopy();
        // Made a child of the overlay, which puts it above the dimmer.
        m_highlightCopy = HighlightCopy.Make(source, Transform);
        return m_highlightCopy;
    }

    protected void DestroyCopy()
    {
        // The copy may already have been destroyed elsewhere. The field is cleared in either case,
        // so calling this twice does nothing more.
        if (m_highlightCopy != null && m_highlightCopy.IsAlive) Destroy(m_highlightCopy);
        m_highlightCopy = null;
    }

    protected void Fade(float alpha, float time, Action? onComplete)
    {
        // Without a dimmer the completion runs at once, because the next step of the tutorial
        // hangs on it.
        if (m_background == null)
        {
            onComplete?.Invoke();
            return;
        }
        // Ends the previous fade, so that two do not drive the same alpha.
        m_background.DoKill();
        var tween = m_background.DoFade(alpha, time).SetLink(GameObject);
        if (onComplete != null) tween.OnComplete(onComplete);
    }

    /// <summary>
    /// Fades to the alpha the dimmer was set up with, not to 1: one set up at 0.7 ends at 0.7.
    /// </summary>
    protected void FadeIn(Action? onComplete) => Fade(m_backgroundColor.a, m_fadeDuration, onComplete);

    protected void FadeOut(Action? onComplete) => Fade(0f, m_fadeDuration, onComplete);

    /// <summary>Runs <paramref name="action"/> after a pause, unless the overlay starts over or goes first.</summary>
    protected void After(float seconds, Action action)
    {
        // A fade's callback can arrive when the overlay is no longer active, and an inactive
        // object cannot run a coroutine.
        if (!IsActiveAndEnabled) return;
        StartCoroutine(Wait(seconds, action));
    }

    static IEnumerator Wait(float seconds, Action action)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }

    protected static void Show(Component? c, bool show) => c?.GameObject.SetActive(show);

    /// <summary>Rewires the first button of the copy to <paramref name="pressed"/> alone.</summary>
    protected static void Rewire(GameObject copy, Action pressed)
    {
        var button = copy.GetComponentInChildren<Button>();
        if (button == null) return;
        // The listeners the copy's button has by now would otherwise run beside the given action.
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(pressed);
    }
}

/// <summary>The challenges tutorial's overlay: the first challenge, then the serve button.</summary>
public class ChallengePageUIController : PhoneTutorialOverlay
{
    public const float ROW_HIGHLIGHT_DELAY = 1f;

    ChallengesPage? m_challengesPage;

    public ChallengesPage? ChallengesPage => m_challengesPage;

    protected override TutorialID Tutorial => TutorialID.CHALLENGES_PAGE;

    protected override void RaiseContinue() => TutorialEvents.SendOnChallengesTutorialContinuePressed();

    protected override void SubscribeContinue(Action handler, bool add)
    {
        if (add) TutorialEvents.OnChallengesTutorialContinuePressed += handler;
        else TutorialEvents.OnChallengesTutorialContinuePressed -= handler;
    }

    protected override void Begin()
    {
        ResetSequence();
        if (!IsActive(TutorialID.CHALLENGES_PAGE))
        {
            GameObject.SetActive(false);
            return;
        }
        m_challengesPage = LivePage();
        StartCoroutine(WaitForRows());
    }

    /// <summary>
    /// Also searches inactive parents. The cast gives null while the phone shows another app's page
    /// or none.
    /// </summary>
    ChallengesPage? LivePage() => GetComponentInParent<InteractablePhone>(true)?.CurrentPage as ChallengesPage;

    IEnumerator WaitForRows()
    {
        // A page without rows raises the continue itself after the pause between steps, so the tutorial can finish.
        float waited = 0f;
        while (true)
        {
            // Looked up on each frame, since ShowPage destroys and replaces the page when the tab
            // changes.
            m_challengesPage = LivePage();
            if (m_challengesPage != null && m_challengesPage.FirstChallengeItem != null) break;
            // Only time during which the page exists, has finished spawning and still has no row
            // is counted; anything else starts again from 0. With a pause of 1 second and frames
            // of 0.25 seconds, the fourth such frame raises the continue.
            if (m_challengesPage != null && !m_challengesPage.IsSpawning) waited += Time.DeltaTime;
            else waited = 0f;
            if (waited >= m_delayBetweenSteps)
            {
                RaiseContinue();
                yield break;
            }
            yield return null;
        }
        yield return new WaitForSeconds(ROW_HIGHLIGHT_DELAY);
        HighlightChallenge();
    }

    void HighlightChallenge()
    {
        // Read again after the delay, during which the page or its row can have gone.
        var row = m_challengesPage != null ? m_challengesPage.FirstChallengeItem : null;
        if (row == null) return;
        Show(m_background, true);
        var copy = Copy(row.GameObject).GetComponent<ChallengeItem>();
        if (copy != null)
        {
            // The copy is given the row's state and told that loading is done. Its side button is
            // disabled because this step moves on through the continue button.
            copy.CopyFrom(row);
            copy.OnLoadFinished();
            copy.DisableSideButtonInteractability();
        }
        // The continue button appears only when the fade has finished, so the step cannot be left
        // halfway through it.
        FadeIn(() =>
        {
            Show(m_text1, true);
            Show(m_progressTutorialButton, true);
        });
    }

    protected override void OnContinuePressed()
    {
        Show(m_text1, false);
        // Hidden before the fade starts, which keeps a second press from running this step twice.
        Show(m_progressTutorialButton, false);
        // The copy stays until the dimmer is clear, and the serve button follows after the pause
        // between steps.
        FadeOut(() =>
        {
            DestroyCopy();
            After(m_delayBetweenSteps, HighlightServe);
        });
    }

    void HighlightServe()
    {
        var page = LivePage();
        var serve = page != null ? page.ServeButton : null;
        if (serve == null) return;
        var copy = Copy(serve.GameObject);
        // The copy's button calls the overlay, which clears itself away and then presses the real
        // serve button.
        Rewire(copy, () => OnServePressed(serve));
        FadeIn(() => Show(m_text2, true));
    }

    public void OnServePressed(ServeButton serve)
    {
        // When playing is refused the overlay stays as it is, and the copy can be pressed again.
        if (!Vantoro.CheckCanPlay(null)) return;
        DestroyCopy();
        Show(m_text2, false);
        FadeOut(null);
        TutorialEvents.SendOnChallengesTutorialServePressed();
        // The real button can be gone by now, as the copy lives under the overlay and not under
        // the page.
        if (serve) serve.OnPlayButtonPressed();
    }
}

/// <summary>The free-bake tutorial's overlay: the tab unlocking, the first plate, then the free-bake button.</summary>
public class FreeBakePageUIController : PhoneTutorialOverlay
{
    public const float UNLOCK_DELAY = 0.75f;
    public const float MOVE_BACK_DELAY = 1f;
    public const float MOVE_BACK_TIME = 0.5f;
    public const string NO_BUTTON = "[FreeBakePageUIController] FreeBakePage or FreeBakeButton not available.";

    [SerializeField] Text? m_text3;
    [SerializeField] float m_delayBeforeSlotHighlight = 0.5f;

    InteractablePhone? m_interactablePhone;
    PhoneTabButton? m_freeBakeTab;
    bool m_unlockFinished;

    public Text? Text3 { get => m_text3; set => m_text3 = value; }
    public float DelayBeforeSlotHighlight { get => m_delayBeforeSlotHighlight; set => m_delayBeforeSlotHighlight = value; }
    public bool UnlockFinished => m_unlockFinished;

    protected override TutorialID Tutorial => TutorialID.FREE_BAKE_PAGE;

    protected override void RaiseContinue() => TutorialEvents.SendOnFreeBakeTutorialContinuePressed();

    protected override void SubscribeContinue(Action handler, bool add)
    {
        if (add) TutorialEvents.OnFreeBakeTutorialContinuePressed += handler;
        else TutorialEvents.OnFreeBakeTutorialContinuePressed -= handler;
    }

    /// <summary>
    /// The base class calls this from Awake and ResetSequence, so the third text is hidden in both.
    /// </summary>
    protected override void HideTexts()
    {
        base.HideTexts();
        m_text3?.GameObject.SetActive(false);
    }

    protected override void Begin()
    {
        ResetSequence();
        if (!IsActive(TutorialID.FREE_BAKE_PAGE))
        {
            GameObject.SetActive(false);
            return;
        }
        StartCoroutine(Sequence());
    }

    FreeBakePage? LivePage() => m_interactablePhone?.CurrentPage as FreeBakePage;

    IEnumerator Sequence()
    {
        m_interactablePhone = GetComponentInParent<InteractablePhone>(true);
        m_freeBakeTab = m_interactablePhone?.GetTabButton(PhoneTabButton.TabType.FREE_BAKE);
        // The real tab is hidden while its copy plays the unlock in the middle of the phone.
        m_freeBakeTab?.TemporarilyHideTab(true);
        // The fade and the wait run side by side: with the default 0.4 seconds, the dimmer is done
        // well before the 0.75 seconds are over.
        FadeIn(null);
        yield return new WaitForSeconds(UNLOCK_DELAY);
        // After this the sequence waits for the free-bake page to become current. A press on the
        // copy brings that about, since it carries the real tab's callback into ShowPage.
        UnlockTab();
        while (LivePage() == null) yield return null;
        Show(m_text1, false);
        // Goes as soon as the page is open, even if the copy is still on its way back; MoveBack
        // copes with a copy that disappears.
        DestroyCopy();
        FadeOut(DestroyCopy);
        // Lasts as long as the fade started above, so the page-opened event follows a clear
        // dimmer.
        yield return new WaitForSeconds(m_fadeDuration);
        TutorialEvents.SendOnFreeBakeTutorialPageOpened();
        yield return new WaitForSeconds(m_delayBeforeSlotHighlight);
        // Kept for the rest of the sequence; the wait for its first slot also ends when the page
        // is destroyed.
        var page = LivePage();
        while (page != null && page.FirstFreeBakeSlot == null) yield return null;
        // Lets the frame in which the slot turned up finish before the slot is copied.
        yield return new WaitForEndOfFrame();
        // The page can have been closed or replaced during the waits, and then there is nothing to
        // highlight.
        if (page != null && page) HighlightPlate(page);
    }

    void UnlockTab()
    {
        Show(m_text1, true);
        Show(m_background, true);
        var real = m_freeBakeTab;
        if (real == null) return;
        var copy = Copy(real.GameObject);
        // Taken before the copy is moved and enlarged, because MoveBack returns it to exactly
        // these values.
        var startPosition = copy.Transform.Position;
        var startScale = copy.Transform.LocalScale;
        copy.Transform.Position = CanvasCentre(copy.Transform);
        // A tab with scale 1 is shown at 2 and shrinks back to 1.
        copy.Transform.LocalScale = startScale * 2f;
        var tab = copy.GetComponent<PhoneTabButton>();
        // The copy is taken from the hidden tab: show it.
        tab?.TemporarilyHideTab(false);
        if (tab != null)
        {
            // Lifts the copy's own lock as well, without which its press would only play the
            // locked animation.
            tab.PlayUnlockFreeBake(null);
            StartCoroutine(MoveBack(copy, real, startPosition, startScale));
            // The copy gets the callback the phone gave to the real tab, so pressing it opens the
            // same page.
            tab.SetOnPressedCallback(real.OnPressed);
        }
        // The real tab is unlocked behind its copy. Select ignores a locked tab, so it would
        // otherwise not look selected when the page opens.
        if (real.IsLocked) real.PlayUnlockFreeBake(null);
    }

    static Vector3 CanvasCentre(Transform copy)
    {
        var canvas = copy.GetComponentInParent<Canvas>();
        // Without such a canvas the middle of the screen is used, (960, 540) at 1920 by 1080, and
        // the copy keeps its own depth.
        if (canvas != null && canvas.Transform is RectTransform rt) return HighlightCopy.RectCentre(rt);
        return new Vector3(Screen.Width / 2f, Screen.Height / 2f, copy.Position.Z);
    }

    IEnumerator MoveBack(GameObject copy, PhoneTabButton real, Vector3 position, Vector3 scale)
    {
        yield return new WaitForSeconds(MOVE_BACK_DELAY);
        // Either one can be destroyed during the delay; the move is then left out, but the unlock
        // is still finished below.
        if (copy != null && copy.IsAlive && real != null && real.IsAlive)
        {
            var sequence = Tweens.Sequence();
            sequence.Append(copy.Transform.DoMove(position, MOVE_BACK_TIME));
            // Joined to the move, so both run together and take 0.5 seconds in all.
            sequence.Join(copy.Transform.DoScale(scale, MOVE_BACK_TIME));
            sequence.SetLink(copy);
            bool done = false;
            // A kill has to count as done as well: the sequence is linked to the copy, and if that
            // is destroyed on the way, a wait for completion alone would never end.
            sequence.OnComplete(() => done = true).OnKill(() => done = true);
            while (!done) yield return null;
        }
        // Also when the copy was pressed, and so destroyed, before it got back: the tab shows and the step counts.
        FinishUnlock(copy, real);
    }

    void FinishUnlock(GameObject? copy, PhoneTabButton? real)
    {
        // The unlock is reported once; further calls return here.
        if (m_unlockFinished) return;
        m_unlockFinished = true;
        if (real != null && real.IsAlive)
        {
            // The real tab takes over from its copy, and its badge is worked out afresh.
            real.TemporarilyHideTab(false);
            real.RefreshNotification();
        }
        if (copy != null && copy.IsAlive) copy.GetComponent<PhoneTabButton>()?.RefreshNotification();
        TutorialEvents.SendOnFreeBakeTutorialUnlockAnimFinished();
    }

    void HighlightPlate(FreeBakePage page)
    {
        var plate = page.FirstFreeBakeSlot;
        if (plate == null) return;
        var copy = Copy(plate.GameObject).GetComponent<FreeBakeCakeSlot>();
        if (copy != null)
        {
            // The copy takes over the plate's data. Only its own rate text turns white; the plate
            // on the page keeps its colour.
            copy.CopyFrom(plate);
            if (copy.MinutelyRateText != null) copy.MinutelyRateText.Color = Color.White;
            copy.OnLoadFinished();
        }
        FadeIn(() =>
        {
            Show(m_text2, true);
            Show(m_progressTutorialButton, true);
        });
    }

    protected override void OnContinuePressed()
    {
        Show(m_text2, false);
        Show(m_progressTutorialButton, false);
        FadeOut(() =>
        {
            DestroyCopy();
            // Runs only if the overlay is still active after the fade, and looks up the page then,
            // since the player may have changed tabs in the meantime.
            After(m_delayBetweenSteps, () =>
            {
                var page = LivePage();
                var button = page != null ? page.FreeBakeButton : null;
                if (button != null) HighlightFreeBakeButton(button);
                else Log.Warning(NO_BUTTON);
            });
        });
    }

    void HighlightFreeBakeButton(PhoneFreeBakeButton button)
    {
        // Shown together with the fade, unlike the earlier texts, which wait for it to end.
        Show(m_text3, true);
        var copy = Copy(button.GameObject);
        // The copied free-bake button ignores presses of its own, so the handler works on the real
        // button.
        Rewire(copy, () => OnFreeBakePressed(button));
        FadeIn(null);
    }

    public void OnFreeBakePressed(PhoneFreeBakeButton button)
    {
        // Tested before the copy is removed, so a refusal leaves the step in place for another
        // try.
        if (!Vantoro.CheckCanPlay(null)) return;
        DestroyCopy();
        // The overlay stops blocking presses only when the fade is over, while the real button
        // below is pressed without waiting for that.
        FadeOut(() =>
        {
            MakeInert();
            Show(m_text3, false);
        });
        // As long as the tutorial is still active, the real button takes its tutorial branch and
        // loads the level without starting a cooldown.
        if (button) button.OnFreeBakeButtonPressed();
    }
}
