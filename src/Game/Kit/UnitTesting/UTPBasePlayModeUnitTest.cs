using System.Collections;
using Merivane.Engine;

namespace UnitTesting;

/// <summary>Base of the tests that run while the game plays: a frame-stepped wait with a time limit and result helpers.</summary>
public class UTPBasePlayModeUnitTest
{
    public const float TIMEOUT_DURATION = 10.0f;

    public virtual void PreTestCaseActions() { }

    public virtual void PostTestCaseActions() { }

    /// <summary>Ends at the first frame the condition holds, or once the limit (10 s when none is given) has passed in game time.</summary>
    public IEnumerator WaitUntilConditionIsMetOrTimeout(Func<bool> condition, float timeoutSeconds)
    {
        double start = Time.CurrentTimeDouble;
        double limit = timeoutSeconds > 0f ? timeoutSeconds : TIMEOUT_DURATION;
        // A little slack, so a limit reached by adding frame times is not missed by a rounding error.
        while (!condition() && Time.CurrentTimeDouble - start < limit - 1e-6) yield return null;
    }

    public void EvaluateTestCase(bool condition, UnitTestCallback callback, string successMessage, string failureMessage)
    {
        if (condition) ReportSuccess(callback, successMessage);
        else ReportFailure(callback, failureMessage);
    }

    public void ReportSuccess(UnitTestCallback callback, string message) => callback.Success(message);

    public void ReportFailure(UnitTestCallback callback, string message) => callback.Failed(message);
}
