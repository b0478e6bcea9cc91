/*
 * Runs the downloader from Lua against a local file server, fetching two files in sequence and
 * recording the result codes and progress values in script globals. The Lua function starts the
 * next file only on code 0, while code 2 means the downloader is retrying by itself, so the script
 * just waits for another code. The test steps frames until the script sets its done flag, then
 * compares the downloaded bytes with the served ones.
 */
using System.Security.Cryptography;
using Rook.DevServices.Updates;
using Rook.Engine;
using Rook.Host.Boot;
using Rook.Host.Tests.Script;
using Rook.TestSupport;

namespace Rook.Host.Tests.Boot;

/// <summary>A script downloads a set of files through the boot object's downloader, as the game's update check does.</summary>
[Collection(HostStaticsCollection.Name)]
public sealed class DownloadFromScriptTests : IAsyncLifetime
{
    private readonly ScriptHost _host = new();
    private readonly TempFolder _served = new("rook-served");
    private UpdateFileServer _server = null!;

    public async Task InitializeAsync()
    {
        _served.Write("a.bin", Enumerable.Range(0, 3000).Select(i => (byte)i).ToArray());
        _served.Write("b.bin", Enumerable.Range(0, 500).Select(i => (byte)(i * 3)).ToArray());
        _server = await UpdateFileServer.StartAsync(_served.Path);
    }

    public async Task DisposeAsync()
    {
        _host.Dispose();
        await _server.DisposeAsync();
        _served.Dispose();
    }

    [Fact]
    public void A_script_downloads_files_one_after_another_with_progress_and_a_retry()
    {
        // The script finds the component by its name, "DownloadResume", so its assembly is
        // registered with the player first.
        _host.Player.Player.ComponentKinds.RegisterAssembly(typeof(DownloadResume).Assembly);
        _host.Package("main", "");
        var boot = _host.Start().SceneObject;
        boot.AddComponent<DownloadResume>();
        // The script writes into this folder, which must lie inside the player's data folder
        // because the downloader refuses other paths.
        var update = Path.Combine(_host.Player.DataFolder, "update");
        // b.bin's local copy is damaged, so its first attempt fails the digest check and is retried.
        new FolderWriter(update).Write("b.bin", new byte[500]);
        _host.Player.ExpectError("md5:");

        _host.Eval($$"""
            local dl = CS.SceneObject.Find("Boot"):GetComponent("DownloadResume")
            local files = { { "{{_server.UrlFor("a.bin")}}", "a.bin", 3000 }, { "{{_server.UrlFor("b.bin")}}", "b.bin", 500 } }
            codes, progress, done = {}, {}, false
            local function fetch(i)
                local f = files[i]
                dl:StartDown(f[1], "{{update}}/" .. f[2], f[3],
                    function(request, value) progress[#progress + 1] = value end,
                    function(code)
                        codes[#codes + 1] = f[2] .. ":" .. code
                        if code == 0 then
                            if i < #files then fetch(i + 1) else done = true end
                        end
                    end)
            end
            fetch(1)
            """);
        _host.Player.StepUntil(() => _host.Eval("return done") is true, TimeSpan.FromSeconds(30));

        // The codes prove the order as well: b.bin is not started before a.bin has succeeded, and
        // its damaged copy costs one code 2 before the 0.
        Assert.Equal("a.bin:0,b.bin:2,b.bin:0", _host.Eval("return table.concat(codes, ',')"));
        Assert.True(_host.Eval("return #progress") is long and > 0);
        foreach (var name in new[] { "a.bin", "b.bin" })
        {
            Assert.Equal(File.ReadAllBytes(_served.Combine(name)), File.ReadAllBytes(Path.Combine(update, name)));
        }
        // There are only two requests for three attempts. The damaged b.bin already had its full
        // 500 bytes, so its first attempt checked the digest without asking the server.
        Assert.Equal(["bytes=0-", "bytes=0-"], _server.Requests.Select(r => r.Range));
    }
}
