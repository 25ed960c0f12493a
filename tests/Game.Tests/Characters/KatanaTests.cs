/*
 * Covers the life of the two blades: hidden but swinging from the start, shown by a pick-up,
 * deadly to others, and dropped at a kill or at the goal. Most contacts are made by calling Touch,
 * so the outcome does not hang on physics. Destroyed items and timed effects are checked after at
 * least one frame. The later tests add what a goal runner ignores and which items a game mode
 * keeps.
 */
using System.Numerics;
using Tidechase.Engine;
using Tidechase.Game;

namespace Game.Tests;

public class KatanaTests
{
    /// <summary>
    /// Reads the blade's own rotation about x, relative to its holder, so the human's heading does
    /// not enter into it.
    /// </summary>
    private static float BladeAngle(Collider blade) => Mathf.EulerAngles(blade.Transform.LocalRotation).X;

    /// <summary>
    /// One stroke takes 12 frames, from 0 to 45 degrees or back. After 3 of them the circular curve
    /// is at (1 - √0.75) / 2 = 0.067 of the way, which is 3 degrees.
    /// </summary>
    [Fact]
    public void The_blades_swing_from_creation_circular_in_out_back_and_forth_while_hidden()
    {
        var world = new TestWorld(seed: 5);
        var human = world.Human<TestHuman>("H", Vector3.Zero);
        var blade = TestWorld.Get<Collider>(human, "katanaL");
        Assert.False(blade.SceneObject.ActiveInHierarchy);
        world.Frame(3);
        // a quarter of the way: the circular curve has barely moved (the default ease would be at 20°)
        Assert.InRange(BladeAngle(blade), 2.5f, 3.6f);
        world.Frame(9);
        Assert.Equal(45, BladeAngle(blade), 1);
        world.Frame(12);
        Assert.InRange(BladeAngle(blade), 0f, 0.5f);
        world.Frame(12);
        Assert.Equal(45, BladeAngle(blade), 1);
    }

