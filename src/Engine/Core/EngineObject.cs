namespace Rook.Engine;

/// <summary>
/// What scene objects and components share: they are destroyed at the end of a frame, and a reference
/// kept after that still answers, so that whoever holds one (the scripts among them) can tell a gone
/// object from a live one.
/// </summary>
public abstract class EngineObject
{
    /// <summary>True once destroyed (a component also when its object was), also through a reference still held.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Destroys it at the end of the frame.</summary>
    public abstract void Destroy();
}
