using System.Reflection;
using BenchmarkDotNet.Attributes;
using Tidechase.Game;

namespace Tidechase.Bench;

/// <summary>One rival's choice of its next spot on the real rooftops (level list entry 5): eight water queries and eight downward ray casts.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class RivalChoiceBench
{
    private BenchLevel level = null!;
    private Action<int> choosePoint = null!;

    [GlobalSetup]
    public void Setup()
    {
        level = new BenchLevel(entry: 5);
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
