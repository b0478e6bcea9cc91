using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Rook.Engine;

/// <summary>
/// The persistent key-value store: strings, ints and floats by key. Changes are kept in memory until
/// <see cref="Save"/>, which writes them in one SQLite transaction with full synchronous commits, so
/// once it returns a kill of the process loses nothing.
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    public const string FileName = "prefs.db";

    private enum Kind
    {
        String = 0,
        Int = 1,
        Float = 2,
    }

    private readonly record struct Entry(Kind Kind, string Value);

    private readonly SqliteConnection _db;
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Entry?> _unsaved = new(StringComparer.Ordinal);

    public KeyValueStore(string path)
    {
        Path = path;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        _db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        _db.Open();
        Execute("PRAGMA journal_mode=WAL;");
        Execute("PRAGMA synchronous=FULL;");
        Execute("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value TEXT NOT NULL);");
        using var read = _db.CreateCommand();
        read.CommandText = "SELECT key, kind, value FROM prefs;";
        using var rows = read.ExecuteReader();
        while (rows.Read()) _values[rows.GetString(0)] = new Entry((Kind)rows.GetInt32(1), rows.GetString(2));
    }

    public string Path { get; }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public string GetString(string key, string fallback = "") =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Value : fallback;

    public int GetInt(string key, int fallback = 0) =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? int.Parse(e.Value, CultureInfo.InvariantCulture) : fallback;

    public float GetFloat(string key, float fallback = 0f) =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? float.Parse(e.Value, CultureInfo.InvariantCulture) : fallback;

    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, value));

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value.ToString(CultureInfo.InvariantCulture)));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, value.ToString("R", CultureInfo.InvariantCulture)));

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _unsaved[key] = null;
    }

    public void DeleteAll()
    {
        foreach (var key in _values.Keys) _unsaved[key] = null;
        _values.Clear();
    }

    /// <summary>Writes every change since the last save; durable once this returns.</summary>
    public void Save()
    {
        if (_unsaved.Count == 0) return;
        using var tx = _db.BeginTransaction();
        using var upsert = _db.CreateCommand();
        upsert.Transaction = tx;
        upsert.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
        var pk = upsert.Parameters.Add("$k", SqliteType.Text);
        var pt = upsert.Parameters.Add("$t", SqliteType.Integer);
        var pv = upsert.Parameters.Add("$v", SqliteType.Text);
        using var delete = _db.CreateCommand();
        delete.Transaction = tx;
        delete.CommandText = "DELETE FROM prefs WHERE key = $k;";
        var dk = delete.Parameters.Add("$k", SqliteType.Text);
        foreach (var (key, entry) in _unsaved)
        {
            if (entry is { } e)
            {
                pk.Value = key;
                pt.Value = (int)e.Kind;
                pv.Value = e.Value;
                upsert.ExecuteNonQuery();
            }
            else
            {
                dk.Value = key;
                delete.ExecuteNonQuery();
            }
        }
        tx.Commit();
        _unsaved.Clear();
    }

    public void Dispose() => _db.Dispose();

    private void Set(string key, Entry entry)
    {
        _values[key] = entry;
        _unsaved[key] = entry;
    }

    private void Execute(string sql)
    {
        using var cmd = _db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
