/*
 * Keeps the state of one scripted run and gathers what its steps and world report. The constructor
 * hooks handlers to the world's log, store, scene, note and sound events, and these pass through
 * Trace, which writes one JSON object a line when a trace path was given. Steps report through
 * Expect and Fail, which count outcomes and file failures under the line of Current, so Current
 * has to be set before a step runs. A disk error ends the trace but not the run. Dispose unhooks
 * the handlers and closes the file.
 */
using System.Text;
using System.Text.Json;
using Fareway.Engine.Hosting;

namespace Fareway.Engine.Scripting;

/// <summary>
/// One run of a script against a world: resolves names, advances frames, keeps what was seen for the
/// expects (log lines, analytics events) and writes the trace.
/// </summary>
public sealed class ScenarioRun : IDisposable
{
    readonly List<string> _failures = new();
    readonly List<string> _events = new();
    /// <summary>
    /// Index of the first log line that belongs to this run: with 40 lines already logged,
    /// LogSinceStart begins at index 40.
    /// </summary>
    readonly int _logStart;
    /// <summary>
    /// Set to null once a write fails or the run is disposed, which turns later Trace calls into
    /// no-ops.
    /// </summary>
    StreamWriter? _trace;
    readonly Utf8JsonWriter? _json;
    readonly MemoryStream? _buffer;

    public ScenarioRun(HeadlessHost host, string? tracePath)
    {
        Host = host;
        World = host.World;
        _logStart = World.Log.Lines.Count;
        if (tracePath is not null)
        {
            // Made absolute first, since a bare file name has no directory part to create.
            var dir = Path.GetDirectoryName(Path.GetFullPath(tracePath));
            if (dir is not null) Directory.CreateDirectory(dir);
            // An earlier trace at this path is overwritten; no byte order mark is written, so the
            // first line starts with its JSON.
            _trace = new StreamWriter(tracePath, append: false, new UTF8Encoding(false));
            _buffer = new MemoryStream();
            _json = new Utf8JsonWriter(_buffer);
        }
        // Each handler added here is removed in Dispose; add and remove them in pairs, or the
        // world goes on calling a closed run.
        World.Log.LineWritten += OnLog;
        World.Store.Changed += OnStore;
        World.Scenes.Loaded += OnScene;
        World.Noted += OnNote;
        World.Audio.SoundPlayed += OnSound;
    }

    public HeadlessHost Host { get; }
    public World World { get; }
    public IReadOnlyList<string> Failures => _failures;
    public int ExpectsHeld { get; private set; }
    public int ExpectsFailed { get; private set; }
    /// <summary>Step being run, for failure messages.</summary>
    public ScriptStep? Current { get; internal set; }

    /// <summary>Takes a screenshot in window mode; null when headless (shots are then skipped).</summary>
    public Func<string, string?>? TakeScreenshot { get; set; }

    /// <summary>Feeds an analytics event into the run (the analytics recorder reports here).</summary>
    public void RecordEvent(string name, IReadOnlyDictionary<string, object>? parameters = null)
    {
        // Kept whether or not a trace is written, because EventSeen reads this list.
        _events.Add(name);
        Trace("event", w =>
        {
            w.WriteString("name", name);
            if (parameters is { Count: > 0 })
            {
                w.WriteStartObject("params");
                foreach (var (k, v) in parameters)
                {
                    // A boxed int or float is not a double, so it goes out as text.
                    if (v is double d) w.WriteNumber(k, d); else w.WriteString(k, ValueText.Format(v));
                }
                w.WriteEndObject();
            }
        });
    }

    void OnSound(SoundPlay p) => Trace("sound", w =>
    {
        w.WriteString("object", p.ObjectName);
        w.WriteString("clip", p.ClipName);
        w.WriteBoolean("oneShot", p.OneShot);
        if (p.Paused) w.WriteBoolean("paused", true);
    });

    public bool EventSeen(string name) => _events.Contains(name);

    public IEnumerable<string> LogSinceStart()
    {
        var lines = World.Log.Lines;
        for (int i = _logStart; i < lines.Count; i++) yield return lines[i];
    }

    // ---- outcomes ----

    public void Expect(bool held, string expected, string actual)
    {
        var line = Current?.Line ?? 0;
        if (held) ExpectsHeld++;
        else
        {
            ExpectsFailed++;
            // Recorded rather than thrown, so the script goes on and one run can list several
            // failures.
            _failures.Add($"line {line}: expected {expected}, got {actual}");
        }
        Trace("expect", w =>
        {
            w.WriteNumber("line", line);
            w.WriteBoolean("ok", held);
            w.WriteString("expected", expected);
            w.WriteString("actual", actual);
        });
    }

