using Rook.Engine;

// Usage: Rook.StoreProbe DB_PATH COUNT
// Sets COUNT keys, saves, prints "saved" and then waits until the parent kills it.
var store = new KeyValueStore(args[0]);
var count = int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture);
for (var i = 0; i < count; i++)
{
    store.SetString($"s{i}", $"value {i}");
    store.SetInt($"i{i}", i);
    store.SetFloat($"f{i}", i + 0.25f);
}
store.Save();
store.SetString("unsaved", "lost on kill");
Console.Out.WriteLine("saved");
Console.Out.Flush();
Thread.Sleep(Timeout.Infinite);
