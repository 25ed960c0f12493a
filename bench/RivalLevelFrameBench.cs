using BenchmarkDotNet.Attributes;

namespace Tidechase.Bench;

/// <summary>
/// The rooftops race: three rivals, a rescuee and the see-through gallery, played by the
/// autopilot. As <see cref="LevelFrameBench"/>, but 300 frames: the autopilot wins this level about 12 s in.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[InvocationCount(300, 1)]
public class RivalLevelFrameBench
{
    private BenchLevel? level;
    private int entry;

    /// <summary>The rooftops entry is looked up by name once, so a reordered list cannot swap the level.</summary>
    [GlobalSetup]
    public void FindLevel() => entry = BenchLevel.EntryOf("rooftops", 0);

    [IterationSetup]
    public void StartLevel()
    {
        level?.Dispose();
        level = new BenchLevel(entry);
        for (int i = 0; i < 120; i++) level.Frame();
    }

    [Benchmark]
    public void LevelFrame() => level!.Frame();

    [GlobalCleanup]
    public void Cleanup() => level?.Dispose();
}
