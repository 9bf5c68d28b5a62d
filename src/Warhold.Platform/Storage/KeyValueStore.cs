namespace Warhold.Platform.Storage;

/// <summary>
/// The device's key–value store: integers and texts under text keys, kept in memory and written to one file
/// by <see cref="Flush"/>. Writes are visible to reads at once and reach the disk only at the next flush.
///
/// A key holds one kind at a time: writing an integer under a key that held a text replaces the text.
/// Reading a key as the other kind gives the default, as if the key were missing (HasKey still says it
/// exists). Missing keys read as 0 and empty text unless the caller passes another default.
///
/// A flush replaces the file atomically (see <see cref="AtomicFile"/>), so a crash leaves the previous or the
/// new content. At start every readable value is kept: a value that cannot be read is left out with a
/// warning and the original file is copied aside; a file that is not a store file at all (or is a link, pipe
/// or device) is moved aside and the store starts empty. Reads do not allocate. Meant for the main thread; a
/// lock keeps a stray flush from another thread from seeing a half-made change.
/// </summary>
public sealed class KeyValueStore
{
    public const string DefaultFileName = "store.json";

    private readonly Dictionary<string, StoreValue> _values = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly Log _log;
    private bool _dirty;

    /// <summary>Opens (or starts) the store file <see cref="DefaultFileName"/> in <paramref name="folder"/>.</summary>
    public KeyValueStore(string folder, Log? log = null) : this(folder, DefaultFileName, log) { }

    public KeyValueStore(string folder, string fileName, Log? log)
    {
        _log = log ?? Log.Current;
        FilePath = Path.Combine(Path.GetFullPath(folder), fileName);
        Load();
    }

    private KeyValueStore(Log? log)
    {
        _log = log ?? Log.Current;
    }

    /// <summary>A store that never touches the disk (flush does nothing): for tools and tests that need no saves.</summary>
    public static KeyValueStore InMemory(Log? log = null) => new(log);

    /// <summary>The store file, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>
    /// Where the file found at start was kept because not all of it could be read as it was: moved there when
    /// nothing of it was readable, copied there when some values were set aside or converted.
    /// </summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>Number of times a flush wrote the file (a flush with nothing changed writes nothing).</summary>
    public int WriteCount { get; private set; }

    /// <summary>Whether there are changes that have not reached the disk yet.</summary>
    public bool HasUnsavedChanges
    {
        get { lock (_gate) return _dirty; }
    }

    public int Count
    {
        get { lock (_gate) return _values.Count; }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.ContainsKey(key);
    }

