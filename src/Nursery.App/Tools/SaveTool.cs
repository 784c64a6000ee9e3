/*
 * Carries out one save command against the store file in a folder and turns the outcome into
 * console text and an exit code. Run picks the handler for the action, and handlers signal a
 * refusal by throwing ToolFailure, which Run prints. Show, export, backup and reset go through
 * OpenExisting, so a folder without a save stays without one; import and restore call EnsureFolder
 * and then Open, because they may fill a folder that has none. The handlers that replace values
 * must call KeepCopy between opening the store and changing it. No state is kept between calls,
 * and each handler disposes its store on return.
 */
using System.Globalization;
using System.Text;
using Nursery.App.Hosting;
using Nursery.Engine;
using Nursery.Game.Economy;
using Nursery.Game.Save;

namespace Nursery.App.Tools;

public enum SaveAction { Show, Export, Import, Backup, Restore, Reset }

/// <summary>One <c>nursery save …</c> invocation, as parsed.</summary>
public sealed class SaveRequest
{
    public SaveAction Action { get; init; }
    public string SaveDir { get; init; } = "";
    /// <summary>The file named on the command line (export, import; optional for backup and restore).</summary>
    public string? File { get; init; }
    /// <summary>reset: go ahead without asking.</summary>
    public bool Yes { get; init; }
}

/// <summary>
/// <c>nursery save</c>: look at, export, import, back up, restore and reset the save of one folder.
/// Each opens the store the way the game does, so a save held by a running game is refused at once,
/// and each change that replaces values keeps a copy of what was there first.
/// </summary>
public static class SaveTool
{
    public const string StoreFile = "prefs.db";
    public const string BackupFolder = "backups";
    /// <summary>
    /// NewestBackup finds backups by this prefix, so the copies KeepCopy makes must use prefixes
    /// that do not start with it.
    /// </summary>
    const string BackupPrefix = "prefs-";

