using System.Globalization;

namespace Tidechase.Game;

/// <summary>The band one entry of the list is held to: its slack (seconds) and the player model's win rate.</summary>
public readonly record struct CurveBand(string Name, float Slack, float MinSlack, float MaxSlack, float MinModelWins);

/// <summary>
/// The difficulty the level list is tuned to. The slack falls by steps: the first two levels forgive a long
/// wait (≥ 9 s) and a person nearly always wins them; then about 7 s for levels 3–5, 5 s for 6–11, 4 s for
/// 12–13 and 3 s only for the last three; each bonus is a breather (≥ 6 s). Every entry plays 20–60 s after the
/// tour, and none is lost before 10 s by a player who runs at once, whatever the seed.
/// </summary>
public static class DifficultyCurve
{
    public const float MinPlaySeconds = 20f, MaxPlaySeconds = 60f;
    /// <summary>No loss before this many seconds of play for a player who runs at once.</summary>
    public const float NoLossBefore = 10f;

    public static readonly CurveBand Bonus = new("bonus", 7f, 6f, float.PositiveInfinity, 0.8f);

    /// <summary>The band of level number <paramref name="level"/> (1-based, bonuses not counted) of <paramref name="levels"/>.</summary>
    public static CurveBand ForLevel(int level, int levels)
    {
        if (level <= 2) return new("L1–L2", 10f, 9f, float.PositiveInfinity, 0.99f);
        if (level > levels - 3) return new("last three", 3f, 2.5f, 4.25f, 0.3f);
        if (level <= 5) return new("L3–L5", 7f, 6f, 8.5f, 0.7f);
        if (level <= 11) return new("L6–L11", 5f, 4f, 6.5f, 0.5f);
        return new("L12–", 4f, 3.25f, 5.25f, 0.4f);
    }

    /// <summary>
    /// The band of an endless run's level at <paramref name="position"/> (from 1): the slack the generator aims at
    /// (about 8 s, falling 0.6 s a level to a floor of 2.5 s), from 2 s under it (never under 2.5 s) to 2.5 s over,
    /// and the player model's wins falling with it from 70 % to 30 %.
    /// </summary>
    public static CurveBand ForEndless(int position)
    {
        float target = EndlessGenerator.TargetSlack(position);
        float wins = 0.3f + 0.4f * (target - EndlessFloor) / (EndlessTop - EndlessFloor);
        return new(string.Format(CultureInfo.InvariantCulture, "tide {0}", Math.Max(1, position)), target, Math.Max(EndlessFloor, target - 2f), target + 2.5f, wins);
    }

    /// <summary>The slack an endless run's first level asks for, and the floor its later levels come down to.</summary>
    public const float EndlessTop = 8f, EndlessFloor = 2.5f;

    /// <summary>The band of every entry of a list, given which entries are bonuses.</summary>
    public static CurveBand[] ForList(IReadOnlyList<bool> isBonus)
    {
        int levels = isBonus.Count(b => !b), n = 0;
        return isBonus.Select(b => b ? Bonus : ForLevel(++n, levels)).ToArray();
    }

    /// <summary>Where the figures leave the band (empty when they keep to it).</summary>
    public static List<string> Check(LevelFigures f, CurveBand band)
    {
        var c = CultureInfo.InvariantCulture;
        var problems = new List<string>();
        int lost = f.Autopilot.Count(o => !o.Won);
        if (lost > 0) problems.Add(string.Format(c, "the autopilot lost {0} of {1} seeds", lost, f.Autopilot.Count));
        if (f.EarliestLoss is float early && early < NoLossBefore)
            problems.Add(string.Format(c, "a player who runs at once lost after {0:F1} s (none before {1:F0} s)", early, NoLossBefore));
        float play = f.PlaySeconds;
        if (play < MinPlaySeconds || play > MaxPlaySeconds)
            problems.Add(string.Format(c, "plays {0:F1} s after the tour ({1:F0}–{2:F0} s wanted)", play, MinPlaySeconds, MaxPlaySeconds));
        if (f.Slack is not float slack) return problems;
        if (slack < band.MinSlack || slack > band.MaxSlack)
            problems.Add(string.Format(c, "slack {0:F2} s is outside {1} ({2})", slack, Range(band), band.Name));
        if (f.ModelWinRate < band.MinModelWins)
            problems.Add(string.Format(c, "the player model wins {0:P0}, under {1:P0} ({2})", f.ModelWinRate, band.MinModelWins, band.Name));
        return problems;
    }

    public static string Range(CurveBand b) => float.IsPositiveInfinity(b.MaxSlack)
        ? string.Format(CultureInfo.InvariantCulture, "≥ {0:0.##} s", b.MinSlack)
        : string.Format(CultureInfo.InvariantCulture, "{0:0.##}–{1:0.##} s", b.MinSlack, b.MaxSlack);
}
