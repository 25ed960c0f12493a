/*
 * Tests the human's model on its two jobs: passing state flags on to the animation controller, and
 * fading the body to grey and back when the killed flag changes. The fade runs as a tween, so its
 * colours are read after stepping frames, whereas flags are read back at once.
 */
using System.Numerics;
using Tidechase.Engine;
using Tidechase.Game;

namespace Game.Tests;

public class HumanModelTests
{
    [Fact]
    public void Every_flag_write_reaches_the_controller_even_unchanged()
    {
        var world = new TestWorld(seed: 5);
        var model = world.Human<TestHuman>("H", Vector3.Zero).Model;
        world.Frame();
        var animator = model.GetComponent<AnimationController>()!;
        model.IsRun = true;
        // Puts the controller at odds with the model behind its back. A setter that skipped
        // unchanged values would then leave it false.
        animator.SetBool("IsRun", false);
        model.IsRun = true;
        Assert.True(animator.GetBool("IsRun"));
        foreach (var (set, name) in new (Action<bool>, string)[]
                 {
                     (v => model.IsJump = v, "IsJump"), (v => model.IsFall = v, "IsFall"), (v => model.IsClimb = v, "IsClimb"),
                     (v => model.IsSwim = v, "IsSwim"), (v => model.IsDrown = v, "IsDrown"), (v => model.IsWin = v, "IsWin"),
                     (v => model.IsHang = v, "IsHang"), (v => model.IsRide = v, "IsRide"), (v => model.IsKilled = v, "IsKilled"),
                 })
        {
            set(true);
            Assert.True(animator.GetBool(name), name);
        }
    }

    [Fact]
    public void Killing_greys_once_over_half_a_second_and_reviving_restores_the_first_frame_colour()
    {
        var shared = new Material("shirt red", new Color(1f, 0.3f, 0.35f));
        var world = new TestWorld(seed: 5);
        var victim = world.Human<TestHuman>("Victim", Vector3.Zero, shared).Model;
        var bystander = world.Human<TestHuman>("Bystander", new Vector3(3, 0, 0), shared).Model;
        // The colour to restore is the one of the first frame, so that frame must pass before the
        // kill.
        world.Frame();
        var body = TestWorld.Get<MeshRenderer>(victim, "meshRenderer");
        // Other tweens may be running already, so the check below counts from here: two kills in a
        // row add one tween.
        int before = world.Runtime.Tweens.RunningCount;

        victim.IsKilled = true;
        victim.IsKilled = true;
        Assert.Equal(before + 1, world.Runtime.Tweens.RunningCount);
        world.Frame(15);
        Assert.NotEqual(new Color(0.5f, 0.5f, 0.5f, 1f), body.Material.Color);
        // 31 frames in all, just past the half second; the check after 15 falls midway.
        world.Frame(16);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), body.Material.Color);
        Assert.Equal(shared.Color, TestWorld.Get<MeshRenderer>(bystander, "meshRenderer").Material.Color);

        victim.IsKilled = false;
        world.Frame(31);
        Assert.Equal(new Color(1f, 0.3f, 0.35f), body.Material.Color);
    }
}
