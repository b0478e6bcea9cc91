/*
 * Runs DownloadResume on generated cases: each serves a file, puts a prefix of it on disk, sets
 * how the server treats Range, and steps the player until a final result code arrives. It then
 * checks the file on disk, the codes and the requests the server saw. Code 0 is success and code 2
 * an interim report that another attempt follows. Server and player are started once and shared by
 * the cases, so each case takes a new file name, clears the request list and sets the server mode.
 */
using CsCheck;
using Rook.DevServices;
using Rook.DevServices.Updates;
using Rook.Engine;
using Rook.Host.Boot;
using Rook.TestSupport;

namespace Rook.Host.Tests.Properties;

/// <summary>
/// Downloads of generated files from the development update file server, starting from a generated
/// partial file (sometimes damaged), with the server honouring Range, ignoring it, or refusing it with 416.
/// </summary>
public sealed class DownloadResumeProperties : IAsyncLifetime
{
    public enum ServerBehaviour
    {
        HonoursRange,
        IgnoresRange,
        RefusesOnceWith416,
    }

    public sealed record Case(byte[] Content, int Cut, bool DamagedPrefix, ServerBehaviour Behaviour)
    {
        public override string ToString() => $"{Content.Length} bytes, {Cut} already there{(DamagedPrefix ? " (damaged)" : "")}, server {Behaviour}";
    }

    private static readonly TimeSpan IoTimeout = TimeSpan.FromSeconds(30);

    private readonly TempFolder _served = new("rook-served");
    private readonly TestPlayer _player = new();
    private DevServiceHost _services = null!;
    private int _caseNumber;

    public async Task InitializeAsync()
    {
        _services = await DevServiceHost.StartAsync(new DevServicesOptions { UpdatesFolder = _served.Path, ListenIPv6 = false });
        _player.ExpectError("md5:False");
        _player.ExpectError("downloadError");
    }

    public async Task DisposeAsync()
    {
        // The served folder goes last, after the server that reads from it has stopped.
        _player.Dispose();
        await _services.DisposeAsync();
        _served.Dispose();
    }

    private static readonly Gen<Case> Cases =
        Gen.Select(Gen.Byte.Array[1, 4000], Gen.Int[0, 4000], Gen.Bool, Gen.Enum<ServerBehaviour>(), (content, cut, damaged, behaviour) =>
        {
            // The remainder keeps the cut between 0 and the full length, both included: 4000 with
            // 10 bytes of content gives 4000 % 11 = 7. An empty prefix has no byte to damage,
            // hence the test for at > 0.
            var at = cut % (content.Length + 1);
            return new Case(content, at, damaged && at > 0, behaviour);
        });

    [Fact]
    public void Every_download_ends_with_the_served_file_and_a_sound_prefix_is_never_asked_for_again()
    {
        Property.Holds(Cases, c =>
        {
            var server = _services.Updates;
            var name = $"res/file{_caseNumber++}.bin";
            _served.Write(name, c.Content);
            var localPath = Path.Combine(_player.DataFolder, "update", name);
            var prefix = c.Content[..c.Cut];
            // XOR with a non-zero value is sure to change the byte while the length stays right,
            // so size alone cannot reveal the damage. The prefix is a copy, so the served content
            // is untouched.
            if (c.DamagedPrefix) prefix[^1] ^= 0x5A;
            Directory.CreateDirectory(Path.GetDirectoryName(localPath)!);
            File.WriteAllBytes(localPath, prefix);
            server.ClearRequests();
            server.Mode = c.Behaviour switch
            {
                ServerBehaviour.IgnoresRange => new UpdateServeMode { IgnoreRange = true },
                ServerBehaviour.RefusesOnceWith416 => new UpdateServeMode { Status = 416 },
                _ => UpdateServeMode.Normal,
            };

            var codes = new List<int>();
            var downloader = new SceneObject(_player.Player, "boot").AddComponent<DownloadResume>();
            downloader.StartDown(server.UrlFor(name), localPath, c.Content.Length, null, code =>
            {
                codes.Add(code);
                // Restoring normal service on code 2 is what limits the 416 to one attempt; the
                // next one can then succeed.
                if (code == 2) server.Mode = UpdateServeMode.Normal;
            });
            _player.StepUntil(() => codes.Count > 0 && codes[^1] != 2, IoTimeout, because: "no final result code");

            Assert.Equal(c.Content, File.ReadAllBytes(localPath));
            Assert.Equal(0, codes[^1]);
            Assert.True(codes.SequenceEqual([0]) || codes.SequenceEqual([2, 0]), string.Join(",", codes));
            Assert.InRange(server.Requests.Count, 0, 2);
            var resumable = c.Behaviour == ServerBehaviour.HonoursRange && !c.DamagedPrefix;
            if (resumable) Assert.Equal([0], codes);
            // The request starts at the first missing byte, "bytes=1500-" for a cut of 1500, and
            // an empty prefix is expected to ask for "bytes=0-".
            if (resumable && c.Cut < c.Content.Length) Assert.Equal($"bytes={c.Cut}-", server.Requests.Single().Range);
            if (c.Cut == c.Content.Length && !c.DamagedPrefix) Assert.Empty(server.Requests);
        }, seed: 51, iterations: 400);
    }
}
