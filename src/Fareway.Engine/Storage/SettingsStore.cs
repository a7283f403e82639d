using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Fareway.Engine.Storage;

/// <summary>
/// The game's persistent key/value store. Each key holds either a 32-bit integer or a text.
/// </summary>
/// <remarks>
/// <para>The file is one JSON object whose members keep the order in which keys were first
/// written: integers as JSON numbers, texts as JSON strings. Keys are case-sensitive.</para>
/// <para>Nothing here throws to the game. A file that cannot be understood is moved aside (never
/// overwritten, since it may be the player's only copy) and the store starts empty. Saving goes
/// through a temporary file that is synced and then renamed over the old one, so a crash at any
/// moment leaves either the previous file or the new one, never a torn mix.</para>
/// <para>If a bad or unreadable file can't even be moved aside (read-only folder, say), the store
/// runs from memory and every flush first retries the move; until the move succeeds nothing is
/// written, because writing would destroy the one copy we could not read. A folder standing where
/// the file belongs is left alone: nothing is saved while it is there.</para>
/// <para>Whatever the player should know (a file set aside, a folder that cannot be saved in, a save
/// that failed) is also told as a <see cref="Notices">notice</see>, one of each kind per run, for
/// the game to show and the host to print.</para>
/// </remarks>
public sealed class SettingsStore
{
    const string TempSuffix = ".tmp";

    static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The player may open this file; keep names and accents readable instead of \u-escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    readonly object _gate = new();
    readonly OrderedDictionary<string, object> _values = new(StringComparer.Ordinal);
    readonly HashSet<string> _kindWarned = new(StringComparer.Ordinal);
    readonly HashSet<string> _rangeWarned = new(StringComparer.Ordinal);
    readonly List<string> _notices = new();
    readonly HashSet<NoticeKind> _noticesGiven = new();
    readonly Queue<string> _unseenNotices = new();
    readonly EngineLog _log;
    readonly Func<DateTime> _utcNow;
    bool _dirty;
    bool _mustMoveAsideFirst;
    bool _progressChanged;
    string? _lastFlushProblem;

    enum NoticeKind { SetAside, CannotSave, SaveFailed }

    public SettingsStore(string? filePath, EngineLog log)
        : this(filePath, log, static () => DateTime.UtcNow)
    {
    }

    /// <param name="utcNow">Clock for the moved-aside file names; tests pin it to force name clashes.</param>
    internal SettingsStore(string? filePath, EngineLog log, Func<DateTime> utcNow)
    {
        FilePath = filePath;
        _log = log;
        _utcNow = utcNow;
        if (filePath is not null)
        {
            Load(filePath);
            CheckFolderTakesSaves(filePath);
        }
        TopUpNumbers();
    }

    public string? FilePath { get; }

    /// <summary>Raised on every Set call (even one that leaves the value as it was) with the key and its new value.</summary>
    public event Action<string, object>? Changed;

    /// <summary>
    /// Keys worth a save of their own: a change to one makes <see cref="FlushIfProgressChanged"/> save at
    /// the end of that frame, so progress won a moment before a crash or a power cut is on disk. Null: none.
    /// </summary>
    public Func<string, bool>? IsProgressKey { get; set; }

    /// <summary>Every notice told so far this run, oldest first: what the player should know about their saved progress.</summary>
    public IReadOnlyList<string> Notices
    {
        get
        {
            lock (_gate)
            {
                return _notices.ToArray();
            }
        }
    }

    /// <summary>Raised once for each notice as it is told (on the thread that caused it).</summary>
    public event Action<string>? NoticeRaised;

    /// <summary>The oldest notice nobody has shown yet, taken off the unseen list; false when there is none.</summary>
    public bool TryTakeUnseenNotice(out string notice)
    {
        lock (_gate)
        {
            return _unseenNotices.TryDequeue(out notice!);
        }
    }

    /// <summary>True when memory holds changes the file does not have yet.</summary>
    public bool IsDirty
    {
        get
        {
            lock (_gate)
            {
                return _dirty;
            }
        }
    }

