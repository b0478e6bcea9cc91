using System.Numerics;

namespace Rook.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and its place among its
/// siblings. Matrices use System.Numerics' row-vector convention: world = local × parent's world.
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private bool _worldDirty = true;

    public Transform? Parent => _parent;

    public IReadOnlyList<Transform> Children => _children;

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    /// <summary>Changes whenever this transform's world matrix may have changed since it was last read.</summary>
    public int ChangeStamp { get; private set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (_localPosition == value) return;
            _localPosition = value;
            Invalidate();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            if (_localRotation == value) return;
            _localRotation = value;
            Invalidate();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees, applied z, then x, then y.</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rook.Engine.EulerAngles.FromQuaternion(_localRotation);
        set => LocalRotation = Rook.Engine.EulerAngles.ToQuaternion(value);
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (_localScale == value) return;
            _localScale = value;
            Invalidate();
        }
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_worldDirty)
            {
                _localToWorld = _parent == null ? LocalMatrix : LocalMatrix * _parent.LocalToWorld;
                _worldDirty = false;
            }
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => _parent == null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => LocalRotation = _parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * value);
    }

    public Vector3 EulerAngles
    {
        get => Rook.Engine.EulerAngles.FromQuaternion(Rotation);
        set => Rotation = Rook.Engine.EulerAngles.ToQuaternion(value);
    }

    /// <summary>World scale: the product of the local scales up the chain.</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);

    /// <summary>Turns the transform so that its forward (+z) axis points at <paramref name="worldPoint"/>.</summary>
    public void LookAt(Vector3 worldPoint, Vector3? worldUp = null)
    {
        var forward = worldPoint - Position;
        if (forward.LengthSquared() < 1e-12f) return;
        forward = Vector3.Normalize(forward);
        var up = worldUp ?? Vector3.UnitY;
        var right = Vector3.Cross(up, forward);
        if (right.LengthSquared() < 1e-12f) right = Vector3.Cross(Vector3.UnitZ, forward);
        if (right.LengthSquared() < 1e-12f) right = Vector3.UnitX;
        right = Vector3.Normalize(right);
        var trueUp = Vector3.Cross(forward, right);
        var basis = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            trueUp.X, trueUp.Y, trueUp.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        Rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }

    public void SetParent(Transform? parent) => SetParent(parent, worldPositionStays: true);

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null makes it a scene root). With
    /// <paramref name="worldPositionStays"/> the world position, rotation and scale are kept.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays)
    {
        if (parent == _parent && (parent != null || SceneObject.IsSceneRoot)) return;
        for (var p = parent; p != null; p = p._parent)
        {
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'");
        }
        if (parent != null && parent.Player != Player) throw new InvalidOperationException("Parent belongs to another player");

        ParentSetKeptWorld = worldPositionStays;
        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (worldPositionStays)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }

        if (_parent != null) _parent._children.Remove(this);
        else if (SceneObject.IsSceneRoot) Player.Scene.RemoveRoot(SceneObject);

        _parent = parent;
        if (parent != null) parent._children.Add(this);
        else Player.Scene.AddRoot(SceneObject);

        Invalidate();
        if (worldPositionStays)
        {
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDiv(worldScale.X, parentScale.X), SafeDiv(worldScale.Y, parentScale.Y), SafeDiv(worldScale.Z, parentScale.Z));
            Rotation = worldRot;
            Position = worldPos;
        }
        OnParentSet();
        Player.Lifecycle.OnParentChanged(SceneObject);
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>Whether the last change of parent kept the world position (read by subclasses in <see cref="OnParentSet"/>).</summary>
    internal bool ParentSetKeptWorld { get; private set; }

    /// <summary>Called after this transform got a new parent, before components hear of it.</summary>
    protected virtual void OnParentSet() { }

    public int SiblingIndex
    {
        get => _parent?._children.IndexOf(this) ?? Player.Scene.RootIndex(SceneObject);
        set
        {
            var list = _parent?._children;
            if (list == null)
            {
                Player.Scene.MoveRoot(SceneObject, value);
                return;
            }
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
            OnSiblingOrderChanged();
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>Called on the parent when the order of its children changed.</summary>
    protected virtual void OnSiblingOrderChanged() { }

    /// <summary>Finds a descendant by a path of child names, for example "a/b/c".</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in t._children)
            {
                if (c.SceneObject.Name == part && !c.SceneObject.IsDestroyed)
                {
                    next = c;
                    break;
                }
            }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Whether this transform is <paramref name="other"/> or below it.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
        {
            if (t == other) return true;
        }
        return false;
    }

    /// <summary>Marks this transform's world matrix, and those below it, as out of date.</summary>
    protected void Invalidate()
    {
        if (_worldDirty) return;
        _worldDirty = true;
        ChangeStamp++;
        OnWorldChanged();
        if (_worldListeners != null)
        {
            foreach (var listener in _worldListeners) listener.OnWorldChanged();
        }
        foreach (var c in _children) c.Invalidate();
    }

    /// <summary>Called when the world matrix went out of date.</summary>
    protected virtual void OnWorldChanged() { }

    private List<IWorldChangeListener>? _worldListeners;

    /// <summary>
    /// Asks to be told when this transform's world matrix goes out of date. The call comes once per change
    /// after the matrix was last read, so a listener reads <see cref="LocalToWorld"/> when it acts on it.
    /// </summary>
    internal void AddWorldListener(IWorldChangeListener listener) => (_worldListeners ??= []).Add(listener);

    internal void RemoveWorldListener(IWorldChangeListener listener) => _worldListeners?.Remove(listener);

    /// <summary>Puts a freshly built, detached object in place: under <paramref name="parent"/> or as a scene root.</summary>
    internal void AttachBuilt(Transform? parent)
    {
        _parent = parent;
        Invalidate();
        if (parent == null)
        {
            Player.Scene.AddRoot(SceneObject);
            return;
        }
        parent._children.Add(this);
        ParentSetKeptWorld = false;
        OnParentSet();
        Player.Lifecycle.RefreshActivation(SceneObject);
    }

    internal void DetachFromParentOnDestroy()
    {
        if (_parent != null) _parent._children.Remove(this);
        else if (SceneObject.IsSceneRoot) Player.Scene.RemoveRoot(SceneObject);
        _parent = null;
    }

    /// <summary>Takes the place of <paramref name="old"/>: local values, parent, children and sibling order.</summary>
    internal virtual void TakeOver(Transform old)
    {
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        _parent = old._parent;
        if (_parent != null) _parent._children[_parent._children.IndexOf(old)] = this;
        foreach (var child in old._children)
        {
            child._parent = this;
            _children.Add(child);
        }
        old._children.Clear();
        _worldListeners = old._worldListeners;
        old._worldListeners = null;
        _worldDirty = true;
        ChangeStamp = old.ChangeStamp + 1;
    }
}

/// <summary>Told by a transform that its world matrix went out of date.</summary>
internal interface IWorldChangeListener
{
    void OnWorldChanged();
}

/// <summary>Euler angles in degrees, applied about z, then x, then y.</summary>
public static class EulerAngles
{
    private const float Deg2Rad = MathF.PI / 180f;

    public static Quaternion ToQuaternion(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Deg2Rad, degrees.X * Deg2Rad, degrees.Z * Deg2Rad);

    public static Vector3 FromQuaternion(Quaternion q)
    {
        var m = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(q));
        // For R = Rz·Rx·Ry in row-vector form, M32 = -sin(x).
        var sx = Math.Clamp(-m.M32, -1f, 1f);
        var x = MathF.Asin(sx);
        float y, z;
        if (MathF.Abs(sx) < 0.99999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0;
        }
        return new Vector3(Normalize(x / Deg2Rad), Normalize(y / Deg2Rad), Normalize(z / Deg2Rad));
    }

    private static float Normalize(float deg)
    {
        deg %= 360f;
        if (deg < 0) deg += 360f;
        return MathF.Abs(deg - 360f) < 1e-4f ? 0 : deg;
    }
}
