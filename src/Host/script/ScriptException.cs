using NLua.Exceptions;

namespace Rook.Host.Script;

/// <summary>An error raised by a script: its message carries the script's position and traceback.</summary>
public sealed class ScriptException(string message, Exception? inner = null) : Exception(message, inner)
{
    /// <summary>
    /// The binding library reports a host exception thrown under a script as "a .NET exception occurred";
    /// the message here names the host exception and where the script was instead.
    /// </summary>
    internal static ScriptException From(LuaScriptException error)
    {
        if (!error.IsNetException || error.InnerException is not { } host) return new ScriptException(error.Message, error);
        var traceback = host.Data["Traceback"] as string;
        var message = $"{error.Source}{host.GetType().Name}: {host.Message}";
        return new ScriptException(traceback == null ? message : message + "\n" + traceback, error);
    }
}
