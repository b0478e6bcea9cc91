/*
 * Starts a routine on a component, ends it early in one of four ways and reads the journal that
 * the routine left behind. Holder writes to Events as its iterator opens, runs on and closes, so
 * the expected pair "opened", "closed" shows both that the finally block ran and that nothing
 * after the last yield did. One theory body serves all four endings, chosen by their text.
 */
using System.Collections;
using Rook.TestSupport;

namespace Rook.Engine.Tests.Core;

/// <summary>A routine that ends early still runs its finally blocks, so what it holds open is closed.</summary>
public sealed class RoutineReleaseTests
{
    private sealed class Holder : Component
    {
        public List<string> Events { get; } = [];

        public IEnumerator Hold(bool stopItself)
        {
            try
            {
                Events.Add("opened");
                yield return null;
                // This call comes from inside the running iterator, so the body still goes on to
                // the next yield before its finally block can run.
                if (stopItself) StopAllRoutines();
                yield return null;
                Events.Add("ran on");
            }
            finally
            {
                Events.Add("closed");
            }
        }
    }

    public static TheoryData<string> Endings => ["stopped", "stopped itself", "object destroyed", "object deactivated"];

    [Theory]
    [MemberData(nameof(Endings))]
    public void Ending_a_routine_early_runs_its_finally_block(string ending)
    {
        using var player = new TestPlayer();
        var obj = new SceneObject(player.Player, "holder");
        var holder = obj.AddComponent<Holder>();
        var routine = holder.StartRoutine(holder.Hold(stopItself: ending == "stopped itself"));

        // "stopped itself" needs no case here, since that routine ends during the frames stepped
        // below.
        switch (ending)
        {
            case "stopped":
                routine.Stop();
                break;
            case "object destroyed":
                obj.Destroy();
                break;
            case "object deactivated":
                obj.SetActive(false);
                break;
        }
        // A routine left alive would add "ran on" in the second of these frames.
        player.StepFrames(3);

        Assert.Equal(["opened", "closed"], holder.Events);
        Assert.True(routine.IsDone);
    }
}
