namespace Rook.Engine;

/// <summary>
/// Tweens and calls placed on a timeline and played as one tween. <see cref="Append"/> puts a tween at the
/// end, <see cref="Join"/> at the start of the one placed last, <see cref="Insert"/> at a time; intervals add
/// empty time; calls run when the timeline passes their time, in either direction. A placed tween's delay
/// and loops are part of its span (endless loops become one). A sequence can hold sequences.
///
/// Moving forwards, the tweens are brought up to date in the order of their start times, so a tween
/// placed after another that moves the same value reads its start where the first one ended, even when one
/// frame jumps over both; moving backwards (a yoyo loop) they are brought back in the reverse order. Each
/// restart loop shows every tween at its start again before playing on. Once a sequence has started it
/// cannot change.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Item> _items = [];
    private float _lastPlacedAt;
    private float _cursor;
    private int _cursorLoop;
    private bool _fresh;
    private bool _quiet;

    public override TweenType TweenType => TweenType.Sequence;

    /// <summary>Number of tweens and calls placed.</summary>
    public int Count => _items.Count;

    public Sequence Append(Tween tween) => Place(Duration, tween);

    /// <summary>Places <paramref name="tween"/> at the start of the tween or call placed last.</summary>
    public Sequence Join(Tween tween) => Place(_lastPlacedAt, tween);

    public Sequence Insert(float atSeconds, Tween tween) => Place(atSeconds, tween);

    /// <summary>Places <paramref name="tween"/> at the start, moving everything else later by its span.</summary>
    public Sequence Prepend(Tween tween)
    {
        Adopt(tween);
        Shift(tween.FullDuration);
        return AddItem(new Item(0, tween, null));
    }

    public Sequence AppendInterval(float seconds)
    {
        CheckChangeable();
        Duration += CheckTime(seconds);
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        CheckChangeable();
        Shift(CheckTime(seconds));
        return this;
    }

    public Sequence AppendCallback(Action call) => InsertCallback(Duration, call);

    public Sequence PrependCallback(Action call) => InsertCallback(0, call);

    public Sequence InsertCallback(float atSeconds, Action call)
    {
        CheckChangeable();
        ArgumentNullException.ThrowIfNull(call);
        return AddItem(new Item(CheckTime(atSeconds), null, call));
    }

    private Sequence Place(float at, Tween tween)
    {
        CheckTime(at);
        Adopt(tween);
        return AddItem(new Item(at, tween, null));
    }

    private Sequence AddItem(Item item)
    {
        _items.Add(item);
        _lastPlacedAt = item.At;
        var end = item.At + (item.Tween?.FullDuration ?? 0);
        if (end > Duration) Duration = end;
        return this;
    }

    private void Adopt(Tween tween)
    {
        CheckChangeable();
        ArgumentNullException.ThrowIfNull(tween);
        if (ReferenceEquals(tween, this)) throw new InvalidOperationException("A sequence cannot hold itself");
        if (!tween.IsActive) throw new InvalidOperationException("A killed tween cannot be placed in a sequence");
        if (tween.Parent != null) throw new InvalidOperationException("The tween already belongs to a sequence");
        if (tween.HasStarted) throw new InvalidOperationException("A tween that has started cannot be placed in a sequence");
        if (tween is Tweener { IsSpeedBased: true }) throw new InvalidOperationException("A speed-based tween cannot be placed in a sequence (its duration is not known before it starts)");
        for (var s = this; s != null; s = s.Parent)
        {
            if (ReferenceEquals(s, tween)) throw new InvalidOperationException("A sequence cannot hold one that holds it");
        }
        if (tween.Loops < 0)
        {
            tween.Loops = 1;
            Owner.LogNote("A tween with endless loops was placed in a sequence; it plays one loop");
        }
        tween.Parent = this;
    }

    private void Shift(float by)
    {
        for (var i = 0; i < _items.Count; i++) _items[i] = _items[i] with { At = _items[i].At + by };
        Duration += by;
        _lastPlacedAt += by;
    }

    private void CheckChangeable()
    {
        if (HasStarted) throw new InvalidOperationException("A sequence cannot change once it has started");
        if (!IsActive) throw new InvalidOperationException("A killed sequence cannot change");
    }

    private static float CheckTime(float seconds) =>
        seconds >= 0 && float.IsFinite(seconds) ? seconds : throw new ArgumentOutOfRangeException(nameof(seconds), "A time in a sequence must be a finite number not below 0");

    private protected override bool Startup()
    {
        // Stable: items with equal start times keep the order they were placed in.
        var ordered = _items.Select((item, index) => (item, index)).OrderBy(p => p.item.At).ThenBy(p => p.index).Select(p => p.item).ToList();
        _items.Clear();
        _items.AddRange(ordered);
        _cursor = 0;
        _cursorLoop = 0;
        _fresh = true;
        return true;
    }

    private protected override void Render(int loop, float position)
    {
        var target = TimelineAt(loop, position);
        while (_cursorLoop < loop)
        {
            var backwards = Backwards(_cursorLoop);
            MoveTo(backwards ? 0 : Duration);
            _cursorLoop++;
            if (!IsActive) return;
            if (!Backwards(_cursorLoop) && !backwards)
            {
                // A restart loop: everything goes back to its start, then plays again.
                RewindAll();
                _cursor = 0;
                _fresh = true;
            }
        }
        if (loop < _cursorLoop)
        {
            // Rewound: back to the first loop.
            MoveTo(Backwards(_cursorLoop) ? Duration : 0);
            RewindAll();
            _cursorLoop = 0;
            _cursor = 0;
            _fresh = true;
        }
        MoveTo(target);
    }

    /// <summary>The timeline's time shown at <paramref name="position"/> seconds into loop <paramref name="loop"/>.</summary>
    private float TimelineAt(int loop, float position)
    {
        if (Duration <= 0) return 0;
        var forward = Backwards(loop) ? Duration - position : position;
        return EasedAt(forward) * Duration;
    }

    private void MoveTo(float to)
    {
        var from = _cursor;
        var fresh = _fresh;
        _fresh = false;
        _cursor = to;
        if (to > from || (fresh && to >= from))
        {
            for (var i = 0; i < _items.Count && IsActive; i++) Forward(i, from, to, fresh);
        }
        else if (to < from)
        {
            for (var i = _items.Count - 1; i >= 0 && IsActive; i--) Backward(i, from, to);
        }
    }

    private void Forward(int index, float from, float to, bool fresh)
    {
        var item = _items[index];
        if (item.Call != null)
        {
            if (!_quiet && (item.At > from || (fresh && item.At == from)) && item.At <= to) Call(item.Call, "sequence");
            return;
        }
        var tween = item.Tween!;
        if (to < item.At) return;
        var local = Math.Min(to - item.At, tween.FullDuration);
        if (item.Shown == local) return;
        _items[index] = item with { Shown = local };
        tween.GotoInSequence(local);
    }

    private void Backward(int index, float from, float to)
    {
        var item = _items[index];
        if (item.Call != null)
        {
            if (!_quiet && item.At < from && item.At >= to) Call(item.Call, "sequence");
            return;
        }
        var tween = item.Tween!;
        if (!tween.HasStarted || from < item.At) return;
        var local = Math.Clamp(to - item.At, 0, tween.FullDuration);
        if (item.Shown == local) return;
        _items[index] = item with { Shown = local };
        tween.GotoInSequence(local);
    }

    /// <summary>A rewind goes back without the timeline's calls, and a replay makes the calls at the start again.</summary>
    private protected override void ShowStart()
    {
        _quiet = true;
        GotoTime(0);
        _quiet = false;
        _fresh = true;
    }

    /// <summary>Shows every started tween at its start again, latest first, without the calls of the timeline.</summary>
    private void RewindAll()
    {
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            if (item.Tween is not { HasStarted: true } tween) continue;
            _items[i] = item with { Shown = 0 };
            tween.GotoInSequence(0);
        }
    }

    private protected override void Killed()
    {
        foreach (var item in _items)
        {
            if (item.Tween == null) continue;
            item.Tween.Parent = null;
            item.Tween.Kill();
        }
    }

    private protected override void ResetValues()
    {
        _items.Clear();
        _lastPlacedAt = 0;
        _cursor = 0;
        _cursorLoop = 0;
        _fresh = false;
        _quiet = false;
    }

    /// <summary>The tweens placed, in the order they are brought up to date.</summary>
    internal IEnumerable<Tween> Tweens
    {
        get
        {
            foreach (var item in _items)
            {
                if (item.Tween != null) yield return item.Tween;
            }
        }
    }

    private readonly record struct Item(float At, Tween? Tween, Action? Call)
    {
        /// <summary>The local time the tween was last shown at; −1 before it was first reached.</summary>
        public float Shown { get; init; } = -1;
    }
}