    /// <summary>A step that could not do its job (a missing or ambiguous name) fails like an expect.</summary>
    public void Fail(string expected, string actual) => Expect(false, expected, actual);

    // ---- frames ----

    public void RunFrames(int n) => Host.RunFrames(n);

    // ---- names ----

    /// <summary>Shown, live objects whose name (or path ending, "a/b/c") matches.</summary>
    public List<SceneObject> Shown(string nameOrPath) =>
        World.AllObjects().Where(o => PathMatches(o, nameOrPath)).ToList();

    public List<SceneObject> Any(string nameOrPath) =>
        World.AllObjects(includeHidden: true).Where(o => PathMatches(o, nameOrPath)).ToList();

    static bool PathMatches(SceneObject o, string nameOrPath)
    {
        // Without a slash the whole name must match. A path is matched from its last part upwards:
        // "a/b/c" finds c whose parent is b and grandparent a, wherever a itself sits.
        if (!nameOrPath.Contains('/')) return o.Name == nameOrPath;
        var parts = nameOrPath.Split('/');
        var cur = o;
        for (int i = parts.Length - 1; i >= 0; i--)
        {
            // Null here means the path has more parts than the object has ancestors.
            if (cur is null || cur.Name != parts[i]) return false;
            cur = cur.Parent;
        }
        return true;
    }

    /// <summary>An object by name, or "#Tag" for the first shown object with that tag.</summary>
    public SceneObject? Target(string nameOrTag) =>
        nameOrTag.StartsWith('#') && nameOrTag.Length > 1 ? World.FindWithTag(nameOrTag[1..]) : Shown(nameOrTag).FirstOrDefault();

    public static string Candidates(IEnumerable<SceneObject> objs)
    {
        var list = objs.Select(o => o.Path).Distinct().Take(12).ToList();
        return list.Count == 0 ? "none" : string.Join(", ", list);
    }

    // ---- trace ----

    void OnLog(string line) => Trace("log", w => w.WriteString("text", line));

    void OnStore(string key, object value) => Trace("store", w =>
    {
        w.WriteString("key", key);
        if (value is int i) w.WriteNumber("value", i); else w.WriteString("value", ValueText.Format(value));
    });

    void OnScene(Scene s) => Trace("scene", w => { w.WriteString("name", s.Name); w.WriteNumber("index", s.BuildIndex); });

    void OnNote(string kind, string detail) => Trace(kind, w => w.WriteString("text", detail));

    public void Trace(string kind, Action<Utf8JsonWriter>? fields = null)
    {
        if (_json is null || _buffer is null || _trace is null) return;
        // Buffer and writer are reused for each record; the reset lets the writer begin a new root
        // object.
        _buffer.SetLength(0);
        _json.Reset(_buffer);
        _json.WriteStartObject();
        _json.WriteNumber("frame", World.Time.FrameCount);
        _json.WriteNumber("real", Math.Round(World.Time.RealTime, 6));
        _json.WriteNumber("time", Math.Round(World.Time.Time, 6));
        _json.WriteString("scene", World.Scenes.ActiveName);
        _json.WriteString("kind", kind);
        // Called inside the open object, so the callback must write named properties and close
        // what it opens.
        fields?.Invoke(_json);
        _json.WriteEndObject();
        // The writer holds bytes back until flushed; the buffer would be incomplete without this.
        _json.Flush();
        try
        {
            // GetBuffer returns the whole backing array, with old bytes past the end, so the
            // length has to limit it.
            _trace.WriteLine(Encoding.UTF8.GetString(_buffer.GetBuffer(), 0, (int)_buffer.Length));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            StopTracing(ex);
        }
    }

    /// <summary>Why the trace could not be written to the end (a disk that filled up), or null; the run itself goes on.</summary>
    public string? TraceFailure { get; private set; }

    void StopTracing(Exception ex)
    {
        // The first reason is kept if closing the file fails as well.
        TraceFailure ??= $"the trace could not be written ({ex.Message}); it stops short";
        var trace = _trace;
        // Cleared before disposal, which may flush and throw again.
        _trace = null;
        try { trace?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* what was buffered is lost with the rest */ }
    }

    public void Dispose()
    {
        World.Log.LineWritten -= OnLog;
        World.Store.Changed -= OnStore;
        World.Scenes.Loaded -= OnScene;
        World.Noted -= OnNote;
        World.Audio.SoundPlayed -= OnSound;
        _json?.Dispose();
        // Closing flushes text still held by the writer, so a full disk may first show here.
        try { _trace?.Dispose(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { StopTracing(ex); }
        _trace = null;
    }
}
