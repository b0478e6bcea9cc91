namespace Rook.Engine;

/// <summary>A call about a track entry (started, interrupted, completed a loop, ended).</summary>
public delegate void TrackEntryDelegate(TrackEntry entry);

/// <summary>A call for an event an entry's animation fired.</summary>
public delegate void TrackEntryEventDelegate(TrackEntry entry, SkeletonEvent e);

/// <summary>
/// One animation on a track of a <see cref="SkeletonState"/>: where it stands, how fast it plays, how much
/// it counts, and the calls made about it. Calls: <see cref="Start"/> when it becomes the track's current
/// entry, <see cref="Interrupt"/> when another replaces it, <see cref="Complete"/> at the end of every loop
/// (once for one that does not loop), <see cref="End"/> when it stops counting (replaced without a mix, at
/// the end of the mix out, or cleared), and <see cref="Event"/> for its animation's events.
/// </summary>
public sealed class TrackEntry
{
    internal TrackEntry(int track, SkeletalAnimation animation, bool loop)
    {
        TrackIndex = track;
        Animation = animation;
        Loop = loop;
    }

    public int TrackIndex { get; }
    public SkeletalAnimation Animation { get; }
    public bool Loop { get; set; }

    /// <summary>Seconds played (after its delay), beyond the duration for a looping entry.</summary>
    public float TrackTime { get; set; }

    /// <summary>Seconds of the track's current entry after which a queued entry begins.</summary>
    public float Delay { get; internal set; }

    public float TimeScale { get; set; } = 1;

    /// <summary>How much the entry counts (0…1) over the tracks below it.</summary>
    public float Alpha { get; set; } = 1;

    /// <summary>Seconds over which it blends in from the entry it replaced.</summary>
    public float MixDuration { get; set; }

    public float MixTime { get; internal set; }

    public TrackEntry? Next { get; internal set; }

    public TrackEntry? MixingFrom { get; internal set; }

    /// <summary>The animation's time shown: within the duration, wrapped for a looping entry.</summary>
    public float AnimationTime
    {
        get
        {
            var d = Animation.Duration;
            if (d <= 0) return 0;
            return Loop ? TrackTime % d : MathF.Min(TrackTime, d);
        }
    }

    /// <summary>A non-looping entry has played to its end.</summary>
    public bool IsComplete => !Loop && TrackTime >= Animation.Duration;

    public TrackEntryDelegate? Start { get; set; }
    public TrackEntryDelegate? Interrupt { get; set; }
    public TrackEntryDelegate? Complete { get; set; }
    public TrackEntryDelegate? End { get; set; }
    public TrackEntryEventDelegate? Event { get; set; }

    internal bool FirstStep { get; set; } = true;

    public override string ToString() => $"{TrackIndex}: {Animation.Name}";
}

/// <summary>
/// Plays a skeleton's animations on tracks: a track has a current entry, entries queued after it, and while
/// switching the entry it is mixing from. Lower tracks pose first; each higher track poses over them by its
/// entry's alpha. A switch blends over the mix duration (set per pair of animations, else the default):
/// the old entry's pose, then the new one's over it by the share of the mix passed; mixing to the empty
/// animation fades the old pose out instead. An entry mixing out goes on playing but makes no call until
/// its end. Calls are made as they happen: on the entry first, then on the state (for every track).
/// </summary>
public sealed class SkeletonState
{
    private static readonly SkeletalAnimation Empty = new("<empty>", 0, [], null);

    private readonly SkeletonData _data;
    private readonly List<TrackEntry?> _tracks = [];
    private readonly Dictionary<(string From, string To), float> _mixes = [];
    private readonly Log? _log;

    public SkeletonState(SkeletonData data, Log? log = null)
    {
        _data = data;
        _log = log;
    }

    public SkeletonData Data => _data;

    public float TimeScale { get; set; } = 1;

    /// <summary>Seconds of mixing between animations without a mix of their own.</summary>
    public float DefaultMix { get; set; }

    public TrackEntryDelegate? Start { get; set; }
    public TrackEntryDelegate? Interrupt { get; set; }
    public TrackEntryDelegate? Complete { get; set; }
    public TrackEntryDelegate? End { get; set; }
    public TrackEntryEventDelegate? Event { get; set; }