    [Fact]
    public void The_first_pick_up_shows_the_blades_and_a_second_item_stays()
    {
        var world = new TestWorld(seed: 5);
        var human = world.Human<TestHuman>("H", Vector3.Zero);
        var first = world.KatanaPickUp(Vector3.Zero);
        var second = world.KatanaPickUp(Vector3.UnitX);
        var blade = TestWorld.Get<Collider>(human, "katanaR");

        human.Touch(first);
        // Both touches come before any frame passes, so it is the first touch itself that must
        // mark the human as armed.
        human.Touch(second);
        world.Frame();
        Assert.True(human.KatanaEnabled);
        Assert.True(first.SceneObject.IsDestroyed);
        Assert.False(second.SceneObject.IsDestroyed);
        Assert.True(blade.SceneObject.ActiveInHierarchy);
        Assert.True(TestWorld.Get<Collider>(human, "katanaL").SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void Another_humans_blade_kills_even_an_armed_human_and_knocks_it_away()
    {
        var world = new TestWorld(seed: 5);
        var killer = world.Human<TestHuman>("Killer", Vector3.Zero);
        var victim = world.Human<TestHuman>("Victim", new Vector3(0, 0, 1));
        // Arms the victim first, to show that carrying blades is no protection and to have blades
        // of its own to drop.
        victim.Touch(world.KatanaPickUp(Vector3.Zero));
        world.Frame();
        var blade = TestWorld.Get<Collider>(killer, "katanaR");
        var victimBlade = TestWorld.Get<Collider>(victim, "katanaL");

        victim.Touch(blade);
        Assert.True(victim.IsKilled);
        Assert.True(victim.Model.IsKilled);
        Vector3 v = victim.Rb!.Velocity;
        Assert.InRange(v.Length(), 8f, 16f);
        // A dot product above 0.999 allows less than 3 degrees between the knock and the line from
        // the blade to the victim.
        Assert.True(Vector3.Dot(Vector3.Normalize(v), Vector3.Normalize(victim.Transform.Position - blade.Transform.Position)) > 0.999f);
        // Its own blades drop as solid free bodies; the killer's stay.
        Assert.False(victimBlade.IsTrigger);
        Assert.NotNull(victimBlade.GetComponent<Rigidbody>());
        Assert.Null(victimBlade.Transform.Parent);
        Assert.True(blade.IsTrigger);
        Assert.Null(blade.GetComponent<Rigidbody>());

        // The model hides after 2 s of real time, whatever the game's time scale.
        world.Runtime.Time.TimeScale = 0;
        // With the time scale at 0 no game time passes, so what runs out here is real time: 118
        // frames are 1.97 s, and 3 more make 2.02 s.
        world.Frame(118);
        Assert.True(victim.Model.SceneObject.ActiveSelf);
        world.Frame(3);
        Assert.False(victim.Model.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_blade_spares_its_carrier_a_goal_runner_and_the_already_killed()
    {
        var world = new TestWorld(seed: 5);
        var human = world.Human<TestHuman>("H", Vector3.Zero);
        var other = world.Human<TestHuman>("Other", Vector3.UnitX);
        world.Frame();
        human.Touch(TestWorld.Get<Collider>(human, "katanaL"));
        Assert.False(human.IsKilled);

        // The goal must come before the touch, as it is the goal that makes the blade harmless to
        // this human.
        other.Goal();
        other.Touch(TestWorld.Get<Collider>(human, "katanaL"));
        Assert.False(other.IsKilled);

        // Sets the flag on the model alone. The human's own IsKilled still reads false after the
        // touch, which shows that the model's flag is enough to turn the blade away.
        human.Model.IsKilled = true;
        human.Touch(TestWorld.Get<Collider>(other, "katanaL"));
        Assert.False(human.IsKilled);
    }

    [Fact]
    public void The_goal_drops_the_blades_and_stops_their_swing()
    {
        var world = new TestWorld(seed: 5);
        var human = world.Human<TestHuman>("H", Vector3.Zero);
        var blade = TestWorld.Get<Collider>(human, "katanaL");
        // Stops partway through a stroke, where a swing that went on would change the angle within
        // the next frames.
        world.Frame(4);
        human.Goal();
        Assert.True(human.IsGoal);
        Assert.False(blade.IsTrigger);
        Assert.NotNull(blade.GetComponent<Rigidbody>());
        // Never carried, so it stays hidden in its holder.
        Assert.False(blade.SceneObject.ActiveInHierarchy);
        float angle = BladeAngle(blade);
        world.Frame(5);
        Assert.Equal(angle, BladeAngle(blade));
    }

    [Fact]
    public void Nothing_steers_a_goal_runner()
    {
        var world = new TestWorld(seed: 5);
        var human = world.Human<TestHuman>("H", Vector3.Zero);
        world.Frame();
        human.RotateImmediately(30);
        // A different value on each axis shows up a change to any of them. No frame follows, so
        // gravity cannot alter the velocity either.
        human.Rb!.Velocity = new Vector3(1, 2, 3);
        human.Goal();
        human.StartRun();
        human.RotateImmediately(90);
        human.Rotate(120);
        human.Jump(1);
        human.StopRun();
        Assert.False(human.IsRunning);
        Assert.Equal(new Vector3(1, 2, 3), human.Rb.Velocity);
        Assert.Equal(30, Mathf.EulerAngles(human.Model.Transform.LocalRotation).Y, 3);
    }

    /// <summary>
    /// Mode 0 removes the item marked as additional and mode 3 keeps it; the plain item stays in
    /// both.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(3, true)]
    public void The_additional_items_exist_only_outside_game_mode_0(int mode, bool extraStays)
    {
        var world = new TestWorld(seed: 5);
        // The mode is in place before the items are built, so they find it when they wake.
        new SceneObject(world.Runtime, "Orvel SDK").AddComponent<OrvelSDKController>().GameMode = mode;
        KatanaItem Item(bool additional)
        {
            var o = world.Runtime.CreateDormant("Katana");
            // The field is set while the object is still dormant, so the item wakes with its final
            // value.
            var item = TestWorld.Set(o.AddComponent<KatanaItem>(), ("additional", additional));
            world.Runtime.WakeObject(o);
            return item;
        }
        var plain = Item(false);
        var extra = Item(true);
        world.Frame();
        Assert.False(plain.IsDestroyed);
        Assert.Equal(!extraStays, extra.IsDestroyed);
    }
}
