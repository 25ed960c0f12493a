/*
 * Rivals made from the real prefab run in a small built level, and the checks read where they go,
 * how they turn and who dies. A test places its rivals, then steps at least one frame, because
 * that first frame moves a rival from the place it was given to its spawn spot. After that it
 * either calls ChoosePoint directly to look at one choice, or sets NextPoint and StopTimer and
 * lets frames play the movement out. Frames last 1/60 s, so the frame counts below are seconds
 * times 60. The fights need a fixed distance, which StandingBeside sets up before Arm hands over
 * the katana.
 */
using System.Numerics;
using Tidechase.Engine;
using Tidechase.Game;

namespace Game.Tests;

/// <summary>The computer runner of the real rival prefab, in a level built around it.</summary>
public class RivalTests
{
    /// <summary>
    /// The position is set before any frame runs, so the spawn in the first frame starts from it.
    /// The rival may then stand up to 4 m away, so tests that need its exact place read it again
    /// after that frame.
    /// </summary>
    private static CPUHuman Rival(CharacterLevel level, Vector3 at, string name = "Rival")
    {
        var o = level.Instantiate("rival", level.TypeRoot.Transform);
        o.Name = name;
        o.Transform.Position = at;
        return o.GetComponent<CPUHuman>()!;
    }

    /// <summary>
    /// Distance on the ground plane only: height is left out, so a spot and a runner at different
    /// heights can still compare as 0 m apart.
    /// </summary>
    private static float Across(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    /// <summary>
    /// Puts a pick-up 0.9 m above the human's root and lets the contact do the rest within 10
    /// frames. Checking here makes a missed pick-up fail at once rather than as a puzzling result
    /// later in the fight.
    /// </summary>
    private static void Arm(CharacterLevel level, Human h)
    {
        var item = level.KatanaPickUp(h.Transform.Position + new Vector3(0, 0.9f, 0));
        level.FramesUntil(() => h.KatanaEnabled, 10);
        Assert.True(h.KatanaEnabled, "the katana was not picked up");
        Assert.True(item.SceneObject.IsDestroyed);
    }

    [Fact]
    public void The_prefab_is_a_CPU_runner_on_a_layer_outside_its_ground_mask_with_hidden_blades_in_its_hands()
    {
        var level = new CharacterLevel(player: new Vector3(0, 0, 0));
        level.Floor();
        var rival = Rival(level, new Vector3(5, 0, 0));
        Assert.Equal("CPU", rival.SceneObject.Tag);
        // GroundLayers is a bit mask and Layer an index, so layer 3 would be bit 8. A zero result
        // means the runner's own body can't count as the ground it stands on.
        Assert.Equal(0, rival.GroundLayers & (1 << rival.SceneObject.Layer));
        Assert.Equal(Layers.Runner, rival.SceneObject.Layer);
        var blade = TestWorld.Get<Collider>(rival, "katanaL");
        Assert.Equal(Layers.Blade, blade.SceneObject.Layer);
        Assert.False(blade.SceneObject.ActiveInHierarchy);
        Assert.True(TransformExtension.ContainsInAncestors(blade.Transform, rival.Transform));
    }

    [Fact]
    public void Rivals_in_their_own_colours_look_like_neither_the_player_nor_each_other()
    {
        var level = new CharacterLevel(player: new Vector3(0, 0, 0));
        level.Floor();
        var a = Rival(level, new Vector3(5, 0, 0), "A");
        var b = Rival(level, new Vector3(-5, 0, 0), "B");
        // Only B is recoloured. A keeps the prefab's shirt, so three distinct names also prove
        // that the prefab itself differs from the player.
        b.Model.GetComponent<HumanFigure>()!.UseMaterial("shirt", level.Prefabs.Palette.Create("shirt green"));
        string Shirt(Human h) => h.Model.GetComponent<HumanFigure>()!.Renderers
            .Select(r => r.SharedMaterial!).First(m => HumanFigure.IsRole(m.Name, "shirt")).Name;
        Assert.Equal(3, new[] { Shirt(level.Player!), Shirt(a), Shirt(b) }.Distinct().Count());
    }

    [Fact]
    public void Its_disc_centre_keeps_pace_with_the_player_8_m_nearer_the_goal_on_the_heliport_runner_line()
    {
        // Heliport at the origin; the player 60 m from it; the runner off to one side, preferring 20 m.
        var level = new CharacterLevel(player: new Vector3(0, 0, -60), heliport: Vector3.Zero);
        level.Floor(300);
        var rival = Rival(level, new Vector3(30, 0, -40));
        level.Frame();
        // The player is 60 m from the heliport, so keeping 8 m nearer gives 60 - 8 = 52 m. The
        // limit of 20 is set well below that to show that the player's distance decides here.
        rival.Limit = 20;
        var h = level.Helicopter.Heliport.Position;
        // Read after the spawn frame, since the expected line runs from the heliport through where
        // the runner really stands.
        Vector3 p = rival.Transform.Position;
        rival.ChoosePoint(8);
        var c = rival.DiscCentre;
        Assert.Equal(52f, Across(c, h), 2);
        var toRunner = Vector2.Normalize(new Vector2(p.X - h.X, p.Z - h.Z));
        var toCentre = Vector2.Normalize(new Vector2(c.X - h.X, c.Z - h.Z));
        // Both vectors have length 1, so a dot product of 1 means the same direction. A centre on
        // the far side of the heliport would give -1 and fail.
        Assert.Equal(1f, Vector2.Dot(toRunner, toCentre), 4);
        Assert.Equal(h.Y, c.Y, 4);
        Assert.InRange(Across(rival.NextPoint, c), 0f, 8f);
    }

    [Fact]
    public void A_runner_with_a_katana_hunts_picking_every_spot_within_8_m_of_the_player()
    {
        var level = new CharacterLevel(player: new Vector3(0, 0, 0), heliport: new Vector3(0, 0, 80));
        level.Floor(300);
        var rival = Rival(level, new Vector3(30, 0, 30));
        level.Frame();
        Arm(level, rival);
        var player = level.Player!.Transform.Position;
        // The spot is drawn at random within the disc, so one draw could land near the player by
        // luck; fifty draws make that very unlikely.
        for (int i = 0; i < 50; i++)
        {
            rival.ChoosePoint(8);
            Assert.InRange(Across(rival.NextPoint, player), 0f, 8f);
        }
    }

    [Fact]
    public void With_no_dry_spot_among_the_candidates_the_runner_keeps_its_spot()
    {
        var level = new CharacterLevel(player: new Vector3(0, 0, 0), heliport: new Vector3(0, 0, 80));
        level.Floor(300);
        var rival = Rival(level, new Vector3(30, 0, 30));
        level.Frame();
        var spot = rival.NextPoint;
        // Water at height 5 covers the floor, whose top is at 0, so no candidate on it is dry.
        level.SetWater(5);
        rival.ChoosePoint(8);
        Assert.Equal(spot, rival.NextPoint);
        // With radius 0 the candidates shrink to the disc's centre, which is under water too, so
        // the old spot must survive again.
        rival.ChoosePoint(0);
        Assert.Equal(spot, rival.NextPoint);
    }

    [Fact]
    public void A_pausing_runner_chooses_no_new_spot_until_the_pause_is_over()
    {
        var level = new CharacterLevel(player: new Vector3(0, 0, 0), heliport: new Vector3(0, 0, 80));
        level.Floor(300);
        var rival = Rival(level, new Vector3(20, 0, 20));
        level.Frame(2);
        // It has arrived, and pauses for 0.4 s.
        rival.NextPoint = rival.Transform.Position;
        rival.StopTimer = 0.4f;
        rival.StopRun();
        var spot = rival.NextPoint;
        // 0.4 s is 24 frames, so the lower bound catches a choice made during the pause, and the
        // upper one leaves three frames for the run to resume.
        int frames = level.FramesUntil(() => rival.NextPoint != spot, 120);
        // 0.4 s of pause, then the run wish comes back and the next frame chooses.
        Assert.InRange(frames, 24, 27);
        Assert.False(rival.CheckNextPoint() && rival.StopTimer > 0);
    }

    [Fact]
    public void A_spot_straight_behind_takes_about_two_thirds_of_a_second_to_face_never_faster_than_270_degrees_a_second()
    {
        var level = new CharacterLevel(player: new Vector3(0, 0, 0), heliport: new Vector3(0, 0, -400));
        level.Floor(300);
        var rival = Rival(level, new Vector3(0, 0, 100));
        level.Frame(2);
        rival.RotateImmediately(0);
        // 100 m is far enough that the spot isn't reached while turning: at 8 m/s the runner
        // covers little more than 5 m in the time.
        rival.NextPoint = rival.Transform.Position - new Vector3(0, 0, 100);
        float before = rival.Heading, most = 0;
        int frames = 0;
        // Facing within 1 degree ends the count. From 0 that is 179 degrees at 4.5 a frame, or 40
        // frames, which is 0.667 s and inside the range checked below.
        while (MathF.Abs(Mathf.DeltaAngle(rival.Heading, 180f)) > 1f && frames < 120)
        {
            level.Frame();
            frames++;
            // DeltaAngle wraps, so a step across 180 degrees isn't measured as nearly a full turn.
            // The largest step must be close to 270 / 60 = 4.5 degrees: the upper bound checks the
            // cap, the lower one that the full rate is used.
            most = MathF.Max(most, MathF.Abs(Mathf.DeltaAngle(before, rival.Heading)));
            before = rival.Heading;
        }
        Assert.InRange(frames / 60f, 0.64f, 0.69f);
        Assert.InRange(most, 4.4f, 4.5001f);
    }

    // At 8 m/s and at most 270 degrees a second a runner's tightest circle has a radius of 1.70 m: a spot chosen
    // inside it, off to one side, is one it can only circle round. It counts as reached from 2 m.
    [Theory]
    [InlineData(1.2f, 0f)]
    [InlineData(1.7f, 0f)]
    [InlineData(1.0f, -0.5f)]
    [InlineData(2.5f, 0.5f)]
    [InlineData(0f, -1.5f)]
    public void A_spot_beside_the_runner_inside_its_tightest_turn_is_still_reached(float side, float ahead)
    {
        var level = new CharacterLevel(player: new Vector3(0, 0, 0), heliport: new Vector3(0, 0, -400));
        level.Floor(300);
        var rival = Rival(level, new Vector3(0, 0, 100));
        level.Frame(2);
        rival.RotateImmediately(0);
        // Up to speed straight ahead first.
        rival.NextPoint = rival.Transform.Position + new Vector3(0, 0, 60);
        // A negative timer means no pause is left, so the runner sets off at once. The 30 frames
        // that follow cover about 4 m at most, well short of the 60 m spot, so it is still running
        // when the real spot is set.
        rival.StopTimer = -1f;
        level.Frame(30);
        Assert.True(rival.IsRunning);
        // Measured from where the runner is now. Its heading is 0, so x is to its side and z is
        // ahead or, when negative, behind.
        var spot = rival.Transform.Position + new Vector3(side, 0, ahead);
        rival.NextPoint = spot;
        // A new spot or a stop both count as having arrived. A full circle takes 360 / 270 = 1.33
        // s, or 80 frames, so the 180 allowed below cover two circles, while endless circling
        // fails.
        int frames = level.FramesUntil(() => rival.NextPoint != spot || !rival.IsRunning, 600);
        Assert.InRange(frames, 0, 180);
    }

    [Fact]
    public void A_turned_root_still_heads_for_its_spot()
    {
        var level = new CharacterLevel(player: new Vector3(0, 0, 0), heliport: new Vector3(0, 0, -400));
        level.Floor(300);
        var rival = Rival(level, new Vector3(0, 0, 50));
        // Heading is relative to the root, so a runner that ignored this yaw would run a quarter
        // turn off its course and get hardly any nearer.
        rival.Transform.Rotation = Mathf.Yaw(90);
        level.Frame(2);
        var target = rival.Transform.Position + new Vector3(0, 0, -40);
        rival.NextPoint = target;
        rival.StopTimer = -1f;
        float start = Across(rival.Transform.Position, target);
        level.Frame(120);
        // Two seconds at 8 m/s is 16 m at most. Asking for 8 leaves room for the turn and for
        // getting up to speed, and the target 40 m away can't be passed.
        Assert.True(Across(rival.Transform.Position, target) < start - 8f);
    }

    [Fact]
    public void Before_the_level_starts_it_has_its_first_spot_and_turns_but_does_not_move()
    {
        var level = new CharacterLevel(player: new Vector3(0, 0, 0), heliport: new Vector3(0, 0, 80), start: false);
        level.Floor(300);
        var rival = Rival(level, new Vector3(20, 0, 20));
        level.Frame();
        var at = rival.Transform.Position;
        Assert.True(Across(at, new Vector3(20, 0, 20)) <= 4f, "spawned within 4 m of its place");
        Assert.Equal(0f, at.Y, 1);
        Assert.NotEqual(at, rival.NextPoint);
        // One second is enough for any turn, since half a circle takes 0.67 s, so the heading can
        // be compared with the final direction below.
        level.Frame(60);
        Assert.Equal(at.X, rival.Transform.Position.X, 3);
        Assert.Equal(at.Z, rival.Transform.Position.Z, 3);
        float want = Mathf.Heading(rival.NextPoint - at);
        Assert.InRange(MathF.Abs(Mathf.DeltaAngle(rival.Heading, want)), 0f, 3f);
    }

    [Fact]
    public void Spawning_lands_on_the_topmost_ground_and_a_miss_leaves_the_runner_where_the_level_put_it()
    {
        var level = new CharacterLevel(player: new Vector3(0, 0, 0), heliport: new Vector3(0, 0, 80), start: false);
        level.Box(new Vector3(-20, -1, -20), new Vector3(20, 0, 20), name: "Ground");
        // This box rests on the ground box, so the same place has surfaces at 0 and at 6. Landing
        // at 6 shows that the topmost one is taken.
        level.Box(new Vector3(-20, 0, -20), new Vector3(20, 6, 20), name: "Roof");
        var onRoof = Rival(level, new Vector3(0, 0, 0));
        // No box reaches this far, so the search for ground finds nothing and the height of 3 must
        // stay as well.
        var nowhere = Rival(level, new Vector3(500, 3, 500));
        level.Frame();
        Assert.Equal(6f, onRoof.Transform.Position.Y, 2);
        Assert.Equal(new Vector3(500, 3, 500), nowhere.Transform.Position, new Vector3Near(0.01f));
    }

    [Fact]
    public void While_a_rescuee_waits_the_rivals_keep_off_the_heliport_even_with_the_player_beside_it()
    {
        // The player stands by the heliport, but the helicopter waits for the rescuee: chance must not hand a
        // rival the level the player cannot yet win.
        var level = new CharacterLevel(player: new Vector3(1.5f, 0, 0), heliport: Vector3.Zero, rescuees: new[] { new Vector3(60, 0, 60) });
        level.Floor(300);
        // The player is 1.5 m from the heliport, so 8 m nearer would be -6.5 m: keeping pace alone
        // would bring these rivals onto it.
        var rivals = new[] { Rival(level, new Vector3(-15, 0, -15), "A"), Rival(level, new Vector3(15, 0, -15), "B"), Rival(level, new Vector3(0, 0, 15), "C") };
        float nearest = float.MaxValue;
        // The condition also records the nearest approach in each frame, before it looks at
        // IsLose, so the frame of a loss is counted too. The run lasts up to 90 s.
        level.FramesUntil(() =>
        {
            foreach (var r in rivals) nearest = MathF.Min(nearest, Vector3.Distance(r.Transform.Position, Vector3.Zero));
            return level.Level.IsLose;
        }, 90 * 60);
        Assert.False(level.Level.IsLose, "a rival took the heliport while it was closed");
        Assert.True(nearest > level.Level.HeliportRange, $"a rival came within {nearest:F1} m");
        // A spot lies up to 8 m from its disc's centre, so this margin keeps even the closest spot
        // outside the heliport's range.
        Assert.All(rivals, r => Assert.True(Vector3.Distance(r.DiscCentre, Vector3.Zero) >= level.Level.HeliportRange + 8f));
    }

    /// <summary>A rival in a long pause a step in front of the player, facing it.</summary>
    private static CPUHuman StandingBeside(CharacterLevel level, Human player)
    {
        var rival = Rival(level, new Vector3(0, 0, 1.1f));
        // Must come before the first frame, which spawns the rival: with a range of 0 it isn't
        // shifted sideways.
        TestWorld.Set(rival, ("spawnRange", 0f));
        level.Frame();
        rival.StopTimer = 100f;
        rival.NextPoint = player.Transform.Position;
        rival.StopRun();
        // The first frame may already have moved the rival, so it is put back at 1.1 m once the
        // pause holds it there.
        rival.Transform.Position = new Vector3(0, 0, 1.1f);
        level.Frame(30);
        return rival;
    }

    [Fact]
    public void A_rival_with_a_sword_kills_the_player_who_then_loses()
    {
        var level = new CharacterLevel(player: new Vector3(0, 0, 0), heliport: new Vector3(0, 0, 80));
        level.Floor(300);
        var player = level.Player!;
        var rival = StandingBeside(level, player);
        Arm(level, rival);
        Assert.InRange(level.FramesUntil(() => player.IsKilled, 120), 0, 120);
        Assert.False(rival.IsKilled);
        // The level gets two more frames to turn the player's death into a loss.
        level.Frame(2);
        Assert.True(level.Level.IsLose);
    }

    [Fact]
    public void The_player_with_a_sword_knocks_out_a_rival_which_greys_and_stops_acting()
    {
        var level = new CharacterLevel(player: new Vector3(0, 0, 0), heliport: new Vector3(0, 0, 80));
        level.Floor(300);
        var player = level.Player!;
        var rival = StandingBeside(level, player);
        Arm(level, player);
        Assert.InRange(level.FramesUntil(() => rival.IsKilled, 120), 0, 120);
        Assert.False(player.IsKilled);
        Assert.True(rival.Model.IsKilled);
        // Ends the 100 s pause, so that standing still for the next 60 frames can only come from
        // being knocked out.
        rival.StopTimer = 0f;
        var spot = rival.NextPoint;
        float heading = rival.Heading;
        level.Frame(60);
        Assert.Equal(spot, rival.NextPoint);
        Assert.Equal(heading, rival.Heading, 3);
        Assert.False(level.Level.IsLose);
        foreach (var r in rival.Model.GetComponent<HumanFigure>()!.Renderers)
            Assert.True(MathF.Abs(r.Material.Color.R - 0.5f) < 0.02f && MathF.Abs(r.Material.Color.B - 0.5f) < 0.02f, r.Name + " " + r.Material.Color);
    }
}

/// <summary>
/// Treats two points as equal up to and including the tolerance, for positions that physics may
/// shift slightly.
/// </summary>
internal sealed class Vector3Near(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Points within the tolerance count as equal and so must share a hash code; a constant is a
    /// simple way to keep that rule.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
