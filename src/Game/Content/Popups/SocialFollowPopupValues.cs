using System.Numerics;
using Merivane.Engine;
using VTCore.UI;

namespace Merivane.Game.Content.Popups;

/// <summary>Every number and text of the social-follow template and of its two follow buttons.</summary>
public static class SocialFollowPopupValues
{
    public const string ResourcePath = "Prefabs/Popups/SocialFollowPopup";
    public const string TemplateName = "SocialFollowPopup";

    /// <summary>The follow buttons, by the platform name the settings give (their resource path is "Button-Follow-" + name).</summary>
    public const string TiktokName = "Tiktok";
    public const string InstagramName = "Instagram";

    public const string Title = "Follow us!";
    public const string Body = "Follow the bakery for sweet news.";
    public const string FollowUs = "Follow us for a sweet treat:";

    public static readonly Vector2 BodyPosition = new(0f, 130f);
    public static readonly Vector2 BodySize = new(720f, 110f);
    public const int BodyFontSize = 46;

    public static readonly Vector2 ChestPosition = new(-110f, -40f);
    public static readonly Vector2 ChestSize = new(230f, 200f);

    public static readonly Vector2 FollowUsPosition = new(130f, 10f);
    public static readonly Vector2 FollowUsSize = new(330f, 90f);
    public const int FollowUsFontSize = 34;

    public static readonly Vector2 RewardPosition = new(140f, -80f);
    public static readonly Vector2 RewardSize = new(260f, 110f);
    public const int RewardFontSize = 58;
    public const float CoinSize = 78f;

    public static readonly Vector2 FollowButtonPosition = new(0f, -330f);
    public static readonly Vector2 FollowButtonSize = new(620f, 160f);
    public const float FollowGlyphSize = 90f;

    public static readonly Vector2 CloseButtonPosition = new(385f, 455f);
    public const float CloseButtonSize = 96f;

    /// <summary>The follow button's press: a quick squeeze, as long as the pop-up waits before acting on it.</summary>
    public const float PressTime = SocialFollowPopup.CLOSE_POPUP_DELAY;
    public const float PressScale = 0.9f;

    // The chest's two animations for the skeletal stand-in: a hop in, then a gentle breathing loop.
    public const float ChestEntryTime = 0.6f;
    public static readonly Vector2 ChestEntryHop = new(0f, 24f);
    public const float ChestEntryTurn = 6f;
    public static readonly Vector2 ChestEntryScale = new(0.14f, 0.14f);
    public const float ChestLoopTime = 2.2f;
    public const float ChestLoopTurn = 2.5f;
    public static readonly Vector2 ChestLoopScale = new(0.04f, 0.05f);

    public static readonly Color TiktokFace = new(0.361f, 0.227f, 0.188f);
    public static readonly Color TiktokEdge = new(0.25f, 0.15f, 0.12f);
    public static readonly Color InstagramFace = UiPalette.Strawberry;
    public static readonly Color InstagramEdge = UiPalette.StrawberryDeep;

    public static readonly Color ChestWood = new(0.78f, 0.52f, 0.34f);
    public static readonly Color ChestWoodDark = new(0.60f, 0.38f, 0.24f);
    public static readonly Color ChestGold = UiPalette.Butter;
    public static readonly Color ChestGoldDeep = UiPalette.ButterDeep;
}
