using System.Security.Cryptography;
using System.Text;
using KeraLua;
using Rook.Engine;
using Rook.Formats.Payloads;
using Rook.Host;
using Rook.Host.Script;
using Rook.Host.UI;
using Rook.Packager.Signing;

namespace Rook.Fuzz;

/// <summary>
/// The targets that run in a script environment, as the game runs them: rapidjson's decoder, the host
/// loader's check of a module file, and the game's reading of the update server's manifest. A script
/// error where none is expected is a finding, as is anything that brings the process down (an exception
/// escaping a native function, a crash inside Lua).
/// </summary>
internal static class ScriptTargets
{
    private const string Probes = """
        local json = require "rapidjson"
        local manifests = require "boot.manifest"
        local host_loader = package.searchers[3]

        -- Whatever decodes must encode again: every decoded value has a JSON form.
        function fuzz_json(text)
            local ok, value = pcall(json.decode, text)
            if ok then json.encode(value) end
        end

        -- The host loader compiles the module (it is never run) or fails the require.
        function fuzz_chunk()
            pcall(host_loader, "fuzz")
        end

        -- Reading never raises: a manifest comes back, or why not. A readable one is weighed as the updater does.
        function fuzz_manifest(content)
            local manifest, problem = manifests.read(content)
            if manifest == nil then
                assert(type(problem) == "string", "a refused manifest names its problem")
                return
            end
            CS.UpdateStaging.VersionProblem(manifest.version, manifest.appMin or "", manifest.appMax or "")
        end
        """;

    private static readonly Lazy<ScriptRig> Rig = new(() => new ScriptRig(Probes));

    public static void Json(byte[] bytes) => Rig.Value.Call("fuzz_json", bytes);

    /// <summary>
    /// The first byte chooses: odd, the rest is a chunk, enciphered and signed with the package's keys (the
    /// loader then hands it to Lua to compile); even, the rest is the module file's bytes as they stand.
    /// </summary>
    public static void Chunk(byte[] bytes)
    {
        if (bytes.Length == 0) return;
        var rig = Rig.Value;
        var rest = bytes.AsSpan(1).ToArray();
        rig.WriteModule("fuzz", (bytes[0] & 1) == 1 ? rig.SignEnciphered(rest) : rest);
        rig.Call("fuzz_chunk", []);
    }

    /// <summary>The manifest's content, signed with the version key, as the update server would serve it.</summary>
    public static void Manifest(byte[] bytes)
    {
        var rig = Rig.Value;
        var content = Util.VerifyRsa(rig.Sign(bytes)) ?? throw new InvalidOperationException("A manifest signed with the version key does not verify");
        rig.Call("fuzz_manifest", content);
    }

    /// <summary>A package of the game's manifest module, signed with keys made for the run, and the environment that loads it.</summary>
    private sealed class ScriptRig
    {
        public const string CipherKey = FuzzTargets.Key;

        private readonly RSA _key = RSA.Create(1024);
        private readonly string _scripts;
        private readonly Player _player;
        private readonly ScriptEnvironment _env;

        public ScriptRig(string probes)
        {
            var package = Directory.CreateTempSubdirectory("rook-fuzz-package").FullName;
            var update = Directory.CreateTempSubdirectory("rook-fuzz-update").FullName;
            _scripts = Path.Combine(package, "lua");
            _player = new Player(new PlayerOptions
            {
                PackageFolder = package,
                PersistentDataFolder = Directory.CreateTempSubdirectory("rook-fuzz-data").FullName,
                LogToFile = false,
            });
            HostContext.Attach(_player);
            var publicKey = PublicKeyBlob.BuildText(_key.ExportParameters(false));
            Util.Init(publicKey);
            WriteModule("boot.manifest", SignEnciphered(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "lua", "boot", "manifest.lua"))));

            _env = new ScriptEnvironment();
            _env.RegisterBuiltin(RapidJson.ModuleName, RapidJson.Open);
            _env.SetLoader(new ScriptLoader(_player, update + "/lua/", _scripts + "/", new Signature(publicKey), CipherKey).Load);
            _env.DoString(probes, "probes");
        }

        public byte[] Sign(byte[] content) => new PayloadSigner(_key).Sign(content);

        public byte[] SignEnciphered(byte[] plain) => new PayloadSigner(_key).SignEnciphered(plain, CipherKey);

        public void WriteModule(string name, byte[] file)
        {
            var path = Path.Combine(_scripts, name.Replace('.', '/') + ".txt");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, file);
        }

        /// <summary>Calls a probe with the bytes as a Lua string; a script error it raises is a finding.</summary>
        public void Call(string probe, byte[] argument)
        {
            var lua = _env.State;
            lua.GetGlobal(probe);
            lua.PushBuffer(argument);
            var status = lua.PCall(1, 0, 0);
            var message = status == LuaStatus.OK ? null : Encoding.UTF8.GetString(lua.ToBuffer(-1, false) ?? []);
            lua.SetTop(0);
            // Completes the package reads the loader started, as the next frame would.
            _player.StepFrame(0);
            if (message != null) throw new InvalidOperationException($"{probe} raised a script error: {message}");
        }
    }
}
