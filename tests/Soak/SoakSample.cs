namespace Rook.Soak;

/// <summary>One minute's reading of the soaking process.</summary>
internal sealed record SoakSample(double Minute, long Frames, long ManagedBytes, long WorkingSetBytes, int LuaRegistryEntries, int OpenHandles, int Boots);
