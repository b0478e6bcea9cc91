using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Rook.Engine;

/// <summary>
/// The persistent key-value store: strings, ints and floats by key. Changes are kept in memory until
/// <see cref="Save"/>, which writes them in one SQLite transaction with full synchronous commits, so
/// once it returns a kill of the process loses nothing. A file that does not open as a database is moved
/// aside (an error line names it) and a fresh store is made, so a damaged file never stops the game.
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
    private readonly Log? _log;
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Entry?> _unsaved = new(StringComparer.Ordinal);

    public KeyValueStore(string path, Log? log = null)
    {
        Path = path;
        _log = log;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        try
        {
            _db = OpenAndRead();
        }
        catch (SqliteException ex)
        {
            var aside = path + ".broken-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            foreach (var suffix in new[] { "", "-wal", "-shm" })
            {
                if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix, overwrite: true);
            }
            log?.Error($"The key-value store {path} does not open as a database ({ex.Message}); it was moved to {aside} and a fresh store is made");
            _values.Clear();
            _db = OpenAndRead();
        }
    }

    private SqliteConnection OpenAndRead()
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path, Pooling = false }.ToString());
        try
        {
            db.Open();
            Execute(db, "PRAGMA journal_mode=WAL;");
            Execute(db, "PRAGMA synchronous=FULL;");
            Execute(db, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value TEXT NOT NULL);");
            using var read = db.CreateCommand();
            read.CommandText = "SELECT key, kind, value FROM prefs;";
            using var rows = read.ExecuteReader();
            while (rows.Read()) _values[rows.GetString(0)] = new Entry((Kind)rows.GetInt32(1), rows.GetString(2));
            return db;
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    public string Path { get; }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public string GetString(string key, string fallback = "") =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Value : fallback;

    /// <summary>The int at <paramref name="key"/>; a value of another type, or one that is no int, gives the fallback with a warning.</summary>
    public int GetInt(string key, int fallback = 0) =>
        Read(key, Kind.Int, fallback, (string text, out int value) => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value));

    /// <summary>The float at <paramref name="key"/>; a value of another type, or one that is no float, gives the fallback with a warning.</summary>
    public float GetFloat(string key, float fallback = 0f) =>
        Read(key, Kind.Float, fallback, (string text, out float value) => float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value));

    private delegate bool Parser<T>(string text, out T value);

    private T Read<T>(string key, Kind kind, T fallback, Parser<T> parse)
    {
        if (!_values.TryGetValue(key, out var e)) return fallback;
        if (e.Kind == kind && parse(e.Value, out var value)) return value;
        _log?.Warning($"The key-value store's \"{key}\" holds a {e.Kind} value \"{e.Value}\", not a {kind}; the default is used");
        return fallback;
    }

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

    private static void Execute(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
