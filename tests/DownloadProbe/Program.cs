using System.Globalization;
using Rook.Engine;
using Rook.Host.Boot;

// Usage: Rook.DownloadProbe PACKAGE_FOLDER DATA_FOLDER URL FILE_PATH TOTAL_LENGTH
// Downloads URL into FILE_PATH, printing "progress N" (bytes in the file) each frame and "result N" at the
// end; the parent kills it mid-transfer.
using var player = new Player(new PlayerOptions { PackageFolder = args[0], PersistentDataFolder = args[1], LogToFile = false });
var downloader = new SceneObject(player, "boot").AddComponent<DownloadResume>();
var total = int.Parse(args[4], CultureInfo.InvariantCulture);
int? result = null;
downloader.StartDown(args[2], args[3], total,
    (_, progress) => Console.Out.WriteLine($"progress {(long)Math.Round(progress * total)}"),
    code => result = code);
while (result == null)
{
    player.StepFrame(1f / 60f);
    Console.Out.Flush();
    Thread.Sleep(10);
}
Console.Out.WriteLine($"result {result}");
