/*
 * Updates the game from nginx serving the same published folder, then resumes a cut download from
 * it. The sample game starts before nginx, which needs that game's update folder, and nginx is
 * stopped first at the end.
 */
using System.Security.Cryptography;
using Rook.Host.Boot;

namespace Rook.EndToEnd.Tests;

/// <summary>The published update served by a plain web server (nginx), not by the development file server.</summary>
[Collection(SampleGameCollection.Name)]
public sealed class StaticUpdateTests : IAsyncLifetime
{
    private SampleGame _game = null!;
    private NginxServer _nginx = null!;

    public Task InitializeAsync()
    {
        Assert.True(NginxServer.IsInstalled, "nginx is not installed (apt-get install nginx-light; .ci/run installs it)");
        _game = SampleGame.Start();
        _nginx = new NginxServer(_game.Game.UpdateFolder);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        _nginx.Dispose();
        await _game.DisposeAsync();
    }

    [Fact]
    public void The_game_updates_from_nginx_and_a_cut_download_goes_on_through_its_range_support()
    {
        _game.Boot(new Dictionary<string, string> { ["game.updateUrl"] = _nginx.BaseUrl });
        _game.WaitForMenu();
        Assert.Equal("version 1.0.1, hot-updated", _game.TextOf("Menu/Panel/Subtitle"));
        // The development server saw no request, so the update shown in the menu came from nginx.
        Assert.Empty(_game.Game.Updates.Requests);
        Assert.Contains(_nginx.AccessLog, l => l.Contains("GET /manifest ", StringComparison.Ordinal) && l.Contains(" 200 ", StringComparison.Ordinal));

        var served = _game.ServedFile("lua/game/news.txt");
        var bytes = File.ReadAllBytes(served);
        var partial = Path.Combine(_game.DataFolder, "cut", "news.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(partial)!);
        // Leaves the first third of the file, as a cut download would. The MD5 compared below
        // matches only if the rest is joined on at the right byte.
        File.WriteAllBytes(partial, bytes[..(bytes.Length / 3)]);
        var codes = new List<int>();
        var downloader = _game.Find("Boot").GetComponent<DownloadResume>()!;
        downloader.StartDown(_nginx.BaseUrl + "/files/" + Path.GetRelativePath(_game.Game.UpdateFolder + "/files", served), partial, bytes.Length, null, codes.Add);
        _game.StepUntil(() => codes.Count > 0, "the resumed download's result");

        Assert.Equal([0], codes);
        Assert.Equal(Convert.ToHexString(MD5.HashData(bytes)), FileUtil.MD5File(partial));
        // Status 206 is the answer to a range request, which shows that the file was continued and
        // not fetched whole.
        Assert.Contains(_nginx.AccessLog, l => l.Contains("/files/lua/game/news.txt_", StringComparison.Ordinal) && l.Contains(" 206 ", StringComparison.Ordinal));
    }
}
