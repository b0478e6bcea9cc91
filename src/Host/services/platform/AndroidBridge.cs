namespace Rook.Host.Services;

/// <summary>
/// The bridge to the Android runtime: handles to Java classes and objects, their static and instance
/// fields and methods, reached by name as the Java side spells them. Every call may fail with an
/// <see cref="AndroidBridgeException"/> (no such class, field or method, or a Java exception).
/// </summary>
public interface IAndroidBridge
{
    IJavaClass FindClass(string className);
}

public interface IJavaClass
{
    object? GetStatic(string field);

    object? CallStatic(string method, params object[] args);
}

public interface IJavaObject
{
    object? Get(string field);

    object? Call(string method, params object[] args);
}

/// <summary>A failure on the Java side of the bridge, or a name the Java side does not know.</summary>
public sealed class AndroidBridgeException(string message) : Exception(message);
