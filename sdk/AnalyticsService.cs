/*
 * Turns a progression call into one line of the events log, checking the arguments first and then
 * passing Append a callback that writes the fields.
 */
namespace Tidechase.Sdk;

public enum ProgressionStatus { Start, Fail, Complete }

/// <summary>Stand-in of the analytics service: progression events go to the events log.</summary>
public sealed class AnalyticsService
{
    private readonly EventsLog events;

    internal AnalyticsService(EventsLog events) => this.events = events;

    /// <summary>A progression event with one to three names, outermost first.</summary>
    public void NewProgressionEvent(ProgressionStatus status, string progression01, string? progression02 = null, string? progression03 = null)
    {
        // This check and the status switch run before Append, which catches argument exceptions
        // from its callback; thrown in there, a bad argument would only be logged, not reach the
        // caller.
        ArgumentNullException.ThrowIfNull(progression01);
        string statusName = status switch
        {
            ProgressionStatus.Start => "start",
            ProgressionStatus.Fail => "fail",
            ProgressionStatus.Complete => "complete",
            _ => throw new ArgumentOutOfRangeException(nameof(status)),
        };
        events.Append("analytics", "progression", w =>
        {
            w.WriteString("status", statusName);
            w.WriteString("prg1", progression01);
            // A null name leaves its field out, while an empty one is still written.
            if (progression02 != null) w.WriteString("prg2", progression02);
            if (progression03 != null) w.WriteString("prg3", progression03);
        });
    }
}
