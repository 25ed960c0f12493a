using System.Numerics;
using Tidechase.Engine;

namespace Engine.Tests;

/// <summary>
/// Runs with the same input end in the same state: a replay relies on it. The physics library keeps its
/// broad-phase pairs in a table hashed with a seed that changes from process to process, so new contacts turn up
/// in another order on each run of the game. Within one process the seed is fixed, but bodies added first move
/// the same pairs to other slots of that table, which shows the same fault.
/// </summary>
public class PhysicsRepeatTests
{
    [Fact]
    public void A_pile_settles_the_same_whatever_came_into_the_world_before_it()
    {
        ulong first = SettledPile(0);
        foreach (int before in new[] { 1, 2, 5, 17 }) Assert.Equal(first, SettledPile(before));
    }

    // A jumble of crates falls onto a floor and onto each other, so many contacts start in the same steps.
    private static ulong SettledPile(int before)
    {
        var rt = Phys.World();
        // Posts far off that nothing touches take the first places in the broad phase.
        for (int i = 0; i < before; i++) Phys.Box(rt, new Vector3(500 + 3 * i, 0, 500), Vector3.One, name: "post");
        Phys.Floor(rt);
        var crates = new List<Rigidbody>();
        for (int layer = 0; layer < 3; layer++)
            for (int x = 0; x < 4; x++)
                for (int z = 0; z < 4; z++)
                {
                    var rb = Phys.DynamicBox(rt, new Vector3(x * 0.9f + layer * 0.3f, 0.6f + layer * 1.05f, z * 0.9f - layer * 0.2f));
                    rb.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(x * 0.3f + layer, z * 0.2f, layer * 0.1f);
                    crates.Add(rb);
                }
        Phys.Run(rt, 120);
        ulong h = 1469598103934665603UL;
        void Mix(float f) { h ^= (uint)BitConverter.SingleToInt32Bits(f); h *= 1099511628211UL; }
        foreach (var rb in crates)
        {
            var p = rb.Transform.Position;
            var q = rb.Transform.Rotation;
            var v = rb.Velocity;
            Mix(p.X); Mix(p.Y); Mix(p.Z); Mix(q.X); Mix(q.Y); Mix(q.Z); Mix(q.W); Mix(v.X); Mix(v.Y); Mix(v.Z);
        }
        return h;
    }
}
