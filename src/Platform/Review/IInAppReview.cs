using Merivane.Engine;

namespace Merivane.Platform.Review;

/// <summary>Errors of the in-app review flow, named as the platform names them.</summary>
public enum ReviewErrorCode
{
    NoError = 0,
    PlayStoreNotFound = 1,
    ErrorRequestingFlow = 2,
    ErrorLaunchingFlow = 3,
}

/// <summary>What a review-flow request answers: the platform's token for launching the flow.</summary>
public sealed record ReviewFlowInfo(string Token);

/// <summary>An operation of the review flow: done at some frame, with an error or not.</summary>
public sealed class ReviewOperation<T>
{
    public bool IsDone { get; private set; }
    public ReviewErrorCode Error { get; private set; }
    public T? Result { get; private set; }

    public void Complete(T? result, ReviewErrorCode error = ReviewErrorCode.NoError)
    {
        Result = result;
        Error = error;
        IsDone = true;
    }
}

/// <summary>
/// The platform's in-app review: request a review flow, then launch it with the answer. The platform never tells
/// the app whether the player left a review.
/// </summary>
public interface IInAppReview
{
    ReviewOperation<ReviewFlowInfo> RequestReviewFlow();

    ReviewOperation<bool> LaunchReviewFlow(ReviewFlowInfo info);
}

/// <summary>The in-app review in use: the desktop one unless a host or a test sets another.</summary>
public static class InAppReview
{
    static IInAppReview? s_current;

    static InAppReview() => StaticReset.Register(() => s_current = null);

    public static IInAppReview Current
    {
        get => s_current ??= new DesktopInAppReview();
        set => s_current = value ?? throw new ArgumentNullException(nameof(value));
    }
}

/// <summary>A review flow whose outcomes a test sets; every call is recorded.</summary>
public sealed class ScriptedInAppReview : IInAppReview
{
    public ReviewErrorCode RequestError { get; set; }
    public ReviewErrorCode LaunchError { get; set; }
    public List<string> Calls { get; } = new();

    public ReviewOperation<ReviewFlowInfo> RequestReviewFlow()
    {
        Calls.Add("request");
        var op = new ReviewOperation<ReviewFlowInfo>();
        op.Complete(RequestError == ReviewErrorCode.NoError ? new ReviewFlowInfo("scripted") : null, RequestError);
        return op;
    }

    public ReviewOperation<bool> LaunchReviewFlow(ReviewFlowInfo info)
    {
        Calls.Add("launch:" + info.Token);
        var op = new ReviewOperation<bool>();
        op.Complete(LaunchError == ReviewErrorCode.NoError, LaunchError);
        return op;
    }
}
