using System.Numerics;
using Rook.Engine;

namespace Rook.Host.Battle;

/// <summary>
/// The authoring record of one zombie path: a closed polygon of waypoints kept as the first path of the
/// polygon collider on the same object, the per-waypoint numbers (depth, tile id, follower shown; room for
/// <see cref="MaxWaypoints"/>) and the settings of the zombie that walks it. The scripts turn it into the
/// walker's tables; by itself it does nothing but draw its sides in the debug overlay while
/// <see cref="bShowGizmos"/> is set (red, the selected one in <see cref="m_colorSelected"/>).
/// </summary>
public sealed class WaypointNav2D : Component
{
    public const int MaxWaypoints = 100;

    /// <summary>Lines are lifted in front of the 2D map.</summary>
    private const float GizmoZ = 100;

    public bool bShowGizmos;
    public string strSpriAniName = "Zombie";
    public float spriAniScale = 100.0f;
    public float spriAniSpeed = 50.0f;
    public int selectIndex = -1;
    public bool bNotMoved;
    public int spriIdleDepth;
    public int[] arrDepth = new int[MaxWaypoints];
    public int[] arrTileId = new int[MaxWaypoints];
    public bool bAddEffect;
    public string strEffectName = "";
    public Vector2[] vecEffectProp = [Vector2.Zero, Vector2.One];
    public bool bAddFollow;
    public string strFollowName = "";
    public int[] arrFollowVisible = new int[MaxWaypoints];
    public Color m_colorSelected = Color.White;

    private Vector2[]? _waypoints;

    /// <summary>The polygon holding the waypoints; not an authored field.</summary>
    public PolygonCollider2D? polygonCollider2D { get; set; }

    /// <summary>Waypoint positions, set at run time by whoever prepares the path.</summary>
    public Vector2[]? arrWaypoint
    {
        get => _waypoints;
        set => _waypoints = value;
    }

    protected override void OnCreate() => polygonCollider2D ??= GetComponent<PolygonCollider2D>();

    protected override void OnLateFrame()
    {
        if (bShowGizmos) DrawGizmos(Player.Renderer.DebugLines);
    }

    /// <summary>Draws every side of the closed polygon for one frame.</summary>
    public void DrawGizmos(DebugLines lines)
    {
        foreach (var (from, to, color) in Sides()) lines.Add(from, to, color);
    }

    /// <summary>The sides in world space, side j from corner j to corner j + 1 and the last back to corner 0.</summary>
    public List<(Vector3 From, Vector3 To, Color Color)> Sides()
    {
        var sides = new List<(Vector3, Vector3, Color)>();
        if (polygonCollider2D is not { PathCount: > 0 } polygon) return sides;
        var corners = polygon.GetPath(0);
        var world = new Vector3[corners.Length];
        for (var i = 0; i < corners.Length; i++) world[i] = Lifted(polygon.Transform.TransformPoint(new Vector3(corners[i], 0)));
        for (var j = 0; j < world.Length; j++) sides.Add((world[j], world[(j + 1) % world.Length], j == selectIndex ? m_colorSelected : Color.Red));
        return sides;
    }

    private static Vector3 Lifted(Vector3 point) => point with { Z = GizmoZ };
}
