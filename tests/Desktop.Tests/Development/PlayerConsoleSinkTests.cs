/*
 * Checks what the player's console sink prints for log lines: script failures shortened, source
 * paths mapped, repeats counted. Each test writes lines into a sink over two string writers, one
 * for errors and one for other output, and reads the text back.
 */
using Rook.Desktop.Development;
using Rook.Engine;

namespace Rook.Desktop.Tests.Development;

public class PlayerConsoleSinkTests
{
    /// <summary>
    /// The same Lua message and traceback stand here twice, once for the outer and once for the
    /// inner exception, followed by .NET stack frames, so a test can tell whether the repetition
    /// and the frames were dropped.
    /// </summary>
    private const string ScriptFailure = """
        LuaManager on 'Boot': Rook.Host.Script.ScriptException: /out/package/lua/game/app.lua:40: attempt to index a nil value
        stack traceback:
        	/out/package/lua/game/app.lua:40: in function 'game.app.start'
         ---> NLua.Exceptions.LuaScriptException: /out/package/lua/game/app.lua:40: attempt to index a nil value
        stack traceback:
        	/out/package/lua/game/app.lua:40: in function 'game.app.start'
           --- End of inner exception stack trace ---
           at Rook.Host.Script.CallbackAdapters.Call(LuaFunction function, Object[] args) in /src/CallbackAdapters.cs:line 45
           at Rook.Engine.Lifecycle.Walk(WalkList list, Action`1 call)
        """;

    /// <summary>
    /// The mapping passed in replaces just the one package path used in ScriptFailure.
    /// </summary>
    private static (PlayerConsoleSink Sink, StringWriter Out, StringWriter Err) Sink(bool verbose = false)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        return (new PlayerConsoleSink(output, errors, text => text.Replace("/out/package/lua/game/app.lua", "game/lua/game/app.lua", StringComparison.Ordinal), verbose), output, errors);
    }

    private static LogLine Line(LogLevel level, string text) => new(new DateTime(2026, 12, 23, 12, 0, 0), level, text);

    [Fact]
    public void A_script_failure_reads_as_its_message_and_traceback_once_with_source_paths()
    {
        var (sink, _, errors) = Sink();
        sink.Write(Line(LogLevel.Error, ScriptFailure));

        var shown = errors.ToString();
        Assert.Contains("LuaManager on 'Boot': ScriptException: game/lua/game/app.lua:40: attempt to index a nil value", shown);
        // Split yields one piece more than there are tracebacks; skipping the first leaves one per
        // traceback, and there must be exactly one.
        Assert.Single(shown.Split("stack traceback:").Skip(1));
        Assert.DoesNotContain("   at ", shown);
        Assert.DoesNotContain("LuaScriptException", shown);
        Assert.DoesNotContain("/out/package", shown);
    }

    /// <summary>
    /// The same failure as above, but both the .NET frames and the inner exception must survive.
    /// </summary>
    [Fact]
    public void Verbose_keeps_the_whole_exception()
    {
        var (sink, _, errors) = Sink(verbose: true);
        sink.Write(Line(LogLevel.Error, ScriptFailure));

        Assert.Contains("at Rook.Engine.Lifecycle.Walk", errors.ToString());
        Assert.Contains("NLua.Exceptions.LuaScriptException", errors.ToString());
    }

    [Fact]
    public void A_line_repeated_at_once_is_counted_instead_of_printed_again()
    {
        var (sink, output, errors) = Sink();
        for (var i = 0; i < 155; i++) sink.Write(Line(LogLevel.Error, "boom"));
        sink.Write(Line(LogLevel.Info, "next"));
        sink.Write(Line(LogLevel.Info, "next"));
        // No different line follows the second "next", so its count is still pending until the
        // flush.
        sink.Flush();

        // Of 155 writes the first is printed and the other 154 are counted. The count goes to the
        // same writer as the line it belongs to.
        Assert.Equal(["[ERROR] boom", "… repeated 154 times"], Lines(errors));
        Assert.Equal(["[INFO] next", "… repeated once"], Lines(output));
    }

    /// <summary>
    /// Cuts the 24 characters of timestamp off the front, so lines compare from their level on. A
    /// repeat note has no timestamp and stays whole. The year tested for must be the one used in
    /// Line.
    /// </summary>
    private static string[] Lines(StringWriter writer) =>
        writer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(l => l.StartsWith("2026", StringComparison.Ordinal) ? l[24..] : l).ToArray();
}
