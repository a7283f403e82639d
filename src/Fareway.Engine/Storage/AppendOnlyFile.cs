using System.Text;

namespace Fareway.Engine.Storage;

/// <summary>
/// A text file written only at its end (the log, the analytics record). It is opened on the first
/// append, with its folder made as needed, and shared for reading so it can be tailed while the game
/// runs. The first failure is reported once and the file goes quiet: the caller keeps its copy in
/// memory and the game goes on. Not thread-safe: callers hold their own lock.
/// </summary>
/// <remarks>
/// With a size cap, a file that would grow past it is renamed to <see cref="PreviousPath"/> (replacing
/// the one before) and a new one is started, so months of play keep at most two files of that size.
/// </remarks>
public sealed class AppendOnlyFile : IDisposable
{
    readonly Action<string> _reportFailure;
    readonly long _maxBytes;
    StreamWriter? _writer;
    long _length;
    bool _failed, _disposed;

    /// <param name="reportFailure">Told once, with the reason, when the file cannot be written.</param>
    /// <param name="maxBytes">Size at which the file is rotated; 0 lets it grow.</param>
    public AppendOnlyFile(string path, Action<string> reportFailure, long maxBytes = 0)
    {
        Path = path;
        _reportFailure = reportFailure;
        _maxBytes = maxBytes;
    }

    public string Path { get; }

    /// <summary>Where the file is moved when it reaches its size cap: the same name with ".1" after it.</summary>
    public string PreviousPath => PreviousOf(Path);

    public static string PreviousOf(string path) => path + ".1";

    /// <summary>
    /// Opens the file now, if it is not open yet, rather than at the first append: a record written on a
    /// level's moments (its win) then opens nothing on that frame. A failure is reported as an append's is.
    /// </summary>
    public void OpenNow()
    {
        if (_failed || _disposed || _writer is not null) return;
        try
        {
            _writer = Open(Path);
            _length = _writer.BaseStream.Length;
        }
        catch (Exception e)
        {
            _failed = true;
            CloseQuietly();
            try { _reportFailure(e.Message); }
            catch { /* the report is a courtesy; the memory copy still works */ }
        }
    }

    public void Append(string text)
    {
        if (_failed || _disposed) return;
        try
        {
            if (_writer is null)
            {
                _writer = Open(Path);
                _length = _writer.BaseStream.Length;
            }
            long bytes = _maxBytes > 0 ? Encoding.UTF8.GetByteCount(text) : 0;
            if (_maxBytes > 0 && _length > 0 && _length + bytes > _maxBytes)
            {
                CloseQuietly();
                File.Move(Path, PreviousPath, overwrite: true);
                _writer = Open(Path);
                _length = 0;
            }
            _writer.Write(text);
            _length += bytes;
        }
        catch (Exception e)
        {
            _failed = true;
            CloseQuietly();
            try { _reportFailure(e.Message); }
            catch { /* the report is a courtesy; the memory copy still works */ }
        }
    }

    /// <summary>
    /// Appends text already encoded as UTF-8: the log and the analytics record write their lines from
    /// buffers they keep, so a line on an event makes no garbage on its way to the disk.
    /// </summary>
    public void AppendUtf8(ReadOnlySpan<byte> text)
    {
        if (_failed || _disposed) return;
        try
        {
            if (_writer is null)
            {
                _writer = Open(Path);
                _length = _writer.BaseStream.Length;
            }
            if (_maxBytes > 0 && _length > 0 && _length + text.Length > _maxBytes)
            {
                CloseQuietly();
                File.Move(Path, PreviousPath, overwrite: true);
                _writer = Open(Path);
                _length = 0;
            }
            // The writer flushes every write, so its stream is where the text goes next; handed on to the
            // system at once, as the writer's own lines are, so a reader tailing the file sees it.
            _writer.Flush();
            _writer.BaseStream.Write(text);
            _writer.BaseStream.Flush();
            if (_maxBytes > 0) _length += text.Length;
        }
        catch (Exception e)
        {
            _failed = true;
            CloseQuietly();
            try { _reportFailure(e.Message); }
            catch { /* the report is a courtesy; the memory copy still works */ }
        }
    }

    public void Dispose()
    {
        _disposed = true;
        CloseQuietly();
    }

    void CloseQuietly()
    {
        try { _writer?.Dispose(); }
        catch { /* closing flushes and so can fail like any write; nothing more to learn from it */ }
        _writer = null;
    }

    static StreamWriter Open(string path)
    {
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        // Unbuffered: every append is handed to the system at once anyway, and a stream's own buffer would
        // be made by the first write (a level's first event, on its frame) rather than here.
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        return new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
    }
}
