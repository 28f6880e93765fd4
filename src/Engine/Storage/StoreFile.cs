using System.Globalization;
using CityDrive.Engine.Services;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace CityDrive.Engine.Storage;

/// <summary>
/// Opening the store's SQLite file: everything is checked before anything in the file is changed. A file that is
/// not this game's save (unreadable, damaged, another program's database) is left exactly as it was, to be moved
/// aside; only a sound save, or an empty file, is switched to the write-ahead log and given the table.
/// </summary>
internal static class StoreFile
{
    internal const string Schema = """
        CREATE TABLE IF NOT EXISTS kv(
          key  TEXT PRIMARY KEY NOT NULL,
          kind INTEGER NOT NULL CHECK (kind BETWEEN 1 AND 3),
          i INTEGER, f REAL, s TEXT
        ) WITHOUT ROWID;
        """;

    /// <summary>The last good copy of the save sits beside it under its name with this added.</summary>
    public const string LastGoodSuffix = ".last-good";

    private static readonly string[] Companions = ["-wal", "-shm", "-journal"];

    /// <summary>How long one statement on the writer's connection retries a busy file, in seconds.</summary>
    private const int BusySeconds = 1;

    /// <summary>How many skipped rows a log line names before it only counts the rest.</summary>
    private const int NamedSkips = 10;

    /// <summary>The columns of <see cref="Schema"/> as PRAGMA table_info reports them: name, type, primary key.</summary>
    private static readonly (string Name, string Type, bool Key)[] ExpectedColumns =
        [("key", "TEXT", true), ("kind", "INTEGER", false), ("i", "INTEGER", false), ("f", "REAL", false), ("s", "TEXT", false)];

