namespace UnitTesting;

/// <summary>What the console checks once read the logs through; nothing provides logs to them any more.</summary>
public static class UTPConsoleLogUtils
{
    public const string LOG_FETCH_METHOD_NAME = "GetLogsString";
    public const string LOGS_PROVIDER_VAR_NAME = "m_consoleLogsProvider";

    public static string CheckLogEntry() => "";
}
