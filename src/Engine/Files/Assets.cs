using System.Text;

namespace Rook.Engine;

/// <summary>A text or binary file of the package, loaded as an asset.</summary>
public sealed class TextAsset(string name, byte[] bytes)
{
    public string Name { get; } = name;

    public byte[] Bytes { get; } = bytes;

    public string Text => Encoding.UTF8.GetString(Bytes);
}

/// <summary>
/// Assets of the package folder by path (for example "art/ui/button.png"), each loaded once per type
/// by the loader registered for that type.
/// </summary>
public sealed class Assets
{
    private readonly Player _player;
    private readonly Dictionary<Type, Func<string, object>> _loaders = [];
    private readonly Dictionary<(Type, string), object> _loaded = [];

    internal Assets(Player player)
    {
        _player = player;
        RegisterLoader(path => new TextAsset(Path.GetFileNameWithoutExtension(path), _player.PackageFiles.ReadAllBytes(path)));
    }

    public void RegisterLoader<T>(Func<string, T> load) where T : class => _loaders[typeof(T)] = load;

    public bool CanLoad(Type type) => _loaders.ContainsKey(type);

    public T Load<T>(string path) where T : class => (T)Load(typeof(T), path);

    /// <summary>
    /// Loads an asset of the registered type of that name ("Sprite", "TextAsset"), for callers that name
    /// types by text; fails with a message naming the type when no loader has that name.
    /// </summary>
    public object Load(string typeName, string path)
    {
        var type = _loaders.Keys.FirstOrDefault(t => t.Name == typeName)
            ?? throw new InvalidOperationException($"No loader for assets of type {typeName} (asset \"{path}\")");
        return Load(type, path);
    }

    /// <summary>
    /// Loads (or returns the already loaded) asset; fails with a message naming the path. The package's
    /// settings file is no asset: it holds the build's keys, which only the app's own settings read.
    /// </summary>
    public object Load(Type type, string path)
    {
        if (_loaded.TryGetValue((type, path), out var kept)) return kept;
        if (IsSettingsFile(path)) throw new InvalidOperationException($"Asset \"{path}\" is the package's settings file, which is no asset");
        if (!_loaders.TryGetValue(type, out var load)) throw new InvalidOperationException($"No loader for assets of type {type.Name} (asset \"{path}\")");
        if (!_player.PackageFiles.Exists(path)) throw new FileNotFoundException($"Asset \"{path}\" not found in the package folder");
        var asset = load(path);
        _loaded[(type, path)] = asset;
        return asset;
    }

    private bool IsSettingsFile(string path)
    {
        var package = _player.App.PackageFolder;
        return Path.GetFullPath(Path.Combine(package, path)) == Path.GetFullPath(Path.Combine(package, Settings.FileName));
    }
}
