using Merivane.Engine;
using Merivane.Game.Level;

namespace Merivane.Game.Meta;

/// <summary>The catalogue of fake social-media comments: user names and, per mood, emoji pictures and caption keys.</summary>
public class FakeSocialMediaData : DataAsset
{
    [Serializable]
    public class FeedbackGroup
    {
        /// <summary>Frames of the emoji sheet this mood may show.</summary>
        public List<int> feedbackEmojis = new();
        /// <summary>Caption keys are this prefix followed by 1 to <see cref="numberOfLocalisedCaptions"/>.</summary>
        public string localeKey = "";
        public int numberOfLocalisedCaptions;
    }

    public List<string> fakeUsernames = new();
    public FeedbackGroup goodFeedback = new();
    public FeedbackGroup averageFeedback = new();
    public FeedbackGroup badFeedback = new();

    /// <summary>A comment for a star count: 3 good, 2 average, 1 or fewer bad; 4 or more has no mood.</summary>
    public (string username, int emoji, string caption) GetRandom(int numStars)
    {
        string user = fakeUsernames.Count > 0 ? fakeUsernames[Merivane.Engine.Random.Range(0, fakeUsernames.Count)] : "";
        FeedbackGroup? group = numStars switch
        {
            <= 1 => badFeedback,
            2 => averageFeedback,
            3 => goodFeedback,
            _ => null,
        };
        if (group == null) return (user, 0, Vantoro.GetLocalisedText(""));
        int emoji = group.feedbackEmojis.Count > 0 ? group.feedbackEmojis[Merivane.Engine.Random.Range(0, group.feedbackEmojis.Count)] : 0;
        int n = Merivane.Engine.Random.Range(1, Math.Max(1, group.numberOfLocalisedCaptions) + 1);
        return (user, emoji, Vantoro.GetLocalisedText(group.localeKey + n.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }
}
