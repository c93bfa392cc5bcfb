using System.Collections;

namespace VTCore.Utils;

/// <summary>The placeholder of a native review request on platforms without one: it waits a frame and calls neither callback.</summary>
public static class NativeReviewRequest
{
    public static IEnumerator RequestReview(Action? failedCallback, Action? showedCallback)
    {
        yield return null;
    }
}
