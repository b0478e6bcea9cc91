using Rook.Desktop.Startup;
using Rook.Play.Startup;

try
{
    var options = LaunchCommandLine.Parse(args);
    if (options.Player.ShowHelp)
    {
        Console.WriteLine(LaunchCommandLine.Usage);
        return ExitCodes.Ok;
    }
    return new Launcher(options, Console.Out, Console.Error).Run();
}
catch (CommandLineException ex)
{
    Console.Error.WriteLine(ex.Message);
    Console.Error.WriteLine(LaunchCommandLine.Usage);
    return ExitCodes.BadCommandLine;
}
