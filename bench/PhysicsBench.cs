/*
 * Measures physics cost on one fixed world built twice: as scene objects in the engine runtime and
 * as raw bodies in a Jitter2 world. Setup builds the engine side, runs it for 300 frames, places
 * the points that the queries start from, then calls SetupBare for the other side. Both sides take
 * positions and box sizes from the same static helpers and steer the runners by the same rule, so
 * a change to a mass, shape or speed has to be made in both for the step times to stay comparable.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Tidechase.Engine;

namespace Tidechase.Bench;

/// <summary>Runs back and forth along one axis, as a human under steering would.</summary>
public sealed class BenchRunner : Behaviour
{
    public Vector3 Heading = Vector3.UnitZ;
    private Rigidbody? body;
    private int frames;

    protected override void Start() => body = GetComponent<Rigidbody>();

    protected override void Update()
    {
        // The counter goes up before the test, so the turns come in updates 120, 240 and so on:
        // two seconds each way, about 8 m at speed 4. BareStep repeats this rule by hand.
        if (++frames % 120 == 0) Heading = -Heading;
        var v = body!.Velocity;
        body.Velocity = new Vector3(Heading.X * 4, v.Y, Heading.Z * 4);
        body.AddForce(new Vector3(0, -4, 0), ForceMode.Acceleration);
    }
}

/// <summary>
/// A level-sized world: 200 static boxes (ground tiles and obstacles), 8 frozen-rotation capsules that run about,
/// 20 small dynamic crates and 2 trigger zones. One step of it through the engine, the same bodies stepped in a bare
/// solver world as the reference, and the queries a human makes every frame.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PhysicsBench
{
    private const float Dt = 1f / 60f;
    private Runtime runtime = null!;
    private Physics physics = null!;
    private World bare = null!;
    private readonly List<RigidBody> bareRunners = new();
    private readonly List<Collider> overlaps = new(32);
    private Vector3 pb, pt;
    private int bareFrames;

    private static IEnumerable<(Vector3 Position, Vector3 Size)> StaticBoxes()
    {
        // 10 × 10 ground tiles of 10 m, then 100 obstacles of assorted sizes on them.
        for (int x = 0; x < 10; x++)
            for (int z = 0; z < 10; z++)
                yield return (new Vector3(x * 10 + 5, -0.5f, z * 10 + 5), new Vector3(10, 1, 10));
        // The generator is made inside the iterator with a fixed seed, so both worlds enumerate
        // the same obstacles. Adding or reordering draws changes the boxes that follow.
        var rng = new Random(5);
        for (int i = 0; i < 100; i++)
        {
            var size = new Vector3(1 + rng.NextSingle() * 4, 0.5f + rng.NextSingle() * 5, 1 + rng.NextSingle() * 4);
            yield return (new Vector3(rng.NextSingle() * 100, size.Y / 2, rng.NextSingle() * 100), size);
        }
    }

    private static Vector3 RunnerStart(int i) => new(12 + i * 11, 0, 8 + (i % 3) * 30);
    /// <summary>
    /// Rows of eight at heights 0.26, 0.86 and 1.46; the first clears the ground by 0.01, as half a
    /// crate is 0.25. Z cycles by three, so rows don't stack: crate 0 is at (13, 0.26, 10) and
    /// crate 8 at (13, 0.86, 70).
    /// </summary>
    private static Vector3 CrateStart(int i) => new(13 + (i % 8) * 11, 0.26f + (i / 8) * 0.6f, 10 + (i % 3) * 30);
    private static readonly (Vector3 Position, Vector3 Size)[] Zones = [(new(50, 1, 40), new(20, 2, 4)), (new(20, 1, 70), new(6, 2, 6))];

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime(1);
        physics = runtime.Physics;
        int n = 0;
        foreach (var (p, s) in StaticBoxes())
        {
            var o = new SceneObject(runtime, $"static{n++}");
            o.Transform.Position = p;
            o.AddComponent<BoxCollider>().Size = s;
        }
        for (int i = 0; i < 8; i++)
        {
            var o = new SceneObject(runtime, $"runner{i}") { Layer = Tidechase.Game.Layers.Runner };
            o.Transform.Position = RunnerStart(i);
            var c = o.AddComponent<CapsuleCollider>();
            c.Radius = 0.3f;
            c.Height = 1.8f;
            c.Center = new Vector3(0, 0.9f, 0);
            var rb = o.AddComponent<Rigidbody>();
            rb.Mass = 50;
            rb.Constraints = RigidbodyConstraints.FreezeRotation;
            o.AddComponent<BenchRunner>().Heading = i % 2 == 0 ? Vector3.UnitZ : Vector3.UnitX;
        }
        for (int i = 0; i < 20; i++)
        {
            var o = new SceneObject(runtime, $"crate{i}");
            o.Transform.Position = CrateStart(i);
            o.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
            o.AddComponent<Rigidbody>().Mass = 5;
        }
        foreach (var (p, s) in Zones)
        {
            var o = new SceneObject(runtime, "zone");
            o.Transform.Position = p;
            var box = o.AddComponent<BoxCollider>();
            box.Size = s;
            box.IsTrigger = true;
        }
        for (int i = 0; i < 300; i++) runtime.Frame(Dt);

        // Lower and upper sphere centres of a standing capsule of radius 0.3: (52, 0.3, 9) and
        // (52, 1.5, 9), so its foot touches y = 0.
        pb = RunnerStart(0) + new Vector3(40, 0.3f, 1);
        pt = pb + new Vector3(0, 1.2f, 0);
        SetupBare();
    }

    /// <summary>The same bodies in a bare solver world: its own step is the reference for ours.</summary>
    private void SetupBare()
    {
        // With sleeping off, resting bodies keep costing solver time in each step.
        bare = new World { AllowDeactivation = false };
        foreach (var (p, s) in StaticBoxes()) Static(p, new BoxShape(s.ToJ()));
        for (int i = 0; i < 8; i++)
        {
            var b = bare.CreateRigidBody();
            // Jitter's capsule length covers only the straight part: 1.8 high less two caps of 0.3
            // is 1.2. The 0.9 offset puts the feet at the body's position, as Center does in
            // Setup.
            b.AddShape(new TransformedShape(new CapsuleShape(0.3f, 1.2f), new JVector(0, 0.9f, 0)));
            b.Position = RunnerStart(i).ToJ();
            b.SetMassInertia(50);
            b.AllowedMotion = MotionAxes.Linear;
            b.Damping = (0, 0.05f / 60);
            bareRunners.Add(b);
        }
        for (int i = 0; i < 20; i++)
        {
            var b = bare.CreateRigidBody();
            b.AddShape(new BoxShape(0.5f));
            b.Position = CrateStart(i).ToJ();
            b.SetMassInertia(5);
            b.Damping = (0, 0.05f / 60);
        }
        var triggers = new HashSet<Shape>();
        foreach (var (p, s) in Zones) triggers.Add(Static(p, new BoxShape(s.ToJ())));
        bare.NarrowPhaseFilter = new DeclineTriggers(triggers);
        for (int i = 0; i < 300; i++) BareStep();
    }

    /// <summary>
    /// Returns the shape so that SetupBare can hand the zones' shapes to the trigger filter.
    /// </summary>
    private Shape Static(Vector3 p, RigidBodyShape shape)
    {
        var b = bare.CreateRigidBody();
        b.AddShape(shape, MassInertiaUpdateMode.Preserve);
        b.Position = p.ToJ();
        b.MotionType = MotionType.Static;
        return shape;
    }

    private sealed class DeclineTriggers(HashSet<Shape> triggers) : INarrowPhaseFilter
    {
        /// <summary>
        /// Assigning a filter replaces the world's default, an edge filter of this type, so it is
        /// called here for pairs without a trigger. A declined pair gets no contact, which lets
        /// bodies pass through zones.
        /// </summary>
        private readonly TriangleEdgeCollisionFilter edges = new();

        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pA, ref JVector pB, ref JVector n, ref float d) =>
            !triggers.Contains(a) && !triggers.Contains(b) && edges.Filter(a, b, ref pA, ref pB, ref n, ref d);
    }

    private void BareStep()
    {
        ++bareFrames;
        for (int i = 0; i < bareRunners.Count; i++)
        {
            var b = bareRunners[i];
            var v = b.Velocity;
            var heading = i % 2 == 0 ? Vector3.UnitZ : Vector3.UnitX;
            // Integer division gives the turn: steps 1 to 119 yield 0, 120 to 239 yield 1 and
            // reverse, 240 to 359 yield 2 and go forward again, matching BenchRunner.
            if ((bareFrames / 120) % 2 == 1) heading = -heading;
            // Adds one step of the extra downward pull by hand, 4 / 60 ≈ 0.067 m/s, where
            // BenchRunner uses AddForce.
            b.Velocity = new JVector(heading.X * 4, v.Y - 4 * Dt, heading.Z * 4);
        }
        bare.Step(Dt, multiThread: false);
    }

    [Benchmark(Description = "one 1/60 s frame with its physics step (engine)")]
    public void Step() => runtime.Frame(Dt);

    [Benchmark(Description = "one 1/60 s step (bare solver world)")]
    public void BareWorldStep() => BareStep();

    /// <summary>
    /// The lift of 0.1 leaves the capsule's bottom at 0.4 - 0.29 = 0.11, clear of the ground tile
    /// at the start and within the 0.2 sweep.
    /// </summary>
    [Benchmark(Description = "CapsuleCast: ground probe, 0.2 m down")]
    public bool CapsuleCast() => physics.CapsuleCast(pb + new Vector3(0, 0.1f, 0), pt + new Vector3(0, 0.1f, 0), 0.29f, -Vector3.UnitY, 0.2f, 1, out _);

    [Benchmark(Description = "CapsuleCast: wall probe, 0.4 m ahead")]
    public bool CapsuleCastWall() => physics.CapsuleCast(pb + new Vector3(0, 0.18f, 0), pt, 0.2f, Vector3.UnitZ, 0.4f, Tidechase.Game.Layers.CpuGroundMask, out _);

    [Benchmark(Description = "Raycast: 1000 m straight down")]
    public bool Raycast() => physics.Raycast(pb + new Vector3(0, 1000, 0), -Vector3.UnitY, float.PositiveInfinity, 1, out _);

    [Benchmark(Description = "Raycast: 1.2 m down (cliff edge)")]
    public bool RaycastShort() => physics.Raycast(pb + new Vector3(0, 0.9f, 0), -Vector3.UnitY, 1.2f, 1, out _);

    [Benchmark(Description = "CheckSphere: radius 0.3 at the lower hemisphere")]
    public bool CheckSphere() => physics.CheckSphere(pb, 0.3f, 1);

    /// <summary>
    /// The centre is at 0.3 - 0.35 = -0.05, just inside the ground tile, so a zero radius tests a
    /// point within a solid.
    /// </summary>
    [Benchmark(Description = "CheckSphere: radius 0 (end of jump)")]
    public bool CheckPoint() => physics.CheckSphere(pb - new Vector3(0, 0.35f, 0), 0, 1);

    [Benchmark(Description = "SphereCast: 3 m down")]
    public bool SphereCast() => physics.SphereCast(pb, 0.29f, -Vector3.UnitY, 3, 1, out _);

    [Benchmark(Description = "OverlapSphere: radius 2")]
    public int OverlapSphere()
    {
        overlaps.Clear();
        return physics.OverlapSphere(pb, 2, Physics.AllLayers, overlaps);
    }
}

internal static class BenchVector
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);
}
