/*
 * Pins down how routines started on a component are scheduled, waited for and ended. Each test
 * starts local iterator functions on a Host, steps the TestPlayer's frames by hand and compares
 * what the iterators wrote into _steps or counted. Nothing advances between steps, so the tests
 * can say in which frame a line of a routine ran. xUnit builds a new instance for each test case,
 * which gives each one its own player and an empty _steps.
 */
using System.Collections;
using Rook.TestSupport;

namespace Rook.Engine.Tests.Core;

public sealed class RoutineTests : IDisposable
{
    private readonly TestPlayer _t = new();
    private readonly List<string> _steps = [];

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The name goes to the scene object, and the failure test looks for it in the logged error.
    /// </summary>
    private Host MakeHost(string name = "host") => new SceneObject(_t.Player, name).AddComponent<Host>();

    [Fact]
    public void First_step_runs_inside_the_start_call_and_null_waits_one_frame()
    {
        var host = MakeHost();
        host.StartRoutine(Steps());
        Assert.Equal(["a"], _steps);
        _t.StepFrame();
        Assert.Equal(["a", "b"], _steps);
        _t.StepFrame();
        Assert.Equal(["a", "b", "c"], _steps);

        IEnumerator Steps()
        {
            _steps.Add("a");
            yield return null;
            _steps.Add("b");
            yield return null;
            _steps.Add("c");
        }
    }

    [Fact]
    public void Seconds_are_game_time_under_the_time_scale()
    {
        _t.Player.Time.TimeScale = 0.5f;
        var host = MakeHost();
        var routine = host.StartRoutine(Wait());
        // 1 s of game time at half speed needs 2 s of frames: 19 frames of 0.1 s are not enough.
        _t.StepFrames(19, 0.1f);
        Assert.Empty(_steps);
        // The twentieth frame brings game time to 20 × 0.1 × 0.5 = 1 s.
        _t.StepFrame(0.1f);
        Assert.Equal(["after 1 s"], _steps);
        Assert.True(routine.IsDone);

        IEnumerator Wait()
        {
            yield return new WaitSeconds(1f);
            _steps.Add("after 1 s");
        }
    }

    [Fact]
    public void Waits_for_an_asynchronous_load_and_for_another_routine()
    {
        _t.Package.Write("data/hello.txt", "hi");
        var host = MakeHost();
        // The load is already under way before a routine yields it, so waiting must work on an
        // operation started elsewhere.
        var load = _t.Player.PackageFiles.Load("data/hello.txt");
        var inner = host.StartRoutine(Inner());
        host.StartRoutine(Outer());
        // How many frames the load takes is not fixed, so the test steps until the last entry
        // appears and gives up after 10 frames.
        _t.StepUntil(() => _steps.Contains("outer done"), maxFrames: 10);
        Assert.Equal(["loaded hi", "inner done", "outer done"], _steps);

        IEnumerator Inner()
        {
            yield return load;
            _steps.Add("loaded " + System.Text.Encoding.UTF8.GetString(load.Bytes));
            yield return null;
            _steps.Add("inner done");
        }

        IEnumerator Outer()
        {
            yield return inner;
            _steps.Add("outer done");
        }
    }

    [Fact]
    public void Nested_enumerator_runs_as_a_routine_and_is_waited_for()
    {
        MakeHost().StartRoutine(Outer());
        // Three frames leave some slack: the test fixes the order of the entries, not the frame in
        // which the outer routine resumes.
        _t.StepFrames(3);
        Assert.Equal(["inner 1", "inner 2", "outer"], _steps);

        IEnumerator Outer()
        {
            yield return Inner();
            _steps.Add("outer");
        }

        IEnumerator Inner()
        {
            _steps.Add("inner 1");
            yield return null;
            _steps.Add("inner 2");
        }
    }

    /// <summary>
    /// The flag says whether the routine should still tick afterwards; disabling the component is
    /// the one ending that leaves it running.
    /// </summary>
    public static TheoryData<string, bool> Endings => new()
    {
        { "disable the component", true },
        { "deactivate the object", false },
        { "destroy the component", false },
        { "destroy the object", false },
        { "stop the routine", false },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Routines_end_with_their_component_but_survive_a_disable(string ending, bool keepsRunning)
    {
        var host = MakeHost();
        var ticks = 0;
        var routine = host.StartRoutine(Count());
        // The acts are only built here and run below, once the routine has made its first tick.
        // The default arm serves "stop the routine", and would also take a misspelt ending.
        Action act = ending switch
        {
            "disable the component" => () => host.Enabled = false,
            "deactivate the object" => () => host.SceneObject.SetActive(false),
            "destroy the component" => host.Destroy,
            "destroy the object" => host.SceneObject.Destroy,
            _ => routine.Stop,
        };
        act();
        _t.StepFrame(); // destruction lands at the end of this frame
        // The count is taken after that frame because a routine on an object being destroyed may
        // still tick in it.
        var before = ticks;
        _t.StepFrames(3);
        Assert.Equal(keepsRunning, ticks > before);
        Assert.Equal(!keepsRunning, routine.IsDone);

        IEnumerator Count()
        {
            // The loop has no end of its own, so IsDone can only become true through the ending
            // under test.
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void A_failing_routine_is_logged_and_ends()
    {
        _t.ExpectError("routine broke");
        var routine = MakeHost("broken").StartRoutine(Fail());
        // The yield in Fail moves the throw out of StartRoutine and into this step, which must
        // return normally even so.
        _t.StepFrame();
        Assert.True(routine.IsDone);
        Assert.Contains(_t.LogSink.Errors, e => e.Text.Contains("routine broke") && e.Text.Contains("'broken'"));

        static IEnumerator Fail()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
    }

    [Fact]
    public void Starting_on_an_inactive_object_is_refused_with_an_error()
    {
        _t.ExpectError("Routine not started");
        var host = MakeHost("sleeper");
        host.SceneObject.SetActive(false);
        var routine = host.StartRoutine(Never());
        // A refused start still hands back a routine, already done, so a caller can wait on it or
        // query it without a null check.
        Assert.True(routine.IsDone);
        // The first step would normally run inside the start call, so an empty list shows that the
        // iterator was not even entered.
        Assert.Empty(_steps);

        IEnumerator Never()
        {
            _steps.Add("ran");
            yield break;
        }
    }

    private sealed class Host : Component;
}
