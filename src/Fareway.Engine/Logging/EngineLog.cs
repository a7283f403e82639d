using System.Globalization;
using System.Text;
using Fareway.Engine.Storage;

namespace Fareway.Engine;

/// <summary>
/// The run's diagnostic log. Every line is kept in memory (tests and the in-game console read it)
/// and, when a path is given, appended to a file with a UTC timestamp.
/// </summary>
/// <remarks>
/// Logging must never take the game down: a log that cannot reach its file carries on in memory,
/// and neither file errors nor listener errors ever reach the caller of <see cref="Write"/>.
/// HTTP completions can log from pool threads, so all state sits behind one lock.
/// </remarks>
public sealed class EngineLog : IDisposable
{
    readonly object _gate = new();
    // Room for a long session's lines from the start: the list does not grow on a level's first moments.
    readonly List<string> _lines = new(1024);
    readonly AppendOnlyFile? _file;
    bool _disposed;

    /// <summary>The size at which the log file starts anew (the last one kept beside it as ".1"): about 1,600 levels of play.</summary>
    public const long FileCapBytes = 1024 * 1024;

    public EngineLog(string? filePath = null, long fileCapBytes = FileCapBytes)
    {
        FilePath = filePath;
        _file = filePath is null ? null : new AppendOnlyFile(filePath, ReportFileFailure, fileCapBytes);
    }

    public string? FilePath { get; }

    /// <summary>Raised after each line is stored, on the writing thread, outside the log's lock.</summary>
    public event Action<string>? LineWritten;

    /// <summary>A copy of every line written so far, oldest first, without timestamps.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_gate)
            {
                return _lines.ToArray();
            }
        }
    }

    public void Write(string line)
    {
        line ??= string.Empty;
        try
        {
            lock (_gate)
            {
                _lines.Add(line);
                AppendToFile(line);
            }
        }
        catch
        {
            // Keeping the game running matters more than any single log line.
        }

        // Raised outside the lock so a listener that logs again, or waits on another thread
        // that logs, cannot deadlock.
        var handlers = LineWritten;
        if (handlers is null)
        {
            return;
        }
        // Walked in place rather than copied: a log line on an event makes no list of the listeners.
        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                handler(line);
            }
            catch
            {
                // One broken listener must neither stop the others nor reach the writer.
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _file?.Dispose();
        }
    }

    void AppendToFile(string line)
    {
        if (_file is null || _disposed)
        {
            return;
        }
        if (line.AsSpan().IndexOfAny('\r', '\n') >= 0)
        {
            var stamp = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
            _file.Append(stamp + " " + IndentContinuations(line) + "\n");
            return;
        }
        // A one-line entry (nearly all of them) is put together in buffers kept here (under the lock):
        // a line logged on an event makes no garbage on its way to the file.
        int length = StampLength + 1 + line.Length + 1;
        if (_chars.Length < length) _chars = new char[Math.Max(length, _chars.Length * 2)];
        var chars = _chars.AsSpan();
        DateTime.UtcNow.TryFormat(chars, out int at, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        chars[at++] = ' ';
        line.AsSpan().CopyTo(chars[at..]);
        at += line.Length;
        chars[at++] = '\n';
        int bytes = Encoding.UTF8.GetMaxByteCount(at);
        if (_bytes.Length < bytes) _bytes = new byte[Math.Max(bytes, _bytes.Length * 2)];
        int encoded = Encoding.UTF8.GetBytes(chars[..at], _bytes);
        _file.AppendUtf8(_bytes.AsSpan(0, encoded));
    }

    const int StampLength = 24;
    char[] _chars = new char[256];
    byte[] _bytes = new byte[1024];

    void ReportFileFailure(string reason)
    {
        try
        {
            Console.Error.WriteLine($"fareway: cannot write log file {FilePath}: {reason}; logging to memory only");
        }
        catch
        {
            // No stderr either (closed pipe); the memory copy still works.
        }
    }

    // Multi-line messages (exception traces) stay one entry per timestamp: continuation lines
    // are indented so a reader can tell where the next entry starts.
    static string IndentContinuations(string line)
    {
        if (line.IndexOfAny(['\r', '\n']) < 0)
        {
            return line;
        }
        return line.Replace("\r\n", "\n").Replace('\r', '\n').Replace("\n", "\n    ");
    }
}
