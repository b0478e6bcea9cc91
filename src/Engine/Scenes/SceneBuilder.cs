/*
 * Builds a tree of scene objects from parsed JSON in separate passes. Build has MakeObject create
 * each root with its components and children, while field values and active flags are only noted
 * in lists. BindFields then fills the fields through FieldBinder, which calls back to ResolveRef
 * to find objects among the finished roots. Last, the active flags are applied and the roots
 * attached. The noted JsonElements read from the JsonDocument, so it must stay undisposed until
 * Build returns.
 */
using System.Text.Json;

namespace Rook.Engine;

/// <summary>
/// Builds scene objects from a scene or prefab file. Objects are made detached, their components'
/// fields are set once every object of the file exists (so references between them resolve), and only
/// then are they put into the scene, which runs their creation calls in hierarchy order.
/// </summary>
internal sealed class SceneBuilder
{
    private readonly Player _player;
    private readonly string _file;
    private readonly List<SceneObject> _roots = [];
    /// <summary>
    /// Filled while the objects are made and read by BindFields, with the path and kind kept for
    /// error messages. Entries lie in creation order, a parent's before its children's.
    /// </summary>
    private readonly List<(object Target, JsonElement Fields, string ObjectPath, string Kind)> _pendingFields = [];
    private readonly List<(SceneObject Obj, bool Active)> _activeFlags = [];

    private SceneBuilder(Player player, string file)
    {
        _player = player;
        _file = file;
    }

    /// <summary>Parses a file's root objects: a scene's "objects" list, or a prefab's single object.</summary>
    public static IReadOnlyList<JsonElement> RootElements(JsonDocument doc, string file)
    {
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new SceneFileException($"{file}: expected a JSON object");
        if (root.TryGetProperty("objects", out var objects))
        {
            if (objects.ValueKind != JsonValueKind.Array) throw new SceneFileException($"{file}: \"objects\" must be a list");
            return objects.EnumerateArray().ToArray();
        }
        // Without an "objects" list the whole document is taken as one object, which is how a
        // prefab is read.
        return [root];
    }

    /// <summary>Builds the file's objects and puts them into the scene, as roots or under <paramref name="parent"/>.</summary>
    public static List<SceneObject> Build(Player player, JsonDocument doc, string file, Transform? parent)
    {
        var builder = new SceneBuilder(player, file);
        try
        {
            // Roots get no parent here, even when Build has one; they join it in the last step.
            // BindFields must wait for this loop to end, since the first root may refer to the
            // third.
            foreach (var element in RootElements(doc, file)) builder._roots.Add(builder.MakeObject(element, null, ""));
            builder.BindFields();
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            // A JSON value of the wrong kind ("name": {}, "active": 1) or out of range ("layer": 1e99).
            throw new SceneFileException($"{file}: a value of the wrong type: {e.Message}", e);
        }
        // Flags go on before attaching, so creation calls already meet the objects in the state
        // the file asks for. Both loops stand outside the try, so an InvalidOperationException
        // thrown while attaching is not reported as a wrong JSON value.
        foreach (var (obj, active) in builder._activeFlags) obj.SetActive(active);
        foreach (var root in builder._roots) root.Transform.AttachBuilt(parent);
        return builder._roots;
    }

