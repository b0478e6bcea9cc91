using Rook.Formats.Bundles;

namespace Rook.Engine;

/// <summary>
/// Assets loaded from bundle bytes in memory (a downloaded update, for example). An asset is loaded by
/// name and type: a "texture" asset as a <see cref="Texture"/> or a <see cref="Sprite"/>, an "audio"
/// asset as an <see cref="AudioClip"/>, any asset as a <see cref="TextAsset"/> of its bytes (the JSON of
/// prefabs and sprite animations included); prefabs are built with <see cref="Instantiate"/>. Each asset
/// is decoded once per type and kept until <see cref="Unload"/>.
/// </summary>
public sealed class AssetBundle : IDisposable
{
    private readonly BundleArchive _archive;
    private readonly Dictionary<(string, Type), object> _loaded = [];

    private AssetBundle(BundleArchive archive, string name)
    {
        _archive = archive;
        Name = name;
    }

    public string Name { get; }

    public bool IsUnloaded { get; private set; }

    /// <summary>Loads a bundle from its bytes; anything that is not a bundle fails with <see cref="InvalidDataException"/>.</summary>
    public static AssetBundle LoadFromMemory(byte[] bytes, string name = "bundle") => new(BundleArchive.Read(bytes), name);

    public IReadOnlyList<string> GetAllAssetNames()
    {
        ThrowIfUnloaded();
        return _archive.Assets.Select(a => a.Name).Order(StringComparer.Ordinal).ToList();
    }

    public bool Contains(string name) => !IsUnloaded && _archive.Contains(name);

    public T LoadAsset<T>(string name) where T : class => (T)LoadAsset(name, typeof(T));

    /// <summary>The asset as <paramref name="type"/>; an unknown name or a kind that is no such type fails naming both.</summary>
    public object LoadAsset(string name, Type type)
    {
        ThrowIfUnloaded();
        if (_loaded.TryGetValue((name, type), out var kept)) return kept;
        var asset = _archive.Describe(name);
        var label = $"{Name}:{name}";
        object loaded = (type, asset.Kind) switch
        {
            _ when type == typeof(TextAsset) => new TextAsset(Path.GetFileName(name), _archive.ReadBytes(name)),
            _ when type == typeof(Texture) && asset.Kind == "texture" => Texture.FromPng(_archive.ReadBytes(name), label),
            _ when type == typeof(Sprite) && asset.Kind == "texture" => Sprite.FromTexture(LoadAsset<Texture>(name), name: Path.GetFileName(name)),
            _ when type == typeof(AudioClip) && asset.Kind == "audio" => AudioClip.FromBytes(_archive.ReadBytes(name), label),
            _ => throw new InvalidOperationException($"Asset \"{name}\" of bundle {Name} is a {asset.Kind}, which does not load as {type.Name}"),
        };
        _loaded[(name, type)] = loaded;
        return loaded;
    }

    /// <summary>Builds the prefab asset <paramref name="name"/> under <paramref name="parent"/> (a scene root when null).</summary>
    public SceneObject Instantiate(Player player, string name, Transform? parent = null)
    {
        ThrowIfUnloaded();
        var asset = _archive.Describe(name);
        if (asset.Kind != "prefab") throw new InvalidOperationException($"Asset \"{name}\" of bundle {Name} is a {asset.Kind}, not a prefab");
        return player.Scenes.Build(LoadAsset<TextAsset>(name).Text, $"{Name}:{name}", parent).Single();
    }

    /// <summary>Closes the bundle; with <paramref name="unloadAllLoadedObjects"/> the textures loaded from it are released too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        if (unloadAllLoadedObjects)
            foreach (var texture in _loaded.Values.OfType<Texture>()) texture.Dispose();
        _loaded.Clear();
        _archive.Dispose();
    }

    public void Dispose() => Unload(false);

    private void ThrowIfUnloaded() => ObjectDisposedException.ThrowIf(IsUnloaded, this);
}
