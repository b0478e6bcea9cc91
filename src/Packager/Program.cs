/*
 * Runs the tool on the console streams; its result becomes the exit code.
 */
using Rook.Packager.Cli;

return RookPack.Run(args, Console.Out, Console.Error);
