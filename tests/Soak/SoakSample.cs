namespace Rook.Soak;

/// <summary>
/// One minute's reading of the soaking process. Besides the managed heap and the resident set, the parts
/// that tell where resident memory goes: what the collector has committed, anonymous and file-backed
/// resident pages, the threads, and how many methods the JIT has compiled (a number that keeps growing
/// means code is being made at run time again and again).
/// </summary>
internal sealed record SoakSample(
    double Minute,
    long Frames,
    long ManagedBytes,
    long WorkingSetBytes,
    int LuaRegistryEntries,
    int OpenHandles,
    int Boots,
    long GcCommittedBytes,
    long ResidentAnonymousBytes,
    long ResidentFileBytes,
    int Threads,
    long JittedMethods);
