using System.Reflection;
using BenchmarkDotNet.Attributes;
using Tidechase.Game;

namespace Tidechase.Bench;

/// <summary>
/// The rooftops race (level list entry 3): three rivals and the see-through gallery, played by the autopilot. Each
/// iteration loads the level afresh and runs it for 2 s before measuring 300 frames, all before the autopilot wins
/// (one invocation = one frame).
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
        level = new BenchLevel(entry: 3);
        for (int i = 0; i < 120; i++) level.Frame();
    }

    [Benchmark]
    public void LevelFrame() => level!.Frame();

    [GlobalCleanup]
    public void Cleanup() => level?.Dispose();
}

/// <summary>One rival's choice of its next spot on the real rooftops: eight water queries and eight downward ray casts.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class RivalChoiceBench
{
    private BenchLevel level = null!;
    private Action<int> choosePoint = null!;

    [GlobalSetup]
    public void Setup()
    {
        level = new BenchLevel(entry: 3);
        for (int i = 0; i < 120; i++) level.Frame();
        var rival = level.Runtime.FindObjectOfType<CPUHuman>()!;
        var method = typeof(CPUHuman).GetMethod("ChoosePoint", BindingFlags.Instance | BindingFlags.NonPublic)!;
        choosePoint = method.CreateDelegate<Action<int>>(rival);
    }

    [Benchmark]
    public void ChoosePoint() => choosePoint(8);

    [GlobalCleanup]
    public void Cleanup() => level.Dispose();
}
