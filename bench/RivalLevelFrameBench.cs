using BenchmarkDotNet.Attributes;

namespace Tidechase.Bench;

/// <summary>
/// The rooftops race (level list entry 8): three rivals, a rescuee and the see-through gallery, played by the
/// autopilot. As <see cref="LevelFrameBench"/>, but 300 frames: the autopilot wins this level about 12 s in.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[InvocationCount(300, 1)]
public class RivalLevelFrameBench
{
    private BenchLevel? level;

    [IterationSetup]
    public void StartLevel()
    {
        level?.Dispose();
        level = new BenchLevel(entry: 8);
        for (int i = 0; i < 120; i++) level.Frame();
    }

    [Benchmark]
    public void LevelFrame() => level!.Frame();

    [GlobalCleanup]
    public void Cleanup() => level?.Dispose();
}
