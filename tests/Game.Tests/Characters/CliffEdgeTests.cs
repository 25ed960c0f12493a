using System.Numerics;
using Tidechase.Engine;
using Tidechase.Game;

namespace Game.Tests;

/// <summary>The cliff edge: resting on ground, nothing under the feet, a drop-off face just behind them.</summary>
public class CliffEdgeTests
{
    /// <summary>A ledge with its top at 0 and its edge at z = 0, the floor <paramref name="drop"/> below; the human
    /// stands 0.2 m out over the edge, still resting on it.</summary>
    private static (CharacterLevel Level, SteppedHuman Human) AtTheEdge(float drop, float heading)
    {
        var level = new CharacterLevel();
        level.Box(new Vector3(-10, -drop - 1, -10), new Vector3(10, -drop, 20), name: "Floor");
        level.Box(new Vector3(-5, -drop, -10), new Vector3(5, 0, 0), name: "Ledge");
        var human = level.Human(new Vector3(0, 0, 0.2f));
        human.Step = h => { h.RotateImmediately(heading); h.StopRun(); h.UpdateHuman(); };
        return (level, human);
    }

    [Theory]
    [InlineData(0.6f, true)]
    [InlineData(1.0f, true)]
    [InlineData(2.0f, true)]
    // Within r (0.35 m) under the feet there is still ground: a step, not a cliff.
    [InlineData(0.2f, false)]
    public void Standing_out_over_an_edge_with_the_drop_behind_is_a_cliff_edge(float drop, bool edge)
    {
        var (level, human) = AtTheEdge(drop, heading: 0);
        level.Frame();
        Assert.True(human.IsOnGround);
        Assert.Equal(edge, human.IsOnCliffEdge);
    }

    [Fact]
    public void Facing_the_drop_or_standing_on_flat_ground_is_no_cliff_edge()
    {
        var (level, human) = AtTheEdge(2f, heading: 180);
        level.Frame();
        Assert.True(human.IsOnGround);
        Assert.False(human.IsOnCliffEdge);

        var flat = new CharacterLevel();
        flat.Floor();
        var stander = flat.Human(Vector3.Zero).Stands();
        flat.Frame(3);
        Assert.True(stander.IsOnGround);
        Assert.False(stander.IsOnCliffEdge);
    }

    [Fact]
    public void A_rival_running_off_a_ledge_asks_at_the_edge_whether_a_jump_would_land_safely_and_runs_on_either_way()
    {
        var level = new CharacterLevel(player: new Vector3(3, 0, -6), heliport: new Vector3(0, -2, 80));
        level.Box(new Vector3(-10, -3, -10), new Vector3(10, -2, 90), name: "Floor");
        level.Box(new Vector3(-5, -2, -10), new Vector3(5, 0, 0), name: "Ledge");
        var o = level.Instantiate("rival", level.TypeRoot.Transform);
        o.Transform.Position = new Vector3(0, 0, -3);
        var rival = o.GetComponent<CPUHuman>()!;
        TestWorld.Set(rival, ("spawnRange", 0f));
        level.Frame();
        var spot = new Vector3(0, -2, 40);
        rival.NextPoint = spot;
        rival.StopTimer = -1f;
        bool sawEdge = false;
        level.FramesUntil(() => { sawEdge |= rival.IsOnCliffEdge; return rival.Transform.Position.Z > 3f; }, 120);
        Assert.True(sawEdge, "never stood at the edge");
        Assert.InRange(rival.SafetyJumpQuestions, 1, 5);
        // The floor below is dry and within reach: a jump from the edge would land safely.
        Assert.True(rival.LastSafetyJump);
        // Nothing else comes of it: it walked off (2 m is no drop to jump over) and runs on to its spot.
        Assert.False(rival.IsJumping);
        Assert.Equal(spot, rival.NextPoint);
        Assert.InRange(level.FramesUntil(() => rival.IsOnGround && rival.Transform.Position.Y < -1.9f, 60), 0, 60);
    }
}
