/*
 * Checks the tween methods offered on transforms, user interface components and materials, along
 * with the path and text tweens behind them. Each test makes scene objects in a fresh test player,
 * starts tweens on them and advances time with StepFrame. It then reads the object's own
 * properties, so both the arithmetic and the writing back are covered. Linear easing is set
 * wherever a value is read part way, as expected values are then plain shares of the whole.
 */
using System.Numerics;
using Rook.TestSupport;

namespace Rook.Engine.Tests.Tweens;

public class TweenExtensionTests : IDisposable
{
    private readonly TestPlayer _test = new();

    public void Dispose() => _test.Dispose();

    private Transform NewTransform(string name = "t") => new SceneObject(_test.Player, name).Transform;

    /// <summary>
    /// Compares by the length of the difference, so the tolerance covers all three parts together;
    /// it is also used on angles, in degrees.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void A_linear_path_through_four_points_runs_at_constant_speed_and_looks_ahead()
    {
        var t = NewTransform();
        // The transform's own position, the origin, is the first of the four points, so the list
        // holds three. The three legs have length 1 and take 3 s, giving one unit per second.
        t.TweenPath([new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 1, 0)], 3, PathType.Linear, PathMode.Sidescroller2D)
            .SetEase(Ease.Linear).SetLookAt(0.01f);

