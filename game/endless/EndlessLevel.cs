namespace Tidechase.Game;

/// <summary>
/// A generated level: the scene JSON the loader reads (one level type, index 0) and what it was made of, for the
/// tools' tables. The same seed and run position give the same text on every machine.
/// </summary>
public sealed record EndlessLevel(int Seed, int Position, string Look, IReadOnlyList<string> Segments, int Rescuees,
    float WaterUpSpeed, float TargetSlack, string Json)
{
    /// <summary>What messages and the loaded scene call it.</summary>
    public string Name => FormattableString.Invariant($"endless-{Seed}");
}
