using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Platform.Dialogs;
using Text = Merivane.Engine.UI.Text;

namespace Merivane.Platform.Review;

/// <summary>
/// The desktop review flow: a request is answered at once, and launching it shows a small card with five stars and
/// "Not now" above everything the game draws. The launch is done when the card closes; as on a phone, the app is
/// not told what the player chose.
/// </summary>
public sealed class DesktopInAppReview : IInAppReview
{
    DesktopReviewCard? m_card;

    /// <summary>Cards shown so far.</summary>
    public int CardsShown { get; private set; }

    public bool IsCardShowing => m_card != null && m_card;

    public ReviewOperation<ReviewFlowInfo> RequestReviewFlow()
    {
        var op = new ReviewOperation<ReviewFlowInfo>();
        op.Complete(new ReviewFlowInfo("desktop"));
        return op;
    }

    public ReviewOperation<bool> LaunchReviewFlow(ReviewFlowInfo info)
    {
        var op = new ReviewOperation<bool>();
        if (IsCardShowing)
        {
            op.Complete(false);
            return op;
        }
        CardsShown++;
        m_card = DesktopReviewCard.Create(() =>
        {
            m_card = null;
            op.Complete(true);
        });
        return op;
    }
}

/// <summary>The review card: a question, five stars to tap and "Not now".</summary>
public sealed class DesktopReviewCard : Behaviour
{
    public const string ObjectName = "ReviewCard";
    public const string Title = "Enjoying the game?";
    public const string Body = "Tap a star to rate it.";
    public const string Thanks = "Thank you!";
    public const string NotNowLabel = "Not now";
    public const int StarCount = 5;

    /// <summary>How long the thanks stay up after a star is tapped (real time).</summary>
    public const float ThanksSeconds = 0.8f;

    static readonly Color s_starEmpty = new(0.925f, 0.835f, 0.741f);

    readonly List<Image> m_stars = new();
    Action? m_closed;
    Text? m_body;
    float m_closeAt = -1f;

    public Button NotNowButton { get; private set; } = null!;
    public IReadOnlyList<Button> StarButtons => m_stars.Select(s => s.GetComponent<Button>()!).ToList();

    /// <summary>Stars the player tapped up to, 0 before.</summary>
    public int Rating { get; private set; }

    internal static DesktopReviewCard Create(Action closed)
    {
        var card = DesktopDialogKit.Card(ObjectName, new Vector2(820f, 640f), new Vector2(0, -80f), veil: true, out var root);
        var review = root.AddComponent<DesktopReviewCard>();
        review.m_closed = closed;
        DesktopDialogKit.Label("Title", card, new Vector2(0, 225f), new Vector2(720f, 100f), Title, 68, DesktopDialogKit.Cocoa, bold: true);
        review.m_body = DesktopDialogKit.Label("Body", card, new Vector2(0, 140f), new Vector2(700f, 70f), Body, 42, DesktopDialogKit.CocoaSoft);
        for (int i = 0; i < StarCount; i++)
        {
            var rt = DesktopDialogKit.Node("Star " + (i + 1), card, new Vector2((i - 2) * 132f, 20f), new Vector2(118f));
            var star = DesktopDialogKit.Image(rt, s_starEmpty, DesktopDialogKit.StarGlyph, raycast: true);
            star.PreserveAspect = true;
            var button = rt.GameObject.AddComponent<Button>();
            button.TargetGraphic = star;
            button.PressScale = 0.88f;
            int stars = i + 1;
            button.OnClick.AddListener(() => review.Rate(stars));
            review.m_stars.Add(star);
        }
        review.NotNowButton = DesktopDialogKit.PillButton("Not now", card, new Vector2(0, -190f), new Vector2(480f, 130f), NotNowLabel,
            DesktopDialogKit.Vanilla, DesktopDialogKit.VanillaDeep, DesktopDialogKit.CocoaSoft);
        review.NotNowButton.OnClick.AddListener(review.Close);
        return review;
    }

    void Rate(int stars)
    {
        if (m_closeAt >= 0f) return;
        Rating = stars;
        for (int i = 0; i < m_stars.Count; i++) m_stars[i].Color = i < stars ? DesktopDialogKit.Butter : s_starEmpty;
        if (m_body != null) m_body.Value = Thanks;
        m_closeAt = Time.UnscaledTime + ThanksSeconds;
    }

    protected override void Update()
    {
        if (m_closeAt >= 0f && Time.UnscaledTime >= m_closeAt) Close();
    }

    void Close()
    {
        var closed = m_closed;
        if (closed == null) return;
        m_closed = null;
        Destroy(GameObject);
        closed();
    }
}
