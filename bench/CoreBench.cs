/*
 * Setup fills one runtime with objects that each pair a component overriding Update with one that
 * doesn't, and Frame then times whole engine steps over that same world.
 */
using BenchmarkDotNet.Attributes;
using Tidechase.Engine;

namespace Tidechase.Bench;

/// <summary>One frame of the engine loop with many behaviours that override Update.</summary>
[MemoryDiagnoser]
public class CoreBench
{
    private sealed class Spinner : Behaviour
    {
        public float Angle;
        protected override void Update() => Angle += Time.DeltaTime;
    }

    private sealed class Idle : Behaviour { }

    private Runtime runtime = null!;

    /// <summary>
    /// Counts objects, not components: 1000 gives 1000 Spinners plus 1000 Idles.
    /// </summary>
    [Params(1000)]
    public int Behaviours;

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime(seed: 1);
        for (int i = 0; i < Behaviours; i++)
        {
            var o = new SceneObject(runtime, "o" + i);
            o.AddComponent<Spinner>();
            o.AddComponent<Idle>();
        }
        // Ten frames run here so that first-frame work stays out of the measurement.
        for (int i = 0; i < 10; i++) runtime.Frame(1 / 60.0);
    }

    [Benchmark]
    public void Frame() => runtime.Frame(1 / 60.0);
}
