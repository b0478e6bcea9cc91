/*
 * Exercises KeyValueStore against real database files, checking what is kept, what falls back to a
 * default and what is logged. Each test gets its own store path inside a temporary folder, which
 * Dispose gives up afterwards. The usual path is to write through one store, dispose it and read
 * through a second one on the same path, so that results come from disk and not from memory. Other
 * tests prepare the file by raw SQL, by plain bytes or from a child process before a store opens
 * it.
 */
using System.Diagnostics;
using Rook.TestSupport;

namespace Rook.Engine.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    private readonly TempFolder _dir = new("rook-kv");

    private string DbPath => _dir.Combine("prefs.db");

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Saved_values_survive_closing_and_reopening()
    {
        using (var store = new KeyValueStore(DbPath))
        {
            store.SetString("name", "rook");
            store.SetInt("level", 7);
            store.SetFloat("volume", 0.3f);
            store.SetString("gone", "x");
            store.Save();
            // The first Save has already written this key and level 7, so the second Save must
            // remove one stored entry and replace another, not just add new ones.
            store.DeleteKey("gone");
            store.SetInt("level", 8);
            store.Save();
            // Set after the last Save and then disposed: closing the store does not write pending
            // changes.
            store.SetString("never saved", "y");
        }

        using var reopened = new KeyValueStore(DbPath);
        Assert.Equal("rook", reopened.GetString("name"));
        Assert.Equal(8, reopened.GetInt("level"));
        // Compared without a tolerance, so a float must come back from the file as exactly the
        // same value.
        Assert.Equal(0.3f, reopened.GetFloat("volume"));
        Assert.False(reopened.HasKey("gone"));
        Assert.False(reopened.HasKey("never saved"));
    }

    [Fact]
    public void Getters_give_the_default_for_missing_keys_and_other_types()
    {
        using var store = new KeyValueStore(DbPath);
        store.SetString("text", "12");
        // The text would parse as 12, but the key was stored as a string, so the integer getter
        // gives 5 and converts nothing.
        Assert.Equal(5, store.GetInt("text", 5));
        Assert.Equal(1.5f, store.GetFloat("missing", 1.5f));
        Assert.Equal("dflt", store.GetString("missing", "dflt"));
        Assert.True(store.HasKey("text"));
        store.DeleteAll();
        Assert.False(store.HasKey("text"));
    }

    [Fact]
    public void A_value_of_another_type_or_damaged_gives_the_default_with_a_warning()
    {
        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        // Without pooling, closing this connection really releases the file before the store opens
        // it.
        using (var raw = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            raw.Open();
            using var cmd = raw.CreateCommand();
            // Two rows have text that does not parse as their kind; the third is sound text of
            // kind 0 that is later read as an integer.
            cmd.CommandText = "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value TEXT NOT NULL); INSERT INTO prefs VALUES ('level', 1, 'lots'), ('volume', 2, '1e999x'), ('name', 0, 'rook');";
            cmd.ExecuteNonQuery();
        }

        using var store = new KeyValueStore(DbPath, log);
        Assert.Equal(3, store.GetInt("level", 3));
        Assert.Equal(0.5f, store.GetFloat("volume", 0.5f));
        Assert.Equal(7, store.GetInt("name", 7));
        // One warning for each of the three failed reads above.
        Assert.Equal(3, lines.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("the default is used", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_file_that_is_no_database_is_moved_aside_and_a_fresh_store_works()
    {
        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        var garbage = Enumerable.Range(0, 8192).Select(i => (byte)(i * 7 + 3)).ToArray();
        File.WriteAllBytes(DbPath, garbage);

        using (var store = new KeyValueStore(DbPath, log))
        {
            Assert.False(store.HasKey("anything"));
            store.SetString("name", "rook");
            store.Save();
        }

        var error = Assert.Single(lines.Errors);
        Assert.Contains(DbPath, error.Text, StringComparison.Ordinal);
        var aside = Assert.Single(Directory.GetFiles(_dir.Path, "prefs.db.broken-*"));
        // The unreadable file is kept byte for byte under its new name.
        Assert.Equal(garbage, File.ReadAllBytes(aside));
        using var reopened = new KeyValueStore(DbPath, log);
        Assert.Equal("rook", reopened.GetString("name"));
    }

    [Fact]
    public async Task A_process_killed_right_after_save_loses_nothing()
    {
        const int Count = 200;
        var probe = Path.Combine(AppContext.BaseDirectory, "Rook.StoreProbe.dll");
        using var child = Process.Start(new ProcessStartInfo("dotnet", [probe, DbPath, Count.ToString(System.Globalization.CultureInfo.InvariantCulture)])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        try
        {
            // Blocks until the child reports its save; killing it sooner would prove nothing about
            // saved data.
            var line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.Equal("saved", line);
        }
        finally
        {
            // Runs on a failed assertion or timeout too, so no child outlives the test, and the
            // wait ensures it has ended before the file is opened here.
            child.Kill(entireProcessTree: true);
            Assert.True(child.WaitForExit(TimeSpan.FromSeconds(30)), "the killed child did not exit");
        }

        using var store = new KeyValueStore(DbPath);
        for (var i = 0; i < Count; i++)
        {
            Assert.Equal($"value {i}", store.GetString($"s{i}"));
            Assert.Equal(i, store.GetInt($"i{i}"));
            Assert.Equal(i + 0.25f, store.GetFloat($"f{i}"));
        }
        Assert.False(store.HasKey("unsaved"));
    }
}
