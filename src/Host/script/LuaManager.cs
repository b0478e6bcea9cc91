using Rook.Engine;
using Rook.Formats.Payloads;
using Rook.Host.Boot;

namespace Rook.Host.Script;

/// <summary>
/// Owns the game's one Lua environment: creates it, installs the builtin JSON module and the host
/// loader, requires "main" with its first frame, ticks the environment about once a second, calls
/// the scripts' scheduler every frame and forwards the app's pause and resume. All state is static:
/// one environment per process, created by the first script host and kept until the process ends.
/// </summary>
public sealed class LuaManager : Component
{
    public const float GCInterval = 1.0f;
    private const string ScriptFolder = "/lua/";

    private static ScriptEnvironment? s_env;
    private static Signature? s_sign;

    public static ScriptLuaEnv? luaEnv { get; private set; }

    public static Action<float>? scheduler { get; private set; }

    public static Action? pauseFunc { get; private set; }

    public static Action? resumeFunc { get; private set; }

    public static Action<AudioClip>? playAudioFunc { get; private set; }

    public static Action<string>? tokenFunc { get; private set; }

    public static float lastGCTime { get; private set; }

    /// <summary>The script and bundle verification key, from the settings file; changing it later does not change the verifier.</summary>
    public static string key_ras { get; set; } = "";

    internal static string XXTEA_KEY { get; private set; } = "";

    public string LuaStreamingPath { get; private set; } = "";

    public string LuaUpdatePath { get; private set; } = "";

    /// <summary>The size of the running script environment's Lua registry; 0 when none runs.</summary>
    internal static int RegistryEntries() => ScriptEnvironment.Current?.CountRegistryEntries() ?? 0;

    public static void setScheduler(Action<float>? func) => scheduler = func;

    public static void setPauseFunc(Action? func) => pauseFunc = func;

    public static void setResumeFunc(Action? func) => resumeFunc = func;

    public static void setPlayAudioFunc(Action<AudioClip>? func) => playAudioFunc = func;

    public static void setFirebaseToken(Action<string>? func) => tokenFunc = func;

    /// <summary>Runs source text as the chunk "chunk"; a script error is raised to the caller.</summary>
    public static object?[] DoString(string str) =>
        (s_env ?? throw new InvalidOperationException("The script environment has not been created")).DoString(str, "chunk");

    /// <summary>
    /// The asset bundle in a finished download: verified with <see cref="key_ras"/>'s verifier,
    /// deciphered and loaded from memory. Bytes that fail verification log the URL and fail.
    /// </summary>
    public static AssetBundle VerifyBundle(WebRequest download)
    {
        var sign = s_sign ?? throw new InvalidOperationException("The script host has not been created");
        var payload = download.ReceivedBytes;
        if (!sign.Holds(payload))
        {
            HostContext.Log.Error(download.Url);
            throw new InvalidDataException($"The bundle downloaded from {download.Url} failed signature verification");
        }
        return AssetBundle.LoadFromMemory(XXTEA.Decrypt(SignedPayload.ContentOf(payload), XXTEA_KEY), download.Url);
    }

    /// <summary>
    /// Whether the file at <paramref name="path"/> is a script chunk the loader would run: signed with
    /// <see cref="key_ras"/>'s key and deciphering whole. The updater checks staged scripts with it.
    /// </summary>
    public static bool VerifyChunk(string path)
    {
        var sign = s_sign ?? throw new InvalidOperationException("The script host has not been created");
        try
        {
            var content = sign.Verify(File.ReadAllBytes(path));
            if (content == null) return false;
            XXTEA.Decrypt(content, XXTEA_KEY);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or InvalidDataException)
        {
            HostContext.Log.Error($"VerifyChunk {path}: {ex.Message}");
            return false;
        }
    }

    protected override void OnCreate()
    {
        var app = Player.App;
        app.ScreenNeverSleeps = true;
        LuaStreamingPath = app.PackageFolder + ScriptFolder;
        if (VersionCheck.UpdatePath.Length == 0) throw new InvalidOperationException("The script host needs the boot component's update folder: add VersionCheck first");
        LuaUpdatePath = VersionCheck.UpdatePath + ScriptFolder;
        app.TargetFrameRate = 60;
        Player.Log.Info($"persistentDataPath: {app.PersistentDataFolder}, platform:{app.PlatformName}");
        if (s_env != null) return;
        key_ras = app.Settings.Require(PackageSettingKeys.ScriptKey);
        XXTEA_KEY = app.Settings.Require(PackageSettingKeys.CipherKey);
        var env = new ScriptEnvironment();
        env.RegisterBuiltin(RapidJson.ModuleName, RapidJson.Open);
        s_sign = new Signature(key_ras);
        env.SetLoader(new ScriptLoader(Player, LuaUpdatePath, LuaStreamingPath, s_sign, XXTEA_KEY).Load);
        s_env = env;
        luaEnv = new ScriptLuaEnv(env);
    }

    protected override void OnFirstFrame()
    {
        try
        {
            DoString("require 'main'");
        }
        catch (ScriptException ex)
        {
            Player.Log.Error(ex.Message);
        }
    }

    protected override void OnFrame()
    {
        var now = (float)Player.Time.Time;
        if (now - lastGCTime > GCInterval)
        {
            s_env?.Tick();
            lastGCTime = now;
        }
        scheduler?.Invoke(Player.Time.DeltaTime);
    }

    protected override void OnAppPause(bool paused)
    {
        Player.Log.Info("Pause:  " + (paused ? "True" : "False"));
        if (paused) pauseFunc?.Invoke();
        else resumeFunc?.Invoke();
    }

    /// <summary>Forgets the environment and every static (see <see cref="HostStatics"/>).</summary>
    internal static void ResetStatics()
    {
        s_env?.Dispose();
        s_env = null;
        s_sign?.Dispose();
        s_sign = null;
        luaEnv = null;
        scheduler = null;
        pauseFunc = null;
        resumeFunc = null;
        playAudioFunc = null;
        tokenFunc = null;
        lastGCTime = 0;
        key_ras = "";
        XXTEA_KEY = "";
    }

    internal static ScriptEnvironment? Environment => s_env;
}
