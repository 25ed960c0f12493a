using BenchmarkDotNet.Attributes;
using Tidechase.Game;

namespace Tidechase.Bench;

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
        level = new BenchLevel(BenchLevel.EntryOf("rooftops", 0));
        for (int i = 0; i < 120; i++) level.Frame();
        var rival = level.Runtime.FindObjectOfType<CPUHuman>() ?? throw new InvalidOperationException("The rooftops race has no rival.");
        choosePoint = rival.ChoosePoint;
    }

    [Benchmark]
    public void ChoosePoint() => choosePoint(8);

    [GlobalCleanup]
    public void Cleanup() => level.Dispose();
}
