using System.Globalization;
using Rook.Soak;

// rook-soak MINUTES OUT_DIR: plays the sample game headless against faulty development services.
if (args.Length != 2 || !int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var minutes) || minutes < 1)
{
    Console.Error.WriteLine("Usage: rook-soak MINUTES OUT_DIR");
    return 2;
}
var samples = await SoakRun.RunAsync(TimeSpan.FromMinutes(minutes), args[1], Console.Out);
SoakReport.Write(samples, args[1], Console.Out);
return 0;
