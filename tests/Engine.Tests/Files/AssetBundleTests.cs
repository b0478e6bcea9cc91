/*
 * Packs a temporary folder into an asset bundle in memory and checks loading, instantiating, error
 * messages and unloading. The constructor writes the source files before each test, and Bundle()
 * archives that folder and opens the result, so tests share no bundle. The player is needed only
 * where a prefab is built into a scene.
 */
using System.IO.Compression;
using System.Text;
using Rook.Formats.Bundles;
using Rook.TestSupport;

namespace Rook.Engine.Tests.Files;

public sealed class AssetBundleTests : IDisposable
{
    // A 1×1 opaque red PNG.
    private static readonly byte[] Png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");

    private readonly TempFolder _source = new("rook-bundle");
    private readonly TestPlayer _player = new();

    public AssetBundleTests()
    {
        _source.Write("ui/hero.png", Png);
        _source.Write("config/levels.json", """{"levels": 3}""");
        // The whole ".prefab.json" ending is dropped from the asset name, giving "ui/card", while
        // a plain .json file becomes a text asset.
        _source.Write("ui/card.prefab.json", """{"name": "Card", "children": [{"name": "Title"}]}""");
        // This file must not show up among the bundle's asset names.
        _source.Write("notes.md", "not an asset");
    }

    public void Dispose()
    {
        _player.Dispose();
        _source.Dispose();
    }

    private AssetBundle Bundle() => AssetBundle.LoadFromMemory(BundleArchive.FromFolder(_source.Path), "test");

    [Fact]
    public void A_folder_becomes_a_bundle_whose_assets_load_by_name_and_type()
    {
        using var bundle = Bundle();

        Assert.Equal(["config/levels", "ui/card", "ui/hero"], bundle.GetAllAssetNames());
        Assert.Equal("""{"levels": 3}""", bundle.LoadAsset<TextAsset>("config/levels").Text);
        var texture = bundle.LoadAsset<Texture>("ui/hero");
        Assert.Equal((1, 1), (texture.Width, texture.Height));
        // The sprite and both texture loads share one texture object, so an image is held once
        // however it is asked for.
        Assert.Same(texture, bundle.LoadAsset<Sprite>("ui/hero").Texture);
        Assert.Same(texture, bundle.LoadAsset<Texture>("ui/hero"));
    }

    [Fact]
    public void A_prefab_asset_is_built_into_the_scene()
    {
        using var bundle = Bundle();

        var card = bundle.Instantiate(_player.Player, "ui/card");

        // The object's name comes from the prefab's JSON, not from the asset name "ui/card".
        Assert.Equal("Card", card.Name);
        Assert.NotNull(card.Transform.Find("Title"));
    }

    [Theory]
    [InlineData("ui/missing", typeof(TextAsset), "The bundle has no asset \"ui/missing\"")]
    [InlineData("config/levels", typeof(Texture), "is a text, which does not load as Texture")]
    [InlineData("ui/hero", typeof(AudioClip), "is a texture, which does not load as AudioClip")]
    public void Loading_what_is_not_there_names_the_asset(string name, Type type, string message)
    {
        using var bundle = Bundle();

        // Record.Exception takes an exception of whatever type, as only the message matters here.
        // Should nothing be thrown, error is null and the next line fails the test.
        var error = Record.Exception(() => bundle.LoadAsset(name, type));
        Assert.Contains(message, error!.Message);
    }

    [Fact]
    public void Bytes_that_are_not_a_bundle_fail_clearly()
    {
        Assert.Contains("not a zip archive", Assert.Throws<InvalidDataException>(() => AssetBundle.LoadFromMemory(Encoding.UTF8.GetBytes("plain text"))).Message);

        using var zipBytes = new MemoryStream();
        // The archive has to be disposed before the bytes are read, because a zip's directory is
        // written on closing; leaveOpen keeps the stream usable afterwards. The result is a valid
        // zip that fails only for its missing manifest.
        using (var zip = new ZipArchive(zipBytes, ZipArchiveMode.Create, leaveOpen: true)) zip.CreateEntry("other.txt");
        Assert.Contains("no manifest.json", Assert.Throws<InvalidDataException>(() => AssetBundle.LoadFromMemory(zipBytes.ToArray())).Message);
    }

    [Fact]
    public void An_unloaded_bundle_refuses_loads_and_releases_its_textures_when_asked()
    {
        // There is no using here, since unloading is the step under test.
        var bundle = Bundle();
        var texture = bundle.LoadAsset<Texture>("ui/hero");

        bundle.Unload(unloadAllLoadedObjects: true);

        Assert.True(texture.IsDisposed);
        // After unloading, Contains answers false, while a load throws.
        Assert.False(bundle.Contains("ui/hero"));
        Assert.Throws<ObjectDisposedException>(() => bundle.LoadAsset<TextAsset>("config/levels"));
    }
}
