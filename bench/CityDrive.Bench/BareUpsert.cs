using Microsoft.Data.Sqlite;

namespace CityDrive.Bench;

/// <summary>
/// The store's write without the store: one prepared upsert on one connection with the store's pragmas (WAL,
/// synchronous=NORMAL, Pooling=False), no cache and no checkpoint thread. With <c>autoCheckpoint</c> SQLite runs
/// its own checkpoints inside the writes (every 1000 pages), as it does by default.
/// </summary>
internal sealed class BareUpsert : IDisposable
{
    private readonly SqliteConnection connection;
    private readonly SqliteCommand upsert;
    private readonly SqliteParameter key;
    private readonly SqliteParameter value;

    public BareUpsert(string path, bool autoCheckpoint)
    {
        connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, DefaultTimeout = 1 }.ToString());
        connection.Open();
        using (SqliteCommand setup = connection.CreateCommand())
        {
            setup.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; " +
                (autoCheckpoint ? "" : "PRAGMA wal_autocheckpoint = 0; ") +
                "CREATE TABLE IF NOT EXISTS kv(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL CHECK (kind BETWEEN 1 AND 3), " +
                "i INTEGER, f REAL, s TEXT) WITHOUT ROWID;";
            setup.ExecuteNonQuery();
        }

        upsert = connection.CreateCommand();
        upsert.CommandText = "INSERT INTO kv(key, kind, i, f, s) VALUES ($k, 2, NULL, $f, NULL) " +
            "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, i = excluded.i, f = excluded.f, s = excluded.s;";
        key = upsert.Parameters.Add("$k", SqliteType.Text);
        value = upsert.Parameters.Add("$f", SqliteType.Real);
        upsert.Prepare();
    }

    public void Write(string name, float number)
    {
        key.Value = name;
        value.Value = (double)number;
        upsert.ExecuteNonQuery();
    }

    public void Dispose()
    {
        upsert.Dispose();
        connection.Dispose();
    }
}
