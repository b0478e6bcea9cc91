/*
 * Drives a test player frame by frame and checks what raw keys, text and wheel turn into on the
 * engine side. Each test keeps one mapper and one player throughout and sends its frames through
 * Feed, so an assertion reads the state left by the latest step.
 */
using System.Numerics;
using Rook.Desktop.Input;
using Rook.Engine;
using Rook.TestSupport;

namespace Rook.Desktop.Tests.Input;

public class InputMapperTests
{
    private sealed class PauseRecorder : Component
    {
        /// <summary>
        /// Keeps the callbacks in order, so a missing, repeated or swapped pause call shows up in
        /// the comparison.
        /// </summary>
        public List<bool> Calls { get; } = [];

        protected override void OnAppPause(bool paused) => Calls.Add(paused);
    }

    private static void Feed(TestPlayer test, InputMapper mapper, Action<RawInput> fill)
    {
        // A new object per frame means no key, text or wheel value carries over; an empty fill is
        // a frame without input.
        var raw = new RawInput();
        fill(raw);
        // Input has to be applied before the step, because the step is the frame in which the
        // tests expect to see it.
        mapper.Apply(raw, test.Player);
        test.StepFrame();
    }

    private static Action<RawInput> Tap(Key key) => raw =>
    {
        // Down and up land in the same frame, so the key is not left held for the next one.
        raw.Keys.Add((key, true));
        raw.Keys.Add((key, false));
    };

    [Fact]
    public void P_pauses_and_resumes_the_app()
    {
        using var test = new TestPlayer();
        var recorder = new SceneObject(test.Player, "Listener").AddComponent<PauseRecorder>();
        var mapper = new InputMapper();

        Feed(test, mapper, Tap(Key.P));
        Assert.True(test.Player.Paused);
        Feed(test, mapper, _ => { });
        Feed(test, mapper, Tap(Key.P));

        Assert.False(test.Player.Paused);
        // The idle frame between the taps must add no callback: exactly one per change.
        Assert.Equal([true, false], recorder.Calls);
    }

    [Fact]
    public void J_jerks_the_accelerometer_for_one_frame()
    {
        using var test = new TestPlayer();
        var mapper = new InputMapper();
        var readings = new List<Vector3>();

        Feed(test, mapper, _ => { });
        readings.Add(test.Player.Input.Acceleration);
        Feed(test, mapper, Tap(Key.J));
        readings.Add(test.Player.Input.Acceleration);
        Feed(test, mapper, _ => { });
        readings.Add(test.Player.Input.Acceleration);
        Feed(test, mapper, _ => { });
        readings.Add(test.Player.Input.Acceleration);

        // Idle, J, idle, idle gives one jerk reading, and the next frame is already back at rest.
        Assert.Equal([DeviceKeys.Rest, DeviceKeys.Jerk, DeviceKeys.Rest, DeviceKeys.Rest], readings);
        Assert.True(DeviceKeys.Jerk.Y - DeviceKeys.Rest.Y > 2f, "a jerk must jump more than 2 g on one axis");
    }

    [Fact]
    public void Keys_text_and_wheel_reach_the_engine()
    {
        using var test = new TestPlayer();
        var mapper = new InputMapper();

        Feed(test, mapper, raw =>
        {
            raw.Keys.Add((Key.Escape, true));
            raw.Typed.Append("hé");
            raw.Wheel = new Vector2(0, -2);
        });
        var input = test.Player.Input;
        Assert.True(input.GetKeyDown(Key.Escape));
        Assert.Equal("hé", input.TypedText);
        Assert.Equal(new Vector2(0, -2), input.ScrollDelta);
        Assert.False(test.Player.Paused);

        // This frame types nothing, so the text of the frame before must be gone.
        Feed(test, mapper, raw => raw.Keys.Add((Key.Escape, false)));
        Assert.True(test.Player.Input.GetKeyUp(Key.Escape));
        Assert.Equal("", test.Player.Input.TypedText);
    }
}
