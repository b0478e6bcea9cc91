using Rook.DevServices;

// Starts the development services on 127.0.0.1 and runs until stopped (Ctrl+C).
// Usage: dotnet run --project src/DevServices -- [--updates FOLDER] [--game-port PORT] [--http-port PORT]
//        [--records FOLDER]          (where the report service appends reports.jsonl; default ./records)
//        [--account-settings FILE]   (a keys folder's settings.json, whose loginTokenSalt the account service checks tokens with)
var options = DevServiceArguments.Parse(args);
DevServiceHost started;
try
{
    started = await DevServiceHost.StartAsync(new DevServicesOptions
    {
        GamePort = options.GamePort,
        HttpPort = options.HttpPort,
        UpdatesFolder = options.UpdatesFolder,
        AccountSalt = options.AccountSalt,
        RecordsFolder = options.RecordsFolder,
        LogToConsole = true,
    });
}
catch (PortTakenException ex)
{
    Console.Error.WriteLine(ex.Message);
    return 1;
}
await using var services = started;
Console.WriteLine($"game server: {services.Game.EndPoint}{(services.Game.IPv6EndPoint is { } v6 ? $" and {v6}" : "")}");
Console.WriteLine($"game HTTP channel: {services.Game.HttpUrl}");
Console.WriteLine($"account service: {services.Accounts.LoginUrl}");
Console.WriteLine($"report service: {services.Reports.BaseUrl}velquar/ (records: {services.Reports.RecordsFile})");
Console.WriteLine($"update files: {services.Updates.BaseUrl} serving {services.Updates.Folder}");
Console.WriteLine("Press Ctrl+C to stop.");
await services.WaitForShutdownAsync();
return 0;
