using System.Globalization;
using System.Text;

namespace Engine.Logging;

/// <summary>
/// The log of one launch in a file of its own: "&lt;folder&gt;/&lt;name&gt;.log", the launches before it kept as
/// "&lt;name&gt;.1.log" (the last) to "&lt;name&gt;.&lt;n&gt;.log", older ones deleted. Every line carries its time and
/// frame, exceptions their whole stack trace. A launch stops writing at <see cref="MaxBytes"/>, saying so, so a
/// loop that logs every frame cannot fill the disk.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly Lock _lock = new();
    private readonly StreamWriter _writer;
    private long _written;
    private bool _capped;

    private FileLogSink(string path, StreamWriter writer, long maxBytes)
    {
        Path = path;
        _writer = writer;
        MaxBytes = maxBytes;
    }

    /// <summary>The file this launch writes.</summary>
    public string Path { get; }

    public long MaxBytes { get; }

    /// <summary>Moves the earlier launches' files along and opens a new file for this one.</summary>
    /// <exception cref="IOException">The folder cannot be made or the file cannot be opened.</exception>
    public static FileLogSink Open(string folder, string name = "sorvane", int keptLaunches = 5, long maxBytes = 10 * 1024 * 1024)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(keptLaunches, 1);
        Directory.CreateDirectory(folder);
        string FileOf(int launch) => System.IO.Path.Combine(folder, launch == 0 ? $"{name}.log" : $"{name}.{launch}.log");

        File.Delete(FileOf(keptLaunches - 1));
        for (var launch = keptLaunches - 2; launch >= 0; launch--)
        {
            if (File.Exists(FileOf(launch)))
            {
                File.Move(FileOf(launch), FileOf(launch + 1), overwrite: true);
            }
        }

        var path = FileOf(0);
        var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        return new FileLogSink(path, new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true }, maxBytes);
    }

    public void Write(in LogEntry entry)
    {
        var line = new StringBuilder(64 + entry.Message.Length)
            .Append(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture))
            .Append(" [").Append(entry.Type).Append("] frame ").Append(entry.Frame.ToString(CultureInfo.InvariantCulture)).Append(": ")
            .Append(ColorMarkup.Strip(entry.Message));
        // An exception line usually is the exception's whole text already; one that is not gets it appended.
        if (entry.Exception is { } exception && !entry.Message.Contains(exception.GetType().FullName!, StringComparison.Ordinal))
        {
            line.AppendLine().Append(exception);
        }

        var text = line.ToString();
        lock (_lock)
        {
            if (_capped)
            {
                return;
            }

            var bytes = Encoding.UTF8.GetByteCount(text) + 1;
            if (_written + bytes > MaxBytes)
            {
                _capped = true;
                _writer.WriteLine($"[log stopped: it reached {MaxBytes / (1024 * 1024)} MB; the rest of this launch is not written]");
                return;
            }

            _written += bytes;
            _writer.WriteLine(text);
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _capped = true;
            _writer.Dispose();
        }
    }
}