    public static string ConnectionString(string path) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = SqliteOpenMode.ReadWriteCreate,
        Pooling = false,
        DefaultTimeout = BusySeconds,
    }.ToString();

    /// <summary>
    /// Opens, checks and reads the file into <paramref name="values"/>, then sets it up for writing. Returns null
    /// with the reason if the file is not a sound save; the file is then unchanged.
    /// </summary>
    public static SqliteConnection? TryOpen(string path, ILog log, PlayerValues values, out string? problem)
    {
        var connection = new SqliteConnection(ConnectionString(path));
        try
        {
            connection.Open();
            // Until the file is known to be ours, closing must not checkpoint or delete a log beside it.
            LeaveFilesOnClose(connection, true);
            problem = Check(connection);
            if (problem is not null)
            {
                connection.Dispose();
                return null;
            }

            LoadValues(connection, values, path, log);
            string journalMode = Scalar(connection, "PRAGMA journal_mode = WAL;");
            Execute(connection, "PRAGMA synchronous = NORMAL; PRAGMA wal_autocheckpoint = 0; " +
                $"PRAGMA journal_size_limit = {StoreWriter.LogSizeLimit};");
            Execute(connection, Schema);
            if (!string.Equals(journalMode, "wal", StringComparison.OrdinalIgnoreCase))
            {
                log.Error($"Store: the save data at {path} cannot use a write-ahead log here (journal mode {journalMode}); saving will be slower.");
            }

            LeaveFilesOnClose(connection, false);
            return connection;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 26 or 11)
        {
            problem = $"SQLite error {e.SqliteErrorCode}: {e.Message}";
            connection.Dispose();
            return null;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Moves the file and its -wal/-shm/-journal files to <c>{path}.broken-{time}</c>, adding -2, -3... on a clash.</summary>
    public static string MoveAside(string path, DateTime now)
    {
        string aside = FreeName($"{path}.broken-{Stamp(now)}");
        if (File.Exists(path))
        {
            File.Move(path, aside);
        }

        foreach (string suffix in Companions)
        {
            if (File.Exists(path + suffix))
            {
                File.Move(path + suffix, aside + suffix, overwrite: true);
            }
        }

        return aside;
    }

    /// <summary>
    /// Moves a log that does not belong to the save (and the save's -shm, its index) to <c>{path}-wal.stale-{time}</c>
    /// untouched, so SQLite never replays it; returns where it went.
    /// </summary>
    public static string MoveLogAside(string path, DateTime now)
    {
        string aside = FreeName($"{path}-wal.stale-{Stamp(now)}");
        File.Move(path + "-wal", aside);
        if (File.Exists(path + "-shm"))
        {
            File.Move(path + "-shm", aside + "-shm", overwrite: true);
        }

        return aside;
    }

    /// <summary>Deletes a database file and the -wal/-shm/-journal files beside it, where there are any.</summary>
    public static void DeleteWithCompanions(string path)
    {
        File.Delete(path);
        foreach (string suffix in Companions)
        {
            File.Delete(path + suffix);
        }
    }

    private static string Stamp(DateTime now) => now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);

    private static string FreeName(string stamp)
    {
        string name = stamp;
        for (int n = 2; File.Exists(name); n++)
        {
            name = $"{stamp}-{n}";
        }

        return name;
    }

    /// <summary>Null if the file is a sound save or an empty database, else what is wrong with it. Reads only.</summary>
    private static string? Check(SqliteConnection connection)
    {
        string check = Scalar(connection, "PRAGMA quick_check;");
        if (check != "ok")
        {
            return "integrity check: " + check.ReplaceLineEndings(" / ");
        }

        var others = new List<string>();
        bool hasTable = false;
        using (SqliteCommand command = connection.CreateCommand())
        {
            command.CommandText = "SELECT type, name FROM sqlite_schema WHERE name NOT LIKE 'sqlite_%' ORDER BY name;";
            using SqliteDataReader row = command.ExecuteReader();
            while (row.Read())
            {
                string type = row.IsDBNull(0) ? "" : row.GetString(0);
                string name = row.IsDBNull(1) ? "" : row.GetString(1);
                if (type == "table" && name == "kv")
                {
                    hasTable = true;
                }
                else
                {
                    others.Add($"{type} {name}");
                }
            }
        }

        if (others.Count > 0)
        {
            return "it is another program's database, holding " + string.Join(", ", others);
        }

        return hasTable ? CheckColumns(connection) : null;
    }

    private static void LeaveFilesOnClose(SqliteConnection connection, bool leave)
    {
        int rc = raw.sqlite3_db_config(connection.Handle, raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, leave ? 1 : 0, out _);
        SqliteException.ThrowExceptionForRC(rc, connection.Handle);
    }

    private static string? CheckColumns(SqliteConnection connection)
    {
        var found = new List<(string Name, string Type, bool Key)>();
        using (SqliteCommand command = connection.CreateCommand())
        {
            command.CommandText = "PRAGMA table_info(kv);";
            using SqliteDataReader row = command.ExecuteReader();
            while (row.Read())
            {
                found.Add((row.GetString(1), row.GetString(2).ToUpperInvariant(), row.GetInt64(5) != 0));
            }
        }

        return found.SequenceEqual(ExpectedColumns)
            ? null
            : "the table kv has columns " + string.Join(", ", found.Select(c => $"{c.Name} {c.Type}")) + ", not those of a player store";
    }

    /// <summary>Reads every sound row; rows this store could not have written are skipped and named in one log line.</summary>
    private static void LoadValues(SqliteConnection connection, PlayerValues values, string path, ILog log)
    {
        if (Scalar(connection, "SELECT count(*) FROM sqlite_schema WHERE type = 'table' AND name = 'kv';") == "0")
        {
            return;
        }

        var skipped = new List<string>();
        int skippedCount = 0;
        using (SqliteCommand command = connection.CreateCommand())
        {
            command.CommandText = "SELECT key, kind, i, f, s, typeof(key), typeof(kind), typeof(i), typeof(f), typeof(s) FROM kv;";
            using SqliteDataReader row = command.ExecuteReader();
            while (row.Read())
            {
                if (Read(row, out string? key, out string why) is { } value)
                {
                    values.Set(key!, value);
                    continue;
                }

                if (skippedCount++ < NamedSkips)
                {
                    skipped.Add(key is null ? why : $"\"{key}\" ({why})");
                }
            }
        }

        if (skippedCount > 0)
        {
            string rest = skippedCount > NamedSkips ? $" and {skippedCount - NamedSkips} more" : "";
            log.Error($"Store: skipped {skippedCount} unreadable values in {path}: {string.Join("; ", skipped)}{rest}. " +
                "They read as absent; the rest of the save data loaded.");
        }
    }

    /// <summary>The row's value, or null with the reason it cannot be one of this store's values.</summary>
    private static StoredValue? Read(SqliteDataReader row, out string? key, out string why)
    {
        key = row.GetString(5) == "text" ? row.GetString(0) : null;
        if (key is null)
        {
            why = $"a row whose key is {row.GetString(5)}";
            return null;
        }

        string kindType = row.GetString(6);
        long kind = kindType == "integer" ? row.GetInt64(1) : 0;
        why = "";
        switch (kind)
        {
            case (long)StoredKind.Int when row.GetString(7) == "integer" && row.GetInt64(2) is >= int.MinValue and <= int.MaxValue:
                return StoredValue.Of((int)row.GetInt64(2));
            case (long)StoredKind.Float when row.GetString(8) is "real" or "integer" && float.IsFinite((float)row.GetDouble(3)):
                return StoredValue.Of((float)row.GetDouble(3));
            case (long)StoredKind.Text when row.GetString(9) == "text":
                return StoredValue.Of(row.GetString(4));
            case >= 1 and <= 3:
                why = $"kind {kind} with i {row.GetString(7)}, f {row.GetString(8)}, s {row.GetString(9)}";
                return null;
            default:
                why = kindType == "integer" ? $"kind {kind}" : $"kind is {kindType}";
                return null;
        }
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static string Scalar(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToString(command.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
    }
}
