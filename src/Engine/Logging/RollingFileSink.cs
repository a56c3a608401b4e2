using System.Text;

namespace Cellblock.Engine.Logging;

/// <summary>
/// Appends log lines to a file and rolls it when it would grow past a size: "cellblock.log" becomes
/// "cellblock.log.1", the older ones shift up, and only <c>keepFiles</c> files exist in total. Each line is written
/// unbuffered, so a crash loses nothing already logged; a failed write (full disk) throws to the log, which drops it,
/// and the next line reopens the file. Thread-safe.
/// </summary>
public sealed class RollingFileSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 1024 * 1024;
    public const int DefaultKeepFiles = 3;

    private static readonly Encoding Utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    private readonly object _gate = new();
    private readonly long _maxBytes;
    private readonly int _keepFiles;
    private FileStream? _stream;
    private bool _disposed;
    private bool _failing;

    public RollingFileSink(string path, long maxBytes = DefaultMaxBytes, int keepFiles = DefaultKeepFiles)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(keepFiles, 1);
        FilePath = Path.GetFullPath(path);
        _maxBytes = maxBytes;
        _keepFiles = keepFiles;
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        _stream = OpenStream();
    }

    /// <summary>The file being written (the newest one).</summary>
    public string FilePath { get; }

    public void Write(LogEntry entry)
    {
        var bytes = Utf8.GetBytes(entry.ToLine() + Environment.NewLine);
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            // A failed roll or open left no stream; try again with this line rather than go quiet for good.
            _stream ??= OpenStream();

            // An empty file always takes the line, so one oversized line cannot make it roll forever.
            if (_stream.Length > 0 && _stream.Length + bytes.Length > _maxBytes)
            {
                Roll();
            }

            _stream ??= OpenStream();
            try
            {
                _stream.Write(bytes);
                _failing = false;
            }
            catch (IOException e)
            {
                // Full disk or a vanished file: drop the stream (unbuffered, so nothing is left to flush) and reopen
                // it with the next line; the caller only loses this entry. A person hears of it once per spell.
                Close();
                if (!_failing && Log.StandardErrorEnabled)
                {
                    Console.Error.WriteLine($"Cellblock: the log file {FilePath} cannot be written ({e.Message.Split(" : '")[0].TrimEnd('.')}); lines still go to standard error.");
                }

                _failing = true;
                throw;
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            Close();
        }
    }

    // No buffer: each line reaches the file at once, and a failed write leaves no bytes for Dispose to flush.
    private FileStream OpenStream() =>
        new(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);

    private void Close()
    {
        try
        {
            _stream?.Dispose();
        }
        catch (IOException)
        {
            // Nothing is buffered; a failing close loses nothing.
        }

        _stream = null;
    }

    private void Roll()
    {
        _stream!.Dispose();
        _stream = null;
        var oldest = RolledName(_keepFiles - 1);
        if (_keepFiles == 1)
        {
            File.Delete(FilePath);
        }
        else
        {
            File.Delete(oldest);
            for (var i = _keepFiles - 2; i >= 1; i--)
            {
                var from = RolledName(i);
                if (File.Exists(from))
                {
                    File.Move(from, RolledName(i + 1));
                }
            }

            File.Move(FilePath, RolledName(1));
        }

        _stream = OpenStream();
    }

    private string RolledName(int index) => $"{FilePath}.{index}";
}
