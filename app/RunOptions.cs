using Tidechase.Game;

namespace Tidechase.App;

/// <summary>What the command line asked of one run of the game.</summary>
internal sealed record RunOptions
{
    public bool Headless { get; init; }
    /// <summary>Frames to run; with a window 0 runs until it is closed.</summary>
    public int Frames { get; init; }
    /// <summary>Whether --frames was given: the headless autopilot then stops there instead of at the list's end.</summary>
    public bool FramesGiven { get; init; }
    public int Seed { get; init; } = 1;
    /// <summary>The endless run to play at once (--level endless:S); none: the start screen as saved.</summary>
    public int? EndlessSeed { get; init; }
    public string? SaveDir { get; init; }
    public bool Editor { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>Another scenes folder (tests); none: the one beside the binaries.</summary>
    public string? ScenesFolder { get; init; }
    public bool Autopilot { get; init; }
    public bool Timings { get; init; }
    public string? Record { get; init; }
    public string? Replay { get; init; }
    /// <summary>Seconds of a robustness run; none plays normally.</summary>
    public double? Monkey { get; init; }
    public bool LocalAds { get; init; } = true;
    public bool Mute { get; init; }
    /// <summary>The start-up check of the scenes, started beside the parsing.</summary>
    public SceneCheck? Check { get; init; }
    /// <summary>The entry of the level list to start at (--level); none: the saved one.</summary>
    public int? Level { get; init; }
    /// <summary>Play the level again when its scene file or the materials are saved (--watch).</summary>
    public bool Watch { get; init; }

    // A person at the window sees the local ads; headless runs (the monkey's too) and the autopilot watch them at once.
    public bool ScriptedAds => Headless || Autopilot;
    // Nobody watches a scripted run's screen: what it could not save ends it non-zero.
    public bool Scripted => Headless || Autopilot || FramesGiven || Monkey != null;

    public GameAds Ads => AdsOf(LocalAds, ScriptedAds);

    public static GameAds AdsOf(bool local, bool scripted) => !local ? GameAds.FromOptions : scripted ? GameAds.Scripted : GameAds.Window;
}
