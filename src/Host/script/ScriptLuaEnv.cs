namespace Rook.Host.Script;

/// <summary>What scripts and host components reach as <c>LuaManager.luaEnv</c>: chunks run in the game's environment.</summary>
public sealed class ScriptLuaEnv
{
    private readonly ScriptEnvironment _env;

    internal ScriptLuaEnv(ScriptEnvironment env) => _env = env;

    /// <summary>Runs source text under <paramref name="chunkName"/>; a script error is raised as <see cref="ScriptException"/>.</summary>
    public object?[] DoString(string code, string chunkName = "chunk") => _env.DoString(code, chunkName);
}
