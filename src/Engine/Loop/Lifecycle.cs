namespace Rook.Engine;

/// <summary>
/// Drives component lifecycle calls for one player: creation, going live and not, first-frame and
/// per-frame lists, and destruction at the end of the frame. The per-frame lists keep creation order.
/// Lists changed while they are being walked are mended afterwards: a removal leaves a hole, an addition
/// goes past the end the walk stops at; once the walk is over holes are compacted and additions that
/// arrived out of creation order are sorted in. The walk itself never allocates: each phase's list is one
/// packed array of the calls, bound when a component is scheduled, with the failure guard around the loop
/// rather than around each call.
/// </summary>
internal sealed class Lifecycle
{
    private readonly Player _player;
    private static readonly IComparer<Component?> ByCreation = Comparer<Component?>.Create(static (a, b) => a!.CreationOrder.CompareTo(b!.CreationOrder));
    private readonly WalkList _frame = new(late: false);
    private readonly WalkList _lateFrame = new(late: true);
    private readonly List<Component> _firstFrameQueue = [];
    private readonly List<SceneObject> _objectsToDestroy = [];
    private readonly List<Component> _componentsToDestroy = [];
    private long _created;

    public Lifecycle(Player player) => _player = player;

    public int LiveFrameCount => _frame.Count;

    public void OnComponentAdded(Component c)
    {
        if (c.SceneObject.ActiveInHierarchy) Create(c);
    }

