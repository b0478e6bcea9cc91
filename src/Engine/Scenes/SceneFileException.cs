namespace Rook.Engine;

/// <summary>A scene or prefab file that cannot be built; the message names the file, the object and the field.</summary>
public sealed class SceneFileException(string message, Exception? inner = null) : Exception(message, inner);
