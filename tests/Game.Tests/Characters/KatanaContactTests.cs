/*
 * Lets physics bring humans, pick-ups and blades together and checks what the contacts lead to,
 * where other tests call the handler by hand. Frame ranges are used because the exact frame of a
 * contact depends on the shapes.
 */
using System.Numerics;
using Tidechase.Engine;

namespace Game.Tests;

/// <summary>Pick-ups and kills through real contacts.</summary>
public class KatanaContactTests
{
    [Fact]
    public void A_runner_picks_up_the_katana_it_runs_through()
    {
        var level = new CharacterLevel();
        level.Floor();
        var human = level.Human(new Vector3(0, 0, -3)).Runs(0);
        var item = level.KatanaPickUp(new Vector3(0, 0.8f, 0));
        // Three metres at 8 m/s take about 22 frames, a little less for the width of the shapes.
        Assert.InRange(level.FramesUntil(() => human.KatanaEnabled, 60), 10, 40);
        level.Frame();
        Assert.True(item.SceneObject.IsDestroyed);
        Assert.True(TestWorld.Get<Collider>(human, "katanaL").SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_swinging_blade_kills_the_human_it_touches_and_spares_its_carrier()
    {
        var level = new CharacterLevel();
        level.Floor();
        var killer = level.Human(Vector3.Zero).Stands();
        var victim = level.Human(new Vector3(0.3f, 0, 1.0f)).Stands();
        level.Frame(5);
        Assert.False(victim.IsKilled);
        // Arms the killer directly; the item lies 10 m below, out of everyone's reach.
        killer.Touch(level.KatanaPickUp(new Vector3(0, -10, 0)));
        Assert.InRange(level.FramesUntil(() => victim.IsKilled, 30), 1, 3);
        Assert.False(killer.IsKilled);
        Assert.True(victim.Model.IsKilled);
        level.Frame(30);
        // Knocked away from the blade, not towards it.
        Assert.True(victim.Transform.Position.Z > 1.5f);
    }
}
