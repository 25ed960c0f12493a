using System.Text.Json;
using Tidechase.Engine;
using Tidechase.Sdk;

namespace Tidechase.Game.Tests.Sdk;

/// <summary>A service hub on a fresh temp save folder, with helpers to pump it and read its events log.</summary>
public sealed class SdkTestBed : IDisposable
{
    public SdkTestBed(ServiceOptions? options = null)
    {
        Folder = Path.Combine(Path.GetTempPath(), "tidechase-sdk-tests", Guid.NewGuid().ToString("N"));
        Hub = new ServiceHub(Folder, Log, options);
    }

    public string Folder { get; }
    public Log Log { get; } = new();
    public ServiceHub Hub { get; }

    /// <summary>Pumps frames of the given length until the given time has passed.</summary>
    public void PumpFor(float seconds, float frame = 1f / 60f)
    {
        for (float t = 0; t < seconds - 1e-6f; t += frame) Hub.Pump(frame);
    }

    /// <summary>Every line of the events log, each parsed as JSON (a line that does not parse fails the test).</summary>
    public List<JsonElement> EventLines()
    {
        string path = Path.Combine(Folder, EventsLog.FileName);
        if (!File.Exists(path)) return [];
        var lines = new List<JsonElement>();
        foreach (var line in File.ReadAllLines(path))
        {
            using var doc = JsonDocument.Parse(line);
            lines.Add(doc.RootElement.Clone());
        }
        return lines;
    }

    /// <summary>One service's events in an events log that may still be open for writing, as "event level" (or just "event").</summary>
    public static List<string> EventsOf(string path, string service)
    {
        var list = new List<string>();
        if (!File.Exists(path)) return list;
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        while (reader.ReadLine() is { } line)
        {
            using var doc = JsonDocument.Parse(line);
            var e = doc.RootElement;
            if (e.GetProperty("service").GetString() != service) continue;
            var name = e.GetProperty("event").GetString()!;
            list.Add(e.TryGetProperty("level", out var level) ? $"{name} {level.GetInt64()}" : name);
        }
        return list;
    }

    public List<JsonElement> EventLines(string service, string name) =>
        EventLines().Where(l => l.GetProperty("service").GetString() == service && l.GetProperty("event").GetString() == name).ToList();

    public void Dispose()
    {
        Hub.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (DirectoryNotFoundException) { }
    }
}
