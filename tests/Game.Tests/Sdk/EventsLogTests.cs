/*
 * Checks the events log through the JSON lines that the publisher and analytics services leave on
 * disk. Most tests raise events on a TestWorld's hub and read the lines back, while two build the
 * log or hub themselves to start from a damaged file or an impossible folder. Together they hold
 * the log to one UTF-8 JSON object per line, whatever the text contains, and to failing without
 * stopping its callers.
 */
using Tidechase.Game;
using System.Text;
using Tidechase.Engine;
using Tidechase.Sdk;

namespace Game.Tests;

public sealed class EventsLogTests
{
    [Fact]
    public void EachLineIsAJsonObjectWithTimeServiceAndEvent()
    {
        using var bed = new TestWorld(services: new());
        // A second of slack at both ends keeps the range check independent of how finely the
        // timestamp is written.
        var before = DateTime.UtcNow.AddSeconds(-1);
        bed.Hub.Publisher.NotifyLevelStarted(7);
        bed.Hub.Analytics.NewProgressionEvent(ProgressionStatus.Start, "world");
        bed.Hub.Analytics.NewProgressionEvent(ProgressionStatus.Complete, "world", "level 7", "type 1");
        bed.Hub.Analytics.NewProgressionEvent(ProgressionStatus.Fail, "w", "l");

        var lines = bed.EventLines();
        Assert.Equal(4, lines.Count);
        foreach (var l in lines)
        {
            var t = l.GetProperty("t").GetDateTime();
            // The JSON reader reports Utc only for a time written with a trailing Z; a numeric
            // offset would come back as Local.
            Assert.Equal(DateTimeKind.Utc, t.Kind);
            Assert.InRange(t, before, DateTime.UtcNow.AddSeconds(1));
        }
        Assert.Equal(("publisher", "level_started", 7), (lines[0].GetProperty("service").GetString(),
            lines[0].GetProperty("event").GetString(), lines[0].GetProperty("level").GetInt32()));

        var analytics = lines.Skip(1).ToList();
        Assert.All(analytics, l => Assert.Equal("progression", l.GetProperty("event").GetString()));
        Assert.Equal(["start", "complete", "fail"], analytics.Select(l => l.GetProperty("status").GetString()));
        Assert.Equal("type 1", analytics[1].GetProperty("prg3").GetString());
        // TryGetProperty also succeeds on a null value, so this proves that an argument not given
        // is left out of the line altogether.
        Assert.False(analytics[0].TryGetProperty("prg2", out _));
        Assert.False(analytics[2].TryGetProperty("prg3", out _));
    }

    [Fact]
    public void UserTextCannotBreakALine()
    {
        using var bed = new TestWorld(services: new());
        // Mixes a quote, a brace, a newline, a backslash, a surrogate pair and a NUL. Written
        // unescaped, the newline would start a second line that poses as an event from another
        // service.
        const string nasty = "a\"}\n{\"service\":\"fake\"} \\ é 🌊 \u0000";
        bed.Hub.Analytics.NewProgressionEvent(ProgressionStatus.Start, nasty);
        var line = Assert.Single(bed.EventLines());
        Assert.Equal(nasty, line.GetProperty("prg1").GetString());
        Assert.Equal("analytics", line.GetProperty("service").GetString());
    }

    [Fact]
    public void ALineCutShortEarlierDoesNotSwallowTheNextOne()
    {
        string folder = Path.Combine(Path.GetTempPath(), "tidechase-sdk-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // Imitates a write that stopped midway: the file ends inside a string, with no newline.
        // Appending straight after it would glue the new event to the broken text and make both
        // unreadable.
        File.WriteAllText(Path.Combine(folder, EventsLog.FileName), "{\"t\":\"2026-01-01T00:00:00Z\",\"serv");
        var log = new Log();
        using (var events = new EventsLog(folder, log))
            events.Append("publisher", "level_started", w => w.WriteNumber("level", 1));
        var lines = File.ReadAllLines(Path.Combine(folder, EventsLog.FileName));
        // The fragment stays as the first line and the new event gets a line of its own.
        Assert.Equal(2, lines.Length);
        Assert.Contains("level_started", lines[1]);
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void AnUnwritableLogIsReportedOnceAndTheServicesCarryOn()
    {
        // The save folder path runs through a regular file, so nothing can be created in it.
        string root = Path.Combine(Path.GetTempPath(), "tidechase-sdk-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        string file = Path.Combine(root, "file");
        File.WriteAllText(file, "");
        var log = new Log();
        using var hub = new ServiceHub(Path.Combine(file, "save"), log);
        // Counters rather than flags, so a callback that fires twice fails the test too.
        int done = 0, ready = 0;
        hub.Publisher.Ready += () => ready++;

        hub.Publisher.Initialize();
        hub.Publisher.NotifyLevelStarted(1);
        hub.Publisher.NotifyLevelCompleted(1, () => done++);
        hub.Analytics.NewProgressionEvent(ProgressionStatus.Start, "x");
        // One second of pumping in 60 steps gives queued callbacks the time to arrive.
        for (int i = 0; i < 60; i++) hub.Pump(1f / 60f);

        Assert.Equal((1, 1), (done, ready));
        Assert.True(hub.Events.IsFailing);
        // Several events were sent, yet the log holds a single warning, so the failure is
        // remembered and not reported per event.
        Assert.Equal(1, log.Count("events log", LogLevel.Warning));
        Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void LinesAreUtf8()
    {
        using var bed = new TestWorld(services: new());
        bed.Hub.Analytics.NewProgressionEvent(ProgressionStatus.Start, "水");
        // Read while the hub is still open, so the line must reach the disk without waiting for
        // Dispose.
        byte[] bytes = File.ReadAllBytes(Path.Combine(bed.SaveFolder, EventsLog.FileName));
        // The strict decoder throws on malformed bytes instead of putting replacement characters
        // in their place.
        string text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        Assert.EndsWith("\"prg1\":\"水\"}\n", text);
        Assert.Equal("水", bed.EventLines().Single().GetProperty("prg1").GetString());
    }
}