    /// <summary>Brings a component's live state in line with its flags, calling enable or disable.</summary>
    public void Refresh(Component c)
    {
        if (c is Transform) return;
        var shouldBeLive = c.Created && c.Enabled && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy;
        if (shouldBeLive == c.IsLive) return;
        c.IsLive = shouldBeLive;
        if (shouldBeLive)
        {
            Call(c, static x => x.InvokeEnable());
            if (c.IsLive && c.Started) Schedule(c);
        }
        else
        {
            Unschedule(c);
            Call(c, static x => x.InvokeDisable());
        }
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="obj"/> after its flag or parent changed.</summary>
    public void RefreshActivation(SceneObject obj)
    {
        var parent = obj.Transform.Parent;
        Walk(obj, parent == null ? obj.IsSceneRoot : parent.SceneObject.ActiveInHierarchy);

        void Walk(SceneObject o, bool parentActive)
        {
            var active = parentActive && o.ActiveSelf && !o.IsDestroyed;
            if (active != o.ActiveInHierarchy)
            {
                o.ActiveInHierarchy = active;
                foreach (var c in o.Components.ToArray())
                {
                    if (c.SceneObject != o) continue;
                    if (active && !c.Created) Create(c);
                    else Refresh(c);
                    if (!active) _player.Routines.StopAll(c);
                }
            }
            foreach (var child in o.Transform.Children.ToArray()) Walk(child.SceneObject, o.ActiveInHierarchy);
        }
    }

    private void Create(Component c)
    {
        if (c.Created || c is Transform) return;
        c.Created = true;
        c.CreatedFrame = _player.Time.FrameCount;
        c.CreationOrder = ++_created;
        c.WaitingForFirstFrame = true;
        _firstFrameQueue.Add(c);
        Call(c, static x => x.InvokeCreate());
        Refresh(c);
    }

    public void OnParentChanged(SceneObject obj)
    {
        RefreshActivation(obj);
        foreach (var o in Subtree(obj))
        {
            foreach (var c in o.Components.ToArray())
            {
                if (c.Created && !c.IsDestroyed) Call(c, static x => x.InvokeParentChanged());
            }
        }
    }

    public void SetPaused(bool paused)
    {
        foreach (var o in _player.Scene.AllObjects().ToArray())
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.Components.ToArray())
            {
                if (c.Created && !c.IsDestroyed) Call(c, x => x.InvokeAppPause(paused));
            }
        }
    }

    /// <summary>First-frame calls for components created before this frame started.</summary>
    public void RunFirstFrames()
    {
        var frame = _player.Time.FrameCount;
        var write = 0;
        for (var i = 0; i < _firstFrameQueue.Count; i++)
        {
            var c = _firstFrameQueue[i];
            if (c.IsDestroyed) continue;
            if (c.IsLive && c.CreatedFrame < frame)
            {
                c.Started = true;
                c.WaitingForFirstFrame = false;
                Call(c, static x => x.InvokeFirstFrame());
                if (c.IsLive) Schedule(c);
                continue;
            }
            _firstFrameQueue[write++] = c;
        }
        _firstFrameQueue.RemoveRange(write, _firstFrameQueue.Count - write);
    }

    public void RunFrame() => Walk(_frame);

    public void RunLateFrame() => Walk(_lateFrame);

    private void Walk(WalkList list)
    {
        list.Mend();
        // Components scheduled during the walk land past this end and wait for the next frame.
        var end = list.Count;
        var i = 0;
        while (i < end)
        {
            try
            {
                // The arrays are read at every step: a call can grow them, and a component it unschedules
                // leaves its hole in the arrays in use.
                for (; i < end; i++) list.Calls[i]?.Invoke();
            }
            catch (Exception ex)
            {
                if (list.Items[i] is { } failed) ReportFailure(failed, ex);
                i++;
            }
        }
        list.Mend();
    }

    private void Schedule(Component c)
    {
        var type = c.GetType();
        if (c.FrameSlot < 0 && ComponentTypeInfo.HasFrame(type)) c.FrameSlot = _frame.Add(c, c.FrameCall());
        if (c.LateFrameSlot < 0 && ComponentTypeInfo.HasLateFrame(type)) c.LateFrameSlot = _lateFrame.Add(c, c.LateFrameCall());
    }

    private void Unschedule(Component c)
    {
        if (c.FrameSlot >= 0)
        {
            _frame.Remove(c.FrameSlot);
            c.FrameSlot = -1;
        }
        if (c.LateFrameSlot >= 0)
        {
            _lateFrame.Remove(c.LateFrameSlot);
            c.LateFrameSlot = -1;
        }
    }

    /// <summary>
    /// A per-frame list with the slot of each component in it. Removal leaves a hole; addition appends;
    /// <see cref="Mend"/> compacts the holes and restores creation order, renumbering the slots.
    /// </summary>
    private sealed class WalkList(bool late)
    {
        private bool _holes;
        private bool _unordered;
        private long _latestCreation;

        /// <summary>Slots [0, <see cref="Count"/>) are in use; a null one is a hole.</summary>
        public Component?[] Items { get; private set; } = new Component?[64];

        /// <summary>The per-frame call of the component in the same slot.</summary>
        public Action?[] Calls { get; private set; } = new Action?[64];

        public int Count { get; private set; }

        public int Add(Component c, Action call)
        {
            if (c.CreationOrder < _latestCreation) _unordered = true;
            else _latestCreation = c.CreationOrder;
            if (Count == Items.Length)
            {
                var items = new Component?[Items.Length * 2];
                var calls = new Action?[Items.Length * 2];
                Array.Copy(Items, items, Count);
                Array.Copy(Calls, calls, Count);
                Items = items;
                Calls = calls;
            }
            Items[Count] = c;
            Calls[Count] = call;
            return Count++;
        }

        public void Remove(int slot)
        {
            Items[slot] = null;
            Calls[slot] = null;
            _holes = true;
        }

        public void Mend()
        {
            if (!_holes && !_unordered) return;
            var items = Items;
            var calls = Calls;
            var write = 0;
            for (var i = 0; i < Count; i++)
            {
                if (items[i] is not { } c) continue;
                calls[write] = calls[i];
                items[write++] = c;
            }
            Array.Clear(items, write, Count - write);
            Array.Clear(calls, write, Count - write);
            Count = write;
            if (_unordered) Array.Sort(items, calls, 0, Count, ByCreation);
            for (var i = 0; i < Count; i++)
            {
                if (late) items[i]!.LateFrameSlot = i;
                else items[i]!.FrameSlot = i;
            }
            _holes = false;
            _unordered = false;
        }
    }

    public void MarkForDestroy(SceneObject obj)
    {
        if (obj.PendingDestroy || obj.IsDestroyed) return;
        obj.PendingDestroy = true;
        _objectsToDestroy.Add(obj);
    }

    public void MarkForDestroy(Component c)
    {
        if (c is Transform)
        {
            _player.Log.Error($"Cannot destroy the transform of '{c.Name}'; destroy the object instead");
            return;
        }
        if (c.PendingDestroy || c.IsDestroyed) return;
        c.PendingDestroy = true;
        _componentsToDestroy.Add(c);
    }

    /// <summary>Carries out every destruction asked for so far, including those asked for while doing so.</summary>
    public void ProcessDestroys()
    {
        while (_objectsToDestroy.Count > 0 || _componentsToDestroy.Count > 0)
        {
            if (_componentsToDestroy.Count > 0)
            {
                var c = _componentsToDestroy[^1];
                _componentsToDestroy.RemoveAt(_componentsToDestroy.Count - 1);
                DestroyComponent(c);
                continue;
            }
            var obj = _objectsToDestroy[^1];
            _objectsToDestroy.RemoveAt(_objectsToDestroy.Count - 1);
            DestroyObject(obj);
        }
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        c.IsDestroyed = true;
        Refresh(c);
        _player.Routines.StopAll(c);
        if (c.Created) Call(c, static x => x.InvokeDestroy());
        c.SceneObject.DetachComponent(c);
    }

    private void DestroyObject(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        var objects = Subtree(obj).ToArray();
        foreach (var o in objects)
        {
            o.IsDestroyed = true;
            o.PendingDestroy = true;
        }
        RefreshActivation(obj);
        foreach (var o in objects)
        {
            foreach (var c in o.Components.ToArray())
            {
                c.IsDestroyed = true;
                _player.Routines.StopAll(c);
                if (c.Created && c is not Transform) Call(c, static x => x.InvokeDestroy());
            }
        }
        obj.Transform.DetachFromParentOnDestroy();
    }

    private static IEnumerable<SceneObject> Subtree(SceneObject root)
    {
        var stack = new Stack<Transform>();
        stack.Push(root.Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t.SceneObject;
            for (var i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
    }

    private void Call(Component c, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception ex)
        {
            ReportFailure(c, ex);
        }
    }

    private void ReportFailure(Component c, Exception ex) =>
        _player.Log.Error($"{c.GetType().Name} on '{c.SceneObject.Path}': {ex}");
}
