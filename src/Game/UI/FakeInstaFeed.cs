/*
 * Stacks short-lived comment bubbles on the screen. SendNewCommentToStack lifts the bubbles
 * already there, clones the template, fills it through Init and plays its intro, and the feed
 * refuses further comments until that intro ends. A delayed call, an overfull stack or the end of
 * the level's last stage leads to RemoveComment, which drops the feed's records of the bubble and
 * has it play its outro and destroy itself. A separate component copies a bubble's width into its
 * layout element, up to a cap.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Engine.Tweening;
using Merivane.Engine.UI;
using Merivane.Game.Level;
using Merivane.Game.Meta;
using VTCore.UI;

namespace Merivane.Game.UI;

/// <summary>
/// The corner stack of fake social-media comments: each new comment pushes the others up, lives a few seconds of
/// real time, and the oldest leaves when the stack is full.
/// </summary>
public class FakeInstaFeed : Behaviour
{
    public const float STACK_MOVE_TIME = 0.3f;

    [SerializeField] InstagramFeedWidget? m_widget;
    [SerializeField] int m_maxCommentsOnScreen = 3;
    [SerializeField] float m_yOffsetWhenStacking = 100f;
    [SerializeField] float m_commentLifetime = 5f;

    /// <summary>
    /// Ordered oldest first, because new comments are appended; index 0 is the one pushed out when
    /// the stack overflows.
    /// </summary>
    readonly List<InstagramFeedWidget> m_activeComments = new();
    /// <summary>
    /// The pending timed removal of each live comment, kept so that an earlier removal can cancel
    /// it.
    /// </summary>
    readonly Dictionary<InstagramFeedWidget, Tween> m_commentRemovalTweens = new();
    bool m_canAddComment = true;
    /// <summary>
    /// The comment whose intro keeps the feed closed, or null when none is entering.
    /// </summary>
    InstagramFeedWidget? m_entering;
    bool m_subscribed;

    public InstagramFeedWidget? Widget { get => m_widget; set => m_widget = value; }
    public int MaxCommentsOnScreen { get => m_maxCommentsOnScreen; set => m_maxCommentsOnScreen = value; }
    public float YOffsetWhenStacking { get => m_yOffsetWhenStacking; set => m_yOffsetWhenStacking = value; }
    public float CommentLifetime { get => m_commentLifetime; set => m_commentLifetime = value; }
    public IReadOnlyList<InstagramFeedWidget> ActiveComments => m_activeComments;
    public bool CanAddComment => m_canAddComment;

    protected override void Awake()
    {
        m_subscribed = true;
        GameplayEvents.EndStageEvent += OnEndStage;
    }

    protected override void OnDestroy()
    {
        if (m_subscribed) GameplayEvents.EndStageEvent -= OnEndStage;
        m_subscribed = false;
        // The delayed calls hold on to this feed and its widgets, so they are cancelled here
        // rather than left to fire after the feed is gone.
        foreach (var tween in m_commentRemovalTweens.Values) tween.Kill();
        m_commentRemovalTweens.Clear();
    }

    void OnEndStage(StageType stage)
    {
        var level = LevelManager.Exist ? LevelManager.Instance?.CurrentLevel : null;
        // Compares stage types: if the level's last step is of type C, the end of a stage of type
        // B returns here and the comments stay.
        if (level == null || level.Steps.Count == 0 || level.Steps[^1].StepType != stage) return;
        // Runs backwards because RemoveComment takes the entry out of this same list.
        for (int i = m_activeComments.Count - 1; i >= 0; i--) RemoveComment(m_activeComments[i]);
    }

    public void SendNewCommentToStack(int stars)
    {
        // A comment that arrives during another's intro is dropped, not queued.
        if (!m_canAddComment || m_widget == null) return;
        m_canAddComment = false;

        foreach (var comment in m_activeComments)
        {
            var rt = comment.RectTransform;
            if (rt == null) continue;
            // With the default offset of 100, bubbles at heights 0 and 100 move to 100 and 200,
            // which leaves the bottom place free for the new one.
            float target = rt.AnchoredPosition.Y + m_yOffsetWhenStacking;
            Tweens.To(() => rt.AnchoredPosition.Y, y => rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, y), target, STACK_MOVE_TIME)
                .SetEase(Ease.OutCubic);
        }

        var widget = Instantiate(m_widget, Transform, false);
        widget.GameObject.SetActive(true);
        widget.Init(stars);
        // An intro that cannot play calls back at once, so the feed never stops taking comments.
        m_entering = widget;
        // The callback may run inside this very call, so m_entering has to be set before it;
        // otherwise EnteringDone would not recognise the widget and the feed would stay closed.
        widget.AnimateCommentOntoStack(() => EnteringDone(widget));

        m_commentRemovalTweens[widget] = Tweens.DelayedCall(m_commentLifetime, () => RemoveComment(widget), true);
        m_activeComments.Add(widget);
        // Each send adds one comment, so one removal is enough: with a limit of 3, the fourth
        // makes the count 4 and the oldest leaves.
        if (m_activeComments.Count > m_maxCommentsOnScreen) RemoveComment(m_activeComments[0]);
    }

    public void RemoveComment(InstagramFeedWidget? widget)
    {
        if (widget == null) return;
        // The tween's own callback also ends up here, so it is killed only while it is still
        // active.
        if (m_commentRemovalTweens.Remove(widget, out var tween) && tween.IsActive()) tween.Kill();
        // A comment taken away mid-intro never reports its intro's end; without this the feed would stay closed.
        EnteringDone(widget);
        // Remove returns false for a comment already taken off the list, so a second call for the
        // same widget starts no second outro.
        if (m_activeComments.Remove(widget) && widget) widget.PlayOutro();
    }

    void EnteringDone(InstagramFeedWidget widget)
    {
        // Settled comments pass through here too when they are removed; only the one now entering
        // may reopen the feed.
        if (m_entering != widget) return;
        m_entering = null;
        m_canAddComment = true;
    }
}

/// <summary>One fake comment: user name, caption and an emoji from a 64-frame sheet.</summary>
public class InstagramFeedWidget : Behaviour
{
    public const int AMOUNT_OF_SPRITES = 64;
    public const string ANIM_INSTAGRAMFEEDWIDGET_DEFAULT_INTRO = "InstagramFeedWidget-Default Intro";
    public const string ANIM_INSTAGRAMFEEDWIDGET_DEFAULT_OUTRO = "InstagramFeedWidget-Default Outro";
    public const string ANIM_INSTAGRAMFEEDWIDGET_LEVELCOMPLETESCREEN = "InstagramFeedWidget-LevelCompleteScreen";
    public const int SHEET_COLUMNS = 8;

    [SerializeField] RectTransform? m_rectTransform;
    [SerializeField] AnimatorHelper? m_animator;
    [SerializeField] Text? m_usernameText;
    [SerializeField] Text? m_captionText;
    [SerializeField] ParticleSystem? m_emojiVfx;
    [SerializeField] Image? m_emojiImage;
    [SerializeField] Texture2D? m_emojiSheet;
    [SerializeField] FakeSocialMediaData? m_fakeSocialMediaData;

    /// <summary>
    /// Set once and never cleared, since the outro ends in the widget's destruction.
    /// </summary>
    bool m_isExiting;

    public RectTransform? RectTransform => m_rectTransform ??= Transform as RectTransform;
    public AnimatorHelper? Animator { get => m_animator; set => m_animator = value; }
    public Text? UsernameText { get => m_usernameText; set => m_usernameText = value; }
    public Text? CaptionText { get => m_captionText; set => m_captionText = value; }
    public ParticleSystem? EmojiVfx { get => m_emojiVfx; set => m_emojiVfx = value; }
    public Image? EmojiImage { get => m_emojiImage; set => m_emojiImage = value; }
    public Texture2D? EmojiSheet { get => m_emojiSheet; set => m_emojiSheet = value; }
    public FakeSocialMediaData? Data { get => m_fakeSocialMediaData; set => m_fakeSocialMediaData = value; }

    /// <summary>The emoji's start frame on the sheet, as a fraction of its frames.</summary>
    public float EmojiStartFrame { get; private set; }
    public int EmojiIndex { get; private set; }
    public int Stars { get; private set; }
    public bool IsExiting => m_isExiting;

    public void Init(int numStars)
    {
        Stars = numStars;
        // Without data the star count is still stored, but the texts and the emoji stay as the
        // template had them.
        if (m_fakeSocialMediaData == null) return;
        var (user, emoji, caption) = m_fakeSocialMediaData.GetRandom(numStars);
        if (m_usernameText != null) m_usernameText.Value = user + ":";
        if (m_captionText != null) m_captionText.Value = caption;
        EmojiIndex = emoji;
        // Frame 16 of 64 gives 0.25.
        EmojiStartFrame = emoji / (float)AMOUNT_OF_SPRITES;
        ShowEmojiFrame(emoji);
    }

    void ShowEmojiFrame(int frame)
    {
        if (m_emojiImage == null || m_emojiSheet == null) return;
        int rows = AMOUNT_OF_SPRITES / SHEET_COLUMNS;
        float w = m_emojiSheet.Width / (float)SHEET_COLUMNS, h = m_emojiSheet.Height / (float)rows;
        // The double modulo folds any frame into 0 to 63, negatives included: -1 becomes 63, which
        // is column 7, and 70 becomes 6.
        int col = ((frame % AMOUNT_OF_SPRITES) + AMOUNT_OF_SPRITES) % AMOUNT_OF_SPRITES % SHEET_COLUMNS;
        // Frame 10 is column 2, row 1 from the top; with 8 rows its rectangle starts at 6 frame
        // heights from the bottom.
        int row = ((frame % AMOUNT_OF_SPRITES) + AMOUNT_OF_SPRITES) % AMOUNT_OF_SPRITES / SHEET_COLUMNS;
        // Frames run from the sheet's top-left; texture rows start at the bottom.
        m_emojiImage.Sprite = Sprite.Create(m_emojiSheet, new Rect(col * w, (rows - 1 - row) * h, w, h), new Vector2(0.5f, 0.5f));
    }

    public void AnimateCommentOntoStack(Action finishCallback)
    {
        if (m_animator == null || !m_animator.Play(ANIM_INSTAGRAMFEEDWIDGET_DEFAULT_INTRO, finishCallback)) finishCallback();
    }

    public void PlayLevelCompleteCommentAnim() => m_animator?.Play(ANIM_INSTAGRAMFEEDWIDGET_LEVELCOMPLETESCREEN);

    public void PlayOutro()
    {
        if (m_isExiting) return;
        m_isExiting = true;
        // Destruction waits for the outro's end; when no outro can play it happens at once, so the
        // bubble does not linger on screen.
        if (m_animator == null || !m_animator.Play(ANIM_INSTAGRAMFEEDWIDGET_DEFAULT_OUTRO, AnimCallbackDestroy)) AnimCallbackDestroy();
    }

    public void AnimCallbackPlayEmojiVFX() => m_emojiVfx?.Play();

    public void AnimCallbackDestroy()
    {
        if (this) Destroy(GameObject);
    }
}

/// <summary>Keeps a comment bubble's preferred width at its own width, capped.</summary>
public class InstagramFeedCommentWidthLimiter : Behaviour
{
    [SerializeField] RectTransform? m_rectTransform;
    [SerializeField] LayoutElement? m_layoutElement;
    [SerializeField] float m_maxWidth = 850f;

    /// <summary>
    /// NaN equals nothing, not even itself, so the first LateUpdate with a layout element always
    /// writes the width.
    /// </summary>
    Vector2 m_lastSize = new(float.NaN);

    public RectTransform? RectTransform { get => m_rectTransform; set => m_rectTransform = value; }
    public LayoutElement? LayoutElement { get => m_layoutElement; set => m_layoutElement = value; }
    public float MaxWidth { get => m_maxWidth; set => m_maxWidth = value; }

    protected override void LateUpdate()
    {
        var rt = m_rectTransform ??= Transform as RectTransform;
        if (rt == null || m_layoutElement == null) return;
        var size = rt.Size;
        if (size == m_lastSize) return;
        m_lastSize = size;
        // With the default cap, a width of 600 is passed on as it is and 1000 becomes 850.
        m_layoutElement.PreferredWidth = MathF.Min(size.X, m_maxWidth);
    }
}
