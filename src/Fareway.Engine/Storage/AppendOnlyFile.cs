using System.Text;

namespace Fareway.Engine.Storage;

/// <summary>
/// A text file written only at its end (the log, the analytics record). It is opened on the first
/// append, with its folder made as needed, and shared for reading so it can be tailed while the game
/// runs. The first failure is reported once and the file goes quiet: the caller keeps its copy in
/// memory and the game goes on. Not thread-safe: callers hold their own lock.
/// </summary>
public sealed class AppendOnlyFile : IDisposable
{
    readonly Action<string> _reportFailure;
    StreamWriter? _writer;
    bool _failed, _disposed;

    /// <param name="reportFailure">Told once, with the reason, when the file cannot be written.</param>
    public AppendOnlyFile(string path, Action<string> reportFailure)
    {
        Path = path;
        _reportFailure = reportFailure;
    }

    public string Path { get; }

    public void Append(string text)
    {
        if (_failed || _disposed) return;
        try
        {
            _writer ??= Open(Path);
            _writer.Write(text);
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
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        return new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
    }
}
