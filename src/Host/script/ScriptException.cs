namespace Rook.Host.Script;

/// <summary>An error raised by a script: its message carries the script's position and traceback.</summary>
public sealed class ScriptException(string message, Exception? inner = null) : Exception(message, inner);
