namespace Rook.Packager.Cli;

/// <summary>A command line that cannot be carried out: wrong arguments, missing files, bad keys. Its message is for the user.</summary>
public sealed class UsageException(string message) : Exception(message);
