using Rook.Engine;

namespace Rook.Host.Services.Simulated;

/// <summary>
/// Hands the simulated services' asynchronous answers to the main thread a frame later, as the phone
/// SDKs deliver theirs: an answer queued during a frame runs at the start of the next one, in the order
/// queued. An answer that throws is written to the error log and the rest still run.
/// </summary>
public sealed class SimulatedDelivery : IFrameStep
{
    private readonly Queue<Action> _due = new();
    private readonly Log _log;

    public SimulatedDelivery(Player player)
    {
        _log = player.Log;
        player.AddStep(FramePhase.EventDispatch, this);
    }

    /// <summary>Answers waiting for the next frame.</summary>
    public int Waiting => _due.Count;

    public void NextFrame(Action answer) => _due.Enqueue(answer);

    void IFrameStep.Step(Player player)
    {
        // Answers queued while these run wait for the frame after, as a real SDK's later callbacks would.
        for (var n = _due.Count; n > 0; n--)
        {
            var answer = _due.Dequeue();
            try
            {
                answer();
            }
            catch (Exception ex)
            {
                _log.Error($"A simulated service's answer failed: {ex}");
            }
        }
    }
}
