/*
 * Turns the argument list into a DesktopOptions value, or throws a CommandLineException whose
 * message Program prints above the usage text. Parse walks the arguments once, replacing the
 * options with a changed copy for each one it recognises, while small helpers check the values
 * that have a format. Rules that span several options, and the frame count that screenshots imply,
 * are settled after the walk, when the whole command line is known. File and folder values are
 * stored as given, without looking at the disk.
 */
using System.Globalization;
using Rook.Engine;

namespace Rook.Desktop.Startup;

/// <summary>A command line that cannot be run; the message says what is wrong with it.</summary>
public sealed class CommandLineException(string message) : Exception(message);

/// <summary>Parses the desktop player's command line.</summary>
public static class CommandLine
{
    public const string Usage = "Usage: rook-desktop [options]\n" + Options;

    /// <summary>The player's options, one per line, for this usage text and the launcher's.</summary>
    public const string Options = """
          --package DIR        the built package folder to run (default: the "package" folder beside the player)
          --settings FILE      a JSON object of "game." settings, e.g. {"game.serverHost": "..."}
          --data DIR           the persistent data folder (default: the user's local app data)
          --scene NAME         start with scenes/NAME.json (default: boot, the sample game's first scene)
          --size WxH           window size in pixels (default: 540x960)
          --frames N           run N frames on a fixed step, then exit
          --screenshot FILE    with --frames: write the last frame as a PNG picture
          --screenshot-at N:FILE  write frame N as a PNG picture (repeatable; runs at least N frames)
          --input FILE         play the input in FILE into the window (lines: FRAME move X Y | press | release | keydown KEY | keyup KEY | type TEXT | wheel Y | resize W H)
          --headless           no window: run the same frames without drawing
          --offline            report the network as not reachable
          --record FILE        write every frame and connection event the network delivers into FILE
          --replay FILE        deliver the recording in FILE on the frames it was recorded on, without a server
          --verbose            show the C# stack of exceptions on the console
          --platform NAME      the phone the game believes it runs on: desktop (default), android or iphone
          --help               show this text
        """;

    /// <summary>
    /// An empty list gives the default options. A repeated option replaces its earlier value,
    /// except --screenshot-at, which adds to a list. --help does not end the walk, so a bad
    /// argument after it still throws.
    /// </summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var options = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Moves i onto the value it returns, so the loop does not read that value as an
            // option; each option must therefore call it just once. A next argument that starts
            // with two dashes counts as a missing value: "--scene --offline" throws "--scene needs
            // a value".
            string Value() => i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)
                ? args[++i]
                : throw new CommandLineException($"{arg} needs a value");
            // Only the matching arm is evaluated, so flags such as --verbose leave the next
            // argument alone.
            options = arg switch
            {
                "--package" => options with { PackageFolder = Value() },
                "--settings" => options with { SettingsFile = Value() },
                "--data" => options with { DataFolder = Value() },
                "--scene" => options with { Scene = SceneName(Value()) },
                "--size" => WithSize(options, Value()),
                "--frames" => options with { Frames = FrameCount(Value()) },
                "--screenshot" => options with { ScreenshotFile = Value() },
                "--screenshot-at" => options with { ScreenshotsAt = [.. options.ScreenshotsAt, ScreenshotAtFrame(Value())] },
                "--verbose" => options with { Verbose = true },
                "--input" => options with { InputFile = Value() },
                "--headless" => options with { Headless = true },
                "--offline" => options with { Offline = true },
                "--record" => options with { RecordFile = Value() },
                "--replay" => options with { ReplayFile = Value() },
                "--platform" => options with { Platform = PlatformName(Value()) },
                "--help" or "-h" => options with { ShowHelp = true },
                _ => throw new CommandLineException($"Unknown option {arg}"),
            };
        }
        if (options.ScreenshotFile != null && options.Headless) throw new CommandLineException("--screenshot needs a window; it cannot be used with --headless");
        if (options.InputFile != null && options.Headless) throw new CommandLineException("--input plays into the window; it cannot be used with --headless");
        if (options.ScreenshotsAt.Count > 0 && options.Headless) throw new CommandLineException("--screenshot-at needs a window; it cannot be used with --headless");
        if (options.RecordFile != null && options.ReplayFile != null) throw new CommandLineException("--record and --replay cannot be used together");
        if (options.ScreenshotFile != null && options.Frames == null) options = options with { Frames = 1 };
        if (options.ScreenshotsAt.Count > 0)
        {
            // The requests stand in command-line order, not frame order, hence the maximum.
            var latest = options.ScreenshotsAt.Max(s => s.Frame);
            // An equal count is enough: --frames 10 still reaches frame 10.
            if (options.Frames is { } frames && frames < latest) throw new CommandLineException($"--screenshot-at asks for frame {latest}, but --frames runs only {frames}");
            // An unset count becomes the latest requested frame, so 10:a.png and 3:b.png run 10
            // frames; a larger --frames is kept.
            options = options with { Frames = options.Frames ?? latest };
        }
        return options;
    }

    private static DesktopOptions WithSize(DesktopOptions options, string text)
    {
        // Width comes first. "540x960" gives two parts, while "540x960x2" gives three and is
        // refused. NumberStyles.None admits digits only, so signs and spaces fail too.
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 16 and <= 16384 && h is >= 16 and <= 16384)
        {
            return options with { Width = w, Height = h };
        }
        throw new CommandLineException($"--size wants WIDTHxHEIGHT in pixels, each 16 to 16384 (got \"{text}\")");
    }

    private static ScreenshotAt ScreenshotAtFrame(string text)
    {
        // The first colon separates frame from file, so the file may hold colons itself:
        // "3:C:\out.png" gives frame 3 and "C:\out.png". The checks below need at least one
        // character on either side.
        var colon = text.IndexOf(':', StringComparison.Ordinal);
        if (colon > 0 && colon < text.Length - 1 && int.TryParse(text.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out var frame) && frame >= 1)
            return new ScreenshotAt(frame, text[(colon + 1)..]);
        throw new CommandLineException($"--screenshot-at wants FRAME:FILE, a frame number of at least 1 and a file (got \"{text}\")");
    }

    private static PlatformKind PlatformName(string text) => text.ToLowerInvariant() switch
    {
        "desktop" => PlatformKind.Desktop,
        "android" => PlatformKind.Android,
        "iphone" => PlatformKind.IPhone,
        _ => throw new CommandLineException($"--platform wants desktop, android or iphone (got \"{text}\")"),
    };

    /// <summary>
    /// Digits only: "+5", " 5" and "1,000" fail, as does a number too large for an int. Zero parses
    /// but is refused by the lower bound.
    /// </summary>
    private static int FrameCount(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1
            ? n
            : throw new CommandLineException($"--frames wants a whole number of at least 1 (got \"{text}\")");

    // A scene name is a file name below the package's scene folder; nothing may climb out of it.
    private static string SceneName(string text) =>
        text.Length > 0 && !text.Contains("..", StringComparison.Ordinal) && !Path.IsPathRooted(text) && text.IndexOfAny(['\\', ':']) < 0
            ? text
            : throw new CommandLineException($"--scene wants a scene name such as \"showcase\" (got \"{text}\")");
}
