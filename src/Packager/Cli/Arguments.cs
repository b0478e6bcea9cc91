namespace Rook.Packager.Cli;

/// <summary>
/// One verb's arguments: positional values, "--name value" options and "--name" flags. Every option a verb
/// reads is declared up front, so a misspelt option is an error rather than silently ignored.
/// </summary>
public sealed class Arguments
{
    private readonly List<string> _positional = [];
    private readonly Dictionary<string, string> _options = new(StringComparer.Ordinal);
    private readonly HashSet<string> _flags = new(StringComparer.Ordinal);

    public Arguments(IEnumerable<string> args, IReadOnlyCollection<string> valueOptions, IReadOnlyCollection<string> flagOptions)
    {
        using var e = args.GetEnumerator();
        while (e.MoveNext())
        {
            var arg = e.Current;
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg == "--")
            {
                _positional.Add(arg);
                continue;
            }
            var name = arg[2..];
            if (flagOptions.Contains(name))
            {
                _flags.Add(name);
            }
            else if (valueOptions.Contains(name))
            {
                if (!e.MoveNext()) throw new UsageException($"--{name} needs a value");
                if (!_options.TryAdd(name, e.Current)) throw new UsageException($"--{name} is given twice");
            }
            else
            {
                throw new UsageException($"Unknown option --{name}");
            }
        }
    }

    public bool Help => _flags.Contains("help");

    public bool Flag(string name) => _flags.Contains(name);

    public string? Option(string name) => _options.GetValueOrDefault(name);

    public string Required(string name) => Option(name) ?? throw new UsageException($"--{name} is required");

    /// <summary>The positional values, which must number exactly <paramref name="names"/>.</summary>
    public IReadOnlyList<string> Positional(params string[] names)
    {
        if (_positional.Count < names.Length) throw new UsageException($"{names[_positional.Count]} is missing");
        if (_positional.Count > names.Length) throw new UsageException($"Unexpected argument \"{_positional[names.Length]}\"");
        return _positional;
    }
}
