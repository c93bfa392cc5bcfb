namespace VTAnalytics;

/// <summary>Values fixed by the build that every analytics record carries.</summary>
public static class AnalyticsBuildSettings
{
    /// <summary>The game's id at the publisher's collectors.</summary>
    public const string GAME_ID = "merivane";

    /// <summary>The platform the records report, whatever the host runs on: the collectors know this game as an Android title.</summary>
    public const string DEVICE_PLATFORM = "android";

    /// <summary>The app's identifier at the ad network.</summary>
    public const string ADMOB_APP_ID = "merivane-android-app";
}
