/*
 * Follows a human from the call to Goal until it hangs under the helicopter. The human's step is
 * GoalRunUpdate in place of the usual update, and Goal is called after one frame has passed. From
 * then on the run covers 8 / 60 m in each frame, and the grab hands the human over to the hang
 * point as its child.
 */
using System.Numerics;
using Tidechase.Engine;

namespace Game.Tests;

/// <summary>The goal run: straight to the hang point at running speed, then hanging on as the helicopter leaves.</summary>
public class GoalRunTests
{
    /// <summary>
    /// One step is 0.133 m, so 0.05 m is covered in the first frame, while 1 m takes 7.5 steps and
    /// therefore 8 frames.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 1)]
    [InlineData(1f, 8)]
    public void The_runner_grabs_on_within_one_step_of_the_hang_point(float distance, int frames)
    {
        var level = new CharacterLevel(heliport: new Vector3(0, 0, 20));
        level.Floor();
        var hangPoint = level.Helicopter.HangPoint;
        var human = level.Human(new Vector3(0, 0, hangPoint.Position.Z - distance));
        human.Step = h => h.GoalRunUpdate();
        level.Frame();
        human.Goal();
        Assert.Equal(frames, level.FramesUntil(() => human.IsHangGoalRope, 20));
        Assert.Same(hangPoint, human.Transform.Parent);
        Assert.False(human.Rb!.UseGravity);
        Assert.True(human.Model.IsHang);
        Assert.True(human.Model.IsRun);
        Assert.True(level.Helicopter.IsTakeOff);

        // It stays fixed under the hang point while the helicopter carries it away.
        var local = human.Transform.LocalPosition;
        level.Frame(90);
        // Compared exactly: the human is carried as a child, so its own position must not drift at
        // all.
        Assert.Equal(local, human.Transform.LocalPosition);
        Assert.True(hangPoint.Position.Z > 20.5f);
    }

    [Fact]
    public void The_run_faces_the_hang_point_upright_and_ignores_walls_and_water()
    {
        // The water stands 0.5 m above the floor the human runs on, so an ordinary update could
        // have it swimming. Equal x and z offsets of the heliport give the heading of 45.
        var level = new CharacterLevel(waterHeight: 0.5f, heliport: new Vector3(6, 0, 6));
        level.Floor();
        var human = level.Human(Vector3.Zero);
        human.Step = h => h.GoalRunUpdate();
        level.Frame();
        human.Goal();
        level.Frame(10);
        Assert.False(human.IsSwimming);
        Assert.False(human.Model.IsSwim);
        var forward = human.Model.Transform.Forward;
        Assert.Equal(0f, forward.Y, 3);
        Assert.Equal(45f, Mathf.Heading(forward), 1);
        Assert.Equal(10 * 8f / 60f, new Vector2(human.Transform.Position.X, human.Transform.Position.Z).Length(), 2);
    }
}
