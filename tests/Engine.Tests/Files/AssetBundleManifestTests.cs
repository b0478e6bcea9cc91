/*
 * Checks the manifest that lists bundles with their digests and dependencies: writing and parsing
 * it, querying it, and refusing bad input. The tests share three small byte arrays as bundle
 * contents, since a manifest only needs bytes to hash. Malformed text fails in Parse, whereas a
 * dependency cycle is reported when the dependencies are walked.
 */
using System.Text;

namespace Rook.Engine.Tests.Files;

public class AssetBundleManifestTests
{
    private static readonly byte[] Ui = Encoding.UTF8.GetBytes("ui bundle");
    private static readonly byte[] Common = Encoding.UTF8.GetBytes("common bundle");
    private static readonly byte[] Heroes = Encoding.UTF8.GetBytes("heroes bundle");

    /// <summary>
    /// The bundles are passed out of alphabetical order, so the sorted name list in the test is the
    /// manifest's doing.
    /// </summary>
    private static AssetBundleManifest Manifest() => AssetBundleManifest.FromBundles(
    [
        ("ui", Ui, ["heroes", "common"]),
        ("heroes", Heroes, ["common"]),
        ("common", Common, []),
    ]);

    [Fact]
    public void A_manifest_names_bundles_their_digests_and_dependencies_and_round_trips()
    {
        var manifest = AssetBundleManifest.Parse(Manifest().ToJson(), "manifest.json");

        Assert.Equal(["common", "heroes", "ui"], manifest.GetAllAssetBundles());
        // The digest is the MD5 of the bundle's bytes in upper-case hex, as ToHexString writes it.
        Assert.Equal(Convert.ToHexString(System.Security.Cryptography.MD5.HashData(Ui)), manifest.GetAssetBundleHash("ui"));
        Assert.Equal(["heroes", "common"], manifest.GetDirectDependencies("ui"));
        // ui reaches common both directly and through heroes, yet it is listed once.
        Assert.Equal(["common", "heroes"], manifest.GetAllDependencies("ui"));
        Assert.Empty(manifest.GetAllDependencies("common"));
        Assert.True(manifest.Matches("heroes", Heroes));
        Assert.False(manifest.Matches("heroes", Ui));
        Assert.Throws<KeyNotFoundException>(() => manifest.GetAssetBundleHash("nowhere"));
    }

    /// <summary>
    /// Each text breaks one rule; the last has a well-formed digest, so what is refused there is
    /// the dependency on b, which the manifest does not list.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{ "format": 2, "bundles": {} }""")]
    [InlineData("""{ "format": 1 }""")]
    [InlineData("""{ "format": 1, "bundles": { "a": { "digest": "xyz" } } }""")]
    [InlineData("""{ "format": 1, "bundles": { "a": { "digest": "0123456789ABCDEF0123456789ABCDEF", "dependencies": ["b"] } } }""")]
    public void Malformed_manifests_are_refused_naming_the_file(string json)
    {
        var error = Assert.Throws<InvalidDataException>(() => AssetBundleManifest.Parse(json, "bundles/manifest.json"));
        Assert.StartsWith("bundles/manifest.json", error.Message);
    }

    [Fact]
    public void Bundles_that_need_each_other_are_reported()
    {
        var manifest = AssetBundleManifest.FromBundles([("a", Ui, ["b"]), ("b", Common, ["a"])]);
        Assert.Throws<InvalidDataException>(() => manifest.GetAllDependencies("a"));
    }
}
