using System.Globalization;
using System.Numerics;
using Rook.Engine;
using Rook.Host.Script;

namespace Rook.Host.Battle;

/// <summary>
/// Walks one zombie sprite along an endless loop of waypoints (the last leads back to the first). Each leg
/// is a tween of the local position at <see cref="m_spriSpeed"/>; at its start the walker picks one of the
/// five walk animations ("Animation_" + <see cref="ZombieDirection.Name"/>) from the leg's direction,
/// mirrors the sprite for legs turned away from the reference, and orders the zombie against a map tile:
/// in front (order 6), or behind (order 3) with the tile's cover lifted into a canvas of its own at the
/// waypoint's depth. A waypoint is [x, y, depth, tile id, follower shown]: the numbers after x and y belong
/// to the leg that starts there. An optional follower sprite ("follow") shows the matching image of its own
/// animation set on each of the zombie's frame steps.
/// <para>
/// The object's name carries the zombie's z as its second "_" field ("Zombie_12"). Configuration errors of
/// the scripts (a bad name, a short waypoint or tile entry, an unknown tile id) are logged once, naming the
/// object and the value, and the zombie stays where it is.
/// </para>
/// </summary>
public sealed class ZombieNav : Component
{
    public const float MOVE_SPEED = 50.0f;
    public const int DEFAULT_MAX_DEPTH = 6;
    public const int DEFAULT_MIN_DEPTH = 3;
    private const int PathFields = 4;
    private const int FollowerFields = 5;

    public SpriteAnimator? m_spriAnimator;
    public List<float[]> m_listWaypoint = [];
    public OrderedDictionary<string, SpriteAnimation> m_dicSpriAnimation = [];
    public Vector2 m_vecCurrPos = new(-1, -1);
    public int m_waypointIndex;
    public Dictionary<int, SceneObject[]>? m_dicTransTile;
    public float m_spriSpeed = MOVE_SPEED;
    public Tween? m_tweenerMove;
    public bool m_bShow;
    public bool m_bNotMoved;
    public int m_posZ;
    public int m_spriteDepth;
    public OrderedDictionary<string, SpriteAnimation> m_dicSpriFollowAnimation = [];
    public SceneObject? m_gameObjFollow;
    public SpriteAnimator? m_spriAnimatorFollow;
    public bool bShowGizmos;

    // (-1, -1) is also a place a zombie can walk to; whether it was ever placed is kept apart.
    private bool _placed;
    private bool _nameValid;
    private Action<BaseAnimator>? _followFrame;
    private Action? _next;

    private bool MoveRunning => m_tweenerMove is { IsActive: true, IsComplete: false };

    private string Where => $"ZombieNav on '{SceneObject.Path}'";

    // The lists and the unplaced position start with the component, so what the scripts set before the
    // object first becomes active is kept.
    protected override void OnCreate()
    {
        ReadDepthFromName();
        m_spriAnimator = SpriteAnimator.AddTo(SceneObject);
    }

    protected override void OnDestroy()
    {
        if (MoveRunning) m_tweenerMove!.Kill();
    }

    public void setWaypoints(ScriptTable? luaTableData)
    {
        if (luaTableData == null) return;
        float[][] entries;
        try
        {
            entries = luaTableData.ToArray<float[]>();
        }
        catch (Exception ex) when (ex is InvalidCastException or OverflowException or FormatException)
        {
            Player.Log.Error($"{Where}: waypoints not taken: {ex.Message}");
            return;
        }
        m_listWaypoint.AddRange(entries);
        m_bNotMoved = m_listWaypoint.Count == 1;
    }

    public void setDicTransTile(ScriptTable? luaTableData)
    {
        if (luaTableData == null) return;
        try
        {
            m_dicTransTile = luaTableData.ToMap<int, SceneObject[]>();
        }
        catch (Exception ex) when (ex is InvalidCastException or OverflowException or FormatException)
        {
            Player.Log.Error($"{Where}: tiles not taken: {ex.Message}");
        }
    }

    public void setSpriDepth(int spriteDepth) => m_spriteDepth = spriteDepth;

    public void setSpriAnimations(SpriteAnimation? spriteAni)
    {
        if (spriteAni?.Name is { } name) m_dicSpriAnimation[name] = spriteAni;
    }