        _test.StepFrame(0.5f);
        Near(new Vector3(0.5f, 0, 0), t.Position);
        // The point slightly ahead lies along +x, so there is no turn yet; on the second leg it
        // lies along +y, hence 90 degrees about z.
        Near(Vector3.Zero, t.EulerAngles, 0.01f);
        _test.StepFrame(1f);
        Near(new Vector3(1, 0.5f, 0), t.Position);
        Assert.Equal(90, t.EulerAngles.Z, 1);
        // The clock passes the end at 3 s, and the transform stays on the last point.
        _test.StepFrame(2f);
        Near(new Vector3(0, 1, 0), t.Position);
    }

    [Fact]
    public void A_catmull_rom_path_passes_through_its_waypoints_on_the_hand_computed_curve()
    {
        var path = new TweenPath();
        path.Set([Vector3.Zero, new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 1, 0)], PathType.CatmullRom);
        // 0.5 (2 p1 + (p2 - p0) / 2 + (2 p0 - 5 p1 + 4 p2 - p3) / 4 + (3 p1 - p0 - 3 p2 + p3) / 8)
        Near(new Vector3(1.125f, 0.5f, 0), path.AtLeg(1, 0.5f));
        // Leg 0 ends on the second point and leg 2 begins on the third, so the legs meet at the
        // waypoints.
        Near(new Vector3(1, 0, 0), path.AtLeg(0, 1));
        Near(new Vector3(1, 1, 0), path.AtLeg(2, 0));
        // The path is symmetric about y = 0.5, so half its length lies at the middle leg's middle.
        Near(new Vector3(1.125f, 0.5f, 0), path.PointAt(0.5f), 0.01f);

        var t = NewTransform();
        // The same curve as above, since the start at the origin is supplied by the transform. One
        // second of two is half the length.
        t.TweenPath([new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 1, 0)], 2, PathType.CatmullRom).SetEase(Ease.Linear);
        _test.StepFrame(1);
        Near(new Vector3(1.125f, 0.5f, 0), t.Position, 0.01f);
        _test.StepFrame(1);
        Near(new Vector3(0, 1, 0), t.Position);
    }

    [Theory]
    [InlineData(RotateMode.Fast, 0, 0, 90, 45)] // the short way
    [InlineData(RotateMode.FastBeyond360, 0, 0, 450, 225)]
    [InlineData(RotateMode.WorldAxisAdd, 0, 0, 180, 90)]
    [InlineData(RotateMode.LocalAxisAdd, 0, 0, 180, 90)]
    public void Rotations_turn_the_way_their_mode_says(RotateMode mode, float x, float y, float z, float halfwayZ)
    {
        var t = NewTransform();
        t.TweenRotate(new Vector3(x, y, z), 1, mode).SetEase(Ease.Linear);
        _test.StepFrame(0.5f);
        // Read half way because the end cannot tell the modes apart: 450 and 90 degrees are the
        // same orientation, but their half-way points are 225 and 45.
        Assert.Equal(halfwayZ % 360, t.EulerAngles.Z, 1);
    }

    [Fact]
    public void Axis_add_rotations_add_to_the_start_about_world_or_own_axes()
    {
        var world = NewTransform("world");
        var local = NewTransform("local");
        world.LocalEulerAngles = local.LocalEulerAngles = new Vector3(0, 90, 0);
        world.TweenRotate(new Vector3(90, 0, 0), 1, RotateMode.WorldAxisAdd);
        local.TweenRotate(new Vector3(90, 0, 0), 1, RotateMode.LocalAxisAdd);
        // Both tweens reach their end in this step, so the ease plays no part in the result.
        _test.StepFrame(1);
        // About the world x axis the forward axis (now along world x) stays; about its own x axis it tips down.
        Near(Vector3.UnitX, world.Forward);
        Near(-Vector3.UnitY, local.Forward);
    }

    [Fact]
    public void Punches_and_shakes_end_where_they_started_and_jumps_rise_between()
    {
        var punched = NewTransform("punched");
        var shaken = NewTransform("shaken");
        var jumper = NewTransform("jumper");
        punched.TweenPunchPosition(new Vector3(1, 0, 0), 1, vibrato: 2).SetEase(Ease.Linear);
        shaken.TweenShakePosition(1, new Vector3(0.5f, 0.5f, 0));
        // Two hops in one second take 0.5 s each, so at 0.25 s the jumper is a quarter of the way
        // along, x = 1, and at the full height of 2.
        jumper.TweenJump(new Vector3(4, 0, 0), 2, 2, 1).SetEase(Ease.Linear);
        var maxShake = 0f;
        _test.StepFrame(0.25f);
        Near(new Vector3(0.75f, 0, 0), punched.LocalPosition); // sin(π/2) * (1 - 0.25)
        Near(new Vector3(1, 2, 0), jumper.Position); // the top of the first hop
        // The shake has no hand-computed curve, so its largest offset over several frames is
        // collected. It must show some movement and stay within the strength of 0.5 on each axis.
        for (var i = 0; i < 8; i++)
        {
            _test.StepFrame(0.1f);
            maxShake = MathF.Max(maxShake, MathF.Max(MathF.Abs(shaken.LocalPosition.X), MathF.Abs(shaken.LocalPosition.Y)));
        }
        Assert.InRange(maxShake, 0.01f, 0.5f);
        // Carries all three tweens past their end; the offsets of punch and shake must be gone
        // completely, not just small.
        _test.StepFrame(1);
        Near(Vector3.Zero, punched.LocalPosition);
        Near(Vector3.Zero, shaken.LocalPosition);
        Near(new Vector3(4, 0, 0), jumper.Position);
    }

    [Fact]
    public void User_interface_and_material_tweens_move_their_values()
    {
        var canvas = new SceneObject(_test.Player, "canvas");
        canvas.AddComponent<Canvas>();
        var image = new SceneObject("image", canvas.Transform).AddComponent<Image>();
        var label = new SceneObject("label", canvas.Transform).AddComponent<Text>();
        var group = canvas.AddComponent<CanvasGroup>();
        var rect = image.RectTransform;
        var material = new Material();
        // Eight characters, longer than the target, so that the part not yet replaced can be seen.
        label.Value = "........";

        rect.TweenAnchorPos(new Vector2(100, 50), 1).SetEase(Ease.Linear);
        rect.TweenSizeDelta(new Vector2(10, 10), 1).SetEase(Ease.Linear);
        image.TweenFade(0, 1).SetEase(Ease.Linear);
        label.TweenText("Hello", 1).SetEase(Ease.Linear);
        group.TweenFade(0.5f, 1).SetEase(Ease.Linear);
        // A material belongs to no player, so the tween system is passed in.
        material.TweenFloat(_test.Player.Tweens, "_Glow", 4, 1).SetEase(Ease.Linear);
        material.TweenColor(_test.Player.Tweens, Color.Black, 1).SetEase(Ease.Linear);

        _test.StepFrame(0.5f);
        Assert.Equal(new Vector2(50, 25), rect.AnchoredPosition);
        Assert.Equal(0.5f, image.Color.A, 3);
        // Half of the five letters is 2.5, rounded down to 2; the six remaining dots of the old
        // text still show.
        Assert.Equal("He......", label.Value);
        Assert.Equal(0.75f, group.Alpha, 3);
        Assert.Equal(2, material.GetFloat("_Glow"), 3);
        Assert.Equal(0.5f, material.Color.R, 3);
        // The colour is half grey here, so the label is what gets passed. One tween is found by
        // it, which shows that the text tween has its component as target.
        Assert.Equal(1, _test.Player.Tweens.Kill(material.Color == Color.Black ? new object() : label));
        // A plain kill leaves the value where it was and does not jump to the end.
        Assert.Equal("He......", label.Value);
    }

    [Fact]
    public void Scrambled_text_fills_the_rest_with_characters_of_the_mode()
    {
        var shown = "";
        _test.Player.Tweens.Text(() => shown, v => shown = v, "ABCDEFGHIJ", 1, ScrambleMode.Numerals).SetEase(Ease.Linear);
        _test.StepFrame(0.3f);
        // The filler keeps the text at its full length from the start; three tenths of the time
        // reveals three letters.
        Assert.Equal(10, shown.Length);
        Assert.StartsWith("ABC", shown);
        Assert.All(shown[3..], c => Assert.True(char.IsAsciiDigit(c)));
        _test.StepFrame(1);
        Assert.Equal("ABCDEFGHIJ", shown);
    }

    [Fact]
    public void Looking_at_a_point_turns_the_forward_axis_towards_it()
    {
        var t = NewTransform();
        t.TweenLookAt(new Vector3(5, 0, 0), 1);
        _test.StepFrame(1);
        // The target lies along +x from the origin, so the forward axis ends as the unit x vector,
        // whatever the distance.
        Near(Vector3.UnitX, t.Forward);
        var q = NewTransform("q");
        // A third of a turn is 120 degrees, so half the time gives 60.
        q.TweenRotateQuaternion(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI * 2 / 3), 1).SetEase(Ease.Linear);
        _test.StepFrame(0.5f);
        Assert.Equal(60, q.EulerAngles.Z, 1);
    }

    [Fact]
    public void Moving_one_axis_leaves_the_others_and_tweens_die_with_their_object()
    {
        var t = NewTransform();
        t.Position = new Vector3(1, 2, 3);
        var tween = t.TweenMoveY(10, 1).SetEase(Ease.Linear);
        _test.StepFrame(0.5f);
        // From 2 to 10, half way is 6; x and z keep their values.
        Assert.Equal(new Vector3(1, 6, 3), t.Position);
        Assert.True(_test.Player.Tweens.IsTweening(t));
        t.SceneObject.Destroy();
        // The tween is given frames in which to notice that its object is gone; nothing here kills
        // it directly.
        _test.StepFrames(2);
        Assert.False(tween.IsActive);
    }
}
