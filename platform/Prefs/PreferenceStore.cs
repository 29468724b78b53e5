using System.Diagnostics;
using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Platform.Prefs;

/// <summary>One key's value as held in memory. Mutable so that rewriting an existing key allocates nothing.</summary>
internal sealed class Slot(string key)
{
    public readonly string Key = key;
    public readonly byte[] KeyUtf8 = Encoding.UTF8.GetBytes(key);
    public PrefKind Kind;
    /// <summary>The int, or the float's bit pattern; unused for strings.</summary>
    public int Bits;
    /// <summary>Set only for strings.</summary>
    public string? Text;
    public bool Dirty;

    public string Format() => Kind switch
    {
        PrefKind.Int => Bits.ToString(CultureInfo.InvariantCulture),
        PrefKind.Float => BitConverter.Int32BitsToSingle(Bits).ToString("R", CultureInfo.InvariantCulture),
        _ => Text!,
    };
}

/// <summary>
/// The saved progress of the game: a flat map from string keys to an int, a float or a string, kept in a
/// SQLite file. Reads and writes touch only memory; <see cref="Flush"/> (once a frame) writes what changed.
/// Used from the game thread only.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    const string MemoryPath = ":memory:";

    // After the file vanished and could not be recreated, don't retry on every frame.
    static readonly long ReattachDelay = Stopwatch.Frequency * 2;

    readonly Dictionary<string, Slot> slots = new(StringComparer.Ordinal);
    readonly List<Slot> dirty = new(64);
    string? filePath; // null while nothing is saved to disk
    PrefsDatabase? database;
    bool disposed;
    bool warnedDisposedWrite;
    bool writeFailing;
    long nextReattach;

    PreferenceStore(string? filePath) => this.filePath = filePath;

    /// <summary>A one-line message for the player when something went wrong at open; null when all is well.</summary>
    public string? Notice { get; private set; }

    public string Path => filePath ?? MemoryPath;

    /// <summary>Transactions committed so far.</summary>
    internal int CommitCount { get; private set; }

    internal int DirtyCount => dirty.Count;

    public static PreferenceStore InMemory() => new(null);

    /// <summary>
    /// Opens or creates the store at path. Never throws for a bad or unreachable file: a damaged or foreign file
    /// is moved aside and a new store started; if nothing can be written the store lives in memory only.
    /// Either way <see cref="Notice"/> tells the player.
    /// </summary>
    public static PreferenceStore Open(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var store = new PreferenceStore(null);
        try
        {
            string fullPath = System.IO.Path.GetFullPath(path);
            if (Directory.Exists(fullPath))
            {
                store.Notice = $"Your progress will not be saved: there is a folder where the save file should be ({path}). Move or rename that folder to keep your progress.";
                Log.Error($"Preference file {path} is a folder; keeping preferences in memory only.");
                return store;
            }
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(fullPath)!);
            if (PrefsFile.IsWriteProtected(fullPath))
            {
                store.LoadReadOnly(fullPath, "the file is read-only");
                return store;
            }
            store.Attach(fullPath);
            store.filePath = fullPath;
            Log.Info($"Preferences: {store.slots.Count} values from {fullPath}");
        }
        catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) == raw.SQLITE_READONLY && store.slots.Count == 0)
        {
            store.database?.Dispose();
            store.database = null;
            store.LoadReadOnly(System.IO.Path.GetFullPath(path), "the disk or folder does not allow writing");
        }
        // Whatever the disk does, the game gets a working store; the reason goes to the log and the player.
        catch (Exception e)
        {
            store.database?.Dispose();
            store.database = null;
            store.slots.Clear();
            store.Notice = $"Your progress will not be saved: {path} cannot be used ({OneLine(e.Message)}).";
            Log.Error($"Preference file {path} could not be opened, keeping preferences in memory only: {OneLine(e.Message)}");
        }
        return store;
    }

    /// <summary>
    /// A store that cannot be written is still the player's progress: its values are read and played from
    /// memory, and the player is told that nothing new will be kept.
    /// </summary>
    void LoadReadOnly(string fullPath, string why)
    {
        slots.Clear();
        try
        {
            if (!PrefsFile.HasOurHeader(fullPath, out var headerProblem))
                throw new BrokenFileException(headerProblem);
            PrefsDatabase.ReadOnce(fullPath, slots);
        }
        // Nothing may be moved aside here; the player is told and plays from a new, unsaved start.
        catch (Exception e)
        {
            slots.Clear();
            Notice = $"Your progress will not be saved: {fullPath} cannot be written ({why}) or read ({OneLine(Log.Cut(e.Message))}).";
            Log.Error($"Preference file {fullPath}: {why}, and it could not be read: {OneLine(e.Message)}; keeping preferences in memory only.");
            return;
        }
        Notice = $"Your progress was loaded, but nothing new will be saved: {fullPath} cannot be written ({why}). Make it writable to keep your progress.";
        Log.Warn($"Preference file {fullPath}: {why}; {slots.Count} values loaded, changes kept in memory only.");
    }

    /// <summary>Opens the file, replacing it by a fresh one if it is not a healthy store of ours.</summary>
    void Attach(string fullPath)
    {
        string? reason = null;
        if (!File.Exists(fullPath))
            PrefsFile.CreateFresh(fullPath);
        else if (!PrefsFile.HasOurHeader(fullPath, out var headerProblem))
            reason = headerProblem;

        if (reason == null)
        {
            try
            {
                database = PrefsDatabase.Open(fullPath, slots);
                return;
            }
            catch (Exception e) when (IsBrokenFile(e))
            {
                slots.Clear();
                reason = e.Message;
            }
        }

        reason = OneLine(reason);
        string movedTo = PrefsFile.MoveAside(fullPath);
        Notice = $"Your saved progress could not be read ({reason}); it was moved to {movedTo} and a new save was started.";
        Log.Warn($"Preference file {fullPath}: {reason}; moved to {movedTo}, starting a new one.");
        try
        {
            PrefsFile.CreateFresh(fullPath);
            database = PrefsDatabase.Open(fullPath, slots);
        }
        catch (Exception e)
        {
            throw new IOException($"{e.Message} (the unreadable save was moved to {movedTo})", e);
        }
    }

    // SQLite's check reports span several lines; the notice is one.
    static string OneLine(string text) => string.Join(" ", text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

    /// <summary>True when the file itself is at fault, false when the disk or the system is (busy, read-only, I/O).</summary>
    static bool IsBrokenFile(Exception e)
    {
        if (e is BrokenFileException)
            return true;
        if (e is not SqliteException sqlite)
            return false;
        int code = sqlite.SqliteErrorCode & 0xFF;
        return code is not (raw.SQLITE_PERM or raw.SQLITE_ABORT or raw.SQLITE_BUSY or raw.SQLITE_LOCKED
            or raw.SQLITE_NOMEM or raw.SQLITE_READONLY or raw.SQLITE_INTERRUPT or raw.SQLITE_IOERR
            or raw.SQLITE_FULL or raw.SQLITE_CANTOPEN or raw.SQLITE_PROTOCOL or raw.SQLITE_AUTH);
    }

    public int GetInt(string key, int defaultValue = 0) =>
        slots.TryGetValue(key, out var slot) && slot.Kind == PrefKind.Int ? slot.Bits : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        slots.TryGetValue(key, out var slot) && slot.Kind == PrefKind.Float ? BitConverter.Int32BitsToSingle(slot.Bits) : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        slots.TryGetValue(key, out var slot) && slot.Kind == PrefKind.String ? slot.Text! : defaultValue;

    public bool HasKey(string key) => slots.ContainsKey(key);

    public void SetInt(string key, int value) => Write(key, PrefKind.Int, value, null);

    public void SetFloat(string key, float value) => Write(key, PrefKind.Float, BitConverter.SingleToInt32Bits(value), null);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(key, PrefKind.String, 0, value);
    }

    void Write(string key, PrefKind kind, int bits, string? text)
    {
        if (slots.TryGetValue(key, out var slot))
        {
            if (slot.Kind == kind && slot.Bits == bits && (text == null || string.Equals(slot.Text, text, StringComparison.Ordinal)))
                return;
        }
        else
        {
            if (!IsWellFormed(key))
                throw new ArgumentException("A preference key must be valid UTF-16 (it has a lone surrogate).", nameof(key));
            slot = new Slot(key);
            slots.Add(key, slot);
        }
        if (text != null && !IsWellFormed(text))
        {
            // The file holds UTF-8, where a lone surrogate becomes U+FFFD; keep in memory what a reload would give.
            text = Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text));
            if (slot.Kind == kind && string.Equals(slot.Text, text, StringComparison.Ordinal))
                return;
        }
        slot.Kind = kind;
        slot.Bits = bits;
        slot.Text = text;
        MarkDirty(slot);
    }

    static bool IsWellFormed(string text)
    {
        var span = text.AsSpan();
        int i = span.IndexOfAnyInRange('\uD800', '\uDFFF');
        if (i < 0)
            return true;
        for (; i < span.Length; i++)
        {
            if (!char.IsSurrogate(span[i]))
                continue;
            if (!char.IsHighSurrogate(span[i]) || i + 1 == span.Length || !char.IsLowSurrogate(span[i + 1]))
                return false;
            i++;
        }
        return true;
    }

    void MarkDirty(Slot slot)
    {
        if (disposed)
        {
            if (!warnedDisposedWrite)
            {
                warnedDisposedWrite = true;
                Log.Warn($"Preference '{Log.Cut(slot.Key)}' written after the store was closed; it is kept in memory only.");
            }
            return;
        }
        if (slot.Dirty)
            return;
        slot.Dirty = true;
        dirty.Add(slot);
    }

    /// <summary>Writes every value changed since the last flush, in one transaction. Never throws.</summary>
    public void Flush() => Flush(final: false);

    void Flush(bool final)
    {
        if (dirty.Count == 0 && !final)
            return;
        if (filePath == null)
        {
            // Memory only: nothing to write to, and nothing should pile up.
            ClearDirty();
            return;
        }
        // Writes to a deleted file would vanish with its last handle; rebuild it from memory instead.
        if ((database == null || !File.Exists(filePath)) && !Reattach(force: final))
            return;
        if (dirty.Count == 0)
            return;

        int rc = database!.Write(dirty);
        if (rc != raw.SQLITE_OK)
        {
            ReportFailure($"Saving preferences to {filePath} failed: {database.ErrorMessage(rc)}; will retry.");
            return;
        }
        ClearDirty();
        CommitCount++;
        if (writeFailing)
        {
            writeFailing = false;
            Log.Info($"Preferences are saved to {filePath} again.");
        }
    }

    /// <summary>Recreates the vanished file and marks every value for writing. False while that is not possible.</summary>
    bool Reattach(bool force)
    {
        long now = Stopwatch.GetTimestamp();
        if (!force && now < nextReattach)
            return false;
        nextReattach = now + ReattachDelay;
        if (database != null)
        {
            Log.Error($"Preference file {filePath} disappeared; writing a new one from memory.");
            database.Dispose();
            database = null;
        }
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(filePath)!);
            PrefsFile.CreateFresh(filePath!);
            database = PrefsDatabase.Open(filePath!, new Dictionary<string, Slot>());
        }
        // The folder may be gone for good; keep everything in memory and try again later.
        catch (Exception e)
        {
            ReportFailure($"Preference file {filePath} could not be recreated: {e.Message}; will retry.");
            return false;
        }
        foreach (var slot in slots.Values)
            MarkDirty(slot);
        return true;
    }

    void ReportFailure(string message)
    {
        if (writeFailing)
            return;
        writeFailing = true;
        Log.Error(message);
    }

    void ClearDirty()
    {
        foreach (var slot in dirty)
            slot.Dirty = false;
        dirty.Clear();
    }

    /// <summary>Every value, sorted by key, formatted in the invariant culture (floats in shortest round-trip form).</summary>
    public IReadOnlyList<(string Key, PrefKind Kind, string Value)> Entries()
    {
        var entries = new List<(string Key, PrefKind Kind, string Value)>(slots.Count);
        foreach (var slot in slots.Values)
            entries.Add((slot.Key, slot.Kind, slot.Format()));
        entries.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        return entries;
    }

    /// <summary>Flushes and closes the file. Values stay readable; later writes are kept in memory only.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        Flush(final: true);
        if (dirty.Count > 0)
            Log.Error($"{dirty.Count} changed preferences could not be saved to {filePath}.");
        ClearDirty();
        database?.Dispose();
        database = null;
        disposed = true;
    }
}