    public void setSpriFollowAnimations(SpriteAnimation? spriteAni)
    {
        if (spriteAni?.Name is not { } name) return;
        m_dicSpriFollowAnimation[name] = spriteAni;
        if (m_gameObjFollow != null) return;
        m_gameObjFollow = new SceneObject("follow", Transform) { Layer = SceneObject.Layer };
        m_spriAnimatorFollow = SpriteAnimator.AddTo(m_gameObjFollow);
    }

    public void setSpriSpeed(float spriSpeed)
    {
        if (!(spriSpeed > 0)) return;
        m_spriSpeed = spriSpeed;
        // A zombie that stands still uses its speed as its animation rate.
        if (m_bNotMoved && m_spriAnimator != null) m_spriAnimator.fps = (int)spriSpeed;
    }

    /// <summary>Starts walking, or resumes it after <see cref="hide"/>.</summary>
    public void show()
    {
        if (m_spriAnimator == null) return;
        var walking = m_bShow && MoveRunning;
        m_bShow = true;
        if (walking)
        {
            // The leg under way goes on; only its animation resumes.
            m_spriAnimator.play(m_spriAnimator.currentAnimation?.Name ?? m_dicSpriAnimation.GetAt(0).Key, false, false);
            return;
        }
        if (m_spriAnimator.listSpriAnimation is { Count: > 0 })
        {
            m_spriAnimator.play(false, false);
        }
        else
        {
            if (m_dicSpriAnimation.Count == 0) return;
            m_spriAnimator.spriteRenderer!.SortingOrder = Math.Max(m_spriteDepth, DEFAULT_MIN_DEPTH);
            FollowOrder();
            m_spriAnimator.StartAtRandomFrame = true;
            m_spriAnimator.initialize(m_dicSpriAnimation.Values, m_dicSpriAnimation.GetAt(0).Key, bPlayOnAwake: true);
        }
        RegisterFollowFrames();
        if (!_nameValid) return;
        if (!_placed)
        {
            if (!TryWaypoint(0, out var first)) return;
            m_waypointIndex = 0;
            m_vecCurrPos = new Vector2(first[0], first[1]);
            _placed = true;
        }
        Transform.LocalPosition = new Vector3(m_vecCurrPos, m_posZ);
        if (!m_bNotMoved) navNext();
    }

    /// <summary>Stops walking: the image freezes and a leg under way ends at its target at once.</summary>
    public void hide()
    {
        if (m_spriAnimator == null) return;
        m_bShow = false;
        m_spriAnimator.stop();
        if (MoveRunning) m_tweenerMove!.Kill(complete: true);
    }

    /// <summary>Starts the leg from the waypoint the zombie stands on to the next one.</summary>
    public void navNext()
    {
        if (!m_bShow || !TryWaypoint(m_waypointIndex, out var from)) return;
        var depth = Whole(from[2]);
        var tile = Whole(from[3]);
        m_waypointIndex = (m_waypointIndex + 1) % m_listWaypoint.Count;
        if (!TryWaypoint(m_waypointIndex, out var to)) return;
        navPath(to[0], to[1], depth, tile);
        if (m_gameObjFollow != null) m_gameObjFollow.SetActive(Whole(from[4]) == 1);
    }

    /// <summary>One leg to (<paramref name="xPos"/>, <paramref name="yPos"/>); a coordinate of −1 means waypoint 0.</summary>
    public void navPath(float xPos, float yPos, int depth, int tilePos)
    {
        if (!_placed || m_spriAnimator == null) return;
        var target = new Vector2(xPos, yPos);
        if (xPos == -1 || yPos == -1)
        {
            if (!TryWaypoint(0, out var first)) return;
            target = new Vector2(first[0], first[1]);
        }
        var s = ZombieDirection.SignedAngle(m_vecCurrPos, target);
        var direction = ZombieDirection.Name(s);
        var name = direction != null ? "Animation_" + direction : m_spriAnimator.listSpriAnimation is { Count: > 0 } list ? list[0].Name : null;
        m_spriAnimator.stop();
        m_spriAnimator.play(name, false, false);
        RegisterFollowFrames();
        m_spriAnimator.flipSpriteX(ZombieDirection.Mirrored(s));
        if (!OrderAgainstTile(depth, tilePos)) return;
        var distance = Vector2.Distance(target, m_vecCurrPos);
        m_vecCurrPos = target;
        // A leg under way would otherwise complete too and start a second chain of legs.
        if (MoveRunning) m_tweenerMove!.Kill();
        _next ??= navNext;
        m_tweenerMove = Transform.TweenLocalMove(new Vector3(target, m_posZ), distance / m_spriSpeed).OnComplete(_next);
    }