    public int GetInt(string key)
    {
        string? warning = null;
        var result = 0;
        lock (_gate)
        {
            if (key is not null && _values.TryGetValue(key, out var value))
            {
                if (value is Number number)
                {
                    result = number.Value;
                }
                else if (_kindWarned.Add(key))
                {
                    warning = $"store: key \"{key}\" holds text, read as integer gives 0";
                }
            }
        }
        if (warning is not null)
        {
            _log.Write(warning);
        }
        return result;
    }

    /// <summary>
    /// An integer that is used as an index or a count, checked where it is read: an absent key gives
    /// <paramref name="fallback"/>; a text, or a number <paramref name="valid"/> refuses (a hand-edited
    /// file, an older version), gives <paramref name="fallback"/> too, with one log line per key.
    /// </summary>
    /// <param name="expected">What a good value is, in words, for the log line ("1 to 4").</param>
    public int GetInt(string key, Predicate<int> valid, int fallback, string expected)
    {
        string? warning = null;
        var result = fallback;
        lock (_gate)
        {
            if (key is not null && _values.TryGetValue(key, out var value))
            {
                if (value is Number number && valid(number.Value))
                {
                    result = number.Value;
                }
                else if (_rangeWarned.Add(key))
                {
                    var held = value is Number n ? n.Value.ToString(CultureInfo.InvariantCulture) : "a text";
                    warning = $"store: \"{key}\" holds {held}, not {expected}; using {fallback.ToString(CultureInfo.InvariantCulture)}";
                }
            }
        }
        if (warning is not null)
        {
            _log.Write(warning);
        }
        return result;
    }

    public string GetText(string key, string fallback = "")
    {
        string? warning = null;
        var result = fallback;
        lock (_gate)
        {
            if (key is not null && _values.TryGetValue(key, out var value))
            {
                if (value is string text)
                {
                    result = text;
                }
                else if (_kindWarned.Add(key))
                {
                    warning = $"store: key \"{key}\" holds an integer, read as text gives the fallback";
                }
            }
        }
        if (warning is not null)
        {
            _log.Write(warning);
        }
        return result;
    }

    public void SetInt(string key, int value) => Set(key, value, null);

    public void SetText(string key, string value) => Set(key, 0, value ?? string.Empty);

    /// <summary>
    /// A number the store holds, changed in place when it is set again: the cash going up at a coin
    /// makes no new box. Handed out (in a snapshot, to a change listener) as a plain int.
    /// </summary>
    sealed class Number(int value)
    {
        public int Value = value;
    }

    // Numbers made ahead for keys set for the first time (a fresh save's first coin, a level's first win
    // unlocking the next), and room for them among the values: made with the store and again with each
    // save, so such a write in play makes none. Under the lock.
    const int SpareNumbers = 4;
    readonly Stack<Number> _spareNumbers = MakeSpares();

    static Stack<Number> MakeSpares()
    {
        var spares = new Stack<Number>(SpareNumbers);
        for (int i = 0; i < SpareNumbers; i++) spares.Push(new Number(0));
        return spares;
    }

    Number TakeNumber(int value)
    {
        if (!_spareNumbers.TryPop(out var n)) return new Number(value);
        n.Value = value;
        return n;
    }

    void TopUpNumbers()
    {
        while (_spareNumbers.Count < SpareNumbers) _spareNumbers.Push(new Number(0));
        _values.EnsureCapacity(_values.Count + SpareNumbers);
    }

    public bool HasKey(string key)
    {
        if (key is null)
        {
            return false;
        }
        lock (_gate)
        {
            return _values.ContainsKey(key);
        }
    }

