using System.Diagnostics;
using System.Reflection;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Rook.DevServices;
using Rook.DevServices.Game;
using Rook.Engine;
using Rook.Formats.Payloads;
using Rook.Host;
using Rook.Host.Boot;
using Rook.Host.Net;
using Rook.Host.Script;

namespace Rook.Bench.Net;

/// <summary>
/// End to end on loopback: the development game server pushes frames, and the network manager delivers
/// them on the main thread (frames stepped as fast as they go) to a C# or a Lua receive function.
/// <see cref="Push"/> is per frame, from the request to the last delivery; <see cref="RoundTrip"/> is one
/// frame written by the client, echoed, and delivered.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class LoopbackBenchmark
{
    private const int Frames = 2000;
    private static readonly List<int> NoFlags = [0, 0, 0, 0];
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    private DevServiceHost _services = null!;
    private Player _player = null!;
    private NetworkManager _net = null!;
    private string _folder = "";
    private int _delivered;

    [Params(64, 1024)]
    public int BodySize { get; set; }

    [Params("CSharp", "Lua")]
    public string Receiver { get; set; } = "CSharp";

    [GlobalSetup]
    public void Setup()
    {
        _services = DevServiceHost.Start();
        _folder = Path.Combine(Path.GetTempPath(), "rook-bench-" + Guid.NewGuid().ToString("N"));
        using var rsa = RSA.Create(1024);
        var settings = Settings.Parse($$"""{"key_ras": "{{PublicKeyBlob.BuildText(rsa.ExportParameters(false))}}", "XXTEA_KEY": "{{new string('k', 64)}}"}""", "bench settings");
        _player = new Player(new PlayerOptions { PackageFolder = Path.Combine(_folder, "package"), PersistentDataFolder = Path.Combine(_folder, "data"), Settings = settings, LogToFile = false });
        HostContext.Player = _player;
        _net = new SceneObject(_player, "Network").AddComponent<NetworkManager>();
        if (Receiver == "Lua")
        {
            _player.ComponentKinds.RegisterAssembly(typeof(NetworkManager).Assembly);
            // The script host reads its update folder from the boot component's settings.
            VersionCheck.SetFolders(Path.Combine(_folder, "data"));
            new SceneObject(_player, "Boot").AddComponent<LuaManager>();
            LuaManager.DoString("""
                delivered = 0
                CS.SceneObject.Find('Network'):GetComponent('NetworkManager'):setReceiveFunc(function(p, f, b) delivered = delivered + 1 end)
                """);
            // The script's function, as the binding handed it to the manager, is put back inside a counting
            // one: the frame loop checks a number instead of running a chunk of Lua between frames.
            var script = (Action<int, List<int>, string>)typeof(NetworkManager).GetField("m_luaReceiveFunc", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(_net)!;
            _net.setReceiveFunc((protocol, flags, body) =>
            {
                script(protocol, flags, body);
                _delivered++;
            });
        }
        else
        {
            _net.setReceiveFunc((_, _, _) => _delivered++);
        }
        var connected = false;
        _net.Connect("127.0.0.1", _services.Game.EndPoint.Port, code => connected = code == SocketEvent.ConnectSuccess);
        StepUntil(() => connected);
        _net.sendSocket(GameProtocol.ModePush, NoFlags, """{"count":1,"size":1}""");
        StepUntil(() => Delivered() == 1);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (Receiver == "Lua" && (long)LuaManager.DoString("return delivered")[0]! != _delivered)
            throw new InvalidOperationException("The script's function did not see every frame");
        _net.closeSocket();
        _player.Dispose();
        _services.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void Push()
    {
        var target = Delivered() + Frames;
        _net.sendSocket(GameProtocol.ModePush, NoFlags, $$"""{"count":{{Frames}},"size":{{BodySize}}}""");
        StepUntil(() => Delivered() >= target);
    }

    [Benchmark]
    public void RoundTrip()
    {
        var target = Delivered() + 1;
        _net.sendSocket(1, NoFlags, new string('r', BodySize));
        StepUntil(() => Delivered() >= target);
    }

    private int Delivered() => _delivered;

    private void StepUntil(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > Timeout) throw new TimeoutException("The loopback benchmark stalled");
            _player.StepFrame(0);
        }
    }
}
