using Rook.Host.Boot;
using Rook.Host.Tests.Script;
using Rook.Host.UI;

namespace Rook.Host.Tests.UI;

/// <summary>
/// A running script host with a UI screen on its player and the click throttle reset onto a manual wall
/// clock. Scripts record what reaches them in the global list <c>got</c> through <c>record(...)</c>.
/// </summary>
internal sealed class ScriptedScreen : IDisposable
{
    public ScriptedScreen()
    {
        Util.ResetClickThrottle(() => Clock.Now);
        Host.Package("main", "");
        Host.Start();
        Screen = new UiScreen(Host.Player.Player);
        Lua("""
            got = {}
            function record(...)
              local parts = {}
              for i = 1, select('#', ...) do parts[i] = tostring((select(i, ...))) end
              got[#got + 1] = table.concat(parts, " ")
            end
            """);
    }

    public ScriptHost Host { get; } = new();

    public UiScreen Screen { get; }

    public ManualWallClock Clock { get; } = new();

    public object? Lua(string code) => Host.Eval(code);

    /// <summary>What <c>record</c> received so far, one entry per call.</summary>
    public string Got => (string)Lua("return table.concat(got, ';')")!;

    public void Dispose() => Host.Dispose();
}
