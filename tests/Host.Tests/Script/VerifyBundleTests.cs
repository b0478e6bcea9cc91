/*
 * Checks that a signed, enciphered asset bundle loads after a download and that a changed one is
 * refused. InitializeAsync puts both copies in a temporary folder, then starts the file server and
 * the script host. Each test fetches one copy and hands the finished request to
 * LuaManager.VerifyBundle.
 */
using Rook.DevServices.Updates;
using Rook.Engine;
using Rook.Formats.Bundles;
using Rook.Host.Script;
using Rook.TestSupport;

namespace Rook.Host.Tests.Script;

/// <summary>
/// Test classes in one xunit collection do not run in parallel with each other, which matters
/// because VerifyBundle is called as a static.
/// </summary>
[Collection(HostStaticsCollection.Name)]
public sealed class VerifyBundleTests : IAsyncLifetime
{
    private static readonly TimeSpan IoTimeout = TimeSpan.FromSeconds(30);
    private readonly ScriptHost _host = new();
    private readonly TempFolder _served = new("rook-served");
    private UpdateFileServer _server = null!;

    public async Task InitializeAsync()
    {
        using var source = new TempFolder("rook-bundle-source");
        source.Write("text/greeting.txt", "hello from the bundle");
        // The archive is enciphered first and signed afterwards, so the signature covers the
        // cipher bytes.
        var cipher = Rook.Formats.Payloads.XXTEA.Encrypt(BundleArchive.FromFolder(source.Path), SignedScripts.CipherKey);
        var signed = _host.Scripts.Sign(cipher);
        _served.Write("good.bundle", signed);
        var tampered = (byte[])signed.Clone();
        // Flips the lowest bit of the last byte (0x41 would become 0x40), so the length stays
        // equal to that of the good copy.
        tampered[^1] ^= 1;
        _served.Write("tampered.bundle", tampered);
        _server = await UpdateFileServer.StartAsync(_served.Path);
        _host.Package("main", "");
        _host.Start();
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _host.Dispose();
        _served.Dispose();
    }

    private WebRequest Download(string file)
    {
        var request = _host.Player.Player.Web.Get(_server.UrlFor(file));
        // Steps the player until the request is done, so callers get a finished request.
        _host.Player.StepUntil(() => request.IsDone, IoTimeout, because: request.Url);
        return request;
    }

    [Fact]
    public void A_verified_bundle_loads_from_the_downloaded_bytes()
    {
        using var bundle = LuaManager.VerifyBundle(Download("good.bundle"));

        Assert.Equal("hello from the bundle", bundle.LoadAsset<TextAsset>("text/greeting").Text);
    }

    [Fact]
    public void A_tampered_bundle_logs_its_url_and_fails()
    {
        var download = Download("tampered.bundle");
        _host.Player.ExpectError(download.Url);

        var error = Assert.Throws<InvalidDataException>(() => LuaManager.VerifyBundle(download));

        Assert.Contains("failed signature verification", error.Message);
        Assert.Contains(_host.Player.LogSink.Errors, l => l.Text == download.Url);
    }
}
