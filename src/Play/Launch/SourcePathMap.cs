using System.Text.RegularExpressions;

namespace Rook.Play.Launch;

/// <summary>
/// Rewrites messages so that the built script chunks they name (".../package/lua/game/menu.txt:12", or the
/// hot update's ".../update/lua/game/news.txt:3", shortened by Lua or not) read as the sources they were
/// built from ("game/lua/game/menu.lua:12"), shown relative to the repository.
/// </summary>
public sealed partial class SourcePathMap(string gameFolder)
{
    private readonly string _game = Path.GetFullPath(gameFolder);

    public string Map(string text) => ChunkPath().Replace(text, match =>
    {
        var module = match.Groups["module"].Value;
        var fromUpdate = match.Groups["prefix"].Value.EndsWith("update/", StringComparison.Ordinal);
        foreach (var root in fromUpdate ? new[] { Path.Combine(_game, "update"), _game } : [_game])
        {
            var source = Path.Combine(root, "lua", module + ".lua");
            if (File.Exists(source)) return Shown(source);
        }
        return match.Value;
    });

    private string Shown(string source) =>
        Path.GetRelativePath(Path.GetDirectoryName(_game) ?? _game, source).Replace('\\', '/');

    // An optional "..." (Lua's shortening), then any path ending in "lua/", the module's path, ".txt".
    [GeneratedRegex(@"(?:\.\.\.)?(?<prefix>[^\s""'()\[\]:]*/)?lua/(?<module>[A-Za-z0-9_\-/]+)\.txt", RegexOptions.CultureInvariant)]
    private static partial Regex ChunkPath();
}
