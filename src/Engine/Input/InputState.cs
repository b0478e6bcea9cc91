/*
 * Turns input events that arrive at any moment into a snapshot that holds still for a frame. The
 * feed methods only record into InputFeed's fields under its lock. ApplyTo then resets the
 * per-frame parts of InputState, makes one Touch from each finger record, copies mouse, scroll,
 * text and acceleration, and replays the queued keys. Mouse buttons are keys like the others,
 * while finger 0 moves the mouse position but presses no button. Downs, ups, scroll and text last
 * until the next ApplyTo, so it must run once per frame.
 */
using System.Numerics;

namespace Rook.Engine;

/// <summary>What the player's input is in the current frame; fixed for the frame.</summary>
public sealed class InputState
{
    private readonly List<Touch> _touches = [];
    /// <summary>
    /// Carried over from frame to frame, unlike _down and _up, which hold only the changes of the
    /// current one.
    /// </summary>
    private readonly HashSet<Key> _held = [];
    private readonly HashSet<Key> _down = [];
    private readonly HashSet<Key> _up = [];

    public IReadOnlyList<Touch> Touches => _touches;

    public int TouchCount => _touches.Count;

    public Touch GetTouch(int index) => _touches[index];

    public Vector2 MousePosition { get; internal set; }

    /// <summary>Scroll wheel movement this frame; positive y scrolls up.</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>Text typed this frame, in order.</summary>
    public string TypedText { get; internal set; } = "";

    public Vector3 Acceleration { get; internal set; } = new(0, 0, -1);

    public bool AnyKeyDown => _down.Count > 0;

    public bool GetKey(Key key) => _held.Contains(key);

    public bool GetKeyDown(Key key) => _down.Contains(key);

    public bool GetKeyUp(Key key) => _up.Contains(key);

    public bool GetMouseButton(int button) => _held.Contains(MouseKey(button));

    public bool GetMouseButtonDown(int button) => _down.Contains(MouseKey(button));

    public bool GetMouseButtonUp(int button) => _up.Contains(MouseKey(button));

    /// <summary>
    /// Any number other than 0 and 1 gives Mouse2, so 2, 5 and -1 read the same button.
    /// </summary>
    internal static Key MouseKey(int button) => button switch
    {
        0 => Key.Mouse0,
        1 => Key.Mouse1,
        _ => Key.Mouse2,
    };

    /// <summary>
    /// Held keys, mouse position and acceleration are left alone: they are states that last until a
    /// new event changes them.
    /// </summary>
    internal void BeginFrame()
    {
        _touches.Clear();
        _down.Clear();
        _up.Clear();
        ScrollDelta = default;
        TypedText = "";
    }

    internal void AddTouch(Touch t) => _touches.Add(t);

    /// <summary>
    /// A repeated press of a held key adds nothing, so GetKeyDown is true only in the frame where
    /// the key goes down.
    /// </summary>
    internal void Press(Key key)
    {
        if (_held.Add(key)) _down.Add(key);
    }

    internal void Release(Key key)
    {
        if (_held.Remove(key)) _up.Add(key);
    }
}

/// <summary>
/// Where input comes from: the window's backend or a test calls these between frames, and the player
/// takes what was fed at the start of the next frame. Fingers held without moving report Stationary.
/// </summary>
public sealed class InputFeed
{
    private readonly object _gate = new();
    private readonly Dictionary<int, FingerState> _fingers = [];
    private readonly List<int> _finished = [];
    private readonly List<(Key Key, bool Down)> _keys = [];
    private readonly System.Text.StringBuilder _text = new();
    private Vector2 _scroll;
    private Vector2 _mouse;
    /// <summary>
    /// Null until first set, which leaves the state's default of (0, 0, -1) in place.
    /// </summary>
    private Vector3? _acceleration;

    private sealed class FingerState
    {
        public Vector2 Position;
        /// <summary>
        /// The position last passed on in a Touch. Deltas count from here, so moves from x 10 to 12
        /// to 17 within one frame report 7.
        /// </summary>
        public Vector2 Reported;
        public bool Began;
        public bool Ended;
        public bool Cancelled;
        public bool Moved;
    }

