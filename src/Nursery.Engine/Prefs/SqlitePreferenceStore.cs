using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Nursery.Engine;

/// <summary>
/// Preference store backed by one SQLite file. Reads and writes work on an in-memory copy and never
/// touch the disk on the caller's thread: a setter updates the copy at once and hands the write to a
/// writer thread, which commits whatever is pending in one fsynced transaction (WAL,
/// <c>synchronous=FULL</c>), so writes made together reach the disk together, within a frame.
/// Writes inside a batch are held back until the outermost batch ends and then committed in one
/// transaction with nothing of them left out. <see cref="Flush"/> (pause, focus loss, quit, an
/// acknowledged automation write, disposal) waits until everything written so far is on disk.
/// The file is locked exclusively while the store is open: a second store on the same file fails at
/// once with <see cref="SaveInUseException"/>, and nothing else can make a write wait. A damaged file
/// is renamed aside (never deleted) and the store starts empty.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore
{
    // How long the writer waits before trying a failed commit again.
    private static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(1);

    private readonly Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);
    // Guards the values, the pending sets and the counters; the writer waits on it too.
    private readonly object _gate = new();
    private readonly Action<string>? _log;

    private SqliteConnection? _conn;
    private bool _disposed;
    private int _batchDepth;

    // Writes not yet handed to the writer (an open batch), ready for it, and being committed.
    private PendingWrites _batch = new(), _ready = new(), _committing = new();
    // Hand-overs to the writer, and the last one on disk; a flush waits for the one it saw.
    private long _queued, _committed, _failedThrough = -1;
    // Commit attempts taken by the writer, and the last one that failed.
    private long _attempts, _failedAttempt;
    private int _flushWaiters;
    private string? _error;
    private bool _stopping;
    private Thread? _writer;
    private StoreWriter? _sql;

    /// <summary>Full path of the save file.</summary>
    public string FilePath { get; }

    /// <param name="path">Save file; its folder is created when missing.</param>
    /// <param name="log">Receives one line when a damaged save is set aside or a commit fails.</param>
    /// <exception cref="IOException">The folder or file cannot be created or written.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or file is not writable.</exception>
    public SqlitePreferenceStore(string path, Action<string>? log = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        FilePath = Path.GetFullPath(path);
        _log = log;
        EnsureFolder();

        string? reason = TryOpen();
        if (reason is not null)
        {
            string aside = MoveAside(reason);
            _log?.Invoke($"Save file {FilePath} could not be opened ({reason}); moved aside to {aside}, starting fresh.");
            reason = TryOpen();
            if (reason is not null)
                throw new IOException($"Save file {FilePath} could not be created fresh after moving the old one aside ({reason}).");
        }
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "save writer" };
        _writer.Start();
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

    public void SetInt(string key, int value) => Set(key, PrefValue.OfInt(value));

    public void SetFloat(string key, float value) => Set(key, PrefValue.OfFloat(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, PrefValue.OfString(value));
    }

    private void Set(string key, PrefValue v)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            // Skipping identical writes spares a commit for callers that re-save unchanged values every tick.
            if (_values.TryGetValue(key, out var old) && old.SameAs(v)) return;
            _values[key] = v;
            Pending().ops[key] = v;
            HandOver();
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            // Absent from the copy means absent on disk once what is pending lands.
            if (!_values.Remove(key)) return;
            Pending().ops[key] = default; // no kind: a delete
            HandOver();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            _values.Clear();
            var p = Pending();
            p.ops.Clear();
            p.clearAll = true;
            HandOver();
        }
    }

    /// <summary>Asks the writer to commit now; returns at once (the game calls it after every write).</summary>
    public void Save()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>
    /// Waits until every write made so far outside an open batch is committed to disk.
    /// </summary>
    /// <exception cref="IOException">The commit failed (the writer keeps trying; the message says why).</exception>
    public void Flush()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            WaitCommitted(_queued);
        }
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
            if (!_batch.HasWork) return;
            // The whole batch goes to the writer at once, so it lands in one transaction.
            _ready.MergeNewer(_batch);
            _batch.Clear();
            _queued++;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>
    /// Replaces every stored value with <paramref name="values"/> (int, float or string each) in one
    /// transaction: the store afterwards holds exactly these, or, when anything fails, exactly what it held.
    /// Waits for the disk (a tool's action, never a frame's).
    /// </summary>
    /// <exception cref="ArgumentException">A value is not an int, a float or a string.</exception>
    /// <exception cref="IOException">The file could not be written; nothing changed.</exception>
    public void ReplaceAll(IEnumerable<KeyValuePair<string, object>> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        var next = new PendingWrites { clearAll = true };
        foreach (var (key, value) in values)
        {
            ArgumentNullException.ThrowIfNull(key, nameof(values));
            next.ops[key] = value switch
            {
                int i => PrefValue.OfInt(i),
                float f => PrefValue.OfFloat(f),
                string t => PrefValue.OfString(t),
                _ => throw new ArgumentException($"Key '{key}': a stored value is an int, a float or a string, not {value?.GetType().Name ?? "null"}.", nameof(values)),
            };
        }
        lock (_gate)
        {
            WhileWriterIdle("replace the values of");
            string? error = _sql!.Commit(next);
            if (error is not null) throw new IOException(error);
            _values.Clear();
            foreach (var (key, v) in next.ops) _values[key] = v;
        }
    }

    /// <summary>
    /// Writes a consistent copy of the save to <paramref name="destination"/> through SQLite's online
    /// backup (never a raw copy of a file whose write-ahead log may hold the newest writes), once every
    /// write so far is committed. The copy is built under a temporary name and moved into place once
    /// complete, as one self-contained file in rollback-journal mode, so it has no log of its own to lose
    /// or to misplace.
    /// </summary>
    /// <exception cref="IOException">The copy could not be written; no file is left at <paramref name="destination"/>.</exception>
    public void BackupTo(string destination, bool overwrite = false)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(destination);
        string full = Path.GetFullPath(destination);
        string temp = full + ".partial-" + Guid.NewGuid().ToString("N");
        lock (_gate)
        {
            WhileWriterIdle("back up");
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
    /// Writes made before it are committed first, then replaced.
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
            WhileWriterIdle("restore");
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
            // The prepared statements belong to the replaced schema; the writer picks up the new ones.
            _sql!.Dispose();
            PrepareCommands(_conn!);
            _values.Clear();
            Load(_conn!);
        }
    }

    /// <summary>
    /// Under the gate: commits everything written so far and returns with the writer idle (it takes
    /// work only under the gate), so the caller may use the connection itself until it lets go.
    /// </summary>
    private void WhileWriterIdle(string action)
    {
        ThrowIfDisposed();
        if (_batchDepth > 0) throw new InvalidOperationException($"Cannot {action} the save while a batch is open.");
        WaitCommitted(_queued);
    }

    private static void DeleteQuietly(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Commits what is pending, waits for it, then closes the file and lets go of its lock (closing
    /// checkpoints the WAL into the main file). A batch still open is dropped, never half kept; a
    /// commit that fails here is logged.
    /// </summary>
    public void Dispose()
    {
        Thread? writer;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _batch.Clear();
            _batchDepth = 0;
            try { WaitCommitted(_queued); }
            catch (IOException e) { _log?.Invoke(e.Message + " Writes since the last commit are lost."); }
            _stopping = true;
            Monitor.PulseAll(_gate);
            writer = _writer;
            _writer = null;
        }
        writer?.Join();
        lock (_gate) CloseConnection();
    }

    // ---- hand-over to the writer --------------------------------------------------------------

    private PendingWrites Pending() => _batchDepth > 0 ? _batch : _ready;

    private void HandOver()
    {
        if (_batchDepth > 0) return;
        _queued++;
        Monitor.PulseAll(_gate);
    }

    // Under the gate.
    private void WaitCommitted(long target)
    {
        if (_writer is null || _committed >= target) return;
        // Only a failure of an attempt made after this wait began counts: the disk may work again.
        long attemptsBefore = _attempts;
        _flushWaiters++;
        try
        {
            Monitor.PulseAll(_gate);
            while (_committed < target)
            {
                if (_failedAttempt > attemptsBefore && _failedThrough >= target)
                    throw new IOException(_error ?? $"Could not commit to save file {FilePath}.");
                Monitor.Wait(_gate);
            }
        }
        finally { _flushWaiters--; }
    }

    private void WriterLoop()
    {
        bool retrying = false;
        while (true)
        {
            long taken, attempt;
            StoreWriter sql;
            lock (_gate)
            {
                while (!_ready.HasWork && !_stopping) Monitor.Wait(_gate);
                if (!_ready.HasWork) return; // stopping with nothing left
                if (retrying)
                {
                    // A failed commit is tried again after a pause, or at once when someone waits for it.
                    long until = Environment.TickCount64 + (long)RetryDelay.TotalMilliseconds;
                    for (long left; !_stopping && _flushWaiters == 0 && (left = until - Environment.TickCount64) > 0;)
                        Monitor.Wait(_gate, (int)left);
                }
                (_ready, _committing) = (_committing, _ready);
                taken = _queued;
                attempt = ++_attempts;
                sql = _sql!; // a restore may have prepared new statements
            }
            string? error = sql.Commit(_committing), line = null;
            bool stop = false;
            lock (_gate)
            {
                if (error is null)
                {
                    _committing.Clear();
                    _committed = taken;
                    if (_error is not null) line = $"Save file {FilePath}: writing works again.";
                    _error = null;
                    retrying = false;
                }
                else
                {
                    // Newer writes win; the failed ones wait for the next try.
                    _committing.MergeNewer(_ready);
                    (_ready, _committing) = (_committing, _ready);
                    _committing.Clear();
                    if (_error is null) line = error + " Trying again.";
                    _error = error;
                    _failedThrough = taken;
                    _failedAttempt = attempt;
                    retrying = true;
                    stop = _stopping;
                }
                Monitor.PulseAll(_gate);
            }
            if (line is not null)
            {
                // A log that throws must not take the writer (and every later save) down with it.
                try { _log?.Invoke(line); } catch (Exception) { }
            }
            if (stop) return;
        }
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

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

    private void PrepareCommands(SqliteConnection conn) => _sql = new StoreWriter(conn, FilePath);

    /// <summary>The writer's connection, for tests that make the disk fail (use only while nothing is pending).</summary>
    internal SqliteConnection? ConnectionForTests => _conn;

    private void CloseConnection()
    {
        _sql?.Dispose();
        _sql = null;
        _batchDepth = 0;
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

/// <summary>Writes waiting for the writer: the last value or delete per key, and whether everything goes first.</summary>
internal sealed class PendingWrites
{
    /// <summary>A value without a kind (default) stands for a delete.</summary>
    // Sized for a busy frame's keys up front, so the first writes of play grow nothing.
    public readonly Dictionary<string, PrefValue> ops = new(64, StringComparer.Ordinal);
    public bool clearAll;

    public bool HasWork => clearAll || ops.Count > 0;

    public void Clear()
    {
        ops.Clear();
        clearAll = false;
    }

    /// <summary>Lays <paramref name="newer"/> over these writes, as if it had been written after them.</summary>
    public void MergeNewer(PendingWrites newer)
    {
        if (newer.clearAll)
        {
            ops.Clear();
            clearAll = true;
        }
        foreach (var kv in newer.ops) ops[kv.Key] = kv.Value;
    }
}

/// <summary>
/// The writer thread's side of the file: prepared statements driven straight through SQLite, with key
/// and text bytes encoded into kept buffers, so committing allocates nothing once every key was seen.
/// </summary>
internal sealed class StoreWriter : IDisposable
{
    private readonly SqliteConnection _conn;
    private readonly string _file;
    private readonly SQLitePCL.sqlite3_stmt _setInt, _setFloat, _setText, _delete, _deleteAll, _begin, _commit, _rollback;
    private readonly Dictionary<string, byte[]> _keyBytes = new(StringComparer.Ordinal);
    private byte[] _text = new byte[256];

    public StoreWriter(SqliteConnection conn, string file)
    {
        _conn = conn;
        _file = file;
        const string upsert =
            "INSERT INTO prefs (key, kind, value) VALUES (?1, {0}, ?2) " +
            "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
        _setInt = Prepare(string.Format(CultureInfo.InvariantCulture, upsert, (int)PrefKind.Int));
        _setFloat = Prepare(string.Format(CultureInfo.InvariantCulture, upsert, (int)PrefKind.Float));
        _setText = Prepare(string.Format(CultureInfo.InvariantCulture, upsert, (int)PrefKind.String));
        _delete = Prepare("DELETE FROM prefs WHERE key = ?1;");
        _deleteAll = Prepare("DELETE FROM prefs;");
        _begin = Prepare("BEGIN IMMEDIATE;");
        _commit = Prepare("COMMIT;");
        _rollback = Prepare("ROLLBACK;");
    }

    private SQLitePCL.sqlite3_stmt Prepare(string sql)
    {
        int rc = SQLitePCL.raw.sqlite3_prepare_v2(_conn.Handle, sql, out var stmt);
        SqliteException.ThrowExceptionForRC(rc, _conn.Handle);
        return stmt;
    }

    /// <summary>Commits <paramref name="writes"/> in one transaction; null on success, else why not (nothing of it kept).</summary>
    public string? Commit(PendingWrites writes)
    {
        int rc = Run(_begin);
        if (rc != SQLitePCL.raw.SQLITE_DONE) return Failure("begin a commit to", rc);
        if (writes.clearAll && (rc = Run(_deleteAll)) != SQLitePCL.raw.SQLITE_DONE) return RollBack("clear", rc);
        foreach (var kv in writes.ops)
        {
            var v = kv.Value;
            SQLitePCL.sqlite3_stmt st;
            switch (v.Kind)
            {
                case PrefKind.Int:
                    st = _setInt;
                    SQLitePCL.raw.sqlite3_bind_int(st, 2, v.Int);
                    break;
                case PrefKind.Float:
                    st = _setFloat;
                    // SQLite has no NaN; it is stored as NULL and loading maps NULL back to NaN.
                    if (float.IsNaN(v.Float)) SQLitePCL.raw.sqlite3_bind_null(st, 2);
                    else SQLitePCL.raw.sqlite3_bind_double(st, 2, v.Float);
                    break;
                case PrefKind.String:
                    st = _setText;
                    BindText(st, 2, v.Text!);
                    break;
                default:
                    st = _delete;
                    break;
            }
            BindKey(st, kv.Key);
            if ((rc = Run(st)) != SQLitePCL.raw.SQLITE_DONE) return RollBack($"write key '{kv.Key}' to", rc);
        }
        rc = Run(_commit);
        if (rc != SQLitePCL.raw.SQLITE_DONE) return RollBack("commit to", rc);
        return null;
    }

    private static int Run(SQLitePCL.sqlite3_stmt st)
    {
        int rc = SQLitePCL.raw.sqlite3_step(st);
        SQLitePCL.raw.sqlite3_reset(st);
        return rc;
    }

    private void BindKey(SQLitePCL.sqlite3_stmt st, string key)
    {
        if (!_keyBytes.TryGetValue(key, out var bytes)) _keyBytes[key] = bytes = Encoding.UTF8.GetBytes(key);
        Bind(st, 1, bytes, bytes.Length);
    }

    private void BindText(SQLitePCL.sqlite3_stmt st, int index, string text)
    {
        int max = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (_text.Length < max) _text = new byte[Math.Max(max, _text.Length * 2)];
        Bind(st, index, _text, Encoding.UTF8.GetBytes(text, _text));
    }

    private static void Bind(SQLitePCL.sqlite3_stmt st, int index, byte[] bytes, int length)
    {
        // An empty span binds NULL; the empty text is text all the same.
        if (length == 0) SQLitePCL.raw.sqlite3_bind_text(st, index, "");
        else SQLitePCL.raw.sqlite3_bind_text(st, index, bytes.AsSpan(0, length));
    }

    private string RollBack(string what, int rc)
    {
        string failure = Failure(what, rc);
        if (SQLitePCL.raw.sqlite3_get_autocommit(_conn.Handle) == 0) Run(_rollback);
        return failure;
    }

    private string Failure(string what, int rc) =>
        $"Could not {what} save file {_file}: {SQLitePCL.raw.sqlite3_errstr(rc).utf8_to_string()} ({SQLitePCL.raw.sqlite3_errmsg(_conn.Handle).utf8_to_string()}).";

    public void Dispose()
    {
        _setInt.Dispose(); _setFloat.Dispose(); _setText.Dispose(); _delete.Dispose();
        _deleteAll.Dispose(); _begin.Dispose(); _commit.Dispose(); _rollback.Dispose();
    }
}

/// <summary>The save file is held by another process, most likely another copy of the game on the same save.</summary>
public sealed class SaveInUseException(string filePath)
    : IOException($"Save file {filePath} is in use by another process (another copy of the game on the same save?).")
{
    public string FilePath { get; } = filePath;
}
