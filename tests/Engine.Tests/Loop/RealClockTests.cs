/*
 * Sleeps 0.2 s past RealClock.MaximumDelta between two NextDelta calls and expects the second to
 * return exactly the maximum.
 */
namespace Rook.Engine.Tests.Loop;

public class RealClockTests
{
    [Fact]
    public void After_a_stall_a_frame_advances_no_more_than_the_maximum()
    {
        var clock = new RealClock();
        clock.NextDelta(0);
        Thread.Sleep(TimeSpan.FromSeconds(RealClock.MaximumDelta + 0.2));

        Assert.Equal((float)RealClock.MaximumDelta, clock.NextDelta(0));
    }
}
