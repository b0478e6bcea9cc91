namespace Rook.Play.Publish;

/// <summary>What <c>publish</c> was asked for.</summary>
public sealed record PublishOptions
{
    /// <summary>The folder to publish into: new, empty, or an earlier publish.</summary>
    public required string OutFolder { get; init; }

    /// <summary>The servers the published game talks to: a JSON object of settings.</summary>
    public required string SettingsFile { get; init; }

    /// <summary>The game folder to build; null for the repository's.</summary>
    public string? GameFolder { get; init; }

    /// <summary>Include the .NET runtime, so the tester's machine needs none.</summary>
    public bool SelfContained { get; init; }

    public const string Usage = """
        Usage: rook-play publish --out DIST --settings servers.json [--game DIR] [--self-contained]
          --out DIR            where the folder to hand over is made (new, empty, or an earlier publish)
          --settings FILE      the servers the game talks to, e.g. {"game.serverHost": "...", "accountHost": "..."}
          --game DIR           the game folder to build (default: the repository's game folder)
          --self-contained     include the .NET runtime (default: the tester needs the .NET runtime)
        """;
}
