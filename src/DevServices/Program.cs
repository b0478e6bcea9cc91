using Rook.DevServices;
using Rook.DevServices.Updates;

// Starts the development services on 127.0.0.1 and runs until stopped (Ctrl+C).
// Usage: dotnet run --project src/DevServices -- [--updates FOLDER] [--updates-port PORT] [--game-port PORT] [--http-port PORT]
var options = DevServiceArguments.Parse(args);
await using var services = await DevServiceHost.StartAsync(new DevServicesOptions
{
    GamePort = options.GamePort,
    HttpPort = options.HttpPort,
    LogToConsole = true,
});
Console.WriteLine($"game server: {services.Game.EndPoint}{(services.Game.IPv6EndPoint is { } v6 ? $" and {v6}" : "")}");
Console.WriteLine($"game HTTP channel: {services.Game.HttpUrl}");
await using var updates = await UpdateFileServer.StartAsync(options.UpdatesFolder, options.UpdatesPort);
Console.WriteLine($"update files: {updates.BaseUrl} serving {updates.Folder}");

using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.Cancel();
};
try
{
    await Task.Delay(Timeout.Infinite, stop.Token);
}
catch (OperationCanceledException)
{
    // Stopped by the user.
}
