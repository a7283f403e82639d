using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Fareway.Engine;
using Fareway.Engine.Storage;

namespace Fareway.Services.Analytics;

/// <summary>One recorded analytics entry. <see cref="Kind"/> is "event" or "user_property".</summary>
/// <param name="Parameters">Values are <see cref="string"/> or <see cref="double"/>. A user property
/// carries its value under "value"; a cleared property has no parameters.</param>
public sealed record AnalyticsEvent(string Name, IReadOnlyDictionary<string, object> Parameters, DateTime TimeUtc, string Kind = "event");

/// <summary>Totals read back from an analytics file.</summary>
/// <param name="EventCounts">Events per name, ordered by name.</param>
/// <param name="SkippedLines">Lines that were not a recognisable entry (torn last line after a crash, hand edits).</param>
/// <param name="Error">Why the file could not be read at all; null when it was.</param>
public sealed record AnalyticsSummary(
    IReadOnlyDictionary<string, int> EventCounts,
    int TotalEvents,
    int UserPropertyUpdates,
    int SkippedLines,
    string? Error = null)
{
    /// <summary>Events per day (UTC), oldest day first.</summary>
    public IReadOnlyDictionary<DateOnly, int> EventsPerDay { get; init; } = new SortedDictionary<DateOnly, int>();

    /// <summary>Ad revenue reported per ad format and currency, ordered by format.</summary>
    public IReadOnlyDictionary<(string Format, string Currency), double> RevenuePerFormat { get; init; } =
        new SortedDictionary<(string, string), double>();

    /// <summary>The first day counted, when the summary was asked to start at one.</summary>
    public DateOnly? Since { get; init; }

    /// <summary>The same report as <see cref="Format"/>, so printing a summary prints something readable.</summary>
    public override string ToString() => Format();

    /// <summary>Human-readable report: busiest events first, then the days, then the revenue.</summary>
    public string Format()
    {
        var text = new StringBuilder();
        if (Error is not null)
        {
            text.Append("error: ").Append(Error).Append('\n');
        }
        if (Since is { } since)
        {
            text.Append(CultureInfo.InvariantCulture, $"since {since:yyyy-MM-dd}\n");
        }
        text.Append(CultureInfo.InvariantCulture, $"{TotalEvents} events, {UserPropertyUpdates} user property updates, {SkippedLines} unreadable lines\n");
        var width = EventCounts.Keys.Select(k => k.Length).DefaultIfEmpty(0).Max();
        foreach (var (name, count) in EventCounts.OrderByDescending(e => e.Value).ThenBy(e => e.Key, StringComparer.Ordinal))
        {
            text.Append("  ").Append(name.PadRight(width)).Append(CultureInfo.InvariantCulture, $"  {count}\n");
        }
        if (EventsPerDay.Count > 0)
        {
            text.Append("per day:\n");
            foreach (var (day, count) in EventsPerDay)
            {
                text.Append(CultureInfo.InvariantCulture, $"  {day:yyyy-MM-dd}  {count}\n");
            }
        }
        if (RevenuePerFormat.Count > 0)
        {
            text.Append("ad revenue per format:\n");
            var formatWidth = RevenuePerFormat.Keys.Max(k => k.Format.Length);
            foreach (var ((format, currency), value) in RevenuePerFormat)
            {
                text.Append("  ").Append(format.PadRight(formatWidth))
                    .Append(CultureInfo.InvariantCulture, $"  {value:0.######} {currency}\n");
            }
        }
        return text.ToString();
    }
}

/// <summary>
/// Records gameplay analytics locally: an in-memory list plus, when a path is given, one JSON
/// object per line appended to a file.
/// </summary>
/// <remarks>
/// Analytics must never disturb play: invalid names, unsupported values and file trouble are
/// logged and the entry is dropped, but nothing throws. Names follow the usual analytics rules
/// (1 to 40 characters, ASCII letters, digits and underscores, starting with a letter) so the
/// data stays portable to any collector it is later fed into.
/// </remarks>
public sealed class AnalyticsRecorder : IDisposable
{
    public const int MaxNameLength = 40;

