namespace Rook.Host.Tests;

/// <summary>
/// The host keeps the system's own static state (the script environment, the click throttle, the
/// network lock, the current player). Every test class that touches it joins this collection, so those
/// classes never run at the same time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HostStaticsCollection
{
    public const string Name = "Host statics";
}
