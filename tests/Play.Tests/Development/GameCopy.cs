using Rook.Play.Startup;
using Rook.TestSupport;

namespace Rook.Play.Tests.Development;

/// <summary>A copy of the repository's game folder in a temporary folder, for tests that change its files.</summary>
public sealed class GameCopy : IDisposable
{
    private readonly TempFolder _root = new("rook-game-copy");

    public GameCopy()
    {
        Copy(GameFolderLocator.Find(), Game);
    }

    /// <summary>The copied game folder.</summary>
    public string Game => _root.Combine("game");

    public string Combine(params string[] parts) => _root.Combine(parts);

    public string Script(string module) => Path.Combine(Game, "lua", module.Replace('.', '/') + ".lua");

    /// <summary>Replaces <paramref name="text"/> in a module's source.</summary>
    public void Edit(string module, string text, string replacement)
    {
        var path = Script(module);
        var source = File.ReadAllText(path);
        Assert.Contains(text, source);
        File.WriteAllText(path, source.Replace(text, replacement, StringComparison.Ordinal));
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) Copy(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    public void Dispose() => _root.Dispose();
}
