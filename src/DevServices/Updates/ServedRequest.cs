namespace Rook.DevServices.Updates;

/// <summary>One request the update file server answered: the path asked for, its Range header and the status sent.</summary>
public sealed record ServedRequest(string Path, string? Range, int Status);
