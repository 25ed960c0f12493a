using Tidechase.Engine;
using Tidechase.Game;

namespace Scenes.Tests;

/// <summary>The dockyard's mixes: its first level type races rivals under a see-through gantry.</summary>
public sealed class DockyardMixTests
{
    private const int RivalsUnderTheGantry = 16, Bonus = 14;

    [Fact]
    public void The_rivals_race_over_the_stacks_and_the_gantry_turns_see_through_over_the_runner_and_back()
    {
        using var run = new LevelRun(RivalsUnderTheGantry, autopilot: true);
        var level = run.L;
        var rivals = run.Player.Transform.Parent!.SceneObject.GetComponentsInChildren<CPUHuman>();
        var gantry = run.Runtime.FindObjectOfType<AutoTransparent>()!;
        Assert.Equal(2, rivals.Count);
        float farthestRival = 0;
        bool seeThrough = false, clearAgain = false;
        int won = run.FramesUntil(() =>
        {
            foreach (var r in rivals) farthestRival = MathF.Max(farthestRival, r.Transform.Position.Z);
            seeThrough |= gantry.IsSeeThrough;
            // Needs the line above to run first: states of solid, see-through, solid set
            // seeThrough on the second frame and clearAgain on the third. A gantry that has not
            // changed yet doesn't count as clear again.
            clearAgain |= seeThrough && !gantry.IsSeeThrough;
            return level.IsWin || level.IsLose;
        }, 90 * 60);
        Assert.True(level.IsWin, won < 0 ? "still running after 90 s" : "lost");
        Assert.True(farthestRival > 60, $"the rivals stayed behind (farthest z {farthestRival:F0})");
        Assert.True(seeThrough, "the gantry never hid the runner");
        Assert.True(clearAgain, "the gantry stayed see-through");
    }

    // The bonus is a breather: a runner who starts up to 6 s late still finishes dry, the last stack and the
    // finish shed standing above the wave (a swim at the end can float past the helipad and drown).
    [Theory]
    [InlineData(0f)]
    [InlineData(3f)]
    [InlineData(6f)]
    public void The_bonus_sprint_finishes_dry_for_a_late_start(float wait)
    {
        using var run = new LevelRun(Bonus, autopilot: true);
        run.Pilot!.StartDelay = wait;
        var level = run.L;
        var player = run.Player;
        float lastStack = run.Runtime.FindObjectsOfType<ContainerStack>().Single(c => c.SceneObject.Name == "Stack 9" && c.SceneObject.Transform.Parent!.SceneObject.Name == "Lane 2").Transform.Position.Z - 9.15f;
        float swamAt = float.NaN;
        int over = run.FramesUntil(() =>
        {
            if (player.IsSwimming && player.Transform.Position.Z > lastStack && float.IsNaN(swamAt)) swamAt = player.Transform.Position.Z;
            return level.IsWin || level.IsLose;
        }, 90 * 60);
        Assert.True(level.IsWin, over < 0 ? "still running after 90 s" : $"lost at {player.Transform.Position}");
        Assert.True(float.IsNaN(swamAt), $"swam at z {swamAt:F1}, past the last stack's start (z {lastStack:F1})");
    }
}
