using System.Collections;

namespace Rook.Engine;

/// <summary>
/// A piece of behaviour attached to a <see cref="SceneObject"/>.
///
/// Lifecycle, in the order the calls arrive:
/// <list type="number">
/// <item><see cref="OnCreate"/> — once; at once when added to an object that is active in the hierarchy,
///   otherwise when the object first becomes active.</item>
/// <item><see cref="OnEnable"/> — right after creation when enabled, and whenever the component goes
///   live again (enabled while its object is active in the hierarchy).</item>
/// <item><see cref="OnFirstFrame"/> — once, before the first <see cref="OnFrame"/>, in the first frame that
///   starts after the component was created, and only while it is live.</item>
/// <item><see cref="OnFrame"/> and <see cref="OnLateFrame"/> — every frame while live
///   (see <see cref="Player"/> for where they sit in the frame), in creation order. A frame calls the
///   components that were live when its walk began, each at most once; a component that goes live
///   during the walk is first called in the next frame.</item>
/// <item><see cref="OnDisable"/> — when the component stops being live (disabled, object deactivated,
///   or about to be destroyed).</item>
/// <item><see cref="OnDestroy"/> — once, at the end of the frame in which it or its object was destroyed,
///   and only if it was created.</item>
/// </list>
/// <see cref="OnParentChanged"/> arrives when the object's transform, or one above it, changes parent;
/// <see cref="OnAppPause"/> arrives for every created component of an active object when the app is
/// paused (true) or resumed (false).
/// Routines started by a component end when it is destroyed or its object is deactivated; disabling the
/// component alone leaves them running.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;

    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public Player Player => SceneObject.Player;

    public string Name => SceneObject.Name;

    /// <summary>Whether the component wants its calls. The transform ignores this flag.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (SceneObject != null) Player.Lifecycle.Refresh(this);
        }
    }

    /// <summary>Enabled, created and on an object that is active in the hierarchy.</summary>
    public bool IsLive { get; internal set; }

    internal bool Created { get; set; }
    internal bool Started { get; set; }
    internal bool PendingDestroy { get; set; }
    internal long CreatedFrame { get; set; }
    internal long CreationOrder { get; set; }
    internal int FrameSlot { get; set; } = -1;
    internal int LateFrameSlot { get; set; } = -1;
    internal bool WaitingForFirstFrame { get; set; }

    protected virtual void OnCreate() { }

    protected virtual void OnEnable() { }

    protected virtual void OnFirstFrame() { }

    protected virtual void OnFrame() { }

    protected virtual void OnLateFrame() { }

    protected virtual void OnDisable() { }

    protected virtual void OnDestroy() { }

    protected virtual void OnParentChanged() { }

    protected virtual void OnAppPause(bool paused) { }


    // The frame loop reaches the lifecycle calls through these, so subclasses in any assembly override
    // them as plain protected members.
    internal void InvokeCreate() => OnCreate();

    internal void InvokeEnable() => OnEnable();

    internal void InvokeFirstFrame() => OnFirstFrame();

    // Bound once when the component is scheduled: calling through them resolves nothing per frame and
    // leaves the component's own memory untouched unless the call itself reads it.
    internal Action FrameCall() => OnFrame;

    internal Action LateFrameCall() => OnLateFrame;

    internal void InvokeDisable() => OnDisable();

    internal void InvokeDestroy() => OnDestroy();

    internal void InvokeParentChanged() => OnParentChanged();

    internal void InvokeAppPause(bool paused) => OnAppPause(paused);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>Destroys this component at the end of the frame.</summary>
    public override void Destroy() => Player.Lifecycle.MarkForDestroy(this);

    /// <summary>
    /// Starts a routine. Its first step runs at once, inside this call. A step yields null (wait one frame),
    /// a <see cref="WaitSeconds"/>, an <see cref="IAsyncOperation"/>, another <see cref="Routine"/>,
    /// a nested enumerator (run as a routine and waited for) or a <see cref="WaitUntil"/>.
    /// </summary>
    public Routine StartRoutine(IEnumerator steps) => Player.Routines.Start(this, steps);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Player.Routines.StopAll(this);
}
