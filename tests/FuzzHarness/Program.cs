using Rook.Fuzz;
using SharpFuzz;

// rook-fuzz TARGET: run under afl-fuzz, one input a time from standard input.
// rook-fuzz TARGET FILE...: run the target once on each file (a crash reproduces with its exception).
// rook-fuzz seed DIR: write the seed corpus into DIR.
if (args is ["seed", var corpus])
{
    SeedCorpus.Write(corpus);
    return 0;
}
if (args.Length == 0 || !FuzzTargets.All.TryGetValue(args[0], out var target))
{
    Console.Error.WriteLine($"Usage: rook-fuzz TARGET [FILE...]; targets: {string.Join(", ", FuzzTargets.All.Keys)}");
    return 2;
}
if (args.Length > 1)
{
    foreach (var file in args.Skip(1)) target(File.ReadAllBytes(file));
    return 0;
}
Fuzzer.OutOfProcess.Run(stream =>
{
    using var copy = new MemoryStream();
    stream.CopyTo(copy);
    target(copy.ToArray());
});
return 0;
