/*
 * Checks that assets can be loaded by the name of their type as well as by the type itself, and
 * that bad requests fail with a clear message. The player starts with one text file in its
 * package, which the tests load or ask for wrongly.
 */
using Rook.TestSupport;

namespace Rook.Engine.Tests.Files;

public sealed class AssetsTests : IDisposable
{
    private readonly TestPlayer _t = new(package => package.Write("notes/hello.txt", "hello"));

    public void Dispose() => _t.Dispose();

    [Fact]
    public void An_asset_loads_by_its_type_name_as_by_its_type()
    {
        var byName = Assert.IsType<TextAsset>(_t.Player.Assets.Load("TextAsset", "notes/hello.txt"));

        Assert.Equal("hello", byName.Text);
        // Both ways of loading must give the same object, not two equal ones.
        Assert.Same(byName, _t.Player.Assets.Load<TextAsset>("notes/hello.txt"));
    }

    [Theory]
    [InlineData("settings.json")]
    [InlineData("notes/../settings.json")]
    public void The_packages_settings_file_is_no_asset(string path)
    {
        // The file really exists, so the refusal is not just a missing asset. The second path
        // reaches it through "..", so the check has to see the resolved path.
        _t.Package.Write("settings.json", "{}");

        Assert.Contains("is the package's settings file", Assert.Throws<InvalidOperationException>(() => _t.Player.Assets.Load("TextAsset", path)).Message);
    }

    [Fact]
    public void A_type_name_without_a_loader_fails_naming_it_and_the_asset() =>
        Assert.Equal(
            "No loader for assets of type Sound (asset \"notes/hello.txt\")",
            Assert.Throws<InvalidOperationException>(() => _t.Player.Assets.Load("Sound", "notes/hello.txt")).Message);
}
