using System.Buffers;
using System.Text.Json;

namespace Services.Storage;

/// <summary>
/// One record per line, appended whole. A record the disk cannot take is dropped and remembered, never thrown at the
/// caller: a crash report or an analytics event must not be what stops the app.
/// </summary>
internal sealed class JsonLinesFile(string path)
{
    private readonly Lock _lock = new();

    public string Path { get; } = path;

    /// <summary>The last write failure, or null while every record went in.</summary>
    public Exception? LastError { get; private set; }

    public int DroppedRecords { get; private set; }

    public void Append(Action<Utf8JsonWriter> writeFields)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("time", DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            writeFields(writer);
            writer.WriteEndObject();
        }

        lock (_lock)
        {
            try
            {
                using var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read);
                stream.Write(buffer.WrittenSpan);
                stream.WriteByte((byte)'\n');
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                LastError = e;
                DroppedRecords++;
            }
        }
    }
}
