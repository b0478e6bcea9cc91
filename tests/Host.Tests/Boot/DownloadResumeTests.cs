/*
 * Tests the resuming downloader against a real local HTTP server: which byte range it asks for,
 * how it checks the digest carried in the URL, and how it retries. A download reports through a
 * code callback, where 2 means a failed attempt that will be retried, 0 success and 1 final
 * failure. Start records codes and progress in lists, RunToResult steps frames until a final code
 * arrives, and the tests then compare codes, requests, log lines and the file on disk. Server.Mode
 * makes the server misbehave, and some tests reset it from the code callback so that the retry
 * meets a normal server.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Rook.DevServices;
using Rook.DevServices.Updates;
using Rook.Engine;
using Rook.Host.Boot;
using Rook.TestSupport;

namespace Rook.Host.Tests.Boot;

public sealed class DownloadResumeTests : IAsyncLifetime
{
    private const int Total = 1000;
    private static readonly TimeSpan IoTimeout = TimeSpan.FromSeconds(30);
    /// <summary>
    /// The value changes from byte to byte, so data written at a wrong offset breaks the digest:
    /// byte 0 is 7, while byte 300 is 9307 mod 256 = 91.
    /// </summary>
    private static readonly byte[] Content = Enumerable.Range(0, Total).Select(i => (byte)(i * 31 + 7)).ToArray();
    /// <summary>
    /// Convert.ToHexString gives upper-case digits, and the downloader's comparison depends on
    /// that; the lower-case case below never matches.
    /// </summary>
    private static readonly string Digest = Convert.ToHexString(MD5.HashData(Content));

    private readonly TempFolder _served = new("rook-served");
    private readonly TestPlayer _player = new();
    private readonly List<int> _codes = [];
    /// <summary>
    /// RequestDone is captured inside the callback, since reading the request later would tell its
    /// state at the end and not at the time of the report.
    /// </summary>
    private readonly List<(long Frame, float Value, bool RequestDone)> _progress = [];
    private DevServiceHost _services = null!;
    /// <summary>
    /// xUnit creates a new instance of this class for each test, so each starts with a new
    /// downloader and its full budget of ten retries.
    /// </summary>
    private DownloadResume _downloader = null!;

    public async Task InitializeAsync()
    {
        _served.Write("res/pack.bin", Content);
        _services = await DevServiceHost.StartAsync(new DevServicesOptions { UpdatesFolder = _served.Path, ListenIPv6 = false });
        _downloader = new SceneObject(_player.Player, "boot").AddComponent<DownloadResume>();
    }

    public async Task DisposeAsync()
    {
        _player.Dispose();
        await _services.DisposeAsync();
        _served.Dispose();
    }

    private UpdateFileServer Server => _services.Updates;

    /// <summary>
    /// The expected digest follows an underscore at the end of the URL. The served file is plain
    /// res/pack.bin, so the server has to answer for the name with the suffix too.
    /// </summary>
    private string Url => Server.BaseUrl + "res/pack.bin_" + Digest;

    private string LocalPath => LocalPathOf(_player);

    // Each player downloads into its own data folder: the downloader writes nowhere else.
    private static string LocalPathOf(TestPlayer player) => Path.Combine(player.DataFolder, "update", "res", "pack.bin");

    private void WriteLocal(byte[] bytes)
    {
        // File.WriteAllBytes does not create missing folders.
        Directory.CreateDirectory(Path.GetDirectoryName(LocalPath)!);
        File.WriteAllBytes(LocalPath, bytes);
    }

    /// <summary>
    /// A code can arrive before this returns: when the local file already has the expected length,
    /// or the path or URL is unusable, everything happens inside StartDown. Tests of such cases
    /// assert right away without stepping frames.
    /// </summary>
    private void Start(string url, int total = Total, string? path = null) =>
        _downloader.StartDown(url, path ?? LocalPath, total,
            (request, value) => _progress.Add((_player.Player.Time.FrameCount, value, request.IsDone)),
            _codes.Add);

    /// <summary>Steps frames until a final code (0 or 1) arrived.</summary>
    private void RunToResult() =>
        _player.StepUntil(() => _codes.Count > 0 && _codes[^1] != 2, IoTimeout, because: "no final result code");

    /// <summary>
    /// Lists the Range header of each request in order of arrival, so its length also tells how
    /// many attempts reached the server.
    /// </summary>
    private IReadOnlyList<string?> Ranges => Server.Requests.Select(r => r.Range).ToList();

    [Fact]
    public void A_partial_file_asks_for_the_rest_and_completes()
    {
        _player.Player.App.IsDebugBuild = true;
        // With 300 of 1000 bytes present the request starts at offset 300, and the server answers
        // 206 with the remaining 700, which are appended.
        WriteLocal(Content[..300]);

        Start(Url);
        RunToResult();

        Assert.Equal([0], _codes);
        Assert.Equal(["bytes=300-"], Ranges);
        Assert.Equal(206, Server.Requests.Single().Status);
        Assert.Equal(Content, File.ReadAllBytes(LocalPath));
        Assert.Equal(["download：" + Url, "complete:" + Url], _player.LogSink.Texts);
    }

    [Fact]
    public void A_new_file_is_asked_for_from_byte_0_in_created_directories_and_release_builds_skip_complete()
    {
        // None of the folders a, b and c exists yet, so the downloader has to create them.
        // IsDebugBuild is left alone here, and the "complete" line is missing from the log.
        var path = Path.Combine(_player.DataFolder, "update", "a", "b", "c", "pack.bin");

        Start(Url, path: path);
        RunToResult();

        Assert.Equal([0], _codes);
        Assert.Equal(["bytes=0-"], Ranges);
        Assert.Equal(Content, File.ReadAllBytes(path));
        Assert.Equal(["download：" + Url], _player.LogSink.Texts);
    }

    [Fact]
    public void A_complete_file_whose_digest_matches_needs_no_request()
    {
        WriteLocal(Content);

        // No frame is stepped: the digest check of a full-length file and its code 0 both happen
        // within this call.
        Start(Url);

        Assert.Equal([0], _codes);
        Assert.Empty(Server.Requests);
        Assert.Empty(_progress);
    }

    [Fact]
    public void A_complete_file_whose_digest_differs_is_deleted_and_downloaded_afresh()
    {
        var wrong = (byte[])Content.Clone();
        wrong[500] ^= 0xFF;
        // The copy has one inverted byte and three extra ones, 1003 bytes in all. A file at or
        // past the expected length counts as complete and is checked instead of resumed.
        WriteLocal([.. wrong, 1, 2, 3]);
        _player.ExpectError("md5:");

        Start(Url);
        Assert.Equal([2], _codes);
        RunToResult();

        Assert.Equal([2, 0], _codes);
        Assert.Equal(["bytes=0-"], Ranges);
        Assert.Equal(Content, File.ReadAllBytes(LocalPath));
        // The log shows 1004, one more than the 1003 bytes on disk.
        Assert.Contains($"md5:False,{LocalPath},{Total + 4}/{Total}", _player.LogSink.Texts);
        // The failed check took one of the ten retries.
        Assert.Equal(9, _downloader.RetriesLeft);
    }

    public static TheoryData<string, string> UrlsThatNeverMatch => new()
    {
        { "without a digest", "res/pack.bin" },
        { "lower-case digest", "res/pack.bin_" + Digest.ToLowerInvariant() },
        { "digest of another file", "res/pack.bin_" + new string('0', 32) },
    };

    [Theory]
    [MemberData(nameof(UrlsThatNeverMatch))]
    public void A_url_whose_digest_never_matches_uses_up_the_retries_then_gives_1(string why, string path)
    {
        _player.ExpectError("md5:");

        Start(Server.BaseUrl + path);
        RunToResult();

        // One first attempt and ten retries make eleven requests. The first ten failures report 2,
        // and the eleventh finds no retry left and reports 1. Each starts at byte 0 because a file
        // that fails its digest is deleted.
        Assert.True(_codes.SequenceEqual([.. Enumerable.Repeat(2, 10), 1]), $"{why}: {string.Join(",", _codes)}");
        Assert.Equal(11, Server.Requests.Count);
        Assert.All(Ranges, r => Assert.Equal("bytes=0-", r));
        Assert.False(File.Exists(LocalPath));
        Assert.Equal(0, _downloader.RetriesLeft);
    }

    /// <summary>
    /// The first download uses up all ten retries on a URL without a digest, and nothing refills
    /// the budget afterwards.
    /// </summary>
    [Fact]
    public void The_retry_budget_is_shared_by_every_later_download()
    {
        _player.ExpectError("md5:");
        Start(Server.BaseUrl + "res/pack.bin");
        RunToResult();
        _codes.Clear();
        WriteLocal([1, 2, 3]);

        // Three bytes with a total of 3 count as a complete file, so the digest is checked at
        // once. The mismatch gives 1 directly, with no 2 before it, and the file is deleted.
        Start(Url, total: 3);

        Assert.Equal([1], _codes);
        Assert.False(File.Exists(LocalPath));
    }

    [Theory]
    [InlineData(404, "HTTP/1.1 404 Not Found", "404 Not Found")]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error", "500 Internal Server Error")]
    public void An_error_status_writes_its_body_retries_and_ends_with_1(int status, string error, string body)
    {
        // The error page is stored like file content, so "404 Not Found" appears in the digest
        // line as 13 bytes of 1000. It fails the check and is deleted, which lets the next attempt
        // start from byte 0 again.
        Server.Mode = new UpdateServeMode { Status = status };
        _player.ExpectError("downloadError");
        _player.ExpectError("md5:");

        Start(Url);
        RunToResult();

        Assert.True(_codes.SequenceEqual([.. Enumerable.Repeat(2, 10), 1]), string.Join(",", _codes));
        Assert.Contains($"downloadError: {status}  {error}", _player.LogSink.Texts);
        Assert.Contains($"md5:False,{LocalPath},{body.Length}/{Total}", _player.LogSink.Texts);
        Assert.False(File.Exists(LocalPath));
    }

    /// <summary>A player whose downloads give up after so many milliseconds without a byte or without a connection.</summary>
    private static TestPlayer PlayerWithTimeouts(int idleMs, int connectMs) =>
        new(settings: Settings.Parse($$"""{ "downloadIdleTimeoutMs": {{idleMs}}, "downloadConnectTimeoutMs": {{connectMs}} }""", "test settings"));

    /// <summary>Downloads <paramref name="url"/> through a downloader of <paramref name="player"/> until a final code; every code in order.</summary>
    private List<int> DownloadToResult(TestPlayer player, string url, Action<int>? onCode = null)
    {
        // Uses its own downloader and code list, because the fields of this class belong to a
        // player with default time-outs.
        var downloader = new SceneObject(player.Player, "boot").AddComponent<DownloadResume>();
        var codes = new List<int>();
        downloader.StartDown(url, LocalPathOf(player), Total, null, code =>
        {
            codes.Add(code);
            onCode?.Invoke(code);
        });
        player.StepUntil(() => codes.Count > 0 && codes[^1] != 2, IoTimeout, because: "no final result code");
        return codes;
    }

    [Fact]
    public void A_transfer_that_stalls_ends_after_the_idle_time_out_as_a_failed_attempt_and_the_retry_completes()
    {
        // The connect limit is far longer than the idle limit, so only the idle time-out can end
        // this transfer within the test.
        using var player = PlayerWithTimeouts(idleMs: 300, connectMs: 10_000);
        player.ExpectError("downloadError: 206  No data for 0.3 s");
        player.ExpectError("md5:False");
        Server.Mode = new UpdateServeMode { StallAfterBytes = 100 };

        var codes = DownloadToResult(player, Url, code =>
        {
            // Code 2 is reported before the next attempt sends its request, so switching the
            // server here is early enough for the retry to get the whole file.
            if (code == 2) Server.Mode = UpdateServeMode.Normal;
        });

        Assert.Equal([2, 0], codes);
        Assert.Contains($"md5:False,{LocalPathOf(player)},100/{Total}", player.LogSink.Texts);
        // The 100 bytes received before the stall are not resumed: the failed digest check deletes
        // the file, and the second request begins at 0.
        Assert.Equal(["bytes=0-", "bytes=0-"], Ranges);
        Assert.Equal(Content, File.ReadAllBytes(LocalPathOf(player)));
    }

    [Fact]
    public void A_connect_that_is_never_answered_fails_each_attempt_after_the_connect_time_out_and_ends_with_1()
    {
        // The limits are reversed here: 15 s of idle time stays out of the way while each attempt
        // ends after 0.3 s. Eleven attempts take a little over 3 s, well inside the 30 s the
        // helper waits.
        using var player = PlayerWithTimeouts(idleMs: 15_000, connectMs: 300);
        player.ExpectError("within 0.3 s");
        player.ExpectError("md5:False");
        using var stuck = new StuckListener();

        var codes = DownloadToResult(player, $"http://127.0.0.1:{stuck.EndPoint.Port}/res/pack.bin_{Digest}");

        Assert.Equal([.. Enumerable.Repeat(2, 10), 1], codes);
        // The status is 0 because no answer was ever received.
        Assert.Contains(player.LogSink.Errors, l => l.Text.StartsWith("downloadError: 0  ", StringComparison.Ordinal) && l.Text.Contains($"No connection to 127.0.0.1:{stuck.EndPoint.Port} within 0.3 s", StringComparison.Ordinal));
    }

    [Fact]
    public void A_server_that_ignores_range_sends_more_than_the_file_can_take_then_the_fresh_attempt_succeeds()
    {
        // The mode stays on for the retry as well. It does no harm there, since after the deletion
        // the whole file is exactly what a request from byte 0 needs.
        Server.Mode = new UpdateServeMode { IgnoreRange = true };
        WriteLocal(Content[..300]);
        _player.ExpectError("md5:");
        _player.ExpectError("The answer is longer than 700 bytes");

        Start(Url);
        RunToResult();

        Assert.Equal([2, 0], _codes);
        Assert.Equal(["bytes=300-", "bytes=0-"], Ranges);
        // The whole file announced did not fit the 700 bytes still missing: no byte of it was written.
        Assert.Contains($"md5:False,{LocalPath},{300 + 1}/{Total}", _player.LogSink.Texts);
        Assert.Equal(Content, File.ReadAllBytes(LocalPath));
    }

    [Fact]
    public void A_cut_connection_is_a_download_error_and_the_fresh_attempt_succeeds()
    {
        Server.Mode = new UpdateServeMode { DropAfterBytes = 400 };
        _player.ExpectError("downloadError: 206  ");
        _player.ExpectError("md5:");
        _downloader.StartDown(Url, LocalPath, Total, null, code =>
        {
            _codes.Add(code);
            // The first code is the 2 of the cut attempt, so the retry already meets a normal
            // server.
            Server.Mode = UpdateServeMode.Normal;
        });

        RunToResult();

        Assert.Equal([2, 0], _codes);
        // The 400 bytes that arrived before the cut were written and counted, but the retry does
        // not build on them.
        Assert.Contains($"md5:False,{LocalPath},400/{Total}", _player.LogSink.Texts);
        Assert.Equal(Content, File.ReadAllBytes(LocalPath));
    }

    [Fact]
    public void A_file_that_matches_despite_an_error_status_still_gives_1()
    {
        // The error page itself is made the expected file: its length is the total and its digest
        // is in the URL. The digest check passes, yet the error status still decides the result.
        var page = System.Text.Encoding.UTF8.GetBytes("404 Not Found");
        Server.Mode = new UpdateServeMode { Status = 404 };
        _player.ExpectError("downloadError: 404");

        Start(Server.BaseUrl + "res/pack.bin_" + Convert.ToHexString(MD5.HashData(page)), total: page.Length);
        RunToResult();

        // A matching file is neither retried nor deleted, so the result is a single 1 and the page
        // stays on disk.
        Assert.Equal([1], _codes);
        Assert.Equal(page, File.ReadAllBytes(LocalPath));
    }

    [Fact]
    public void Progress_comes_once_a_frame_from_the_start_frame_and_never_once_the_request_is_done()
    {
        // The 700 missing bytes come in seven slow chunks, which spreads the transfer over time so
        // that progress can be observed.
        Server.Mode = new UpdateServeMode { SlowChunkBytes = 100, SlowChunkDelay = TimeSpan.FromMilliseconds(10) };
        WriteLocal(Content[..300]);
        var startFrame = _player.Player.Time.FrameCount;

        Start(Url);
        // The first report comes from within StartDown, before any frame is stepped, and counts
        // the bytes already on disk: 300 / 1000 = 0.3.
        Assert.Equal([(startFrame, 0.3f, false)], _progress);
        RunToResult();

        Assert.Equal([0], _codes);
        var frames = _progress.Select(p => p.Frame).ToList();
        // Equality with the distinct list means no frame reported twice. The sorted comparison
        // below does the same for the values, which must never go down.
        Assert.Equal(frames.Distinct(), frames);
        Assert.All(_progress, p => Assert.False(p.RequestDone));
        Assert.Equal(_progress.Select(p => p.Value).Order(), _progress.Select(p => p.Value));
        Assert.All(_progress, p => Assert.InRange(p.Value, 0.3f, 1f));
    }

    [Fact]
    public void A_total_length_of_0_sends_nothing_and_checks_the_new_empty_file()
    {
        var emptyDigest = Convert.ToHexString(MD5.HashData([]));

        // The newly created file already has the expected length of 0, so the downloader goes
        // straight to the digest check, which succeeds here without a request.
        Start(Server.BaseUrl + "res/empty_" + emptyDigest, total: 0);

        Assert.Equal([0], _codes);
        Assert.Empty(Server.Requests);
        Assert.Empty(_progress);
        Assert.Equal(0, new FileInfo(LocalPath).Length);
    }

    [Fact]
    public void A_total_length_of_0_with_another_digest_runs_through_every_retry_at_once()
    {
        _player.ExpectError("md5:");

        Start(Url, total: 0);

        // Each attempt creates an empty file, fails the check and deletes it. With no request to
        // wait for, all eleven run inside Start. The log gives the empty file as 1 of 0, again one
        // more than its length.
        Assert.True(_codes.SequenceEqual([.. Enumerable.Repeat(2, 10), 1]), string.Join(",", _codes));
        Assert.Empty(Server.Requests);
        Assert.Contains($"md5:False,{LocalPath},1/0", _player.LogSink.Texts);
    }

    public static TheoryData<string> FileFailures => ["path is a directory", "parent is a file"];

    [Theory]
    [MemberData(nameof(FileFailures))]
    public void A_file_that_cannot_be_written_gives_1_and_an_error_naming_the_path(string failure)
    {
        string path;
        if (failure == "path is a directory")
        {
            // A folder already occupies the file's own path, so the file cannot be opened.
            path = Path.Combine(_player.DataFolder, "update", "taken");
            Directory.CreateDirectory(path);
        }
        else
        {
            // Here a file sits where the parent folder should be, so that folder cannot be
            // created.
            var blocker = Path.Combine(_player.DataFolder, "update", "blocker");
            Directory.CreateDirectory(Path.GetDirectoryName(blocker)!);
            File.WriteAllText(blocker, "a file where a folder should be");
            path = Path.Combine(blocker, "pack.bin");
        }
        _player.ExpectError("download failed on " + path);

        Start(Url, path: path);

        // A local file error is final at once: a single 1, no retries and no request.
        Assert.Equal([1], _codes);
        Assert.Empty(Server.Requests);
        Assert.Single(_player.LogSink.Errors, e => e.Text.StartsWith($"download failed on {path}: ", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unusable_url_fails_at_once_with_its_error_text()
    {
        _player.ExpectError("Invalid URL");
        _player.ExpectError("md5:");
        // The digest part is well formed, so only the address itself is wrong. It fails without a
        // network wait, and all retries are used up before Start returns.
        Start("nowhere_" + Digest);

        Assert.True(_codes.SequenceEqual([.. Enumerable.Repeat(2, 10), 1]), string.Join(",", _codes));
        Assert.Contains("Invalid URL: nowhere_" + Digest, _player.LogSink.Texts);
    }

    [Fact]
    public void StartDown_stores_the_download_and_a_second_one_takes_over_the_callbacks()
    {
        // Slow chunks keep the first download running while the second one starts.
        Server.Mode = new UpdateServeMode { SlowChunkBytes = 100, SlowChunkDelay = TimeSpan.FromMilliseconds(10) };
        var first = new List<int>();
        _downloader.StartDown(Url, LocalPath, Total, null, first.Add);
        // A path of its own keeps the two running downloads from writing to the same file.
        var otherPath = LocalPath + ".2";

        Start(Url, path: otherPath);
        Assert.Equal((Url, otherPath, Total), _downloader.LastStarted);
        _player.StepUntil(() => _codes.Count == 2, IoTimeout);

        // The first routine was not cancelled. It finishes too, but reports to the callbacks
        // stored last, so the second list receives both zeros and the first stays empty.
        Assert.Empty(first);
        Assert.Equal([0, 0], _codes);
    }

    [Fact]
    public void Down_returns_the_routine_unstarted_and_it_reports_through_the_stored_callbacks()
    {
        // A complete local file lets the routine finish without a request, so it can be run by
        // hand below without stepping the player. Start is called first only to store the
        // callbacks.
        WriteLocal(Content);
        Start(Url);
        _codes.Clear();

        var routine = _downloader.Down(Url, LocalPath, Total);
        // Nothing has been reported yet, because an iterator's body does not run before the first
        // MoveNext.
        Assert.Empty(_codes);
        while (routine.MoveNext())
        {
        }

        Assert.Equal([0], _codes);
    }

    [Fact]
    public async Task A_download_killed_mid_transfer_keeps_its_bytes_and_the_next_asks_only_for_the_rest()
    {
        const int total = 200_000;
        var big = Enumerable.Range(0, total).Select(i => (byte)(i * 13)).ToArray();
        _served.Write("res/big.bin", big);
        var url = Server.UrlFor("res/big.bin");
        // 200,000 bytes in chunks of 2000 make 100 chunks, 20 ms apart, so the transfer lasts
        // about 2 s and leaves time to kill the child in the middle.
        Server.Mode = new UpdateServeMode { SlowChunkBytes = 2000, SlowChunkDelay = TimeSpan.FromMilliseconds(20) };
        // Inside the child's data folder, which lies inside this player's.
        var path = Path.Combine(_player.DataFolder, "child", "update", "big.bin");

        await RunChildUntilSomeBytesArrive(url, path, total);
        var kept = new FileInfo(path).Length;
        Assert.InRange(kept, 1, total - 1);
        // What the killed process left must be an exact prefix of the file, otherwise asking only
        // for the rest could not give a correct result.
        Assert.Equal(big[..(int)kept], File.ReadAllBytes(path));

        Server.Mode = UpdateServeMode.Normal;
        // Removes the child's request, so that Ranges shows only the one made by the resumed
        // download.
        Server.ClearRequests();
        Start(url, total, path);
        RunToResult();

        Assert.Equal([0], _codes);
        Assert.Equal([$"bytes={kept}-"], Ranges);
        Assert.Equal(Convert.ToHexString(MD5.HashData(big)), FileUtil.MD5File(path));
    }

    /// <summary>
    /// Starts a separate process that downloads the file and prints its progress, and returns once
    /// that process has been killed with at least 10,000 bytes reported. A real process is needed
    /// because the test is about an end without any cleanup.
    /// </summary>
    private async Task RunChildUntilSomeBytesArrive(string url, string path, int total)
    {
        var probe = Path.Combine(AppContext.BaseDirectory, "Rook.DownloadProbe.dll");
        var args = new[] { probe, _player.PackageFolder, Path.Combine(_player.DataFolder, "child"), url, path, total.ToString(CultureInfo.InvariantCulture) };
        using var child = Process.Start(new ProcessStartInfo("dotnet", args) { RedirectStandardOutput = true, UseShellExecute = false })!;
        try
        {
            var waited = Stopwatch.StartNew();
            while (true)
            {
                // The 60 s limit covers a child that prints nothing. A null line means its output
                // has ended, and a "result" line means the download finished before it could be
                // interrupted; both fail the test.
                var line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
                Assert.NotNull(line);
                Assert.DoesNotContain("result", line, StringComparison.Ordinal);
                // "progress " has nine characters, so the number starts at index 9.
                if (line.StartsWith("progress ", StringComparison.Ordinal) && long.Parse(line[9..], CultureInfo.InvariantCulture) >= 10_000) break;
                Assert.True(waited.Elapsed < TimeSpan.FromSeconds(60), "the child made no progress");
            }
        }
        finally
        {
            // Runs after a failed assertion too, so no child is left behind. Waiting for the exit
            // matters to the caller, which measures the file next and needs it to have stopped
            // growing.
            child.Kill(entireProcessTree: true);
            Assert.True(child.WaitForExit(TimeSpan.FromSeconds(30)), "the killed child did not exit");
        }
    }

    /// <summary>
    /// Both paths lead to the same file beside the data folder. The second one first enters the
    /// permitted update folder, so checking only how the path begins would not catch it.
    /// </summary>
    public static TheoryData<string> PathsOutside => ["../outside.bin", "update/../../outside.bin"];

    [Theory]
    [MemberData(nameof(PathsOutside))]
    public void A_path_outside_the_data_folder_ends_with_1_and_touches_nothing(string relative)
    {
        var outside = Path.GetFullPath(Path.Combine(_player.DataFolder, relative));
        // An existing file with known bytes makes both an overwrite and a deletion visible.
        File.WriteAllBytes(outside, [1, 2, 3]);
        try
        {
            _player.ExpectError("download refuses");
            Start(Url, path: Path.Combine(_player.DataFolder, relative));
            Assert.Equal([1], _codes);
            Assert.Equal([1, 2, 3], File.ReadAllBytes(outside));
            Assert.Empty(Server.Requests);
        }
        finally
        {
            File.Delete(outside);
        }
    }

    [Fact]
    public void An_endless_answer_never_grows_the_file_past_its_expected_size()
    {
        // The answer has no end, so each attempt must be stopped by the expected size, and the
        // retries run out with a final 1.
        Server.Mode = new UpdateServeMode { EndlessFor = "pack.bin" };
        _player.ExpectError("md5:");
        _player.ExpectError("longer than");
        _player.ExpectError("downloadError");
        Start(Url);
        var largest = 0L;
        _player.StepUntil(() =>
        {
            // The size is sampled whenever the condition is evaluated, because the file is deleted
            // after each failed attempt and a check at the end would find nothing.
            if (File.Exists(LocalPath)) largest = Math.Max(largest, new FileInfo(LocalPath).Length);
            return _codes.Count > 0 && _codes[^1] != 2;
        }, IoTimeout, because: "no final result code");
        Assert.Equal(1, _codes[^1]);
        Assert.InRange(largest, 0, Total);
    }
}
