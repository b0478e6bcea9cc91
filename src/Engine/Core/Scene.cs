namespace Rook.Engine;

/// <summary>The root objects of a player's scene, in order, and lookups over them.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];

    internal Scene(Player player) => Player = player;

    public Player Player { get; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    internal void AddRoot(SceneObject obj)
    {
        obj.IsSceneRoot = true;
        _roots.Add(obj);
        Player.Lifecycle.RefreshActivation(obj);
    }

    internal void RemoveRoot(SceneObject obj)
    {
        obj.IsSceneRoot = false;
        _roots.Remove(obj);
    }

    internal int RootIndex(SceneObject obj) => _roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        if (!_roots.Remove(obj)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
    }

    /// <summary>The first active object with this name, searching roots and their children depth first.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var root in _roots)
        {
            var found = FindActive(root.Transform, name);
            if (found != null) return found;
        }
        return null;
    }

    private static SceneObject? FindActive(Transform t, string name)
    {
        if (!t.SceneObject.ActiveInHierarchy || t.SceneObject.PendingDestroy) return null;
        if (t.SceneObject.Name == name) return t.SceneObject;
        foreach (var c in t.Children)
        {
            var found = FindActive(c, name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every component of type T on active objects, in scene order.</summary>
    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var root in _roots) list.AddRange(root.GetComponentsInChildren<T>());
        return list;
    }

    /// <summary>Every object in the scene, active or not, depth first.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<Transform>();
        for (var i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i].Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t.SceneObject;
            for (var i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
    }
}
