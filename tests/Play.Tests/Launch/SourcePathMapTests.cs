/*
 * Checks that SourcePathMap turns the paths of built chunks in Lua messages back into paths of the
 * game's sources, against a small tree of empty files.
 */
using Rook.Play.Launch;
using Rook.TestSupport;

namespace Rook.Play.Tests.Launch;

public sealed class SourcePathMapTests : IDisposable
{
    private readonly TempFolder _repo = new("rook-sources");

    /// <summary>
    /// The contents do not matter, only which files exist: news.lua lies only under update and
    /// menu.lua only under the base game.
    /// </summary>
    public SourcePathMapTests()
    {
        _repo.Write("game/lua/game/menu.lua", "");
        _repo.Write("game/lua/main.lua", "");
        _repo.Write("game/update/lua/game/news.lua", "");
    }

    public void Dispose() => _repo.Dispose();

    [Theory]
    [InlineData("/work/out/package/lua/game/menu.txt:12: attempt to call a nil value", "game/lua/game/menu.lua:12: attempt to call a nil value")]
    [InlineData("...k/rook/out/package/lua/main.txt:3: in main chunk", "game/lua/main.lua:3: in main chunk")]
    [InlineData("\t/home/p/.local/share/com.rook/update/lua/game/news.txt:7: in function", "\tgame/update/lua/game/news.lua:7: in function")]
    [InlineData("from file '/data/update/lua/game/menu.txt'", "from file 'game/lua/game/menu.lua'")]
    [InlineData("/out/package/lua/game/unknown.txt:1: no source for this one", "/out/package/lua/game/unknown.txt:1: no source for this one")]
    [InlineData("nothing to map here", "nothing to map here")]
    public void Built_chunks_read_as_their_sources(string message, string expected)
    {
        // A path under update/ maps to the update source if there is one, as for news, and
        // otherwise to the base game, as for menu. With no source at all, as for unknown.txt, the
        // message stays as it was.
        Assert.Equal(expected, new SourcePathMap(_repo.Combine("game")).Map(message));
    }
}
