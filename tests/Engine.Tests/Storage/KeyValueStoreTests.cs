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
            store.DeleteKey("gone");
            store.SetInt("level", 8);
            store.Save();
            store.SetString("never saved", "y");
        }

        using var reopened = new KeyValueStore(DbPath);
        Assert.Equal("rook", reopened.GetString("name"));
        Assert.Equal(8, reopened.GetInt("level"));
        Assert.Equal(0.3f, reopened.GetFloat("volume"));
        Assert.False(reopened.HasKey("gone"));
        Assert.False(reopened.HasKey("never saved"));
    }

    [Fact]
    public void Getters_give_the_default_for_missing_keys_and_other_types()
    {
        using var store = new KeyValueStore(DbPath);
        store.SetString("text", "12");
        Assert.Equal(5, store.GetInt("text", 5));
        Assert.Equal(1.5f, store.GetFloat("missing", 1.5f));
        Assert.Equal("dflt", store.GetString("missing", "dflt"));
        Assert.True(store.HasKey("text"));
        store.DeleteAll();
        Assert.False(store.HasKey("text"));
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
            var line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.Equal("saved", line);
        }
        finally
        {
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
