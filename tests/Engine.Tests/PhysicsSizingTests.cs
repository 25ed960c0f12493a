using System.Numerics;
using Jitter2;
using Tidechase.Engine;

namespace Engine.Tests;

/// <summary>
/// The solver's tables are resized by reflection on the pinned library version (<c>SolverSizing</c>): each step
/// must take effect there, and the library's own growth of the pair table must be what its comment says.
/// </summary>
public class PhysicsSizingTests
{
    [Fact]
    public void Each_sizing_step_takes_effect_on_the_pinned_library()
    {
        // Left alone, the library's table is far larger than the one we give it, or the step would not be needed.
        Assert.True(new World().DynamicTree.HashSetInfo.TotalSize > 8 * SolverSizing.PairSlots);

        var rt = Phys.World();
        var world = rt.Physics.SolverWorld;
        Assert.Equal(SolverSizing.PairSlots, world.DynamicTree.HashSetInfo.TotalSize);
        Assert.True(SolverSizing.ArbiterShardRoom(world) >= SolverSizing.ArbiterRoom, $"contact shards have room for {SolverSizing.ArbiterShardRoom(world)}");

        var crate = Phys.DynamicBox(rt, Vector3.Zero);
        var floor = Phys.Floor(rt, -0.5f);
        rt.Physics.SyncTransforms();
        foreach (var body in new[] { crate.Body!.J, floor.Link!.Body!.J })
        {
            var (contacts, connections) = SolverSizing.ContactListRoom(body);
            Assert.True(contacts >= SolverSizing.ContactRoom && connections >= SolverSizing.ContactRoom, $"a body's lists have room for {contacts} contacts and {connections} connections");
        }
        Assert.Equal(0, rt.Log.Count("Physics:", LogLevel.Warning));
    }

    [Fact]
    public void A_step_that_does_not_apply_is_logged()
    {
        // A table that already holds pairs is not the fresh one the step expects.
        var rt = Phys.World();
        Phys.DynamicBox(rt, Vector3.Zero);
        Phys.DynamicBox(rt, new Vector3(0.2f, 0, 0));
        Phys.Run(rt, 1);
        var log = new Log();
        SolverSizing.Apply(rt.Physics.SolverWorld, log);
        Assert.Equal(1, log.Count("broad-phase pair table keeps its", LogLevel.Warning));
    }

    [Fact]
    public void Past_256_pairs_the_pair_table_grows_back_to_the_library_size_for_good_and_says_so()
    {
        var rt = Phys.World();
        var tree = rt.Physics.SolverWorld.DynamicTree;
        // 23 crates in one heap: 253 pairs of overlapping boxes fit the small table.
        var crates = new List<Rigidbody>();
        for (int i = 0; i < 23; i++) crates.Add(Phys.DynamicBox(rt, new Vector3(0.01f * i, 0, 0)));
        Phys.Run(rt, 1);
        Assert.Equal((SolverSizing.PairSlots, 253), tree.HashSetInfo);
        Assert.Equal(0, rt.Log.Count("grew the broad phase's pair table", LogLevel.Warning));

        // A 24th takes it past 256: the library grows the table to its own minimum, not to twice its size.
        crates.Add(Phys.DynamicBox(rt, new Vector3(0.12f, 0, 0)));
        Phys.Run(rt, 1);
        Assert.True(tree.HashSetInfo.Count > 256, $"{tree.HashSetInfo.Count} pairs");
        Assert.Equal(16384, tree.HashSetInfo.TotalSize);
        Assert.Equal(1, rt.Log.Count("grew the broad phase's pair table to 16384 slots", LogLevel.Warning));

        // Far apart again, the pairs go but the table keeps its size.
        for (int i = 0; i < crates.Count; i++) crates[i].Transform.Position = new Vector3(10 * i, 100, 0);
        Phys.Run(rt, 600);
        Assert.True(tree.HashSetInfo.Count < 5, $"{tree.HashSetInfo.Count} pairs");
        Assert.Equal(16384, tree.HashSetInfo.TotalSize);
        Assert.Equal(1, rt.Log.Count("grew the broad phase's pair table", LogLevel.Warning));
    }
}