    /// <summary>The integer under <paramref name="key"/>; <paramref name="defaultValue"/> when missing or holding a text.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _values.TryGetValue(key, out StoreValue v) && v.Text == null ? v.Int : defaultValue;
    }

    /// <summary>The text under <paramref name="key"/>; <paramref name="defaultValue"/> when missing or holding an integer.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _values.TryGetValue(key, out StoreValue v) && v.Text != null ? v.Text : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out StoreValue old) && old.Text == null && old.Int == value) return;
            _values[key] = new StoreValue(value);
            _dirty = true;
        }
    }

    /// <summary>Stores a text; null is stored as empty text.</summary>
    public void SetString(string key, string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value ??= "";
        lock (_gate)
        {
            if (_values.TryGetValue(key, out StoreValue old) && string.Equals(old.Text, value, StringComparison.Ordinal)) return;
            _values[key] = new StoreValue(value);
            _dirty = true;
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count == 0) return;
            _values.Clear();
            _dirty = true;
        }
    }

    /// <summary>Keys in ordinal order (a copy: for tools and tests, not for the frame loop).</summary>
    public IReadOnlyList<string> Keys()
    {
        lock (_gate)
        {
            var keys = new List<string>(_values.Keys);
            keys.Sort(StringComparer.Ordinal);
            return keys;
        }
    }

    /// <summary>
    /// Writes the store to its file when anything changed since the last flush. Never throws: a failure (a
    /// full disk, a read-only folder) is logged as an error, the previous file stays intact and the changes
    /// stay in memory for the next flush. Returns whether the disk now holds the store's content.
    /// </summary>
    public bool Flush()
    {
        lock (_gate)
        {
            if (!_dirty || FilePath == null) return true;
            byte[] bytes = StoreFileFormat.Write(_values);
            try
            {
                AtomicFile.Write(FilePath, bytes);
            }
            catch (Exception e)
            {
                // Whatever the system throws (full disk, read-only folder, a path it refuses), the caller is a
                // game step that must go on: the failure is the return value and the log line.
                _log.Error($"Saved data could not be written to '{FilePath}': {e.Message}. The changes are kept in memory and retried at the next save.");
                return false;
            }
            _dirty = false;
            WriteCount++;
            return true;
        }
    }

    /// <summary>
    /// Removes the text under <paramref name="key"/> from every copy of the store file kept aside by earlier
    /// starts (those copies are never read back, so a value that must not stay on disk in the clear, an old
    /// plain password, would stay there for ever). Each copy is also made private to the user. Works on copies
    /// that are not valid JSON too. Returns the value found in the newest copy that held a non-empty one, so the
    /// caller can move it somewhere safe; never throws.
    /// </summary>
    public string? RemoveTextFromSetAsideCopies(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (FilePath == null) return null;
        string? folder = Path.GetDirectoryName(FilePath);
        if (folder == null || !Directory.Exists(folder)) return null;
        string? newest = null, newestCopy = null;
        try
        {
            foreach (string copy in Directory.EnumerateFiles(folder, Path.GetFileName(FilePath) + AtomicFile.SetAsideMarker + "*"))
            {
                if (FileKind.NotRegular(copy) != null || copy.Contains(".tmp-", StringComparison.Ordinal)) continue;
                AtomicFile.MakePrivate(copy);
                byte[] bytes = File.ReadAllBytes(copy);
                byte[]? scrubbed = StoreFileFormat.RemoveText(bytes, key, out string? value);
                if (scrubbed == null) continue;
                AtomicFile.Write(copy, scrubbed, privateFile: true);
                // The copies' names carry the time they were made, so the later name is the later copy.
                if (!string.IsNullOrEmpty(value) && (newestCopy == null || string.CompareOrdinal(copy, newestCopy) > 0))
                {
                    newest = value;
                    newestCopy = copy;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"A set-aside copy of '{FilePath}' could not be cleaned: {e.Message}");
        }
        return newest;
    }

    private void Load()
    {
        string path = FilePath!;
        AtomicFile.DeleteStaleTemporaries(path);
        string? kind = FileKind.NotRegular(path);
        if (kind != null)
        {
            // Reading a pipe waits for ever, a device may never end, a link leads elsewhere.
            SetAsideWhole(path, $"it is {kind}, not a plain file");
            return;
        }
        if (!File.Exists(path)) return;
        byte[] bytes;
        StoreReadReport report;
        try
        {
            bytes = File.ReadAllBytes(path);
            report = StoreFileFormat.Read(bytes, _values);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAsideWhole(path, e.Message);
            return;
        }
        if (report.Unreadable != null)
        {
            SetAsideWhole(path, report.Unreadable);
            return;
        }
        if (!report.Changed) return;
        // The file stays in use; its original bytes are kept beside it, and the next flush writes the repaired content.
        SetAsidePath = AtomicFile.KeepCopy(path, bytes);
        _dirty = true;
        string kept = SetAsidePath != null ? $"the original file is kept at '{SetAsidePath}'" : "a copy of the original file could not be kept";
        if (report.Converted.Count > 0)
            _log.Info($"Saved data in '{path}' was read with plain conversions ({Summary(report.Converted)}); {kept}.");
        if (report.SetAside.Count > 0)
            _log.Warning($"Saved data in '{path}': {report.SetAside.Count} value(s) could not be read and were set aside ({Summary(report.SetAside)}); every other value was kept and {kept}.");
    }

    private void SetAsideWhole(string path, string problem)
    {
        _values.Clear();
        SetAsidePath = AtomicFile.SetAside(path);
        _log.Warning(SetAsidePath != null
            ? $"Saved data in '{path}' could not be read ({problem}); it was moved to '{SetAsidePath}' and the game starts with fresh saved data."
            : $"Saved data in '{path}' could not be read ({problem}) nor moved aside; the game starts with fresh saved data, which will replace it at the next save.");
    }

    // One log line however many values a damaged file holds.
    private static string Summary(List<string> items)
    {
        const int Shown = 5;
        string list = string.Join("; ", items.Take(Shown));
        return items.Count > Shown ? $"{list}; and {items.Count - Shown} more" : list;
    }
}

/// <summary>One stored value: an integer (Text null) or a text.</summary>
internal readonly struct StoreValue
{
    public StoreValue(int value)
    {
        Int = value;
        Text = null;
    }

    public StoreValue(string text)
    {
        Int = 0;
        Text = text;
    }

    public int Int { get; }

    public string? Text { get; }
}
