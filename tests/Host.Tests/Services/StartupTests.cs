/*
 * Adds two recording steps to a new SdkManager, only one of which runs on resume, and reads the
 * order of starts from the list they share. Steps have to be added before the first frame, which
 * is when the manager starts them.
 */
using Rook.Host.Services;

namespace Rook.Host.Tests.Services;

/// <summary>The service manager starts the other services on its first frame, in order, and the resuming ones again after a pause.</summary>
[Collection(HostStaticsCollection.Name)]
public sealed class StartupTests
{
    [Fact]
    public void Startup_steps_run_in_order_on_the_first_frame_and_the_resuming_ones_after_each_pause()
    {
        using var rig = new ServiceRig();
        var manager = rig.AddManager();
        var runs = new List<string>();
        manager.StartupSteps.Add(new Step("store", false, runs));
        manager.StartupSteps.Add(new Step("social", true, runs));
        Assert.Empty(runs);

        rig.Player.StepFrame();
        Assert.Equal(["store", "social"], runs);
        // A second frame must not start the steps again, and neither must the pause itself; only
        // the resume does.
        rig.Player.StepFrame();
        rig.Player.Player.SetPaused(true);
        Assert.Equal(2, runs.Count);
        rig.Player.Player.SetPaused(false);
        Assert.Equal(["store", "social", "social"], runs);
    }

    private sealed class Step(string name, bool onResume, List<string> runs) : ISdkStartupStep
    {
        public bool RunsOnResume => onResume;

        public void Start(SdkManager manager) => runs.Add(name);
    }
}
