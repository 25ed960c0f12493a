using System.Numerics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Tidechase.Engine;
using Tidechase.Game;

namespace Tidechase.Bench;

/// <summary>
/// Things afloat on a level's water: twenty props (crates, barrels, rafts, planks, the real prefabs) and two motor
/// boats, one of them steered round in circles, on the real water component. One invocation is either the
/// buoyancy pass of one physics step (every sample point of all twenty-two asks the water for its height) or a
/// whole 1/60 s frame of that world. Neither may allocate.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class FloatingBench
{
    private const float Dt = 1f / 60f;
    private static readonly string[] Props = ["floating-crate", "floating-barrel", "floating-raft", "floating-plank"];

    private Runtime runtime = null!;
    private Action[] buoyancy = null!;
    private MotorBoat steered = null!;
    private float heading;

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime(seed: 1);
        BenchWater.StillWaterLevel(runtime, new Vector3(200, 1, 200));

        var floaters = new List<Component>();
        for (int i = 0; i < 20; i++)
        {
            // Nothing touches them here, but none may sink during the run either.
            var o = BenchWater.Load(runtime, FormattableString.Invariant(
                $$"""{"prefab": "{{Props[i % Props.Length]}}", "position": [{{-40 + (i % 5) * 20}}, 0.2, {{-30 + (i / 5) * 15}}], "set": {"FloatingObject": {"isSinkbale": false} } }"""))[0];
            floaters.Add(o.GetComponent<FloatingObject>()!);
        }
        for (int i = 0; i < 2; i++)
        {
            var o = BenchWater.Load(runtime, FormattableString.Invariant($$"""{"prefab": "motor-boat", "position": [{{-20 + 40 * i}}, -0.25, 40]}"""))[0];
            floaters.Add(o.GetComponent<MotorBoat>()!);
        }
        steered = (MotorBoat)floaters[^2];

        var fixedUpdate = typeof(Component).GetMethod("FixedUpdate", BindingFlags.Instance | BindingFlags.NonPublic)!;
        buoyancy = floaters.Select(c => (Action)Delegate.CreateDelegate(typeof(Action), c,
            c.GetType().GetMethod(fixedUpdate.Name, BindingFlags.Instance | BindingFlags.NonPublic)!)).ToArray();

        for (int i = 0; i < 300; i++) Frame();
        if (runtime.ExceptionCount > 0) throw new InvalidOperationException("The floating world threw during warm-up.");
    }

    [Benchmark(Description = "buoyancy of 20 floating objects and 2 boats, one physics step")]
    public void Buoyancy()
    {
        var b = buoyancy;
        for (int i = 0; i < b.Length; i++) b[i]();
    }

    [Benchmark(Description = "one 1/60 s frame of them on the water, one boat steering")]
    public void Frame()
    {
        // A full circle every 6 s keeps the steered boat turning on the water.
        heading = (heading + 60 * Dt) % 360;
        steered.Control(true, heading);
        runtime.Frame(Dt);
    }
}