    public void TouchDown(Vector2 position, int fingerId = 0)
    {
        lock (_gate)
        {
            _fingers[fingerId] = new FingerState { Position = position, Reported = position, Began = true };
            if (fingerId == 0) _mouse = position;
        }
    }

    public void TouchMove(Vector2 position, int fingerId = 0)
    {
        lock (_gate)
        {
            if (!_fingers.TryGetValue(fingerId, out var f)) return;
            // Stays set until the next frame, so a finger that moves away and back reports Moved
            // with a zero delta.
            if (f.Position != position) f.Moved = true;
            f.Position = position;
            if (fingerId == 0) _mouse = position;
        }
    }

    public void TouchUp(int fingerId = 0, Vector2? position = null)
    {
        lock (_gate)
        {
            if (!_fingers.TryGetValue(fingerId, out var f)) return;
            if (position is { } p && p != f.Position)
            {
                f.Moved = true;
                f.Position = p;
            }
            f.Ended = true;
        }
    }

    public void TouchCancel(int fingerId = 0)
    {
        lock (_gate)
        {
            if (_fingers.TryGetValue(fingerId, out var f)) f.Cancelled = true;
        }
    }

    /// <summary>
    /// Turns false as soon as the finger is lifted or cancelled, before a frame has reported that
    /// end.
    /// </summary>
    public bool IsTouching(int fingerId = 0)
    {
        lock (_gate) return _fingers.TryGetValue(fingerId, out var f) && !f.Ended && !f.Cancelled;
    }

    public void MouseMove(Vector2 position)
    {
        lock (_gate) _mouse = position;
    }

    public void KeyDown(Key key)
    {
        lock (_gate) _keys.Add((key, true));
    }

    public void KeyUp(Key key)
    {
        lock (_gate) _keys.Add((key, false));
    }

    /// <summary>Presses and releases a key within one frame.</summary>
    public void Tap(Key key)
    {
        KeyDown(key);
        KeyUp(key);
    }

    public void Type(string text)
    {
        lock (_gate) _text.Append(text);
    }

    public void Scroll(Vector2 delta)
    {
        lock (_gate) _scroll += delta;
    }

    public void SetAcceleration(Vector3 acceleration)
    {
        lock (_gate) _acceleration = acceleration;
    }

    internal void ApplyTo(InputState state)
    {
        lock (_gate)
        {
            state.BeginFrame();
            _finished.Clear();
            foreach (var (id, f) in _fingers)
            {
                // One phase is reported per frame, the first that applies. A finger that moved and
                // lifted reports Ended, and its last movement still shows in the delta.
                var phase = f.Cancelled ? TouchPhase.Cancelled
                    : f.Began ? TouchPhase.Began
                    : f.Ended ? TouchPhase.Ended
                    : f.Moved ? TouchPhase.Moved
                    : TouchPhase.Stationary;
                // A new finger may have moved since it went down; that movement is dropped, and
                // the next delta starts from the position reported now.
                var delta = f.Began ? Vector2.Zero : f.Position - f.Reported;
                state.AddTouch(new Touch(id, f.Position, delta, phase));
                f.Reported = f.Position;
                f.Moved = false;
                if (f.Began && f.Ended)
                {
                    f.Began = false; // a tap inside one frame still reports its end next frame
                    continue;
                }
                f.Began = false;
                // Removal waits until the loop is over, so the dictionary is not changed while it
                // is being enumerated.
                if (phase is TouchPhase.Ended or TouchPhase.Cancelled) _finished.Add(id);
            }
            foreach (var id in _finished) _fingers.Remove(id);
            state.MousePosition = _mouse;
            state.ScrollDelta = _scroll;
            _scroll = default;
            if (_text.Length > 0)
            {
                state.TypedText = _text.ToString();
                _text.Clear();
            }
            if (_acceleration is { } a) state.Acceleration = a;
            // Replayed in the order fed: a press and release in one frame leaves GetKeyDown and
            // GetKeyUp true but GetKey false.
            foreach (var (key, down) in _keys)
            {
                if (down) state.Press(key);
                else state.Release(key);
            }
            _keys.Clear();
        }
    }
}
