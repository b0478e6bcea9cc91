/*
 * Checks how a polygon collider's path becomes a closed ring of world-space sides, and when those
 * sides reach the renderer's debug lines. The constructor builds the same scene for each test: a
 * 100 by 50 rectangle on an object placed away from the world origin. The tests then either read
 * Sides() directly or step one frame and let a probe count the lines queued for drawing.
 */
using System.Numerics;
using Rook.Engine;
using Rook.Host.Battle;

namespace Rook.Host.Tests.Battle;

[Collection(HostStaticsCollection.Name)]
public sealed class WaypointNav2DTests : IDisposable
{
    private readonly Battlefield _field = new();
    private readonly WaypointNav2D _path;

    public WaypointNav2DTests()
    {
        var map = new SceneObject(_field.Player, "Path");
        // The z of 5 differs from the 100 the sides must have, so a side that kept or added the
        // object's own z would fail.
        map.Transform.Position = new Vector3(10, 20, 5);
        map.AddComponent<PolygonCollider2D>().SetPath(0, [new(0, 0), new(100, 0), new(100, 50), new(0, 50)]);
        _path = map.AddComponent<WaypointNav2D>();
    }

    public void Dispose() => _field.Dispose();

    [Fact]
    public void A_new_record_has_the_authoring_defaults()
    {
        Assert.Equal(("Zombie", 100f, 50f, -1, 100, 100, 100), (_path.strSpriAniName, _path.spriAniScale, _path.spriAniSpeed, _path.selectIndex, _path.arrDepth.Length, _path.arrTileId.Length, _path.arrFollowVisible.Length));
        Assert.Equal([Vector2.Zero, Vector2.One], _path.vecEffectProp);
        Assert.Equal((false, Color.White, null), (_path.bShowGizmos, _path.m_colorSelected, _path.arrWaypoint));
    }

    [Fact]
    public void Four_corners_draw_four_world_sides_lifted_to_z_100_with_the_selected_one_in_its_colour()
    {
        _path.selectIndex = 1;

        var sides = _path.Sides();

        // Corner (100, 50) plus the position (10, 20) gives (110, 70). The fourth side wraps back
        // to corner 0, and index 1 picks the right-hand side, drawn in the default white of
        // m_colorSelected.
        Assert.Equal(
        [
            (new Vector3(10, 20, 100), new Vector3(110, 20, 100), Color.Red),
            (new Vector3(110, 20, 100), new Vector3(110, 70, 100), Color.White),
            (new Vector3(110, 70, 100), new Vector3(10, 70, 100), Color.Red),
            (new Vector3(10, 70, 100), new Vector3(10, 20, 100), Color.Red),
        ], sides);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 4)]
    public void The_sides_reach_the_debug_overlay_only_while_gizmos_are_shown(bool shown, int lines)
    {
        _path.bShowGizmos = shown;
        var probe = new LinesBeforeDraw();
        _field.Player.AddStep(FramePhase.BeforeDraw, probe);

        _field.Player.StepFrame(1f / 60);

        Assert.Equal(lines, probe.Count);
    }

    /// <summary>Counts the debug lines a frame is about to draw (they expire once drawn).</summary>
    private sealed class LinesBeforeDraw : IFrameStep
    {
        public int Count { get; private set; }

        public void Step(Player player) => Count = player.Renderer.DebugLines.Count;
    }
}
