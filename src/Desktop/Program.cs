/*
 * Parses the arguments, then prints the usage or runs the player; a CommandLineException becomes a
 * message, the usage and an exit code.
 */
using Rook.Desktop.Startup;

try
{
    var options = CommandLine.Parse(args);
    if (options.ShowHelp)
    {
        Console.WriteLine(CommandLine.Usage);
        return ExitCodes.Ok;
    }
    return new DesktopStartup(options, Console.Error).Run();
}
catch (CommandLineException ex)
{
    Console.Error.WriteLine(ex.Message);
    Console.Error.WriteLine(CommandLine.Usage);
    return ExitCodes.BadCommandLine;
}
