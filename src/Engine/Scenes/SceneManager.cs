using System.Text.Json;

namespace Rook.Engine;

/// <summary>How loading a scene treats the scene that is there.</summary>
public enum LoadSceneMode
{
    /// <summary>Replaces it: every root not kept across scenes is destroyed.</summary>
    Single,

    /// <summary>Adds the new scene's objects beside it.</summary>
    Additive,
}

/// <summary>Loads scenes ("scenes/NAME.json") and instantiates prefabs from the package folder.</summary>
public sealed class SceneManager
{
    public const string SceneFolder = "scenes";

    private readonly Player _player;
    private readonly Dictionary<string, JsonDocument> _documents = new(StringComparer.Ordinal);

    internal SceneManager(Player player) => _player = player;

    /// <summary>The name of the scene loaded last; empty before any.</summary>
    public string ActiveScene { get; private set; } = "";

    /// <summary>The scenes loaded and not replaced since, in the order they were loaded.</summary>
    public IReadOnlyList<string> LoadedScenes => _loaded;

    private readonly List<string> _loaded = [];

    /// <summary>
    /// Loads a scene. <see cref="LoadSceneMode.Single"/> replaces the scene: every root not kept across
    /// scenes is destroyed at the end of this frame. <see cref="LoadSceneMode.Additive"/> keeps it. The new
    /// scene's objects are made at once; a single load makes the new scene the active one.
    /// </summary>
    public IReadOnlyList<SceneObject> Load(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var file = $"{SceneFolder}/{name}.json";
        var doc = Document(file);
        if (mode == LoadSceneMode.Single)
        {
            foreach (var root in _player.Scene.Roots.ToArray())
            {
                if (!root.SurvivesSceneChange) root.Destroy();
            }
            _loaded.Clear();
            ActiveScene = name;
        }
        else if (ActiveScene.Length == 0)
        {
            ActiveScene = name;
        }
        _loaded.Add(name);
        return SceneBuilder.Build(_player, doc, file, parent: null);
    }

    /// <summary>Makes the prefab's object under <paramref name="parent"/> (or as a root when null).</summary>
    public SceneObject Instantiate(string prefabPath, Transform? parent = null)
    {
        var roots = SceneBuilder.Build(_player, Document(prefabPath), prefabPath, parent);
        if (roots.Count != 1) throw new SceneFileException($"{prefabPath}: a prefab holds exactly one root object, not {roots.Count}");
        return roots[0];
    }

    /// <summary>Builds objects from JSON text, for files that do not come from the package folder.</summary>
    public List<SceneObject> Build(string json, string sourceName, Transform? parent = null)
    {
        using var doc = Parse(json, sourceName);
        return SceneBuilder.Build(_player, doc, sourceName, parent);
    }

    private JsonDocument Document(string file)
    {
        if (_documents.TryGetValue(file, out var doc)) return doc;
        if (!_player.PackageFiles.Exists(file)) throw new SceneFileException($"{file}: no such file in the package folder");
        doc = Parse(System.Text.Encoding.UTF8.GetString(_player.PackageFiles.ReadAllBytes(file)), file);
        _documents[file] = doc;
        return doc;
    }

    private static JsonDocument Parse(string json, string file)
    {
        try
        {
            return JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new SceneFileException($"{file}: not valid JSON ({ex.Message})", ex);
        }
    }
}
