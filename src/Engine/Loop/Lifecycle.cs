namespace Rook.Engine;

/// <summary>
/// Drives component lifecycle calls for one player: creation, going live and not, first-frame and
/// per-frame lists, and destruction at the end of the frame. Lists changed while they are being walked
/// are mended afterwards (removals leave a hole that is compacted once the walk is over), so the walk
/// itself never allocates.
/// </summary>
internal sealed class Lifecycle
{
    private readonly Player _player;
    private readonly List<Component?> _frame = [];
    private readonly List<Component?> _lateFrame = [];
    private readonly List<Component> _firstFrameQueue = [];
    private readonly List<SceneObject> _objectsToDestroy = [];
    private readonly List<Component> _componentsToDestroy = [];
    private bool _frameHoles;
    private bool _lateFrameHoles;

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

    public void RunFrame()
    {
        for (var i = 0; i < _frame.Count; i++)
        {
            var c = _frame[i];
            if (c == null) continue;
            try
            {
                c.InvokeFrame();
            }
            catch (Exception ex)
            {
                ReportFailure(c, ex);
            }
        }
        if (_frameHoles) Compact(_frame, late: false, ref _frameHoles);
    }

    public void RunLateFrame()
    {
        for (var i = 0; i < _lateFrame.Count; i++)
        {
            var c = _lateFrame[i];
            if (c == null) continue;
            try
            {
                c.InvokeLateFrame();
            }
            catch (Exception ex)
            {
                ReportFailure(c, ex);
            }
        }
        if (_lateFrameHoles) Compact(_lateFrame, late: true, ref _lateFrameHoles);
    }

    private void Schedule(Component c)
    {
        var type = c.GetType();
        if (c.FrameSlot < 0 && ComponentTypeInfo.HasFrame(type))
        {
            c.FrameSlot = _frame.Count;
            _frame.Add(c);
        }
        if (c.LateFrameSlot < 0 && ComponentTypeInfo.HasLateFrame(type))
        {
            c.LateFrameSlot = _lateFrame.Count;
            _lateFrame.Add(c);
        }
    }

    private void Unschedule(Component c)
    {
        if (c.FrameSlot >= 0)
        {
            _frame[c.FrameSlot] = null;
            c.FrameSlot = -1;
            _frameHoles = true;
        }
        if (c.LateFrameSlot >= 0)
        {
            _lateFrame[c.LateFrameSlot] = null;
            c.LateFrameSlot = -1;
            _lateFrameHoles = true;
        }
    }

    private static void Compact(List<Component?> list, bool late, ref bool holes)
    {
        var write = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c == null) continue;
            if (late) c.LateFrameSlot = write;
            else c.FrameSlot = write;
            list[write++] = c;
        }
        list.RemoveRange(write, list.Count - write);
        holes = false;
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
