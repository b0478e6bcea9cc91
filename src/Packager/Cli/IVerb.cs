namespace Rook.Packager.Cli;

/// <summary>One command of rook-pack.</summary>
public interface IVerb
{
    string Name { get; }

    /// <summary>One line for the command list.</summary>
    string Summary { get; }

    /// <summary>The verb's --help text.</summary>
    string Usage { get; }

    IReadOnlyCollection<string> ValueOptions { get; }

    IReadOnlyCollection<string> FlagOptions { get; }

    /// <summary>Carries the command out; raises <see cref="UsageException"/> for anything the user must fix.</summary>
    void Run(Arguments args, TextWriter output);
}