    /// <summary>Sets the zombie's order for a leg past tile <paramref name="tilePos"/>; false on a configuration error.</summary>
    private bool OrderAgainstTile(int depth, int tilePos)
    {
        var renderer = m_spriAnimator!.spriteRenderer!;
        if (tilePos == 0)
        {
            renderer.SortingOrder = DEFAULT_MAX_DEPTH;
            FollowOrder();
            return true;
        }
        if (m_dicTransTile == null || !m_dicTransTile.TryGetValue(tilePos, out var entry) || entry.Length < 2 || entry[0] == null || entry[1] == null)
        {
            Player.Log.Error($"{Where}: tile {tilePos} has no entry of a cover and a gate object");
            return false;
        }
        var cover = entry[0];
        var canvas = cover.GetComponent<Canvas>();
        if (entry[1].ActiveSelf)
        {
            if (canvas == null) return true;
            cover.GetComponent<Raycaster>()?.Destroy();
            canvas.Destroy();
            renderer.SortingOrder = DEFAULT_MAX_DEPTH;
        }
        else
        {
            if (canvas == null)
            {
                canvas = cover.AddComponent<Canvas>();
                cover.AddComponent<Raycaster>();
            }
            canvas.OverrideSorting = true;
            canvas.SortingOrder = depth;
            if (!canvas.Enabled) canvas.Enabled = true;
            renderer.SortingOrder = DEFAULT_MIN_DEPTH;
        }
        FollowOrder();
        return true;
    }

    private void FollowOrder()
    {
        if (m_spriAnimatorFollow?.spriteRenderer is { } follower) follower.SortingOrder = m_spriAnimator!.spriteRenderer!.SortingOrder;
    }

    private void RegisterFollowFrames()
    {
        if (m_gameObjFollow == null || m_spriAnimator?.currentAnimation is not { } current) return;
        _followFrame ??= ShowFollowerFrame;
        for (var frame = 0; frame < current.FramesCount; frame++)
        {
            var raised = m_spriAnimator.addCustomEvent(frame);
            if (raised != null && !raised.HasListener(_followFrame)) raised.AddListener(_followFrame);
        }
    }

    private void ShowFollowerFrame(BaseAnimator zombie)
    {
        if (zombie.currentAnimation?.Name is not { } name || m_spriAnimatorFollow?.spriteRenderer is not { } follower) return;
        if (m_dicSpriFollowAnimation.TryGetValue(name, out var animation) && animation.FramesCount > zombie.frameIndex && zombie.frameIndex >= 0)
            follower.Sprite = animation.getFrame(zombie.frameIndex);
    }

    /// <summary>The waypoint at <paramref name="index"/> when it has the numbers a leg reads; otherwise an error line.</summary>
    private bool TryWaypoint(int index, out float[] waypoint)
    {
        waypoint = [];
        if (index < 0 || index >= m_listWaypoint.Count)
        {
            Player.Log.Error($"{Where}: no waypoint {index} (the path has {m_listWaypoint.Count})");
            return false;
        }
        waypoint = m_listWaypoint[index];
        var needed = m_gameObjFollow != null ? FollowerFields : PathFields;
        if (waypoint.Length < needed)
        {
            Player.Log.Error($"{Where}: waypoint {index} [{string.Join(", ", waypoint.Select(v => v.ToString(CultureInfo.InvariantCulture)))}] has {waypoint.Length} numbers, needs {needed}");
            return false;
        }
        for (var i = 2; i < needed; i++)
        {
            if (float.IsFinite(waypoint[i]) && MathF.Abs(waypoint[i]) < int.MaxValue / 2) continue;
            Player.Log.Error($"{Where}: waypoint {index} item {i} is {waypoint[i].ToString(CultureInfo.InvariantCulture)}, not a whole number");
            return false;
        }
        return true;
    }

    /// <summary>A whole number stored as a float, rounded to the nearest integer (halves to the even one).</summary>
    private static int Whole(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);

    private void ReadDepthFromName()
    {
        var fields = Name.Split('_');
        _nameValid = fields.Length >= 2 && int.TryParse(fields[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out m_posZ);
        if (!_nameValid) Player.Log.Error($"{Where}: the name's second field \"{(fields.Length >= 2 ? fields[1] : "")}\" is not an integer z; the zombie stays still");
    }
}
