using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using Tidechase.Engine;

namespace Tidechase.Sdk;

/// <summary>
/// The services' record of what the game told them: one JSON object per line, UTF-8, appended and flushed per
/// line. A log that cannot be written is reported once and otherwise ignored: the game never stops for it.
/// </summary>
public sealed class EventsLog : IDisposable
{
    public const string FileName = "events.log";

    private readonly object gate = new();
    private readonly Log log;
    private readonly ArrayBufferWriter<byte> line = new(256);
    // Non-ASCII text stays readable; quotes, control characters and the like are still escaped.
    private static readonly JsonWriterOptions writerOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private FileStream? stream;
    private bool reported, disposed;

    public EventsLog(string folder, Log log)
    {
        this.log = log;
        Path = System.IO.Path.Combine(folder, FileName);
    }

    public string Path { get; }
    public int LinesWritten { get; private set; }
    /// <summary>True while lines cannot be written.</summary>
    public bool IsFailing { get; private set; }

    /// <summary>Appends {"t": UTC time, "service": ..., "event": ..., ...fields}.</summary>
    public void Append(string service, string name, Action<Utf8JsonWriter>? fields = null)
    {
        lock (gate)
        {
            if (disposed) return;
            try
            {
                line.ResetWrittenCount();
                using (var w = new Utf8JsonWriter(line, writerOptions))
                {
                    w.WriteStartObject();
                    w.WriteString("t", DateTime.UtcNow);
                    w.WriteString("service", service);
                    w.WriteString("event", name);
                    fields?.Invoke(w);
                    w.WriteEndObject();
                }
                line.Write("\n"u8);
            }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
            {
                Report($"a {service} {name} event could not be encoded ({ex.Message})");
                return;
            }
            try
            {
                stream ??= OpenForAppend();
                stream.Write(line.WrittenSpan);
                stream.Flush();
                LinesWritten++;
                IsFailing = false;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                stream?.Dispose();
                stream = null;
                IsFailing = true;
                Report(ex.Message.TrimEnd('.', ' '));
            }
        }
    }

    private FileStream OpenForAppend()
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        var s = SafeFile.OpenWrite(Path, FileMode.OpenOrCreate, FileAccess.ReadWrite);
        try
        {
            // A line cut short by a crash or a failed write must not swallow the next one.
            if (s.Length > 0)
            {
                s.Seek(-1, SeekOrigin.End);
                bool endsWithNewline = s.ReadByte() == '\n';
                s.Seek(0, SeekOrigin.End);
                if (!endsWithNewline) s.WriteByte((byte)'\n');
            }
        }
        catch
        {
            s.Dispose();
            throw;
        }
        return s;
    }

    private void Report(string reason)
    {
        if (reported) return;
        reported = true;
        log.Warning($"Could not write the services' events log {Path} ({reason}); the game carries on without it.");
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            stream?.Dispose();
            stream = null;
        }
    }
}
