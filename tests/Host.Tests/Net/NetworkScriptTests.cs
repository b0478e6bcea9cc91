/*
 * Runs the path a game script takes: Lua code finds the manager in the scene, sets its callbacks
 * and connects, and C# then steps frames until the script's own tables show the result. The test
 * sees deliveries only through those tables, so argument conversion between Lua and C# is covered
 * in both directions.
 */
using Rook.DevServices.Game;
using Rook.Engine;
using Rook.Host.Net;
using Rook.Host.Tests.Script;

namespace Rook.Host.Tests.Net;

/// <summary>A real Lua script that connects, sends and receives through the network manager under the headless player.</summary>
[Collection(HostStaticsCollection.Name)]
public sealed class NetworkScriptTests : IClassFixture<DevServicesFixture>, IDisposable
{
    private readonly DevServicesFixture _server;
    private readonly ScriptHost _host = new();

    public NetworkScriptTests(DevServicesFixture server)
    {
        _server = server;
        // The component's assembly is registered and the "Network" object made before any script
        // starts, because the main script looks both up by name.
        _host.Player.Player.ComponentKinds.RegisterAssembly(typeof(NetworkManager).Assembly);
        new SceneObject(_host.Player.Player, "Network").AddComponent<NetworkManager>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The condition is a Lua expression. Frames advance no game time, so waiting on the real
    /// server cannot trigger the connect time-out.
    /// </summary>
    private void StepUntil(string condition) =>
        Poll.Until(() =>
        {
            _host.Player.StepFrame(0);
            return _host.Eval($"return {condition}") is true;
        }, $"{condition}; log: {string.Join(" | ", _host.Player.LogSink.Texts)}");

    [Fact]
    public void The_main_script_connects_logs_in_and_hears_the_reply_and_the_HTTP_channel()
    {
        // The variables are Lua globals on purpose: the later Eval calls run as separate chunks
        // and could not see locals.
        _host.Package("main", $$"""
            net = CS.SceneObject.Find('Network'):GetComponent('NetworkManager')
            events, frames = {}, {}
            net:setReceiveFunc(function(protocol, flag, body)
                frames[#frames + 1] = protocol .. ' [' .. table.concat(flag, ',') .. '] ' .. body
            end)
            net:Connect('127.0.0.1', {{_server.GamePort}}, function(code) events[#events + 1] = code end)
            """);
        _host.Start();
        StepUntil("#events == 1");
        // Lua integers come back as long, so the int constant is cast; a boxed int would not
        // compare equal.
        Assert.Equal((long)SocketEvent.ConnectSuccess, _host.Eval("return events[1]"));
        Assert.Equal(true, _host.Eval("return net:socketIsConnected()"));

        _host.Eval($"net:sendSocket({GameProtocol.Login}, {{0, 0, 0, 0}}, 'Ada')");
        StepUntil("#frames == 1");
        var login = (string)_host.Eval("return frames[1]")!;
        Assert.StartsWith($"{GameProtocol.LoginReply} [0,0,0,0] {{\"result\":\"ok\"", login);
        Assert.Contains("\"name\":\"Ada\"", login);

        _host.Eval($"net:sendHttp('{_server.Services.Game.HttpUrl}', 77, 'hello')");
        StepUntil("#frames == 2");
        Assert.Equal("77 [0,0,0,0] hello", _host.Eval("return frames[2]"));

        // The state is false at once, but the script hears of the close only in a later frame.
        _host.Eval("net:closeSocket()");
        Assert.Equal(false, _host.Eval("return net:socketIsConnected()"));
        StepUntil("#events == 2");
        Assert.Equal((long)SocketEvent.Disconnect, _host.Eval("return events[2]"));
        Assert.Equal("closed by this side", _host.Eval("return net:socketEndCause()"));
    }
}
