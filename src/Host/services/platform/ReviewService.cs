using Rook.Engine;

namespace Rook.Host.Services;

/// <summary>The error codes of the in-app review service.</summary>
public enum ReviewErrorCode
{
    NoError = 0,
    ErrorRequestingFlow = 1,
    ErrorLaunchingFlow = 2,
}

/// <summary>What a successful review-flow request hands to the launch.</summary>
public sealed record ReviewInfo(string Token);

/// <summary>The platform's in-app review service: a flow is requested, then launched with the request's review information.</summary>
public interface IReviewService
{
    ReviewFlowRequest RequestReviewFlow();

    ReviewFlowLaunch LaunchReviewFlow(ReviewInfo info);
}

/// <summary>An operation of the review service; a routine waits for it by yielding it.</summary>
public abstract class ReviewOperation : IAsyncOperation
{
    private bool _done;
    private Func<bool>? _due;
    private Action? _onDue;

    /// <summary>Done once completed or failed; an outcome set with <see cref="FinishWhen"/> is given the first time this is asked after it is due.</summary>
    public bool IsDone
    {
        get
        {
            if (!_done && _due != null && _due())
            {
                _due = null;
                _onDue!();
            }
            return _done;
        }
    }

    /// <summary>Lets <paramref name="finish"/> (a call of Complete or Fail) run once <paramref name="due"/> holds.</summary>
    public void FinishWhen(Func<bool> due, Action finish)
    {
        _due = due;
        _onDue = finish;
    }

    public ReviewErrorCode Error { get; private set; }

    protected void Finish(ReviewErrorCode error)
    {
        Error = error;
        _done = true;
    }
}

public sealed class ReviewFlowRequest : ReviewOperation
{
    /// <summary>The review information; set once the request is done without an error.</summary>
    public ReviewInfo? Result { get; private set; }

    public void Complete(ReviewInfo info)
    {
        Result = info;
        Finish(ReviewErrorCode.NoError);
    }

    public void Fail(ReviewErrorCode error) => Finish(error);
}

public sealed class ReviewFlowLaunch : ReviewOperation
{
    public bool IsSuccessful { get; private set; }

    public void Complete()
    {
        IsSuccessful = true;
        Finish(ReviewErrorCode.NoError);
    }

    public void Fail(ReviewErrorCode error) => Finish(error);
}
