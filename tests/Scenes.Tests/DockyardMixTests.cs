/*
 * Plays one level list entry under the autopilot and watches two things on every frame until the
 * level is won or lost: how far the rivals get, and whether the gantry turns see-through and then
 * solid again. The condition passed to FramesUntil does the recording, and the assertions read the
 * results afterwards.
 */
using Tidechase.Engine;
using Tidechase.Game;

namespace Scenes.Tests;

/// <summary>The dockyard's mixes: its first level type races rivals under a see-through gantry.</summary>
public sealed class DockyardMixTests
{
    /// <summary>
    /// Index into the level list, not a scene's build index.
    /// </summary>
    private const int RivalsUnderTheGantry = 16;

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
}
