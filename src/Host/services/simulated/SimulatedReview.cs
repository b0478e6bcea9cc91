using System.Globalization;
using Rook.Engine;

namespace Rook.Host.Services.Simulated;

/// <summary>
/// The in-app review service. A flow request completes after "frames" frames (default 3) with review
/// information, or with error 1 ("request": "info", "error"); the launch then completes as done and
/// succeeded, or with error 2 ("launch": "succeeded", "error"). "ask" for either leaves the operation
/// pending on the control surface until a person or a test answers it.
/// </summary>
public sealed class SimulatedReview : SimulatedService, IReviewService
{
    public const string ServiceName = "review";
    public const string Ask = "ask";

    private readonly Player _player;
    private readonly ServiceOption _request;
    private readonly ServiceOption _launch;
    private readonly ServiceOption _frames;
    private int _issued;

    public SimulatedReview(PlatformControl control, Settings settings, Player player) : base(control, settings, ServiceName)
    {
        _player = player;
        _request = AddOption("request", "info", "info", "error", Ask);
        _launch = AddOption("launch", "succeeded", "succeeded", "error", Ask);
        _frames = AddOption("frames", "3");
    }

    public int Requests { get; private set; }

    public int Launches { get; private set; }

    public override string Status => $"{Requests} flow requests, {Launches} launches";

    public ReviewFlowRequest RequestReviewFlow()
    {
        Requests++;
        var request = new ReviewFlowRequest();
        Answer(request, _request.Value, "request a review flow", ["info", "error"], answer =>
        {
            if (answer == "info") request.Complete(new ReviewInfo($"review-{++_issued}"));
            else request.Fail(ReviewErrorCode.ErrorRequestingFlow);
        });
        return request;
    }

    public ReviewFlowLaunch LaunchReviewFlow(ReviewInfo info)
    {
        Launches++;
        var launch = new ReviewFlowLaunch();
        Answer(launch, _launch.Value, $"launch the review flow ({info.Token})", ["succeeded", "error"], answer =>
        {
            if (answer == "succeeded") launch.Complete();
            else launch.Fail(ReviewErrorCode.ErrorLaunchingFlow);
        });
        return launch;
    }

    /// <summary>Gives the chosen outcome once the set number of frames has passed, or asks the control surface for it.</summary>
    private void Answer(ReviewOperation operation, string chosen, string description, IReadOnlyList<string> answers, Action<string> finish)
    {
        Control.Changed();
        if (chosen == Ask)
        {
            Control.Ask(Name, description, answers, finish);
            return;
        }
        var frames = int.TryParse(_frames.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? Math.Max(0, n) : 0;
        var due = _player.Time.FrameCount + frames;
        operation.FinishWhen(() => _player.Time.FrameCount >= due, () => finish(chosen));
    }
}