    /// <summary>Removes every key. Tools and scripts use this; the game itself never wipes the store.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _values.Clear();
            _kindWarned.Clear();
            _rangeWarned.Clear();
            _dirty = true;
        }
    }

    /// <summary>A copy of every key in file order; values are <see cref="int"/> or <see cref="string"/>.</summary>
    public IReadOnlyDictionary<string, object> Snapshot()
    {
        lock (_gate)
        {
            var copy = new OrderedDictionary<string, object>(_values.Count, StringComparer.Ordinal);
            foreach (var (key, value) in _values)
            {
                copy.Add(key, value is Number number ? number.Value : value);
            }
            return copy;
        }
    }

    /// <summary>
    /// Bytes this thread allocated writing saves to disk (the file's text, its stream, the rename): a save
    /// happens on the frames progress changed, and the benchmarks and tests name it apart from a frame's own.
    /// </summary>
    public long SaveBytes { get; private set; }

    /// <summary>Writes pending changes to the file. Does nothing when nothing changed since the last flush.</summary>
    public void Flush()
    {
        string? problem = null;
        string? notice = null;
        NoticeKind? tell = null;
        string? tellText = null;
        lock (_gate)
        {
            _progressChanged = false;
            if (!_dirty)
            {
                return;
            }
            if (FilePath is null)
            {
                _dirty = false;
                return;
            }
            if (Directory.Exists(FilePath))
            {
                // A folder where the file belongs is nobody's settings file to replace, and renaming
                // over it would fail anyway: it is left as it is and nothing is saved while it is there.
                problem = $"store: not saving: {FilePath} is a folder, not a settings file; changes stay in memory";
                tell = NoticeKind.CannotSave;
                tellText = FolderInPlaceNotice(FilePath);
            }
            else
            {
                try
                {
                    if (_mustMoveAsideFirst && !File.Exists(FilePath))
                    {
                        // Whatever blocked us was removed by hand; there is nothing left to protect.
                        _mustMoveAsideFirst = false;
                    }
                    if (_mustMoveAsideFirst)
                    {
                        var movedTo = MoveAside(FilePath);
                        _mustMoveAsideFirst = false;
                        notice = $"store: moved the unusable {FilePath} aside to {movedTo} before saving";
                    }
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    WriteAtomically(FilePath, Serialize());
                    TopUpNumbers();
                    SaveBytes += GC.GetAllocatedBytesForCurrentThread() - before;
                    _dirty = false;
                    _lastFlushProblem = null;
                }
                catch (Exception e)
                {
                    if (_mustMoveAsideFirst)
                    {
                        problem = $"store: not saving: {FilePath} could not be read and still cannot be moved aside ({e.Message}); changes stay in memory";
                    }
                    else
                    {
                        problem = $"store: saving {FilePath} failed ({e.Message}); changes stay in memory";
                        tell = NoticeKind.SaveFailed;
                        tellText = $"Your progress could not be saved to {FilePath} ({e.Message}). The last saved copy is kept as it was; "
                                   + "the game keeps playing and tries again at the next save, but what you win now is lost if it closes before a save succeeds.";
                    }
                }
            }
            // A flush runs at every checkpoint; one line per distinct failure is enough.
            if (problem is not null && problem == _lastFlushProblem)
            {
                problem = null;
            }
            else if (problem is not null)
            {
                _lastFlushProblem = problem;
            }
        }
        if (notice is not null)
        {
            _log.Write(notice);
        }
        if (problem is not null)
        {
            _log.Write(problem);
        }
        if (tell is { } kind)
        {
            Tell(kind, tellText!);
        }
    }

    /// <summary>Saves now when a progress key (<see cref="IsProgressKey"/>) changed since the last save; the host calls it at the end of each frame.</summary>
    public void FlushIfProgressChanged()
    {
        lock (_gate)
        {
            if (!_progressChanged)
            {
                return;
            }
        }
        Flush();
    }

    /// <summary>Sets a number (<paramref name="text"/> null) or a text.</summary>
    void Set(string key, int number, string? text)
    {
        if (key is null)
        {
            _log.Write("store: ignored a write with no key");
            return;
        }
        lock (_gate)
        {
            bool changed;
            if (!_values.TryGetValue(key, out var old))
            {
                _values[key] = text ?? (object)TakeNumber(number);
                changed = true;
            }
            else if (text is not null)
            {
                changed = !text.Equals(old);
                if (changed) _values[key] = text;
            }
            else if (old is Number held)
            {
                changed = held.Value != number;
                held.Value = number;
            }
            else
            {
                _values[key] = TakeNumber(number);
                changed = true;
            }
            if (changed)
            {
                _dirty = true;
                if (IsProgressKey is { } isProgress && isProgress(key))
                {
                    _progressChanged = true;
                }
            }
            _kindWarned.Remove(key);
            _rangeWarned.Remove(key);
        }

        var handlers = Changed;
        if (handlers is null)
        {
            return;
        }
        object value = text ?? (object)number;
        // Walked in place: a copy of the listeners at every change would be garbage on every coin taken.
        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                handler(key, value);
            }
            catch (Exception e)
            {
                _log.Write($"store: a change listener for \"{key}\" failed: {e.Message}");
            }
        }
    }

    void Load(string path)
    {
        RemoveLeftoverTemp(path);

        byte[] bytes;
        try
        {
            if (Directory.Exists(path))
            {
                _log.Write($"store: {path} is a folder, not a settings file; left as it is, started empty, and nothing is saved while it is there");
                Tell(NoticeKind.CannotSave, FolderInPlaceNotice(path));
                return;
            }
            if (!File.Exists(path))
            {
                return;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception e)
        {
            SetAside(path, $"cannot be read ({e.Message})");
            return;
        }

        var parsed = new List<KeyValuePair<string, object>>();
        if (!TryParse(bytes, parsed, out var reason))
        {
            SetAside(path, reason);
            return;
        }
        foreach (var (key, value) in parsed)
        {
            _values.Add(key, value is int number ? new Number(number) : value);
        }
    }

    void SetAside(string path, string reason)
    {
        // The parser's own words (line numbers, byte positions) are for the log; the player reads the gist.
        var gist = reason.IndexOf(" (", StringComparison.Ordinal) is > 0 and var cut ? reason[..cut] : reason;
        try
        {
            var movedTo = MoveAside(path);
            _log.Write($"store: {path} {reason}; moved it aside to {movedTo} and started empty");
            Tell(NoticeKind.SetAside, $"Your saved progress could not be read ({path} {gist}). The old file was kept as {movedTo}; "
                                      + "the game starts from the beginning and saves anew.");
        }
        catch (Exception e)
        {
            _mustMoveAsideFirst = true;
            _log.Write($"store: {path} {reason} and could not be moved aside ({e.Message}); started empty and will not overwrite it");
            Tell(NoticeKind.SetAside, $"Your saved progress could not be read ({path} {gist}) and could not be moved aside ({e.Message}). "
                                      + "It is left untouched; the game starts from the beginning and saves nothing until the file can be moved.");
        }
    }

    static string FolderInPlaceNotice(string path) =>
        $"{path} is a folder, not a settings file. It is left as it is; the game starts from the beginning and saves nothing while that folder is there.";

    // Finding out only at the first win that nothing can be saved would cost the player that win:
    // the folder is tried once at start (made if missing, one empty file written and removed).
    void CheckFolderTakesSaves(string path)
    {
        if (Directory.Exists(path) || _mustMoveAsideFirst)
        {
            return; // already told
        }
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        // A name of its own: the save's temporary file may be in use by another copy of the game.
        var probe = $"{path}.probe-{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}";
        try
        {
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
        }
        catch (Exception e)
        {
            _log.Write($"store: cannot save in {folder} ({e.Message}); progress stays in memory");
            Tell(NoticeKind.CannotSave, $"Progress cannot be saved in {folder} ({e.Message}). You can play on, "
                                        + "but what you win is lost when the game closes unless the folder can be written by then.");
        }
    }

    void Tell(NoticeKind kind, string text)
    {
        lock (_gate)
        {
            // Saving is tried again and again: the player hears of each kind of trouble once a run.
            // A failed save after the folder was already found unusable is the same trouble told twice.
            if ((kind == NoticeKind.SaveFailed && _noticesGiven.Contains(NoticeKind.CannotSave)) || !_noticesGiven.Add(kind))
            {
                return;
            }
            _notices.Add(text);
            _unseenNotices.Enqueue(text);
        }
        var handlers = NoticeRaised;
        if (handlers is null)
        {
            return;
        }
        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                handler(text);
            }
            catch
            {
                // Telling is a courtesy; the store works on.
            }
        }
    }

    string MoveAside(string path)
    {
        var stamp = _utcNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var baseName = $"{path}.corrupt-{stamp}";
        for (var attempt = 0; ; attempt++)
        {
            if (attempt > 1000)
            {
                throw new IOException($"no free name next to {path}");
            }
            var candidate = attempt == 0 ? baseName : $"{baseName}-{attempt}";
            if (File.Exists(candidate) || Directory.Exists(candidate))
            {
                continue;
            }
            try
            {
                File.Move(path, candidate, overwrite: false);
                return candidate;
            }
            catch (IOException) when (File.Exists(candidate) || Directory.Exists(candidate))
            {
                // Someone took that name between the check and the move; try the next one.
            }
        }
    }

    // The temp file only ever holds a save that had not been renamed into place yet; the real
    // file is still the last complete save, so the leftover is dropped rather than trusted.
    void RemoveLeftoverTemp(string path)
    {
        var temp = path + TempSuffix;
        try
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
                _log.Write($"store: removed {temp} left by an interrupted save");
            }
        }
        catch (Exception e)
        {
            _log.Write($"store: could not remove {temp} left by an interrupted save ({e.Message})");
        }
    }

    byte[] Serialize()
    {
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in _values)
            {
                if (value is Number number)
                {
                    writer.WriteNumber(key, number.Value);
                }
                else
                {
                    writer.WriteString(key, (string)value);
                }
            }
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    static void WriteAtomically(string path, byte[] content)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        var temp = path + TempSuffix;
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(content);
                // The bytes must be on disk before the rename publishes them, or a power cut
                // could leave a renamed but empty file.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch
        {
            // Load removes any leftover next time.
        }
    }

    /// <summary>Reads a store file, accepting only the exact shape this class writes.</summary>
    internal static bool TryParse(ReadOnlySpan<byte> bytes, List<KeyValuePair<string, object>> into, out string reason)
    {
        // Hand-edited files saved by some editors start with a byte order mark; that alone is no reason to drop them.
        if (bytes.StartsWith("\uFEFF"u8))
        {
            bytes = bytes[3..];
        }
        if (!Utf8.IsValid(bytes))
        {
            reason = "is not valid UTF-8";
            return false;
        }
        if (bytes.Trim(" \t\r\n"u8).IsEmpty)
        {
            reason = "is empty";
            return false;
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions
            {
                CommentHandling = JsonCommentHandling.Disallow,
                AllowTrailingCommas = false,
            });
            reader.Read();
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                reason = "does not hold a JSON object";
                return false;
            }
            while (true)
            {
                if (!reader.Read())
                {
                    reason = "ends before its object is closed";
                    return false;
                }
                if (reader.TokenType == JsonTokenType.EndObject)
                {
                    break;
                }
                var key = reader.GetString()!;
                if (!reader.Read())
                {
                    reason = "ends before its object is closed";
                    return false;
                }
                object value;
                switch (reader.TokenType)
                {
                    case JsonTokenType.Number when reader.TryGetInt32(out var number):
                        value = number;
                        break;
                    case JsonTokenType.Number:
                        reason = $"holds \"{key}\" as a number that is not a 32-bit integer";
                        return false;
                    case JsonTokenType.String:
                        value = reader.GetString()!;
                        break;
                    default:
                        reason = $"holds \"{key}\" as {reader.TokenType}, not an integer or a text";
                        return false;
                }
                // Keeping either copy would silently lose the other on the next save.
                if (!seen.Add(key))
                {
                    reason = $"holds \"{key}\" twice";
                    return false;
                }
                into.Add(new KeyValuePair<string, object>(key, value));
            }
            if (reader.Read())
            {
                reason = "has content after its object";
                return false;
            }
        }
        catch (JsonException e)
        {
            reason = $"is not valid JSON ({e.Message})";
            return false;
        }
        catch (InvalidOperationException e)
        {
            reason = $"is not valid JSON ({e.Message})";
            return false;
        }

        reason = string.Empty;
        return true;
    }
}
