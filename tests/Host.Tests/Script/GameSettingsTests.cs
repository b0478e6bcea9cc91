/*
 * Starts a host with two settings and checks that a script can read the one prefixed with "game."
 * by its bare name, and nothing outside that prefix.
 */
namespace Rook.Host.Tests.Script;

[Collection(HostStaticsCollection.Name)]
public sealed class GameSettingsTests : IDisposable
{
    private readonly ScriptHost _host = new(new Dictionary<string, string>
    {
        ["game.serverHost"] = "127.0.0.1",
        ["loginSalt"] = "secret salt",
    });

    public GameSettingsTests()
    {
        _host.Package("main", "");
        _host.Start();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A withheld name gives the same nil as an unknown one, so the answer does not reveal that the
    /// setting exists.
    /// </summary>
    [Theory]
    [InlineData("serverHost", "127.0.0.1")]
    [InlineData("missing", null)]
    [InlineData("loginSalt", null)]
    [InlineData("XXTEA_KEY", null)]
    public void Scripts_read_game_settings_and_nothing_else(string name, string? expected) =>
        Assert.Equal(expected, _host.Eval($"return CS.GameSettings.Get('{name}')"));
}