    public IReadOnlyList<TrackEntry?> Tracks => _tracks;

    public void SetMix(string from, string to, float duration)
    {
        Find(from);
        Find(to);
        _mixes[(from, to)] = Math.Max(duration, 0);
    }

    public float GetMix(string from, string to) => _mixes.TryGetValue((from, to), out var mix) ? mix : DefaultMix;

    public TrackEntry? GetCurrent(int track) => track >= 0 && track < _tracks.Count ? _tracks[track] : null;

    /// <summary>Plays the animation on the track now, replacing what plays there (mixed) and dropping what was queued.</summary>
    public TrackEntry SetAnimation(int track, string name, bool loop) => SetAnimation(track, Find(name), loop);

    public TrackEntry SetAnimation(int track, SkeletalAnimation animation, bool loop) => Set(track, animation, loop, null);

    private TrackEntry Set(int track, SkeletalAnimation animation, bool loop, float? mix)
    {
        var entry = new TrackEntry(track, animation, loop);
        var current = Ensure(track);
        if (current != null)
        {
            current.Next = null;
            entry.MixDuration = mix ?? GetMix(current.Animation.Name, animation.Name);
        }
        Replace(track, current, entry);
        return entry;
    }

    /// <summary>
    /// Queues the animation after the track's last entry: it begins <paramref name="delay"/> seconds after
    /// that one began, or with <paramref name="delay"/> ≤ 0 that long after the end of its loop less the
    /// mix. On an empty track it begins at once.
    /// </summary>
    public TrackEntry AddAnimation(int track, string name, bool loop, float delay = 0)
    {
        var animation = Find(name);
        var last = Ensure(track);
        if (last == null) return SetAnimation(track, animation, loop);
        while (last.Next != null) last = last.Next;
        var entry = new TrackEntry(track, animation, loop) { MixDuration = GetMix(last.Animation.Name, animation.Name) };
        entry.Delay = delay > 0 ? delay : MathF.Max(last.Animation.Duration - entry.MixDuration + delay, 0);
        last.Next = entry;
        return entry;
    }

    /// <summary>Fades the track's pose out over <paramref name="mixDuration"/> seconds.</summary>
    public TrackEntry SetEmptyAnimation(int track, float mixDuration) => Set(track, Empty, loop: false, Math.Max(mixDuration, 0));

    public void ClearTrack(int track)
    {
        if (GetCurrent(track) is not { } current) return;
        _tracks[track] = null;
        if (current.MixingFrom is { } from) Ended(from);
        current.MixingFrom = null;
        Ended(current);
    }

    public void ClearTracks()
    {
        for (var i = 0; i < _tracks.Count; i++) ClearTrack(i);
    }

    /// <summary>Advances every track by <paramref name="delta"/> seconds, making the calls on the way.</summary>
    public void Update(float delta)
    {
        delta *= TimeScale;
        for (var i = 0; i < _tracks.Count; i++)
        {
            var entry = _tracks[i];
            if (entry == null) continue;
            var d = delta * entry.TimeScale;
            var before = entry.TrackTime;
            entry.TrackTime += d;
            Passed(entry, before, entry.TrackTime);
            if (!ReferenceEquals(_tracks[i], entry)) continue;
            if (entry.MixingFrom is { } from)
            {
                from.TrackTime += delta * from.TimeScale;
                entry.MixTime += d;
                if (entry.MixTime >= entry.MixDuration)
                {
                    entry.MixingFrom = null;
                    Ended(from);
                }
            }
            if (entry.Next is { } next && entry.TrackTime >= next.Delay)
            {
                var overflow = entry.TrackTime - next.Delay;
                Replace(i, entry, next);
                next.TrackTime = overflow;
                next.Delay = 0;
                if (next.MixingFrom != null) next.MixTime = overflow;
            }
        }
    }

