namespace UnitTesting;

public enum TestRunEnvironment
{
    EDIT_MODE = 0,
    PLAY_MODE = 1,
    DEVICE_MODE = 2,
    PLAY_AND_DEVICE_MODE = 3,
}

public enum UnitTestOutput
{
    IN_PROGRESS = 0,
    SUCCESS = 1,
    FAIL = 2,
}

/// <summary>Marks a test method of the in-app test pages with its group, its name, where it runs and the SDK versions it suits.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class UnitTestAttribute : Attribute
{
    public UnitTestAttribute(TestRunEnvironment environment, string groupName, string testName, string maxSDKSupportedVersion,
        string minSDKSupportedVersion)
    {
        TestRunEnvironment = environment;
        GroupName = groupName;
        TestName = testName;
        MaxSDKSupportedVersion = ParseVersion(maxSDKSupportedVersion);
        MinSDKSupportedVersion = ParseVersion(minSDKSupportedVersion);
    }

    public string GroupName { get; }
    public string TestName { get; }
    public TestRunEnvironment TestRunEnvironment { get; }

    /// <summary>Absent when no limit was given.</summary>
    public Version? MaxSDKSupportedVersion { get; }

    public Version? MinSDKSupportedVersion { get; }

    static Version? ParseVersion(string? text) => string.IsNullOrEmpty(text) ? null : Version.Parse(text);
}
