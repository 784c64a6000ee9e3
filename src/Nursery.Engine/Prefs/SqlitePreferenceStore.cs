using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Nursery.Engine;

/// <summary>
/// Preference store backed by one SQLite file. Every setter outside a batch is its own committed,
/// fsynced transaction, so progress survives a crash or a killed process the moment the call
/// returns; inside a batch the writes commit together when the batch ends. Reads come from an
/// in-memory copy and never touch the disk. The file is locked exclusively while the store is open:
/// a second store on the same file fails at once with <see cref="SaveInUseException"/>, and nothing
/// else can make a write wait. A damaged file is renamed aside (never deleted) and the store starts empty.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();
    private readonly Action<string>? _log;

    private SqliteConnection? _conn;
    private SqliteCommand? _setInt, _setFloat, _setText, _delete, _deleteAll, _begin, _commit, _rollback;
    private int _batchDepth;
    private SqliteParameter? _setIntKey, _setIntValue, _setFloatKey, _setFloatValue, _setTextKey, _setTextValue, _deleteKey;

    /// <summary>Full path of the save file.</summary>
    public string FilePath { get; }

    /// <param name="path">Save file; its folder is created when missing.</param>
    /// <param name="log">Receives one line when a damaged save is set aside.</param>
    /// <exception cref="IOException">The folder or file cannot be created or written.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or file is not writable.</exception>
    public SqlitePreferenceStore(string path, Action<string>? log = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        FilePath = Path.GetFullPath(path);
        _log = log;
        EnsureFolder();

        string? reason = TryOpen();
        if (reason is null) return;

        string aside = MoveAside(reason);
        _log?.Invoke($"Save file {FilePath} could not be opened ({reason}); moved aside to {aside}, starting fresh.");
        reason = TryOpen();
        if (reason is not null)
            throw new IOException($"Save file {FilePath} could not be created fresh after moving the old one aside ({reason}).");
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) { ThrowIfDisposed(); return _values.ContainsKey(key); }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) { ThrowIfDisposed(); return PrefTable.GetInt(_values, key, defaultValue); }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate) { ThrowIfDisposed(); return PrefTable.GetFloat(_values, key, defaultValue); }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) { ThrowIfDisposed(); return PrefTable.GetString(_values, key, defaultValue); }
    }

    public object? GetRaw(string key)
    {
        lock (_gate) { ThrowIfDisposed(); return PrefTable.GetRaw(_values, key); }
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var v = PrefValue.OfInt(value);
        lock (_gate)
        {
            ThrowIfDisposed();
            if (Unchanged(key, v)) return;
            _setIntKey!.Value = key;
            _setIntValue!.Value = value;
            Write(_setInt!, key);
            _values[key] = v;
        }
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var v = PrefValue.OfFloat(value);
        lock (_gate)
        {
            ThrowIfDisposed();
            if (Unchanged(key, v)) return;
            _setFloatKey!.Value = key;
            // SQLite has no NaN; it is stored as NULL and loading maps NULL back to NaN.
            _setFloatValue!.Value = float.IsNaN(value) ? DBNull.Value : (double)value;
            Write(_setFloat!, key);
            _values[key] = v;
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        var v = PrefValue.OfString(value);
        lock (_gate)
        {
            ThrowIfDisposed();
            if (Unchanged(key, v)) return;
            _setTextKey!.Value = key;
            _setTextValue!.Value = value;
            Write(_setText!, key);
            _values[key] = v;
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            _deleteKey!.Value = key;
            Write(_delete!, key);
            _values.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            Write(_deleteAll!, null);
            _values.Clear();
        }
    }

    /// <summary>Nothing to flush: each setter has already committed.</summary>
    public void Save()
    {
        lock (_gate) ThrowIfDisposed();
    }

    public IReadOnlyList<string> Keys()
    {
        lock (_gate) { ThrowIfDisposed(); return PrefTable.SortedKeys(_values); }
    }

    public void BeginBatch()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            if (_batchDepth == 0) Write(_begin!, null, "begin a batch in");
            _batchDepth++;
        }
    }

    public void EndBatch()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            if (_batchDepth == 0) throw new InvalidOperationException("EndBatch without a matching BeginBatch.");
            if (--_batchDepth > 0) return;
            // A failed write may already have ended the transaction; there is nothing left to commit then.
            if (SQLitePCL.raw.sqlite3_get_autocommit(_conn!.Handle) != 0) return;
            try
            {
                Write(_commit!, null, "commit a batch to");
            }
            catch (IOException)
            {
                if (SQLitePCL.raw.sqlite3_get_autocommit(_conn.Handle) == 0)
                {
                    try { _rollback!.ExecuteNonQuery(); } catch (SqliteException) { }
                }
                throw;
            }
        }
    }

    /// <summary>
    /// Replaces every stored value with <paramref name="values"/> (int, float or string each) in one
    /// transaction: the store afterwards holds exactly these, or, when anything fails, exactly what it held.
    /// </summary>
    /// <exception cref="ArgumentException">A value is not an int, a float or a string.</exception>
    /// <exception cref="IOException">The file could not be written; nothing changed.</exception>
    public void ReplaceAll(IEnumerable<KeyValuePair<string, object>> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        var next = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        foreach (var (key, value) in values)
        {
            ArgumentNullException.ThrowIfNull(key, nameof(values));
            next[key] = value switch
            {
                int i => PrefValue.OfInt(i),
                float f => PrefValue.OfFloat(f),
                string t => PrefValue.OfString(t),
                _ => throw new ArgumentException($"Key '{key}': a stored value is an int, a float or a string, not {value?.GetType().Name ?? "null"}.", nameof(values)),
            };
        }
        lock (_gate)
        {
            ThrowIfDisposed();
            RequireNoBatch("replace the values of");
            InTransaction("replace the values of", () =>
            {
                _deleteAll!.ExecuteNonQuery();
                foreach (var (key, v) in next) BindAndRun(key, v);
            });
            _values.Clear();
            foreach (var (key, v) in next) _values[key] = v;
        }
    }

    /// <summary>
    /// Writes a consistent copy of the save to <paramref name="destination"/> through SQLite's online
    /// backup (never a raw copy of a file whose write-ahead log may hold the newest writes). The copy is
    /// built under a temporary name and moved into place once complete, as one self-contained file in
    /// rollback-journal mode, so it has no log of its own to lose or to misplace.
    /// </summary>
    /// <exception cref="IOException">The copy could not be written; no file is left at <paramref name="destination"/>.</exception>
    public void BackupTo(string destination, bool overwrite = false)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(destination);
        string full = Path.GetFullPath(destination);
        string temp = full + ".partial-" + Guid.NewGuid().ToString("N");
        lock (_gate)
        {
            ThrowIfDisposed();
            RequireNoBatch("back up");
            try
            {
                using (var dest = new SqliteConnection(ConnectionString(temp, SqliteOpenMode.ReadWriteCreate)))
                {
                    dest.Open();
                    _conn!.BackupDatabase(dest);
                    Execute(dest, "PRAGMA journal_mode=DELETE;");
                }
                File.Move(temp, full, overwrite);
            }
            catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
            {
                DeleteQuietly(temp);
                throw new IOException($"Could not back up save file {FilePath} to {full}: {ex.Message}", ex);
            }
            finally
            {
                foreach (string suffix in Siblings) DeleteQuietly(temp + suffix);
            }
        }
    }

    /// <summary>
    /// Replaces the whole save with the copy in <paramref name="source"/> (a backup, or any save file),
    /// through SQLite's online backup into this store's own connection: the restored pages go through
    /// this file's log like any write, so no log left from before can ever be replayed over them, and
    /// closing the store checkpoints and removes the log. The source is checked first and never changed.
    /// </summary>
    /// <exception cref="InvalidDataException">The source is not a readable save; nothing changed.</exception>
    /// <exception cref="IOException">The save could not be written.</exception>
    public void RestoreFrom(string source)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(source);
        string full = Path.GetFullPath(source);
        if (!File.Exists(full)) throw new FileNotFoundException($"No save file at {full}.", full);
        if (string.Equals(full, FilePath, StringComparison.Ordinal))
            throw new InvalidDataException($"{full} is this save itself.");
        lock (_gate)
        {
            ThrowIfDisposed();
            RequireNoBatch("restore");
            using var src = new SqliteConnection(ConnectionString(full, SqliteOpenMode.ReadOnly));
            try
            {
                src.Open();
                string check = QuickCheck(src);
                if (check != "ok") throw new InvalidDataException($"{full} is damaged ({check}).");
                if (Scalar(src, "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'prefs';") == "0")
                    throw new InvalidDataException($"{full} is not a save file (it has no preferences table).");
            }
            catch (SqliteException ex)
            {
                throw new InvalidDataException($"{full} is not a readable save file ({ex.Message}).", ex);
            }
            try
            {
                src.BackupDatabase(_conn!);
                Execute(_conn!, "PRAGMA journal_mode=WAL;");
                Execute(_conn!, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value);");
            }
            catch (SqliteException ex)
            {
                throw new IOException($"Could not restore save file {FilePath} from {full}: {ex.Message}", ex);
            }
            // The prepared statements belong to the replaced schema.
            ReprepareAndReload();
        }
    }

    private void ReprepareAndReload()
    {
        var conn = _conn!;
        _setInt?.Dispose(); _setFloat?.Dispose(); _setText?.Dispose(); _delete?.Dispose(); _deleteAll?.Dispose();
        _begin?.Dispose(); _commit?.Dispose(); _rollback?.Dispose();
        PrepareCommands(conn);
        _values.Clear();
        Load(conn);
    }

    private void RequireNoBatch(string action)
    {
        if (_batchDepth > 0) throw new InvalidOperationException($"Cannot {action} the save while a batch is open.");
    }

    private void InTransaction(string action, Action body)
    {
        try
        {
            _begin!.ExecuteNonQuery();
            body();
            _commit!.ExecuteNonQuery();
        }
        catch (SqliteException ex)
        {
            if (SQLitePCL.raw.sqlite3_get_autocommit(_conn!.Handle) == 0)
            {
                try { _rollback!.ExecuteNonQuery(); } catch (SqliteException) { }
            }
            throw new IOException($"Could not {action} save file {FilePath}: {ex.Message}", ex);
        }
    }

    private void BindAndRun(string key, in PrefValue v)
    {
        switch (v.Kind)
        {
            case PrefKind.Int:
                _setIntKey!.Value = key; _setIntValue!.Value = v.Int; _setInt!.ExecuteNonQuery();
                break;
            case PrefKind.Float:
                _setFloatKey!.Value = key; _setFloatValue!.Value = float.IsNaN(v.Float) ? DBNull.Value : (double)v.Float; _setFloat!.ExecuteNonQuery();
                break;
            default:
                _setTextKey!.Value = key; _setTextValue!.Value = v.Text!; _setText!.ExecuteNonQuery();
                break;
        }
    }

    private static void DeleteQuietly(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Closes the file and lets go of its lock. Closing the last connection checkpoints the WAL into
    /// the main file; a batch still open is rolled back, never half kept.
    /// </summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_conn is null) return;
            CloseConnection();
        }
    }

    // Skipping identical writes spares an fsync for callers that re-save unchanged values every tick.
    private bool Unchanged(string key, in PrefValue v) => _values.TryGetValue(key, out var old) && old.SameAs(v);

    private void Write(SqliteCommand command, string? key, string? action = null)
    {
        try
        {
            command.ExecuteNonQuery();
        }
        catch (SqliteException ex)
        {
            string what = action ?? (key is null ? "clear" : $"write key '{key}' to");
            throw new IOException($"Could not {what} save file {FilePath}: {ex.Message}", ex);
        }
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_conn is null, this);

    private void EnsureFolder()
    {
        string? dir = Path.GetDirectoryName(FilePath);
        if (string.IsNullOrEmpty(dir)) return;
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (UnauthorizedAccessException ex)
        {
            throw new UnauthorizedAccessException($"Save folder {dir} cannot be created: {ex.Message}", ex);
        }
        catch (IOException ex)
        {
            throw new IOException($"Save folder {dir} cannot be created: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// Opens the file and loads every value. Returns null on success, or why the file is not a
    /// usable save. Problems of the surroundings (no write access, locked, disk full) throw instead:
    /// moving a good save aside because of them would only hide the player's progress.
    /// </summary>
    private string? TryOpen()
    {
        var conn = new SqliteConnection(ConnectionString(FilePath, SqliteOpenMode.ReadWriteCreate));
        _conn = conn;
        try
        {
            conn.Open();
            // Until the file has passed the checks, closing must not checkpoint: that would write the
            // WAL into a damaged file and delete the WAL before we can set both aside untouched.
            SetCheckpointOnClose(conn, false);
            if (SQLitePCL.raw.sqlite3_db_readonly(conn.Handle, "main") == 1)
                throw new UnauthorizedAccessException($"Save file {FilePath} is read-only; progress could not be saved.");
            TakeExclusiveLock(conn);

            string check = QuickCheck(conn);
            if (check != "ok")
            {
                CloseConnection();
                return "integrity check failed: " + check;
            }

            // Read and validate everything before the first write, so a file that gets set aside
            // is moved exactly as it was found.
            _values.Clear();
            if (Scalar(conn, "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'prefs';") != "0")
                Load(conn);

            SetCheckpointOnClose(conn, true);
            string mode = Scalar(conn, "PRAGMA journal_mode=WAL;");
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                _log?.Invoke($"Save file {FilePath}: write-ahead log unavailable, using journal mode '{mode}'.");
            Execute(conn, "PRAGMA synchronous=FULL;");
            // Untyped value column: no affinity, so ints, doubles and text are stored exactly as bound.
            Execute(conn, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value);");

            PrepareCommands(conn);
            return null;
        }
        catch (SqliteException ex) when (IsSurroundings(ex))
        {
            CloseConnection();
            throw new IOException(
                $"Save file {FilePath} cannot be opened for writing ({ex.Message}). " +
                $"Check that {Path.GetDirectoryName(FilePath)} is writable and has free space, and that no other copy of the game holds the file.", ex);
        }
        catch (SqliteException ex)
        {
            CloseConnection();
            return ex.Message;
        }
        catch
        {
            CloseConnection();
            throw;
        }
    }

    private static string ConnectionString(string path, SqliteOpenMode mode) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = mode,
        // A pooled handle would outlive Dispose and keep the file open.
        Pooling = false,
        // The file is ours alone once open, so waiting on a busy file only ever stalls the game.
        DefaultTimeout = 1,
    }.ToString();

    /// <summary>
    /// Locks the file for as long as the connection lives (in WAL mode the log index then stays in
    /// memory, no shared-memory file). Run straight through SQLite without the client's busy retries,
    /// so a file held elsewhere is refused at once instead of after the command timeout.
    /// </summary>
    private void TakeExclusiveLock(SqliteConnection conn)
    {
        Execute(conn, "PRAGMA locking_mode=EXCLUSIVE;");
        SQLitePCL.raw.sqlite3_busy_timeout(conn.Handle, 0);
        int rc = SQLitePCL.raw.sqlite3_exec(conn.Handle, "BEGIN EXCLUSIVE; COMMIT;");
        if (rc == SQLitePCL.raw.SQLITE_BUSY || rc == SQLitePCL.raw.SQLITE_LOCKED)
            throw new SaveInUseException(FilePath);
        SqliteException.ThrowExceptionForRC(rc, conn.Handle);
    }

    private static void SetCheckpointOnClose(SqliteConnection conn, bool on)
    {
        int rc = SQLitePCL.raw.sqlite3_db_config(conn.Handle, SQLitePCL.raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, on ? 0 : 1, out _);
        SqliteException.ThrowExceptionForRC(rc, conn.Handle);
    }

    private static bool IsSurroundings(SqliteException ex)
    {
        switch (ex.SqliteErrorCode & 0xFF)
        {
            case 3:  // PERM
            case 5:  // BUSY
            case 6:  // LOCKED
            case 7:  // NOMEM
            case 8:  // READONLY
            case 9:  // INTERRUPT
            case 10: // IOERR
            case 13: // FULL
            case 14: // CANTOPEN
            case 15: // PROTOCOL
            case 23: // AUTH
                return true;
            default:
                return false;
        }
    }

    private static string QuickCheck(SqliteConnection conn)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "PRAGMA quick_check(3);";
        using var reader = cmd.ExecuteReader();
        var lines = new List<string>();
        while (reader.Read()) lines.Add(reader.IsDBNull(0) ? "" : reader.GetString(0));
        // Keep the log to one line.
        return lines.Count == 0 ? "no result" : string.Join("; ", lines).ReplaceLineEndings(" ");
    }

    private static string Scalar(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToString(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
    }

    private static void Execute(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private void Load(SqliteConnection conn)
    {
        int skipped = 0;
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value, typeof(value) FROM prefs;";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            if (reader.IsDBNull(0) || reader.IsDBNull(1)) { skipped++; continue; }
            string key = reader.GetString(0);
            long kind = reader.GetInt64(1);
            string storage = reader.GetString(3);
            if (kind == (long)PrefKind.Int && storage == "integer")
            {
                long n = reader.GetInt64(2);
                if (n < int.MinValue || n > int.MaxValue) { skipped++; continue; }
                _values[key] = PrefValue.OfInt((int)n);
            }
            else if (kind == (long)PrefKind.Float && (storage == "real" || storage == "integer"))
            {
                _values[key] = PrefValue.OfFloat((float)reader.GetDouble(2));
            }
            else if (kind == (long)PrefKind.Float && storage == "null")
            {
                _values[key] = PrefValue.OfFloat(float.NaN);
            }
            else if (kind == (long)PrefKind.String && storage == "text")
            {
                _values[key] = PrefValue.OfString(reader.GetString(2));
            }
            else
            {
                skipped++;
            }
        }
        if (skipped > 0)
            _log?.Invoke($"Save file {FilePath}: ignored {skipped} unreadable entr{(skipped == 1 ? "y" : "ies")}.");
    }

    private void PrepareCommands(SqliteConnection conn)
    {
        const string upsert =
            "INSERT INTO prefs (key, kind, value) VALUES ($key, {0}, $value) " +
            "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";

        _setInt = Prepare(conn, string.Format(CultureInfo.InvariantCulture, upsert, (int)PrefKind.Int), out _setIntKey, out _setIntValue, SqliteType.Integer);
        _setFloat = Prepare(conn, string.Format(CultureInfo.InvariantCulture, upsert, (int)PrefKind.Float), out _setFloatKey, out _setFloatValue, SqliteType.Real);
        _setText = Prepare(conn, string.Format(CultureInfo.InvariantCulture, upsert, (int)PrefKind.String), out _setTextKey, out _setTextValue, SqliteType.Text);

        _delete = conn.CreateCommand();
        _delete.CommandText = "DELETE FROM prefs WHERE key = $key;";
        _deleteKey = _delete.Parameters.Add("$key", SqliteType.Text);
        _delete.Prepare();

        _deleteAll = conn.CreateCommand();
        _deleteAll.CommandText = "DELETE FROM prefs;";
        _deleteAll.Prepare();

        _begin = Prepare(conn, "BEGIN IMMEDIATE;");
        _commit = Prepare(conn, "COMMIT;");
        _rollback = Prepare(conn, "ROLLBACK;");
    }

    private static SqliteCommand Prepare(SqliteConnection conn, string sql)
    {
        var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.Prepare();
        return cmd;
    }

    private static SqliteCommand Prepare(SqliteConnection conn, string sql, out SqliteParameter key, out SqliteParameter value, SqliteType valueType)
    {
        var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        key = cmd.Parameters.Add("$key", SqliteType.Text);
        value = cmd.Parameters.Add("$value", valueType);
        cmd.Prepare();
        return cmd;
    }

    private void CloseConnection()
    {
        _setInt?.Dispose();
        _setFloat?.Dispose();
        _setText?.Dispose();
        _delete?.Dispose();
        _deleteAll?.Dispose();
        _begin?.Dispose();
        _commit?.Dispose();
        _rollback?.Dispose();
        _setInt = _setFloat = _setText = _delete = _deleteAll = _begin = _commit = _rollback = null;
        _batchDepth = 0;
        _setIntKey = _setIntValue = _setFloatKey = _setFloatValue = _setTextKey = _setTextValue = _deleteKey = null;
        _conn?.Dispose();
        _conn = null;
    }

    /// <summary>Renames the damaged file and its WAL/SHM/journal siblings to name.corrupt-stamp; never deletes.</summary>
    private string MoveAside(string reason)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = FilePath + ".corrupt-" + stamp;
        for (int n = 1; File.Exists(aside) || Directory.Exists(aside) || File.Exists(aside + "-wal"); n++)
            aside = FilePath + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);

        try
        {
            if (File.Exists(FilePath)) File.Move(FilePath, aside);
            foreach (string suffix in Siblings)
            {
                if (File.Exists(FilePath + suffix)) File.Move(FilePath + suffix, aside + suffix);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"Save file {FilePath} could not be opened ({reason}) and could not be moved aside to {aside}: {ex.Message}", ex);
        }
        return aside;
    }

    private static readonly string[] Siblings = ["-wal", "-shm", "-journal"];
}

/// <summary>The save file is held by another process, most likely another copy of the game on the same save.</summary>
public sealed class SaveInUseException(string filePath)
    : IOException($"Save file {filePath} is in use by another process (another copy of the game on the same save?).")
{
    public string FilePath { get; } = filePath;
}