    /// <summary>Poses the skeleton by every track's entries, lowest track first.</summary>
    public void Apply(Skeleton skeleton)
    {
        for (var i = 0; i < _tracks.Count; i++)
        {
            if (_tracks[i] is not { } entry) continue;
            var alpha = entry.Alpha;
            if (entry.MixingFrom is { } from)
            {
                var mix = entry.MixDuration > 0 ? MathF.Min(1, entry.MixTime / entry.MixDuration) : 1;
                if (ReferenceEquals(entry.Animation, Empty))
                {
                    from.Animation.Apply(skeleton, from.AnimationTime, alpha * (1 - mix));
                    continue;
                }
                from.Animation.Apply(skeleton, from.AnimationTime, alpha);
                entry.Animation.Apply(skeleton, entry.AnimationTime, alpha * mix);
                continue;
            }
            entry.Animation.Apply(skeleton, entry.AnimationTime, alpha);
        }
    }

    private void Replace(int track, TrackEntry? current, TrackEntry entry)
    {
        _tracks[track] = entry;
        if (current != null)
        {
            Call(current.Interrupt, Interrupt, current);
            if (current.MixingFrom is { } older)
            {
                current.MixingFrom = null;
                Ended(older);
            }
            if (entry.MixDuration > 0)
            {
                entry.MixingFrom = current;
                entry.MixTime = 0;
            }
            else
            {
                Ended(current);
            }
        }
        Call(entry.Start, Start, entry);
    }

    /// <summary>The events and loop ends the entry's time passed in this step.</summary>
    private void Passed(TrackEntry entry, float before, float after)
    {
        var duration = entry.Animation.Duration;
        var first = entry.FirstStep;
        entry.FirstStep = false;
        if (entry.Animation.EventKeys is { } keys)
        {
            var sender = new EventSender(this, entry, keys);
            TimeWindows.Walk(ref sender, before, after, duration, entry.Loop, pingPong: false, includeStart: first);
        }
        if (duration <= 0)
        {
            if (first) Call(entry.Complete, Complete, entry);
            return;
        }
        if (entry.Loop)
        {
            var loops = Math.Min((int)(after / duration) - (int)(before / duration), TimeWindows.MaxPasses);
            for (var k = 0; k < loops && ReferenceEquals(_tracks[entry.TrackIndex], entry); k++) Call(entry.Complete, Complete, entry);
        }
        else if (before < duration && after >= duration)
        {
            Call(entry.Complete, Complete, entry);
        }
    }

    private readonly struct EventSender(SkeletonState state, TrackEntry entry, EventTimeline keys) : TimeWindows.IVisitor
    {
        public void Visit(float lo, float hi, bool inclusive, bool backwards)
        {
            for (var k = 0; k < keys.Times.Length; k++)
            {
                if (TimeWindows.Inside(keys.Times[k], lo, hi, inclusive, backwards)) state.CallEvent(entry, keys.Events[k]);
            }
        }
    }

    private void Ended(TrackEntry entry) => Call(entry.End, End, entry);

    private void Call(TrackEntryDelegate? own, TrackEntryDelegate? all, TrackEntry entry)
    {
        Guard(own, entry);
        Guard(all, entry);
    }

    private void Guard(TrackEntryDelegate? call, TrackEntry entry)
    {
        if (call == null) return;
        try
        {
            call(entry);
        }
        catch (Exception ex)
        {
            if (_log == null) throw;
            _log.Error($"A skeleton track call for {entry} failed: {ex}");
        }
    }

    private void CallEvent(TrackEntry entry, SkeletonEvent e)
    {
        foreach (var call in (ReadOnlySpan<TrackEntryEventDelegate?>)[entry.Event, Event])
        {
            if (call == null) continue;
            try
            {
                call(entry, e);
            }
            catch (Exception ex)
            {
                if (_log == null) throw;
                _log.Error($"A skeleton event call ({e.Data.Name}) for {entry} failed: {ex}");
            }
        }
    }

    private SkeletalAnimation Find(string name) =>
        _data.FindAnimation(name) ?? throw new ArgumentException($"Skeleton \"{_data.Name}\" has no animation \"{name}\"", nameof(name));

    private TrackEntry? Ensure(int track)
    {
        if (track < 0 || track > 63) throw new ArgumentOutOfRangeException(nameof(track), "Tracks are numbered 0 to 63");
        while (_tracks.Count <= track) _tracks.Add(null);
        return _tracks[track];
    }
}
