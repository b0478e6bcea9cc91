using System.Text.Json;

namespace Rook.Host.Services.Simulated;

/// <summary>
/// The simulated store's own record of its transactions, kept in a file of the persistent data folder
/// as a real store keeps them on its servers: each purchase with its receipt, and whether the app has
/// finished it. Every change is written to a new file that then replaces the old one, so a kill leaves
/// the old record or the new one.
/// </summary>
internal sealed class SimulatedStoreLedger(string path)
{
    public const string FileName = "simulated-store.json";

    private const int MaxBytes = 4 * 1024 * 1024;

    private List<StoreTransaction>? _transactions;

    public IReadOnlyList<StoreTransaction> Transactions => Load();

    public void Add(StoreTransaction transaction)
    {
        Load().Add(transaction);
        Write();
    }

    public void Replace(StoreTransaction old, StoreTransaction changed)
    {
        var list = Load();
        list[list.IndexOf(old)] = changed;
        Write();
    }

    private List<StoreTransaction> Load()
    {
        if (_transactions != null) return _transactions;
        _transactions = [];
        var info = new FileInfo(path);
        if (!info.Exists) return _transactions;
        if (info.Length > MaxBytes) throw new InvalidDataException($"{path} is larger than {MaxBytes} bytes");
        _transactions = JsonSerializer.Deserialize<List<StoreTransaction>>(File.ReadAllBytes(path)) ?? [];
        return _transactions;
    }

    private void Write()
    {
        var temp = path + ".new";
        using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            JsonSerializer.Serialize(file, _transactions);
            file.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }
}

/// <summary>One purchase as the simulated store records it.</summary>
internal sealed record StoreTransaction(string ProductId, string TransactionId, string OrderId, string Receipt, bool Finished);