    /// <returns>0 when done, 1 when refused or failed (one or more "nursery: …" lines on stderr).</returns>
    public static int Run(SaveRequest r, HostStreams io)
    {
        // Only refusals, file errors and bad data become exit code 1. Other exceptions, such as
        // the one for an unknown action, go on to the caller.
        try
        {
            return r.Action switch
            {
                SaveAction.Show => Show(r, io),
                SaveAction.Export => Export(r, io),
                SaveAction.Import => Import(r, io),
                SaveAction.Backup => Backup(r, io),
                SaveAction.Restore => Restore(r, io),
                SaveAction.Reset => Reset(r, io),
                _ => throw new ArgumentOutOfRangeException(nameof(r)),
            };
        }
        catch (ToolFailure f)
        {
            io.Error.WriteLine("nursery: " + f.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // These messages come from outside this class, so they pass through OneLine first;
            // ToolFailure messages are printed as they are.
            io.Error.WriteLine("nursery: " + AppCommandLine.OneLine(e.Message));
            return 1;
        }
    }

    /// <summary>
    /// Derives directly from Exception, so the file-error filter in Run cannot match it and its
    /// message is printed unaltered.
    /// </summary>
    sealed class ToolFailure(string message) : Exception(message);

    static string StorePath(SaveRequest r) => Path.Combine(r.SaveDir, StoreFile);

    /// <summary>Opens the folder's store as the game would; refuses one a running game holds.</summary>
    static SqlitePreferenceStore Open(SaveRequest r, HostStreams io)
    {
        // Only the in-use case is reworded here, to tell the player what to do; other failures to
        // open reach Run unchanged. Lines the store reports while it is open go to stderr with the
        // same prefix as errors.
        try
        {
            return new SqlitePreferenceStore(StorePath(r), line => io.Error.WriteLine("nursery: " + line));
        }
        catch (SaveInUseException)
        {
            throw new ToolFailure($"the save in {r.SaveDir} is in use by a running game; close the game first");
        }
    }

    /// <summary>The store when the folder has a save, else null (a look must not create one).</summary>
    static SqlitePreferenceStore? OpenExisting(SaveRequest r, HostStreams io) =>
        File.Exists(StorePath(r)) ? Open(r, io) : null;

    /// <summary>
    /// Reads the values into a list in the order Keys gives them. The null-forgiving operator
    /// relies on a key that was just listed having a value.
    /// </summary>
    static List<KeyValuePair<string, object>> Snapshot(IPreferenceStore s)
    {
        var list = new List<KeyValuePair<string, object>>();
        foreach (var k in s.Keys()) list.Add(new(k, s.GetRaw(k)!));
        return list;
    }

    // ---- show ----

    static int Show(SaveRequest r, HostStreams io)
    {
        // A null store is fine in a using declaration: nothing is disposed.
        using var store = OpenExisting(r, io);
        var o = io.OutText;
        if (store == null)
        {
            o.WriteLine($"No save in {r.SaveDir} yet ({StoreFile} is missing): a game started there begins fresh.");
            return 0;
        }
        o.Write(Describe(store, StorePath(r)));
        return 0;
    }

    /// <summary>The summary, the purchases per room, the upgrade tracks and every key with its value.</summary>
    public static string Describe(IPreferenceStore s, string path)
    {
        // Takes the interface and a path used only as a label, so the text can be built for any
        // store. Numbers are formatted with the invariant culture, so the output does not change
        // with the user's locale.
        var sb = new StringBuilder();
        var keys = s.Keys();
        int Int(string key, int def = 0) => s.GetInt(key, def);
        sb.Append(CultureInfo.InvariantCulture, $"Save {path} ({keys.Count} keys)\n");
        // Values with a known range are clamped for the summary, while cash, babies served and
        // districts completed are shown as stored. The key table at the end prints the raw values,
        // so an out-of-range number can still be seen there. A missing district level counts as 1.
        sb.Append(CultureInfo.InvariantCulture,
            $"District {SaveRanges.Clamp(Int(GameController.DISTRICT_LVL, 1), 1, int.MaxValue)}, cash {Int(GameController.MY_CASH)}, " +
            $"rooms bought {SaveRanges.Clamp(Int(GameController.ROOM_COUNT), 0, SaveRanges.RoomCountMax)}, " +
            $"babies served {Int(GameController.NEED_SATISFIED)}, districts completed {Int(GameController.GAMECOMPLETE_LVL)}\n\n");

        var rows = new List<string[]> { new[] { "Room", "Open", "Cots", "Areas", "Milk", "Diaper", "Assistants", "Speed" } };
        // Clamped like the figure in the summary line, so the Open column agrees with it.
        int roomCount = SaveRanges.Clamp(Int(GameController.ROOM_COUNT), 0, SaveRanges.RoomCountMax);
        // Room 0 is open without being bought, and bought rooms open in order. With a room count
        // of 2, rooms 0, 1 and 2 say yes and the later ones no.
        for (int room = 0; room < SaveRanges.Rooms; room++)
        {
            // Per-room keys are the prefix followed directly by the room number, so room 3 reads
            // prefix + "3".
            string R(string prefix) => prefix + room.ToString(CultureInfo.InvariantCulture);
            int cots = 0;
            // Only a spot whose value is exactly 1 counts as a cot; a missing key reads as 0.
            for (int i = 0; i < GameController.SpotSlots; i++)
                if (Int(GameController.BabySpotKey(room, i)) == 1) cots++;
            rows.Add([
                room.ToString(CultureInfo.InvariantCulture),
                room == 0 || room <= roomCount ? "yes" : "no",
                $"{cots}/{GameController.SpotSlots}",
                $"{SaveRanges.Clamp(Int(R(GameController.BABY_EXTRA_TERRAIN)), 0, SaveRanges.ExtraTerrainMax)}/{SaveRanges.ExtraTerrainMax}",
                SaveRanges.Clamp(Int(R(GameController.LEVEL_WORKER_MILK)), 0, SaveRanges.WorkerLevelMax).ToString(CultureInfo.InvariantCulture),
                SaveRanges.Clamp(Int(R(GameController.LEVEL_WORKER_DIAPER)), 0, SaveRanges.WorkerLevelMax).ToString(CultureInfo.InvariantCulture),
                $"{SaveRanges.Clamp(Int(R(GameController.BABY_ASSISTANT_COUNT)), 0, SaveRanges.AssistantsPerRoom)}/{SaveRanges.AssistantsPerRoom}",
                SaveRanges.Clamp(Int(R(GameController.BABY_BOT_SPEED_LVL)), 0, SaveRanges.BotSpeedLevelMax).ToString(CultureInfo.InvariantCulture),
            ]);
        }
        Table(sb, rows);

        var tracks = new List<string[]> { new[] { "Upgrade", "Level" } };
        // The length test skips a key that is the bare prefix, which would give a row with no
        // upgrade name.
        foreach (var k in keys)
            if (k.StartsWith(IncrementalConfig.LEVEL_STR, StringComparison.Ordinal) && k.Length > IncrementalConfig.LEVEL_STR.Length)
                tracks.Add([k[IncrementalConfig.LEVEL_STR.Length..], Text(s.GetRaw(k))]);
        // The list begins with its header row, so a count of 1 means no upgrades were found and
        // the table is left out.
        if (tracks.Count > 1) { sb.Append('\n'); Table(sb, tracks); }

        var all = new List<string[]> { new[] { "Key", "Value" } };
        foreach (var k in keys) all.Add([k, Text(s.GetRaw(k))]);
        sb.Append('\n');
        Table(sb, all);
        return sb.ToString();
    }

    /// <summary>
    /// Keeps the stored type visible: the string 7 prints in quotes, the int 7 bare, and the float
    /// 1.5 as 1.5 (float). The float case must stay ahead of IFormattable, which float also
    /// implements, or the suffix would be lost.
    /// </summary>
    static string Text(object? v) => v switch
    {
        null => "",
        string t => "\"" + t + "\"",
        float f => f.ToString("R", CultureInfo.InvariantCulture) + " (float)",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    static void Table(StringBuilder sb, List<string[]> rows)
    {
        // The header row sets the number of columns, so no later row may have more cells than it.
        var widths = new int[rows[0].Length];
        foreach (var row in rows)
            for (int c = 0; c < row.Length; c++) widths[c] = Math.Max(widths[c], row[c].Length);
        foreach (var row in rows)
        {
            for (int c = 0; c < row.Length; c++)
            {
                if (c > 0) sb.Append("  ");
                // The last cell is not padded, which avoids trailing spaces. Earlier cells are
                // filled to the widest in their column: with a width of 4, "no" gets two spaces,
                // then the two-space gap.
                sb.Append(c == row.Length - 1 ? row[c] : row[c].PadRight(widths[c]));
            }
            sb.Append('\n');
        }
    }

    // ---- export, import ----

    static int Export(SaveRequest r, HostStreams io)
    {
        using var store = OpenExisting(r, io) ?? throw new ToolFailure($"no save in {r.SaveDir} ({StoreFile} is missing): nothing to export");
        var values = Snapshot(store);
        // File must be set for export and import, because GetFullPath throws on null and Run does
        // not catch that exception.
        string target = Path.GetFullPath(r.File!);
        WriteAtomically(target, SaveJson.Write(values));
        io.OutText.WriteLine($"Exported {values.Count} keys to {target}.");
        return 0;
    }

    static int Import(SaveRequest r, HostStreams io)
    {
        string source = Path.GetFullPath(r.File!);
        if (!File.Exists(source)) throw new ToolFailure($"no file at {source}");
        // The size is checked before the read, so an oversized file is never loaded into memory.
        if (new FileInfo(source).Length > SaveJson.MaxFileBytes) throw new ToolFailure($"{source} is far too large to be a save");
        // The whole file is parsed before the store is opened. A null result means it was
        // rejected, and each error is then printed ahead of the final refusal.
        var (values, errors) = SaveJson.Read(File.ReadAllText(source, Encoding.UTF8));
        if (values == null)
        {
            foreach (var e in errors) io.Error.WriteLine($"nursery: {source}: {e}");
            throw new ToolFailure($"nothing imported: {source} is not a valid save export (the save in {r.SaveDir} is unchanged)");
        }
        EnsureFolder(r.SaveDir);
        using var store = Open(r, io);
        // Must come before ReplaceAll, while the store still holds the old values. If the copy
        // fails, the exception leaves the method and nothing is replaced.
        string? kept = KeepCopy(store, r, "before-import");
        store.ReplaceAll(values);
        io.OutText.WriteLine($"Imported {values.Count} keys from {source} into {StorePath(r)}." + Kept(kept));
        return 0;
    }

    // ---- backup, restore ----

    static int Backup(SaveRequest r, HostStreams io)
    {
        using var store = OpenExisting(r, io) ?? throw new ToolFailure($"no save in {r.SaveDir} ({StoreFile} is missing): nothing to back up");
        string target;
        if (r.File != null)
        {
            target = Path.GetFullPath(r.File);
            // A file named by the player is never replaced, whereas a generated name is chosen to
            // be unused.
            if (File.Exists(target)) throw new ToolFailure($"{target} already exists; name another file (nothing was overwritten)");
            var dir = Path.GetDirectoryName(target);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        else target = NewBackupPath(r, BackupPrefix);
        store.BackupTo(target);
        io.OutText.WriteLine($"Backed up {store.Keys().Count} keys to {target}.");
        return 0;
    }

    static int Restore(SaveRequest r, HostStreams io)
    {
        // The fallback and its throw belong to the last branch only, so the newest backup is
        // looked up just when no file was named.
        string source = r.File != null ? Path.GetFullPath(r.File) : NewestBackup(r)
            ?? throw new ToolFailure($"no backups in {Path.Combine(r.SaveDir, BackupFolder)}; run 'nursery save backup' first or name a file");
        // Checked before the folder is prepared and the store opened, so a mistyped path does not
        // create a save.
        if (!File.Exists(source)) throw new ToolFailure($"no file at {source}");
        EnsureFolder(r.SaveDir);
        using var store = Open(r, io);
        string? kept = KeepCopy(store, r, "before-restore");
        try
        {
            store.RestoreFrom(source);
        }
        catch (InvalidDataException e)
        {
            throw new ToolFailure($"nothing restored: {AppCommandLine.OneLine(e.Message)}");
        }
        io.OutText.WriteLine($"Restored {store.Keys().Count} keys from {source} into {StorePath(r)}." + Kept(kept));
        return 0;
    }

    // ---- reset ----

    static int Reset(SaveRequest r, HostStreams io)
    {
        using var store = OpenExisting(r, io);
        if (store == null || store.Keys().Count == 0)
        {
            io.OutText.WriteLine($"The save in {r.SaveDir} is already empty.");
            return 0;
        }
        if (!r.Yes)
        {
            io.OutText.Write($"Delete all progress in {StorePath(r)} ({store.Keys().Count} keys)? A copy is kept in {Path.Combine(r.SaveDir, BackupFolder)}. Type 'yes' to go on: ");
            // The prompt ends without a line break, so it is flushed to be visible before ReadLine
            // waits.
            io.OutText.Flush();
            string? answer = io.In.ReadLine();
            // Null means the input ended without an answer, as in a script with no stdin. That is
            // reported as an error, while a typed refusal only prints a notice; both return 1.
            if (answer == null) { io.OutText.WriteLine(); throw new ToolFailure("reset needs a 'yes' on standard input, or --yes; nothing was deleted"); }
            if (!IsYes(answer)) { io.OutText.WriteLine("Nothing deleted."); return 1; }
        }
        // Runs after the confirmation, so a declined reset leaves no extra copy behind.
        string? kept = KeepCopy(store, r, "before-reset");
        store.ReplaceAll([]);
        io.OutText.WriteLine($"The save in {r.SaveDir} is reset: the next game there starts fresh." + Kept(kept));
        return 0;
    }

    /// <summary>
    /// Ignores case and surrounding spaces, so " YES " passes; an empty line counts as no.
    /// </summary>
    static bool IsYes(string answer) => answer.Trim().ToLowerInvariant() is "y" or "yes";

    // ---- files ----

    /// <summary>A copy of a save that is about to be replaced, so no change of these tools loses progress.</summary>
    static string? KeepCopy(SqlitePreferenceStore store, SaveRequest r, string why)
    {
        // An empty store has nothing worth keeping, so no file is made and Kept adds nothing to
        // the message.
        if (store.Keys().Count == 0) return null;
        string path = NewBackupPath(r, why + "-");
        store.BackupTo(path);
        return path;
    }

    static string Kept(string? path) => path == null ? "" : $" The save as it was is kept in {path}.";

    static string NewBackupPath(SaveRequest r, string prefix)
    {
        string dir = Path.Combine(r.SaveDir, BackupFolder);
        Directory.CreateDirectory(dir);
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string path = Path.Combine(dir, prefix + stamp + ".db");
        // The stamp only resolves to a second, so a second backup within it gets -2 before the
        // extension, the next -3, and so on until a name is free.
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(dir, $"{prefix}{stamp}-{n}.db");
        return path;
    }

    /// <summary>The newest copy made by <c>save backup</c> (the copies kept before a change are not offered).</summary>
    static string? NewestBackup(SaveRequest r)
    {
        string dir = Path.Combine(r.SaveDir, BackupFolder);
        if (!Directory.Exists(dir)) return null;
        string? best = null;
        DateTime bestTime = DateTime.MinValue;
        foreach (var f in Directory.GetFiles(dir, BackupPrefix + "*.db"))
        {
            var t = File.GetLastWriteTimeUtc(f);
            // Compares write times, not the stamps in the names. Equal times are settled by
            // ordinal path order, so the choice does not depend on the order in which the files
            // are listed.
            if (best == null || t > bestTime || (t == bestTime && string.CompareOrdinal(f, best) > 0)) { best = f; bestTime = t; }
        }
        return best;
    }

    static void EnsureFolder(string dir)
    {
        // Rewrapped as ToolFailure so that Run reports it like any other refusal.
        try { SaveFolder.EnsureWritable(dir); }
        catch (StartupException e) { throw new ToolFailure(e.Message); }
    }

    static void WriteAtomically(string path, string text)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // The temporary file sits next to the target, so the move is a rename within one folder
        // and a failed write leaves an existing target intact. The GUID keeps two exports from
        // sharing a name.
        string temp = path + ".partial-" + Guid.NewGuid().ToString("N");
        try
        {
            File.WriteAllText(temp, text, new UTF8Encoding(false));
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            // After a successful move the temporary file is gone, so this deletes something only
            // when the write or the move failed.
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
