/*
 * Carries the outcome of a test from the test method to a listener and to whoever reads the
 * properties. Initialise sets the listener and clears the state; Success or Failed then stores the
 * result through Complete and passes it on with the place of the call. The listener may be null,
 * and the result is then only stored.
 */
using System.Runtime.CompilerServices;

namespace UnitTesting;

/// <summary>Where one test reports its result; the runner, when there is one, hears it with the place it came from.</summary>
public class UnitTestCallback
{
    public interface IDelegate
    {
        void ReportSuccess(string extraInfo, string callerName, string callerPath, int callerLineNumber);
        void ReportFailure(string extraInfo, string callerName, string callerPath, int callerLineNumber);
    }

    IDelegate? m_delegate;
    bool m_isSuccess;
    bool m_isCompleted;
    string m_message = "";

    public bool IsCompleted => m_isCompleted;
    public string Message => m_message;
    /// <summary>
    /// False while the test is still running as well as after a success, so read it together with
    /// IsCompleted.
    /// </summary>
    public bool IsFailed => m_isCompleted && !m_isSuccess;

    public void Initialise(IDelegate? runner)
    {
        m_delegate = runner;
        ResetState();
    }

    /// <summary>
    /// Keeps the listener, so the same object can serve another run.
    /// </summary>
    public void ResetState()
    {
        m_isSuccess = false;
        m_isCompleted = false;
        m_message = "";
    }

    /// <summary>
    /// The compiler fills in the caller values at the call site: for a test that goes through
    /// BootstrapChecks.Present they name Present, not the test.
    /// </summary>
    public void Success(string extraInfo, [CallerMemberName] string callerName = "", [CallerFilePath] string callerPath = "",
        [CallerLineNumber] int callerLineNumber = 0)
    {
        Complete(true, extraInfo);
        m_delegate?.ReportSuccess(m_message, callerName, callerPath, callerLineNumber);
    }

    public void Failed(string extraInfo, [CallerMemberName] string callerName = "", [CallerFilePath] string callerPath = "",
        [CallerLineNumber] int callerLineNumber = 0)
    {
        Complete(false, extraInfo);
        m_delegate?.ReportFailure(m_message, callerName, callerPath, callerLineNumber);
    }

    /// <summary>
    /// Runs before the listener is told, so a listener that reads the properties sees the new
    /// result. A later call overwrites an earlier one.
    /// </summary>
    void Complete(bool success, string? message)
    {
        m_message = message ?? "";
        m_isCompleted = true;
        m_isSuccess = success;
    }
}

/// <summary>One row of the results: a test's group, name, outcome and versions.</summary>
[Serializable]
public class VantoroUnitTestInfo
{
    public string groupName = "";
    public string testName = "";
    public bool result;
    public string extraInfo = "";
    public string maxSupportVersion = "";
    public string minSupportVersion = "";
}

[Serializable]
public class UnitTestNodeList
{
    public List<VantoroUnitTestInfo> unitTestInfo = new();
}