    /// <summary>
    /// Makes one object and, by recursion, everything below it. Children hang on their parent's
    /// transform, so Build keeps only the roots that are returned to it. The path, such as
    /// "Canvas/Panel", serves error messages.
    /// </summary>
    private SceneObject MakeObject(JsonElement json, Transform? parent, string parentPath)
    {
        if (json.ValueKind != JsonValueKind.Object) throw new SceneFileException($"{_file}: under \"{parentPath}\": an object must be a JSON object");
        // A missing, null or empty name all become "" and are refused by the next check.
        var name = json.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "";
        if (name.Length == 0) throw new SceneFileException($"{_file}: under \"{(parentPath.Length == 0 ? "(root)" : parentPath)}\": an object has no name");
        var path = parentPath.Length == 0 ? name : parentPath + "/" + name;

        var obj = new SceneObject(_player, name, attach: false);
        if (parent != null) obj.Transform.AttachBuilt(parent);
        foreach (var prop in json.EnumerateObject())
        {
            switch (prop.Name)
            {
                // These four are read outside the loop and are listed so that the default case
                // does not refuse them as unknown.
                case "name":
                case "components":
                case "children":
                case "transform":
                    break;
                case "active":
                    _activeFlags.Add((obj, prop.Value.GetBoolean()));
                    break;
                case "layer":
                    obj.Layer = prop.Value.GetInt32();
                    break;
                case "keepAcrossScenes":
                    if (prop.Value.GetBoolean()) obj.KeepAcrossScenes();
                    break;
                default:
                    throw new SceneFileException($"{_file}: object \"{path}\": unknown property \"{prop.Name}\"");
            }
        }

        // The order is fixed here, whatever order the JSON has: transform first, then components,
        // then children.
        if (json.TryGetProperty("transform", out var transform)) AddTransform(obj, transform, path);
        if (json.TryGetProperty("components", out var components))
        {
            foreach (var c in components.EnumerateArray()) AddComponent(obj, c, path);
        }
        if (json.TryGetProperty("children", out var children))
        {
            foreach (var child in children.EnumerateArray()) MakeObject(child, obj.Transform, path);
        }
        return obj;
    }

    private void AddTransform(SceneObject obj, JsonElement json, string path)
    {
        // No "kind", or the plain "Transform", keeps the transform the object already has. Another
        // kind must name a subclass of Transform.
        if (json.TryGetProperty("kind", out var kind) && kind.GetString() != nameof(Transform))
        {
            var kindName = kind.GetString() ?? "";
            var type = _player.ComponentKinds.Find(kindName);
            if (type == null || !type.IsSubclassOf(typeof(Transform)))
                throw new SceneFileException($"{_file}: object \"{path}\", transform: unknown transform kind \"{kindName}\"");
            obj.AddComponent(type);
        }
        // The transform is read from the object again after AddComponent, so the fields go to the
        // one it holds now.
        _pendingFields.Add((obj.Transform, json, path, obj.Transform.GetType().Name));
    }

    private void AddComponent(SceneObject obj, JsonElement json, string path)
    {
        var kindName = json.TryGetProperty("kind", out var k) ? k.GetString() ?? "" : "";
        if (kindName.Length == 0) throw new SceneFileException($"{_file}: object \"{path}\": a component has no \"kind\"");
        var type = _player.ComponentKinds.Find(kindName)
            ?? throw new SceneFileException($"{_file}: object \"{path}\": unknown component kind \"{kindName}\"");
        if (type.IsSubclassOf(typeof(Transform)))
            throw new SceneFileException($"{_file}: object \"{path}\": a {kindName} belongs in \"transform\", not in \"components\"");
        var component = obj.AddComponent(type);
        // This is set at once because it needs no other object; the remaining fields wait in the
        // list, and FieldBinder skips "kind" and "enabled" when it reads the same JSON.
        if (json.TryGetProperty("enabled", out var enabled)) component.Enabled = enabled.GetBoolean();
        _pendingFields.Add((component, json, path, kindName));
    }

    private void BindFields()
    {
        var binder = new FieldBinder(_player, ResolveRef);
        foreach (var (target, fields, path, kind) in _pendingFields)
        {
            // Gives messages such as: level.json: object "Canvas/Panel", component TextMesh, field
            // "fontSize".
            binder.Bind(target, fields, field => $"{_file}: object \"{path}\", component {kind}, field \"{field}\"");
        }
    }

    /// <summary>A path of names from a root of this file, for example "Canvas/Panel/Button".</summary>
    private SceneObject? ResolveRef(string path)
    {
        // Splits at the first slash: "Canvas/Panel/Button" gives the root name "Canvas" and leaves
        // "Panel/Button" for Transform.Find.
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var root in _roots)
        {
            if (root.Name != rootName) continue;
            if (slash < 0) return root;
            var found = root.Transform.Find(path[(slash + 1)..]);
            // Roots may share a name, so when one lacks the rest of the path the search goes on to
            // the next. A path without a slash takes the first root of that name.
            if (found != null) return found.SceneObject;
        }
        // FieldBinder.ConvertRef turns this null into an error that names the field and the path.
        return null;
    }
}
