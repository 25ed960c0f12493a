namespace Tidechase.Engine;

/// <summary>
/// A message about trouble outside the game (progress that cannot be saved), which the window shows over the
/// picture for a few seconds of real time; a headless run has only the log's line. One at a time: a new one
/// replaces the last.
/// </summary>
public sealed class Notices
{
    public const double ShowSeconds = 10;

    private readonly Time time;
    private double shownAt = double.NegativeInfinity;

    public Notices(Time time) => this.time = time;

    public string Title { get; private set; } = "";
    public string Detail { get; private set; } = "";
    /// <summary>Counts the notices shown, so a window re-lays its text only when a new one comes.</summary>
    public int Count { get; private set; }

    /// <summary>Whether the last notice is still on screen.</summary>
    public bool IsShowing => Count > 0 && time.RealtimeSinceStartup - shownAt < ShowSeconds;

    public void Show(string title, string detail)
    {
        Title = title;
        Detail = detail;
        shownAt = time.RealtimeSinceStartup;
        Count++;
    }
}
