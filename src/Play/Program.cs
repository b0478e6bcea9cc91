/*
 * Runs either the publish command or the game launcher, chosen by the first argument, and turns
 * the outcome into the exit code. Each path answers a command-line error with the message and its
 * own usage text.
 */
using Rook.Desktop.Startup;
using Rook.Packager.Cli;
using Rook.Play.Publish;
using Rook.Play.Startup;

if (args.Length > 0 && args[0] == PublishCommandLine.Verb)
{
    // Looked for before parsing, because PublishCommandLine.Parse refuses --help as an unknown
    // option.
    if (args.Contains("--help"))
    {
        Console.WriteLine(PublishOptions.Usage);
        return ExitCodes.Ok;
    }
    try
    {
        new Publisher(PublishCommandLine.Parse(args[1..]), Console.Out).Run();
        return ExitCodes.Ok;
    }
    catch (CommandLineException ex)
    {
        Console.Error.WriteLine(ex.Message);
        Console.Error.WriteLine(PublishOptions.Usage);
        return ExitCodes.BadCommandLine;
    }
    catch (Exception ex) when (ex is UsageException or IOException or UnauthorizedAccessException or FormatException)
    {
        // The command line was understood but the work failed, so the usage text is left out.
        Console.Error.WriteLine(ex.Message);
        return ExitCodes.StartFailed;
    }
}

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
