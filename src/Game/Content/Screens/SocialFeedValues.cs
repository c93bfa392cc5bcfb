using System.Numerics;

namespace Merivane.Game.Content.Screens;

/// <summary>Every number of the social feed: its catalogue of names, faces and captions, and the comment's look.</summary>
public static class SocialFeedValues
{
    public static readonly string[] Usernames =
    {
        "sugar_rush_sam", "bakewithbea", "frosting_fox", "crumbqueen", "whiskers_and_whisks", "choc_o_late", "sprinkle.party",
        "doughnut_dan", "vanilla_vibes", "mrs_meringue", "the_cake_critic", "ovenmitt_olly", "berry_baker", "sweettooth_tia",
    };

    // Sheet rows 0-2 smile, 3-5 frown, 6-7 look surprised: (first face, count, localised captions).
    public static readonly (int First, int Count, int Captions) Good = (0, 24, 11);
    public static readonly (int First, int Count, int Captions) Average = (48, 16, 10);
    public static readonly (int First, int Count, int Captions) Bad = (24, 24, 10);

    // ---- one comment ----
    public static readonly Vector2 WidgetSize = new(620f, 110f);
    public const float BubbleAlpha = 0.96f;
    public const float BubbleCorner = 55f;
    public static readonly UiBox Emoji = new(-250f, 0f, 86f, 86f);
    public static readonly UiBox Username = new(40f, 22f, 480f, 44f);
    public const int UsernameFontSize = 32;
    public static readonly UiBox Caption = new(40f, -20f, 480f, 48f);
    public const int CaptionFontSize = 34;

    public const float IntroFrom = 0.3f, IntroTime = 0.3f, IntroFadeTime = 0.15f, EmojiEffectAt = 0.2f;
    public const float OutroTime = 0.3f;
    public const float LevelCompleteFrom = 0.5f, LevelCompleteTime = 0.4f;
}
