using Tidechase.Engine;

namespace Tidechase.App;

/// <summary>What a replay's playing says about the replay: where it stops, where it was made, and whether it ended where its run did.</summary>
public static class ReplayNotes
{
    public const string Matched = "the end matches the recorded run";

    /// <summary>Notes before the first frame: a replay that stops early, one made on another platform or runtime.</summary>
    public static void Before(ReplayInput replay, TextWriter stderr)
    {
        if (replay.End == ReplayEnd.None)
            stderr.WriteLine($"tidechase: note: the replay stops after {replay.FrameCount} frames, where its run stopped without closing it.");
        else if (replay.End == ReplayEnd.SizeCap)
            stderr.WriteLine($"tidechase: note: the replay stops after {replay.FrameCount} frames, where it reached its size cap; its run went on.");
        if (!replay.Header.MadeHere)
            stderr.WriteLine($"tidechase: note: this replay was made on {replay.Header.Platform} ({replay.Header.RuntimeVersion}) and plays here on "
                + $"{ReplayFormat.ThisPlatform} ({ReplayFormat.ThisRuntime}): its end may differ.");
    }

    /// <summary>The closing line's last words: whether the played end is the recorded one.</summary>
    public static string Ending(ReplayInput replay, ulong end) => replay.EndFingerprint switch
    {
        ulong recorded when recorded == end => Matched,
        ulong recorded => $"the recorded run ended at state {recorded:x16}",
        _ => "no recorded end to compare",
    };

    /// <summary>
    /// True when the end differs from the recorded one on the platform and runtime it was made on, which only a
    /// fault can do (the reason is written out); elsewhere a different end is what the note said to expect.
    /// </summary>
    public static bool Differs(ReplayInput replay, ulong end, TextWriter stderr)
    {
        if (replay.EndFingerprint is not ulong recorded || recorded == end || !replay.Header.MadeHere) return false;
        stderr.WriteLine($"tidechase: the replay ended at state {end:x16}, not at its run's {recorded:x16}, on the platform it was made on.");
        return true;
    }
}
