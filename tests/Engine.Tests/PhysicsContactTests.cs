/*
 * Checks which contact hooks the engine calls, how often, on which objects and with what data.
 * Each test builds a small world through the Phys helpers, attaches ContactLog behaviours,
 * advances the simulation with Phys.Run and then compares counters and recorded lines. Contacts
 * change only as steps run, so a test that moves, disables or destroys something must step again
 * before it asserts. The recorded text names both objects, which lets one test compare the call
 * order of two separate worlds.
 */
using System.Numerics;
using Tidechase.Engine;

namespace Engine.Tests;

/// <summary>Counts and logs every contact call it gets.</summary>
internal sealed class ContactLog : Behaviour
{
    /// <summary>
    /// Static, so while a list is set here the logs of different objects write into it in true call
    /// order. It outlives a test, so whoever sets it must put it back to null.
    /// </summary>
    public static List<string>? Shared;
    public readonly List<string> Calls = new();
    public int Enter, Stay, Exit, CollisionEnter, CollisionStay, CollisionExit;
    /// <summary>
    /// Normal is refreshed by collision enter and stay, but velocity and point by enter alone, so
    /// after a long rest they still describe the first impact.
    /// </summary>
    public Vector3 LastNormal, LastVelocity, LastPoint;
    public Collider? LastOther;
    public bool Throw;

    /// <summary>
    /// Records the line before it may throw, so a hook that fails still leaves its trace. The hooks
    /// likewise raise their counter before calling this.
    /// </summary>
    private void Note(string what, Collider other)
    {
        var line = $"{Name}: {what} {other.Name}";
        Calls.Add(line);
        Shared?.Add(line);
        LastOther = other;
        if (Throw) throw new InvalidOperationException("boom");
    }

    protected internal override void OnTriggerEnter(Collider other) { Enter++; Note("enter", other); }
    protected internal override void OnTriggerStay(Collider other) { Stay++; Note("stay", other); }
    protected internal override void OnTriggerExit(Collider other) { Exit++; Note("exit", other); }

    /// <summary>
    /// Copies the contact data out before Note, because Note ends in an exception when Throw is
    /// set.
    /// </summary>
    protected internal override void OnCollisionEnter(Collision c)
    {
        CollisionEnter++;
        LastNormal = c.Normal;
        LastVelocity = c.RelativeVelocity;
        LastPoint = c.Point;
        Note("hit", c.Collider);
    }

    protected internal override void OnCollisionStay(Collision c) { CollisionStay++; LastNormal = c.Normal; Note("touch", c.Collider); }
    protected internal override void OnCollisionExit(Collision c) { CollisionExit++; Note("leave", c.Collider); }
}

/// <summary>Counts contact calls without allocating.</summary>
internal sealed class ContactCounter : Behaviour
{
    /// <summary>
    /// One total over all six hooks; it keeps no names or lines, so counting builds no strings.
    /// </summary>
    public int Calls;
    protected internal override void OnTriggerEnter(Collider other) => Calls++;
    protected internal override void OnTriggerStay(Collider other) => Calls++;
    protected internal override void OnTriggerExit(Collider other) => Calls++;
    protected internal override void OnCollisionEnter(Collision c) => Calls++;
    protected internal override void OnCollisionStay(Collision c) => Calls++;
    protected internal override void OnCollisionExit(Collision c) => Calls++;
}

