namespace Rook.Engine;

/// <summary>
/// An object of the scene: a name, a layer, an own active flag, a transform and components.
/// Created objects are roots of the scene until given a parent.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    /// <summary>Makes a new root object in the player's scene.</summary>
    public SceneObject(Player player, string name = "Object") : this(player, name, attach: true)
    {
    }

    /// <summary>Makes a new object under <paramref name="parent"/>.</summary>
    public SceneObject(string name, Transform parent) : this(parent.Player, name, attach: false)
    {
        Transform.SetParent(parent, worldPositionStays: false);
    }

    internal SceneObject(Player player, string name, bool attach)
    {
        Player = player;
        Name = name;
        Transform = new Transform();
        AttachComponent(Transform);
        if (attach) player.Scene.AddRoot(this);
    }

    public Player Player { get; }

    public string Name { get; set; }

    public int Layer { get; set; }

    public Transform Transform { get; private set; }

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself, every ancestor active, and part of the scene.</summary>
    public bool ActiveInHierarchy { get; internal set; }

    internal bool PendingDestroy { get; set; }

    /// <summary>Whether this root stays when another scene is loaded.</summary>
    public bool SurvivesSceneChange { get; private set; }

    /// <summary>True when the object is a root of the player's scene or below one.</summary>
    public bool InScene => Transform.Root.SceneObject.IsSceneRoot;

    internal bool IsSceneRoot { get; set; }

    public static bool IsAlive(SceneObject? obj) => obj is { IsDestroyed: false };

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        Player.Lifecycle.RefreshActivation(this);
    }

    /// <summary>Keeps the object's root across scene loads.</summary>
    public void KeepAcrossScenes() => Transform.Root.SceneObject.SurvivesSceneChange = true;

    /// <summary>Destroys the object, its children and their components at the end of the frame.</summary>
    public override void Destroy() => Player.Lifecycle.MarkForDestroy(this);

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!type.IsSubclassOf(typeof(Component)) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Adds a component by its kind name; null when no such kind is known.</summary>
    public Component? AddComponent(string kindName)
    {
        var type = Player.ComponentKinds.Find(kindName);
        return type == null ? null : AddComponent(type);
    }

    private Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'");
        if (component is Transform transform)
        {
            ReplaceTransform(transform);
            return transform;
        }
        AttachComponent(component);
        Player.Lifecycle.OnComponentAdded(component);
        return component;
    }

    internal void AttachComponent(Component component)
    {
        component.SceneObject = this;
        _components.Add(component);
    }

    internal void DetachComponent(Component component) => _components.Remove(component);

    /// <summary>Swaps the plain transform for a specialised one (a rectangle transform), keeping place and children.</summary>
    private void ReplaceTransform(Transform replacement)
    {
        var old = Transform;
        if (old.GetType() == replacement.GetType()) throw new InvalidOperationException($"'{Name}' already has a {old.GetType().Name}");
        replacement.SceneObject = this;
        replacement.TakeOver(old);
        _components[_components.IndexOf(old)] = replacement;
        Transform = replacement;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t) return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c)) return c;
        }
        return null;
    }

    /// <summary>Finds a component by kind name: the class name of the component or of one of its base classes.</summary>
    public Component? GetComponent(string kindName)
    {
        foreach (var c in _components)
        {
            for (var t = c.GetType(); t != null && t != typeof(Component); t = t.BaseType)
            {
                if (t.Name == kindName) return c;
            }
        }
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t) list.Add(t);
        }
        return list;
    }

    /// <summary>The first component of type T on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this);
        return list;

        void Collect(SceneObject obj)
        {
            if (!includeInactive && !obj.ActiveInHierarchy) return;
            foreach (var c in obj._components)
            {
                if (c is T t) list.Add(t);
            }
            foreach (var child in obj.Transform.Children) Collect(child.SceneObject);
        }
    }

    /// <summary>The first component of type T on this object or above it.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;

    /// <summary>The object's path from its root, names joined by '/'.</summary>
    public string Path
    {
        get
        {
            var names = new Stack<string>();
            for (var t = Transform; t != null; t = t.Parent) names.Push(t.SceneObject.Name);
            return string.Join('/', names);
        }
    }
}
