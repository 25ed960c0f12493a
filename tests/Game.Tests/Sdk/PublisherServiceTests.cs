/*
 * Checks how the publisher service starts up and records level notifications, using a fresh
 * TestWorld per test. Handlers go on Loaded and Ready before Initialize, then PumpServices or
 * Hub.Pump moves the service clock, because outcomes arrive through pumping and not inside the
 * call that asked for them. Loaded carries the success flag and the error, and Ready follows it
 * after a successful start. Tests that look at records read them back from the events log through
 * bed.EventLines.
 */
using Tidechase.Engine;
using Tidechase.Game;
using Tidechase.Sdk;

namespace Game.Tests;

public sealed class PublisherServiceTests
{
    [Fact]
    public void LoadedThenReadyArriveAfterTheStartDelayOfPumpedTime()
    {
        using var bed = new TestWorld(services: new());
        var seen = new List<string>();
        bed.Hub.Publisher.Loaded += (ok, error) => seen.Add($"loaded {ok} {error}");
        bed.Hub.Publisher.Ready += () => seen.Add("ready");

        bed.Hub.Publisher.Initialize();
        // Stops short of the default start delay; the 0.1 s pumped next brings the total to 0.55 s
        // and passes it. Changing that default outside this window breaks the test.
        bed.PumpServices(0.45f);
        Assert.Empty(seen);
        bed.PumpServices(0.1f);
        Assert.Equal(["loaded True None", "ready"], seen);
        // Five more seconds would expose a start that reports again.
        bed.PumpServices(5f);
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void AFailedStartStillReportsLoadedButNotReady()
    {
        using var bed = new TestWorld(services: new ServiceOptions { PublisherStart = PublisherStartMode.Fail, PublisherStartDelay = 0.2f });
        var seen = new List<string>();
        bed.Hub.Publisher.Loaded += (ok, error) => seen.Add($"loaded {ok} {error}");
        bed.Hub.Publisher.Ready += () => seen.Add("ready");

        bed.Hub.Publisher.Initialize();
        bed.PumpServices(1f);
        Assert.Equal(["loaded False Unavailable"], seen);
        // Single also fails when the outcome was logged twice or not at all.
        Assert.False(bed.EventLines("publisher", "loaded").Single().GetProperty("success").GetBoolean());
    }

    [Fact]
    public void AHangingServiceNeverReports()
    {
        using var bed = new TestWorld(services: new ServiceOptions { PublisherStart = PublisherStartMode.Never });
        int reports = 0;
        bed.Hub.Publisher.Loaded += (_, _) => reports++;
        bed.Hub.Publisher.Ready += () => reports++;
        bed.Hub.Publisher.Initialize();
        bed.PumpServices(60f, frame: 0.25f);
        Assert.Equal(0, reports);
    }

    [Fact]
    public void ASecondInitializeIsIgnored()
    {
        using var bed = new TestWorld(services: new());
        int ready = 0;
        bed.Hub.Publisher.Ready += () => ready++;
        bed.Hub.Publisher.Initialize();
        // At 0.3 s the first start is still pending, so the second Initialize meets a service that
        // is starting, not one already started. A second queued start would raise Ready twice
        // within the 2 s that follow.
        bed.PumpServices(0.3f);
        bed.Hub.Publisher.Initialize();
        bed.PumpServices(2f);
        Assert.Equal(1, ready);
        Assert.Single(bed.EventLines("publisher", "initialize"));
    }

    [Fact]
    public void ReadyStillArrivesWhenALoadedHandlerThrows()
    {
        using var bed = new TestWorld(services: new());
        bool ready = false;
        bed.Hub.Publisher.Loaded += (_, _) => throw new InvalidOperationException("handler bug");
        bed.Hub.Publisher.Ready += () => ready = true;
        bed.Hub.Publisher.Initialize();
        bed.PumpServices(1f);
        Assert.True(ready);
        // The handler's exception ends up as one logged error instead of escaping from the pump.
        Assert.Equal(1, bed.Log.Count("handler bug", LogLevel.Error));
    }

    [Fact]
    public void LevelNotificationsAreRecordedAndCompletionCallbacksComeOnALaterPump()
    {
        using var bed = new TestWorld(services: new());
        var p = bed.Hub.Publisher;
        int failedDone = 0, completedDone = 0;

        p.NotifyLevelStarted(2);
        p.NotifyLevelFailed(2, () => failedDone++);
        // Three billion is above int.MaxValue (2,147,483,647), so this fails if the level number
        // is narrowed to 32 bits on its way to the log.
        p.NotifyLevelCompleted(3_000_000_000L, () => completedDone++);
        // A null callback is accepted, and the notification is still logged as the fourth line.
        p.NotifyLevelCompleted(4, null);
        Assert.Equal((0, 0), (failedDone, completedDone));
        // A pump of zero length is enough: the callbacks wait for a pump, not for time to pass.
        bed.Hub.Pump(0);
        Assert.Equal((1, 1), (failedDone, completedDone));

        var lines = bed.EventLines().Where(l => l.GetProperty("service").GetString() == "publisher").ToList();
        Assert.Equal(["level_started", "level_failed", "level_completed", "level_completed"],
            lines.Select(l => l.GetProperty("event").GetString()));
        Assert.Equal([2L, 2L, 3_000_000_000L, 4L], lines.Select(l => l.GetProperty("level").GetInt64()));
    }
}
