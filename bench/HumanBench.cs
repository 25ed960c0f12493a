using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tidechase.Engine;
using Tidechase.Game;

namespace Tidechase.Bench;

/// <summary>
/// One locomotion step of eight humans on a level-sized world (a 40 × 300 m strip of ground with eighty blocks,
/// a sunken pool and the rising water's strip): runners on open ground and along walls, climbers, swimmers and a
/// stander. Each invocation is one step of all eight; it must allocate nothing.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[InvocationCount(240)]
public class HumanBench
{
    private sealed class BenchHuman : Human
    {
        public void Wear(HumanModel m) => model = m;
    }

    private Runtime runtime = null!;
    private readonly BenchHuman[] humans = new BenchHuman[8];
    private WaterManager water = null!;

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime(seed: 1);
        water = BenchWater.StillWaterLevel(runtime, new Vector3(60, 1, 320));

        // Ground with a sunken pool at z 100–120, and blocks along both sides.
        Box(new Vector3(-20, -1, -150), new Vector3(20, 0, 100));
        Box(new Vector3(-20, -4, 100), new Vector3(20, -3, 120));
        Box(new Vector3(-20, -1, 120), new Vector3(20, 0, 150));
        for (int i = 0; i < 80; i++)
        {
            float x = i % 2 == 0 ? -12 : 12, z = -140 + i * 3.5f;
            if (z > 95 && z < 125) continue;
            Box(new Vector3(x - 2, 0, z), new Vector3(x + 2, 3 + i % 5, z + 2.5f));
        }
        water.Transform.Position = new Vector3(0, -1.5f, 0);

        var spots = new (Vector3 At, float Heading, bool Run)[]
        {
            (new Vector3(0, 0, -100), 0, true),      // open ground
            (new Vector3(3, 0, -60), 45, true),      // open ground, slanting
            (new Vector3(-5, 0, 20), 180, true),     // open ground, back
            (new Vector3(-9.6f, 0, -139), 270, true), // into a block: climbs
            (new Vector3(9.6f, 0, -135.5f), 90, true), // into a block: climbs
            (new Vector3(0, -3, 105), 0, true),      // swimming in the pool
            (new Vector3(5, -3, 110), 90, false),    // floating in the pool
            (new Vector3(-3, 0, 60), 0, false),      // standing
        };
        for (int i = 0; i < humans.Length; i++)
        {
            humans[i] = MakeHuman(spots[i].At);
            humans[i].RotateImmediately(spots[i].Heading);
            if (spots[i].Run) humans[i].StartRun();
        }
        for (int i = 0; i < 10; i++)
        {
            runtime.Frame(1 / 60.0);
            foreach (var h in humans) h.UpdateHuman();
        }
    }

    /// <summary>The swimmers' clocks restart, so no iteration reaches drowning.</summary>
    [IterationSetup]
    public void DryTheSwimmers()
    {
        var p = water.Transform.Position;
        water.Transform.Position = p with { Y = -50 };
        humans[5].UpdateHuman();
        humans[6].UpdateHuman();
        water.Transform.Position = p;
        humans[5].UpdateHuman();
        humans[6].UpdateHuman();
    }

    [Benchmark]
    public void UpdateEightHumans()
    {
        var h = humans;
        for (int i = 0; i < h.Length; i++) h[i].UpdateHuman();
    }

    private BenchHuman MakeHuman(Vector3 at)
    {
        var root = runtime.CreateDormant("Human");
        root.Layer = Layers.Runner;
        root.Transform.Position = at;
        root.AddComponent<Rigidbody>().Constraints = RigidbodyConstraints.FreezeRotation;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0, 0.9f, 0);
        capsule.Radius = 0.35f;
        capsule.Height = 1.8f;
        capsule.Friction = 0;
        var human = root.AddComponent<BenchHuman>();
        var modelObject = runtime.CreateDormant("Model", root.Transform);
        modelObject.AddComponent<AnimationController>();
        var model = modelObject.AddComponent<HumanModel>();
        human.Wear(model);
        runtime.WakeObject(root);
        return human;
    }

    private void Box(Vector3 min, Vector3 max)
    {
        var o = new SceneObject(runtime, "Block");
        o.Transform.Position = (min + max) / 2;
        o.AddComponent<BoxCollider>().Size = max - min;
    }
}