public class PhysicsContactTests
{
    /// <summary>A 2 m static trigger box at x = 0 and a kinematic ball that is walked through it along x.</summary>
    private static (Runtime rt, ContactLog zone, ContactLog ball, Rigidbody body) PassThrough(bool kinematic = true)
    {
        // The zone spans y 0 to 2 and the ball's centre is at height 1. With gravity off, a
        // non-kinematic ball keeps that height and moves along x only.
        var rt = Phys.World();
        var zone = Phys.Box(rt, new Vector3(0, 1, 0), new Vector3(2, 2, 2), name: "zone");
        zone.IsTrigger = true;
        var ballObject = Phys.Object(rt, "ball", new Vector3(-3, 1, 0));
        ballObject.AddComponent<SphereCollider>().Radius = 0.5f;
        var body = ballObject.AddComponent<Rigidbody>();
        body.IsKinematic = kinematic;
        body.UseGravity = false;
        return (rt, zone.SceneObject.AddComponent<ContactLog>(), ballObject.AddComponent<ContactLog>(), body);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Trigger_enter_once_stay_each_step_inside_exit_once(bool kinematic)
    {
        var (rt, zone, ball, body) = PassThrough(kinematic);
        // 0.1 m per step from x = -3 to x = 3: the ball overlaps the zone while -1.5 < x < 1.5.
        int inside = 0;
        // At 6 m/s the free ball also covers 0.1 m per step, as a step is 1/60 s, so both variants
        // visit the same positions and end near x = 3.
        for (int i = 1; i <= 60; i++)
        {
            var x = -3 + i * 0.1f;
            // A kinematic body is placed by hand before each step; the free one gets its velocity
            // set again and is carried by the simulation.
            if (kinematic) body.Transform.Position = new Vector3(x, 1, 0);
            else body.Velocity = new Vector3(6, 0, 0);
            Phys.Run(rt, 1);
            // The limit of 1.49 leaves out x = -1.5 and 1.5, where the ball only touches the zone
            // and rounding decides. That counts the positions -1.4 to 1.4, which is 29 steps.
            if (MathF.Abs(body.Transform.Position.X) < 1.49f) inside++;
        }
        foreach (var log in new[] { zone, ball })
        {
            Assert.Equal(1, log.Enter);
            Assert.Equal(1, log.Exit);
            // With inside = 29 this allows 27 to 30. One overlapping step is spent on enter,
            // giving 28 stays, and the two touching positions may add up to two more.
            Assert.InRange(log.Stay, inside - 2, inside + 1);
        }
        Assert.Equal("zone: enter ball", zone.Calls[0]);
        Assert.Equal("zone: exit ball", zone.Calls[^1]);
        // A trigger pair must not raise collision hooks, and the end position below shows that the
        // zone did not slow the ball.
        Assert.Equal(0, zone.CollisionEnter + ball.CollisionEnter);
        Near(3, body.Transform.Position.X, 0.02f);
    }

    [Fact]
    public void Triggers_need_a_rigidbody_on_one_side()
    {
        var rt = Phys.World();
        var zone = Phys.Box(rt, Vector3.Zero, new Vector3(2, 2, 2), name: "zone");
        zone.IsTrigger = true;
        var log = zone.SceneObject.AddComponent<ContactLog>();
        // The wall spans x 0 to 1 and so lies within the zone, yet neither object has a Rigidbody.
        // The pair count of zero shows the overlap isn't even tracked, rather than tracked without
        // calls.
        Phys.Box(rt, new Vector3(0.5f, 0, 0), Vector3.One, name: "wall");
        Phys.Run(rt, 5);
        Assert.Empty(log.Calls);
        Assert.Equal(0, rt.Physics.ContactPairCount);
    }

    [Fact]
    public void Kinematic_trigger_capsule_meets_static_colliders_and_another_kinematic_body()
    {
        var rt = Phys.World();
        var sightObject = Phys.Object(rt, "sight", new Vector3(0, 2, 0));
        var sight = sightObject.AddComponent<CapsuleCollider>();
        sight.IsTrigger = true;
        sight.Direction = 2;
        sight.Radius = 0.1f;
        // At height 1 the capsule reaches z = -0.5 to 0.5, short of the wall's face at 2.75 and of
        // the cart. At height 8 it reaches -4 to 4 and overlaps both.
        sight.Height = 1;
        sightObject.AddComponent<Rigidbody>().IsKinematic = true;
        var sightLog = sightObject.AddComponent<ContactLog>();
        var wall = Phys.Box(rt, new Vector3(0, 2, 3), new Vector3(4, 4, 0.5f), name: "wall");
        var wallLog = wall.SceneObject.AddComponent<ContactLog>();
        var mover = Phys.DynamicBox(rt, new Vector3(0, 2, -3), name: "cart");
        mover.IsKinematic = true;
        var cartLog = mover.SceneObject.AddComponent<ContactLog>();

        Phys.Run(rt, 2);
        Assert.Empty(sightLog.Calls);
        // Stretch the capsule along z every frame, as a line of sight does.
        sight.Height = 8;
        Phys.Run(rt, 3);
        // Three steps make one enter and two stays per pair. The sight takes part in two pairs, so
        // it counts two enters.
        Assert.Equal(1, wallLog.Enter);
        Assert.Equal(2, wallLog.Stay);
        Assert.Equal(1, cartLog.Enter);
        Assert.Equal(2, sightLog.Enter);
        sight.Height = 1;
        Phys.Run(rt, 1);
        Assert.Equal(1, wallLog.Exit);
        Assert.Equal(1, cartLog.Exit);
        Assert.Equal(2, sightLog.Exit);
    }

    [Fact]
    public void Collisions_enter_stay_and_exit_with_the_contact_seen_from_each_side()
    {
        var rt = Phys.World();
        var floor = Phys.Floor(rt);
        var floorLog = floor.SceneObject.AddComponent<ContactLog>();
        var crate = Phys.DynamicBox(rt, new Vector3(0, 3, 0));
        var crateLog = crate.SceneObject.AddComponent<ContactLog>();
        // The crate's underside falls 2.5 m, which takes about 0.71 s or 43 steps, so 90 steps
        // leave it at rest on the floor.
        Phys.Run(rt, 90);

        Assert.Equal(1, crateLog.CollisionEnter);
        Assert.Equal(1, floorLog.CollisionEnter);
        Assert.Same(floor, crateLog.LastOther);
        // Each side gets the normal that points towards itself: up for the crate, down for the
        // floor.
        Near(Vector3.UnitY, crateLog.LastNormal, 1e-3f);
        Near(-Vector3.UnitY, floorLog.LastNormal, 1e-3f);
        // Dropped 2.5 m: it met the floor at about 7 m/s, which the floor sees coming down at it.
        Assert.InRange(crateLog.LastVelocity.Y, 6.5f, 7.5f);
        Assert.InRange(floorLog.LastVelocity.Y, -7.5f, -6.5f);
        Near(0, crateLog.LastPoint.Y, 0.05f);
        // How many stays came before this point depends on the landing step, so only the growth is
        // checked: a resting contact must report once in each of the next 30 steps.
        int stays = crateLog.CollisionStay;
        Phys.Run(rt, 30);
        Assert.Equal(stays + 30, crateLog.CollisionStay);
        Assert.Equal(0, crateLog.CollisionExit);

        crate.Transform.Position = new Vector3(0, 5, 0);
        Phys.Run(rt, 1);
        Assert.Equal(1, crateLog.CollisionExit);
        Assert.Equal(1, floorLog.CollisionExit);
        Assert.Equal(0, crateLog.Enter + floorLog.Enter);
    }

    [Fact]
    public void Behaviours_of_both_colliders_and_of_the_body_object_are_called_only_while_active_and_enabled()
    {
        var rt = Phys.World();
        var zone = Phys.Box(rt, Vector3.Zero, new Vector3(2, 2, 2), name: "zone");
        zone.IsTrigger = true;
        var zoneLog = zone.SceneObject.AddComponent<ContactLog>();
        var asleep = zone.SceneObject.AddComponent<ContactLog>();
        // Sits on the same object as zoneLog, so its empty list proves that hooks are filtered per
        // behaviour and not per object.
        asleep.Enabled = false;

        var root = Phys.Object(rt, "runner", new Vector3(0, 5, 0));
        var rb = root.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        var rootLog = root.AddComponent<ContactLog>();
        var blade = Phys.Object(rt, "blade", Vector3.Zero);
        // Passing false keeps the blade's local position of zero, so it moves up to the runner at
        // y = 5 and starts outside the zone.
        blade.Transform.SetParent(root.Transform, false);
        blade.AddComponent<BoxCollider>().IsTrigger = true;
        var bladeLog = blade.AddComponent<ContactLog>();
        Phys.Run(rt, 1);

        root.Transform.Position = Vector3.Zero;
        Phys.Run(rt, 1);
        // The zone is told of the blade, the collider it touched, while the runner is called too
        // because it holds the blade's Rigidbody.
        Assert.Equal(["zone: enter blade"], zoneLog.Calls);
        Assert.Equal(["blade: enter zone"], bladeLog.Calls);
        Assert.Equal(["runner: enter zone"], rootLog.Calls);
        Assert.Empty(asleep.Calls);

        // Switching the blade off inside ends the contact for all three.
        blade.GetComponent<BoxCollider>()!.Enabled = false;
        Phys.Run(rt, 1);
        Assert.Equal("zone: exit blade", zoneLog.Calls[^1]);
        Assert.Equal("blade: exit zone", bladeLog.Calls[^1]);
        Assert.Equal("runner: exit zone", rootLog.Calls[^1]);
    }

    [Fact]
    public void A_disabled_collider_collides_with_and_triggers_nothing_and_switching_it_off_inside_ends_the_contact()
    {
        var rt = Phys.World();
        var floor = Phys.Floor(rt);
        var zone = Phys.Box(rt, new Vector3(0, 1, 0), new Vector3(2, 2, 2), name: "zone");
        zone.IsTrigger = true;
        var zoneLog = zone.SceneObject.AddComponent<ContactLog>();
        var floorLog = floor.SceneObject.AddComponent<ContactLog>();
        var crate = Phys.DynamicBox(rt, new Vector3(0, 1, 0));
        var box = crate.GetComponent<BoxCollider>()!;
        // The crate drops 0.5 m to rest at y = 0.5, which is still inside the zone (y 0 to 2), so
        // both contacts are open when the box is disabled.
        Phys.Run(rt, 30);
        Assert.Equal(1, zoneLog.Enter);
        Assert.Equal(1, floorLog.CollisionEnter);

        box.Enabled = false;
        Phys.Run(rt, 1);
        Assert.Equal(1, zoneLog.Exit);
        Assert.Equal(1, floorLog.CollisionExit);
        // One second of free fall is nearly 5 m, well past the -3 limit. The enter counts stay at
        // 1, as a disabled box starts no new contact on its way down.
        Phys.Run(rt, 60);
        Assert.True(crate.Transform.Position.Y < -3, "falls through the floor");
        Assert.Equal(1, zoneLog.Enter);
        Assert.Equal(1, floorLog.CollisionEnter);
        Assert.Equal(0, rt.Physics.ContactPairCount);
    }

    [Fact]
    public void Destroying_a_collider_inside_a_trigger_exits_once_for_the_other_side()
    {
        // The ball's own log is discarded because it is destroyed along with the ball; only the
        // surviving side can be asked.
        var (rt, zone, _, body) = PassThrough();
        body.Transform.Position = new Vector3(0, 1, 0);
        Phys.Run(rt, 3);
        Assert.Equal(1, zone.Enter);
        rt.Destroy(body.SceneObject);
        Phys.Run(rt, 3);
        Assert.Equal(1, zone.Exit);
        Assert.Equal("zone: exit ball", zone.Calls[^1]);
    }

    [Fact]
    public void Ignored_layer_pairs_neither_collide_nor_trigger()
    {
        var rt = Phys.World();
        rt.Physics.IgnoreLayerCollision(12, 0);
        // Asks with the layers swapped, so the rule must hold in both orders.
        Assert.True(rt.Physics.GetIgnoreLayerCollision(0, 12));
        Phys.Floor(rt);
        var zone = Phys.Box(rt, new Vector3(0, 3, 0), new Vector3(2, 1, 2), name: "zone");
        zone.IsTrigger = true;
        var zoneLog = zone.SceneObject.AddComponent<ContactLog>();
        var blade = Phys.DynamicBox(rt, new Vector3(0, 5, 0), name: "blade");
        blade.SceneObject.Layer = 12;
        Phys.Run(rt, 90);
        Assert.True(blade.Transform.Position.Y < -3);
        Assert.Empty(zoneLog.Calls);

        rt.Physics.IgnoreLayerCollision(12, 0, false);
        blade.Transform.Position = new Vector3(0, 5, 0);
        // After 1.5 s of falling the blade moves at about 15 m/s; without this reset it would
        // start the second half with that speed.
        blade.Velocity = Vector3.Zero;
        Phys.Run(rt, 90);
        Near(0.5f, blade.Transform.Position.Y, 0.05f);
        Assert.Equal(1, zoneLog.Enter);
    }

    [Fact]
    public void Calls_come_in_the_same_order_on_every_run_and_a_throwing_hook_is_logged()
    {
        List<string> Run()
        {
            var calls = new List<string>();
            ContactLog.Shared = calls;
            try
            {
                var rt = Phys.World();
                // The floor's hook throws at each contact. The engine must count the exception,
                // carry on with the other hooks and not let it escape from Phys.Run.
                Phys.Floor(rt).SceneObject.AddComponent<ContactLog>().Throw = true;
                for (int i = 0; i < 6; i++)
                {
                    // Crates 1 m wide stand 1.5 m apart, so they never touch each other. Heights
                    // repeat every three, so crates 0 and 3 land together and the order within one
                    // step is tested as well.
                    var rb = Phys.DynamicBox(rt, new Vector3(i * 1.5f, 0.6f + (i % 3) * 0.2f, 0), name: $"crate{i}");
                    rb.SceneObject.AddComponent<ContactLog>();
                }
                Phys.Run(rt, 40);
                Assert.True(rt.ExceptionCount > 0);
                return calls;
            }
            finally { ContactLog.Shared = null; }
        }
        var first = Run();
        Assert.Contains("crate5: hit floor", first);
        // Compares text line by line, so the order counts and the two worlds need not share
        // objects.
        Assert.Equal(first, Run());
    }

    [Fact]
    public void Switching_a_collider_to_trigger_stops_it_pushing()
    {
        var rt = Phys.World();
        var floor = Phys.Floor(rt);
        var crate = Phys.DynamicBox(rt, new Vector3(0, 0.5f, 0));
        Phys.Run(rt, 10);
        floor.IsTrigger = true;
        // Half a second of free fall is about 1.2 m, taking the crate from 0.5 to roughly -0.7,
        // below the limit.
        Phys.Run(rt, 30);
        Assert.True(crate.Transform.Position.Y < -0.5f);
    }
}