    /// <summary>The longest event name kept here; names past <see cref="MaxNameLength"/> are kept but flagged once.</summary>
    public const int MaxRecordedNameLength = 100;

    readonly HashSet<string> _flaggedLong = new(StringComparer.Ordinal);

    static readonly JsonWriterOptions LineOptions = new()
    {
        Indented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    static readonly IReadOnlyDictionary<string, object> NoParameters =
        new OrderedDictionary<string, object>(StringComparer.Ordinal);

    readonly object _gate = new();
    readonly List<AnalyticsEvent> _events = new();
    readonly EngineLog _log;
    readonly AppendOnlyFile? _file;
    bool _disposed;
    volatile bool _collectionEnabled = true;

    /// <summary>The size at which the record starts a new file, the last one kept beside it as ".1".</summary>
    public const long FileCapBytes = 4 * 1024 * 1024;

    public AnalyticsRecorder(string? filePath, EngineLog log, long fileCapBytes = FileCapBytes)
    {
        FilePath = filePath;
        _log = log;
        _file = filePath is null ? null
            : new AppendOnlyFile(filePath, reason => _log.Write($"analytics: cannot write {filePath} ({reason}); keeping entries in memory only"), fileCapBytes);
    }

    public string? FilePath { get; }

    /// <summary>
    /// Bytes this thread allocated keeping entries in memory (the entry, its parameters, the list of
    /// them growing), as the service it stands for queues what it sends: the benchmarks and tests name
    /// them apart from a frame's own. Writing the file's line makes none.
    /// </summary>
    public long RecordBytes { get; private set; }

    /// <summary>
    /// Opens the file and makes the writer of its lines now, when a scene loads, so the first entry of a
    /// level (its win) opens nothing on its frame. Entries are written as before if this is never called.
    /// </summary>
    public void Prepare()
    {
        lock (_gate)
        {
            if (_file is null || _disposed)
            {
                return;
            }
            _file.OpenNow();
            _lineWriter ??= new Utf8JsonWriter(_line, LineOptions);
        }
    }

    /// <summary>When off, events and user properties are dropped: neither kept in memory nor written.</summary>
    public bool CollectionEnabled
    {
        get => _collectionEnabled;
        set => _collectionEnabled = value;
    }

    /// <summary>A copy of every recorded entry, oldest first.</summary>
    public IReadOnlyList<AnalyticsEvent> Events
    {
        get
        {
            lock (_gate)
            {
                return _events.ToArray();
            }
        }
    }

    public event Action<AnalyticsEvent>? EventLogged;

    // An empty list written as [] would be a new empty array at every call: an event without parameters makes none.
    static readonly (string Name, object Value)[] NoValues = [];

    public void LogEvent(string name) => Record("event", name, NoValues);

    public void LogEvent(string name, string parameter, string value) => Record("event", name, [(parameter, value)]);

    public void LogEvent(string name, string parameter, double value) => Record("event", name, [(parameter, value)]);

    /// <param name="parameters">Values must be text or numbers; numbers are stored as doubles.</param>
    public void LogEvent(string name, IReadOnlyList<(string Name, object Value)> parameters) =>
        Record("event", name, parameters ?? NoValues);

    /// <summary>Sets a property of the player; null clears it.</summary>
    public void SetUserProperty(string name, string? value) =>
        Record("user_property", name, value is null ? NoValues : [("value", value)]);

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _file?.Dispose();
        }
    }

    /// <summary>True for 1 to 40 ASCII letters, digits or underscores starting with a letter.</summary>
    public static bool IsValidName(string? name) => IsWellFormed(name, MaxNameLength);

    /// <summary>The rule of <see cref="IsValidName"/> with room for the game's own longer event names.</summary>
    public static bool IsRecordableName(string? name) => IsWellFormed(name, MaxRecordedNameLength);

    static bool IsWellFormed(string? name, int maxLength)
    {
        if (string.IsNullOrEmpty(name) || name.Length > maxLength || !char.IsAsciiLetter(name[0]))
        {
            return false;
        }
        foreach (var c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_')
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The ad revenue event: its format and value parameters are summed per format.</summary>
    public const string RevenueEvent = "ad_impression";

    /// <summary>
    /// Counts the entries of an analytics file and of the earlier file kept when it last reached its
    /// size cap, skipping lines that are not entries: per event name, per day, and the ad revenue per
    /// format. With <paramref name="since"/>, entries of earlier days (UTC) are left out. Never throws.
    /// </summary>
    public static AnalyticsSummary Summarize(string filePath, DateOnly? since = null)
    {
        var counts = new SortedDictionary<string, int>(StringComparer.Ordinal);
        var days = new SortedDictionary<DateOnly, int>();
        var revenue = new SortedDictionary<(string, string), double>();
        int events = 0, properties = 0, skipped = 0;
        string? error = null;
        var previous = AppendOnlyFile.PreviousOf(filePath);
        IEnumerable<string> Lines() => File.Exists(previous) ? File.ReadLines(previous).Concat(File.ReadLines(filePath)) : File.ReadLines(filePath);
        try
        {
            foreach (var line in Lines())
            {
                if (string.IsNullOrWhiteSpace(line))
                {
                    continue;
                }
                var entry = ReadEntry(line);
                if (entry.Kind is not ("event" or "user_property") || entry.Name is null)
                {
                    skipped++;
                    continue;
                }
                if (since is { } first && (entry.Day is not { } day || day < first))
                {
                    continue;
                }
                if (entry.Kind == "user_property")
                {
                    properties++;
                    continue;
                }
                counts[entry.Name] = counts.GetValueOrDefault(entry.Name) + 1;
                events++;
                if (entry.Day is { } d)
                {
                    days[d] = days.GetValueOrDefault(d) + 1;
                }
                if (entry.Name == RevenueEvent && entry.Format is { } format && entry.Value is { } value)
                {
                    var key = (format, entry.Currency ?? "");
                    revenue[key] = revenue.GetValueOrDefault(key) + value;
                }
            }
        }
        catch (Exception e)
        {
            error = e.Message;
        }
        return new AnalyticsSummary(counts, events, properties, skipped, error)
        {
            EventsPerDay = days, RevenuePerFormat = revenue, Since = since,
        };
    }

    readonly record struct Entry(string? Kind, string? Name, DateOnly? Day, string? Format, double? Value, string? Currency);

    static Entry ReadEntry(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("kind", out var kind) && kind.ValueKind == JsonValueKind.String
                && root.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String
                && IsRecordableName(name.GetString()))
            {
                DateOnly? day = null;
                if (root.TryGetProperty("time", out var time) && time.ValueKind == JsonValueKind.String &&
                    DateTime.TryParse(time.GetString(), CultureInfo.InvariantCulture,
                        DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var at))
                {
                    day = DateOnly.FromDateTime(at);
                }
                string? format = null, currency = null;
                double? value = null;
                if (root.TryGetProperty("params", out var ps) && ps.ValueKind == JsonValueKind.Object)
                {
                    if (ps.TryGetProperty("ad_format", out var f) && f.ValueKind == JsonValueKind.String) format = f.GetString();
                    if (ps.TryGetProperty("currency", out var c) && c.ValueKind == JsonValueKind.String) currency = c.GetString();
                    if (ps.TryGetProperty("value", out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var amount)
                        && double.IsFinite(amount))
                    {
                        value = amount;
                    }
                }
                return new Entry(kind.GetString(), name.GetString(), day, format, value, currency);
            }
        }
        catch (JsonException)
        {
        }
        return default;
    }

    void Record(string kind, string name, IReadOnlyList<(string Name, object Value)> parameters)
    {
        if (!_collectionEnabled)
        {
            return;
        }
        var what = kind == "event" ? "event" : "user property";
        // An event of the game's own catalogue may be longer than the hosted service takes: it is kept,
        // and the refusal it would meet there is said once.
        if (kind == "event" && !IsValidName(name) && IsRecordableName(name))
        {
            bool first;
            lock (_gate) first = _flaggedLong.Add(name);
            if (first) _log.Write($"analytics: event \"{name}\" is {name.Length} characters; the hosted service refuses names over {MaxNameLength}");
        }
        else if (!IsValidName(name))
        {
            _log.Write($"analytics: dropped {what} \"{name}\": names are 1-{MaxNameLength} letters, digits or underscores, starting with a letter");
            return;
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        var values = parameters.Count == 0
            ? NoParameters
            : new OrderedDictionary<string, object>(parameters.Count, StringComparer.Ordinal);
        foreach (var (parameter, raw) in parameters)
        {
            if (!IsValidName(parameter))
            {
                _log.Write($"analytics: dropped {what} \"{name}\": parameter name \"{parameter}\" breaks the naming rules");
                return;
            }
            if (Normalize(raw) is not { } value)
            {
                _log.Write($"analytics: dropped {what} \"{name}\": parameter \"{parameter}\" must be text or a finite number");
                return;
            }
            ((OrderedDictionary<string, object>)values)[parameter] = value;
        }

        var entry = new AnalyticsEvent(name, values, DateTime.UtcNow, kind);
        lock (_gate)
        {
            _events.Add(entry);
            RecordBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            AppendToFile(entry);
        }

        var handlers = EventLogged;
        if (handlers is null)
        {
            return;
        }
        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                handler(entry);
            }
            catch (Exception e)
            {
                _log.Write($"analytics: a listener for \"{name}\" failed: {e.Message}");
            }
        }
    }

    // Text stays text; every numeric type becomes a double, the one number kind the file holds.
    static object? Normalize(object? raw)
    {
        switch (raw)
        {
            case string text:
                return text;
            case double d:
                return double.IsFinite(d) ? d : null;
            case float f:
                return float.IsFinite(f) ? (double)f : null;
            case int or long or short or sbyte or byte or ushort or uint or ulong or decimal:
                return Convert.ToDouble(raw, CultureInfo.InvariantCulture);
            default:
                return null;
        }
    }

    // One buffer and one writer for every line (under the lock): an event makes no garbage on its way
    // to the file.
    readonly ArrayBufferWriter<byte> _line = new(512);
    Utf8JsonWriter? _lineWriter;

    void AppendToFile(AnalyticsEvent entry)
    {
        if (_file is null || _disposed)
        {
            return;
        }
        _line.ResetWrittenCount();
        var json = _lineWriter ??= new Utf8JsonWriter(_line, LineOptions);
        json.Reset(_line);
        WriteLine(json, entry);
        json.Flush();
        _line.Write("\n"u8);
        _file.AppendUtf8(_line.WrittenSpan);
    }

    internal static string ToJsonLine(AnalyticsEvent entry)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var json = new Utf8JsonWriter(buffer, LineOptions))
        {
            WriteLine(json, entry);
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan) + "\n";
    }

    static void WriteLine(Utf8JsonWriter json, AnalyticsEvent entry)
    {
        json.WriteStartObject();
        Span<char> time = stackalloc char[32];
        entry.TimeUtc.TryFormat(time, out int written, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        json.WriteString("time", time[..written]);
        json.WriteString("kind", entry.Kind);
        json.WriteString("name", entry.Name);
        json.WriteStartObject("params");
        // The recorder's own dictionaries are walked with their own enumerator, not a boxed one.
        if (entry.Parameters is OrderedDictionary<string, object> ordered)
        {
            foreach (var (key, value) in ordered)
            {
                WriteParameter(json, key, value);
            }
        }
        else
        {
            foreach (var (key, value) in entry.Parameters)
            {
                WriteParameter(json, key, value);
            }
        }
        json.WriteEndObject();
        json.WriteEndObject();
    }

    static void WriteParameter(Utf8JsonWriter json, string key, object value)
    {
        if (value is string text)
        {
            json.WriteString(key, text);
        }
        else
        {
            json.WriteNumber(key, (double)value);
        }
    }
}
