/*
 * Checks how the human figure is animated, from the choice of a clip to the joints it moves. The
 * tests set parameters on an AnimationController, let a frame or an explicit Advance pass, and
 * then read the current clip, the clip time or the world positions of named joints. Some sample
 * HumanClips directly into a HumanPose, either to test the clip itself or to have a pose to
 * compare the joints with. The class is itself the EngineWorld it runs in, so Instantiate, Frame
 * and Runtime all refer to the same world.
 */
using System.Numerics;
using Tidechase.Engine;

namespace Engine.Tests;

/// <summary>The human prefab's clips, state table and figure.</summary>
public class AnimationTests() : EngineWorld(seed: 3)
{
    /// <summary>The meshes of the human prefab: body parts a recolour reaches.</summary>
    private const int BodyParts = 20;

    /// <summary>
    /// The controller is taken as present: a prefab without one would give null here and fail at
    /// its first use in the test.
    /// </summary>
    private (SceneObject figure, AnimationController anim) NewFigure()
    {
        var figure = Instantiate("human");
        return (figure, figure.GetComponent<AnimationController>()!);
    }

    /// <summary>
    /// Looks the joint up by name below the figure, so a misspelled joint fails with a null
    /// reference, not with a wrong position.
    /// </summary>
    private static Vector3 WorldOf(SceneObject figure, string joint) => HumanJoints.Find(figure.Transform, joint)!.Position;

    [Theory]
    [InlineData("", HumanClip.Idle)]
    [InlineData("IsRun", HumanClip.Run)]
    [InlineData("IsRun IsJump", HumanClip.Jump)]
    [InlineData("IsRun IsFall", HumanClip.Fall)]
    [InlineData("IsJump IsFall", HumanClip.Jump)]
    [InlineData("IsRun IsClimb IsFall", HumanClip.Climb)]
    [InlineData("IsRun IsSwim", HumanClip.Swim)]
    [InlineData("IsRun IsSwim IsDrown", HumanClip.Drown)]
    [InlineData("IsRun IsSwim IsDrown IsKilled", HumanClip.Killed)]
    [InlineData("IsRun IsHang", HumanClip.Hang)]
    [InlineData("IsRun IsRide", HumanClip.Ride)]
    [InlineData("IsSwim IsRide", HumanClip.Ride)]
    [InlineData("IsWin", HumanClip.Win)]
    [InlineData("IsRescued", HumanClip.Rescued)]
    [InlineData("IsDrowned", HumanClip.Drown)]
    [InlineData("IsSomethingElse", HumanClip.Idle)]
    public void The_human_state_table_picks_the_clip_of_the_parameters(string parameters, HumanClip expected)
    {
        // The parameters are set together before the single frame, so the clip depends on the
        // table's priority and not on the order of setting. With "IsRun IsClimb IsFall" three
        // flags are true at once and Climb must win. The empty case sets none, because empty
        // entries are dropped from the split, and an unknown parameter also leaves Idle.
        var (_, anim) = NewFigure();
        foreach (var p in parameters.Split(' ', StringSplitOptions.RemoveEmptyEntries)) anim.SetBool(p, true);
        Frame();
        Assert.Equal(expected, anim.CurrentClip);
    }

    [Fact]
    public void Rows_match_on_false_conditions_first_match_wins_and_clearing_returns_to_the_default()
    {
        var (_, anim) = NewFigure();
        // Both rows need A, but the first also needs B to be false. A alone gives dance; A with B
        // rules out the first row and falls through to swim; with A cleared neither row matches,
        // and the default, help, plays again.
        anim.SetStates(new[]
        {
            new AnimationState("dance", new[] { "A" }, new[] { "B" }),
            new AnimationState("swim", new[] { "A" }),
        });
        anim.DefaultClip = "help";
        Frame();
        Assert.Equal(HumanClip.Help, anim.CurrentClip);
        anim.SetBool("A", true);
        Frame();
        Assert.Equal(HumanClip.Dance, anim.CurrentClip);
        anim.SetBool("B", true);
        Frame();
        Assert.Equal(HumanClip.Swim, anim.CurrentClip);
        anim.SetBool("A", false);
        Frame();
        Assert.Equal(HumanClip.Help, anim.CurrentClip);
        // Clearing A leaves B as it was, and a parameter that was never set reads as false instead
        // of throwing.
        Assert.True(anim.GetBool("B"));
        Assert.False(anim.GetBool("NeverSet"));
    }

    [Fact]
    public void An_unknown_clip_name_is_reported_and_plays_the_default_clip()
    {
        var (_, anim) = NewFigure();
        anim.SetStates(new[] { new AnimationState("moonwalk", new[] { "A" }) });
        anim.SetBool("A", true);
        Frame();
        Assert.Equal(HumanClip.Idle, anim.CurrentClip);
        // The bad name must be logged as an error exactly once, while the figure goes on with a
        // usable clip.
        Assert.Equal(1, Runtime.Log.Count("moonwalk", LogLevel.Error));
    }

    [Fact]
    public void A_change_of_clip_cross_fades_into_the_new_pose_in_about_the_fade_time()
    {
        var (figure, anim) = NewFigure();
        var leg = HumanJoints.Find(figure.Transform, "UpperLeg.R")!;
        // Lets the figure settle in its idle clip first, so that the fade measured below starts
        // from a steady pose.
        Frame(30);
        anim.SetBool("IsRun", true);
        var runPose = new HumanPose();

        // Half way through the fade the leg is neither where it was nor where the run puts it.
        Frame(5);
        Assert.True(anim.IsFading);
        // Sampled at the controller's own clip time, because the run goes on during the fade and a
        // pose from a fixed time would not match.
        HumanClips.Sample(HumanClip.Run, anim.ClipTime, runPose);
        Assert.True(Mathf.Angle(leg.LocalRotation, runPose.Rotations[(int)HumanJoint.UpperLegR]) > 2f);

        // Once the fade time has passed, the joints follow the run clip exactly.
        Frame(5);
        Assert.False(anim.IsFading);
        HumanClips.Sample(HumanClip.Run, anim.ClipTime, runPose);
        for (int j = 0; j < HumanJoints.Count; j++)
            Assert.True(Mathf.Angle(anim.Joints[j]!.LocalRotation, runPose.Rotations[j]) < 0.1f, HumanJoints.NameOf((HumanJoint)j));
    }

    [Fact]
    public void Every_clip_gives_finite_unit_rotations_at_all_times()
    {
        var pose = new HumanPose();
        foreach (HumanClip clip in Enum.GetValues<HumanClip>())
        {
            // Steps of 0.037 s up to 12 s give over 300 samples for each clip. The huge time and
            // NaN after them check that even extreme input gives a usable pose.
            for (float t = 0; t < 12f; t += 0.037f) Check(clip, t);
            Check(clip, 1e7f);
            Check(clip, float.NaN);
        }

        void Check(HumanClip clip, float t)
        {
            HumanClips.Sample(clip, t, pose);
            // One sum tests all four parts, since a NaN or infinite part makes the sum non-finite
            // too. The length may differ from 1 by less than 0.001.
            foreach (var q in pose.Rotations)
                Assert.True(float.IsFinite(q.X + q.Y + q.Z + q.W) && MathF.Abs(q.Length() - 1f) < 1e-3f, $"{clip} at {t}");
            Assert.True(float.IsFinite(pose.HipsOffset.X + pose.HipsOffset.Y + pose.HipsOffset.Z), $"{clip} at {t}");
        }
    }

    [Fact]
    public void Every_clip_name_reads_back_and_the_state_table_names_only_known_clips()
    {
        foreach (HumanClip clip in Enum.GetValues<HumanClip>())
        {
            // Parsing the name in upper case shows that reading a clip name ignores case.
            Assert.True(HumanClips.TryParse(HumanClips.NameOf(clip).ToUpperInvariant(), out var back));
            Assert.Equal(clip, back);
        }
        // The prefab's whole table is read on its first frame, and a clip name that is none is logged.
        NewFigure();
        Frame();
        Assert.Equal(0, Runtime.Log.Count("", LogLevel.Error));
    }

    [Theory]
    [InlineData(HumanClip.Help, 0.4f)]
    [InlineData(HumanClip.Hang, 0.3f)]
    [InlineData(HumanClip.Fall, 0.5f)]
    [InlineData(HumanClip.Win, 0.2f)]
    [InlineData(HumanClip.Drown, 0.7f)]
    public void Arms_up_clips_hold_the_hands_above_the_head(HumanClip clip, float t)
    {
        var (figure, anim) = NewFigure();
        Play(anim, clip, t);
        // Compared with the head of the same pose, not a fixed height, because some of these clips
        // may also move the body.
        float head = WorldOf(figure, "Head").Y;
        Assert.True(WorldOf(figure, "Hand.L").Y > head, "left hand");
        Assert.True(WorldOf(figure, "Hand.R").Y > head, "right hand");
    }

    [Fact]
    public void Poses_put_the_body_where_their_names_say()
    {
        var (figure, anim) = NewFigure();

        Play(anim, HumanClip.Idle, 1f);
        Assert.InRange(WorldOf(figure, "Head").Y, 1.45f, 1.65f);
        Assert.InRange(WorldOf(figure, "Foot.L").Y, 0.05f, 0.15f);

        // A quarter into the run cycle the right foot is ahead and the left behind, and the right arm swings back.
        Play(anim, HumanClip.Run, 0.66f / 4);
        Assert.True(WorldOf(figure, "Foot.R").Z > WorldOf(figure, "Foot.L").Z + 0.3f);
        Assert.True(WorldOf(figure, "Hand.R").Z < WorldOf(figure, "Hand.L").Z);

        Play(anim, HumanClip.Killed, 2f);
        Assert.True(WorldOf(figure, "Head").Y < 0.4f);
        Assert.True(WorldOf(figure, "Chest").Y < 0.4f);

        Play(anim, HumanClip.Swim, 0.5f);
        var head = WorldOf(figure, "Head");
        Assert.True(head.Z > 0.5f && head.Y < 1f, "swims face forward, body near horizontal");

        // A rescuee sits on the carrier's neck: its origin. Pelvis just above it, feet hanging in front.
        Play(anim, HumanClip.Rescued, 1f);
        Assert.InRange(WorldOf(figure, "Hips").Y, 0f, 0.15f);
        Assert.True(WorldOf(figure, "Foot.L").Y < 0 && WorldOf(figure, "Foot.L").Z > 0.1f);
        Assert.True(WorldOf(figure, "Foot.L").X < -0.15f && WorldOf(figure, "Foot.R").X > 0.15f, "legs apart");

        // Astride a boat: seated lower, knees forward.
        Play(anim, HumanClip.Ride, 1f);
        Assert.True(WorldOf(figure, "LowerLeg.L").Z > 0.25f);
        Assert.True(WorldOf(figure, "Hips").Y < 0.6f);
    }

    /// <summary>Poses the figure with one clip at time t, no fade.</summary>
    private static void Play(AnimationController anim, HumanClip clip, float t)
    {
        // With no rows left, the default clip is the only choice, so one figure can be posed
        // several times in a test whatever parameters it has. The advance by zero lets the
        // controller take up the new clip before any time passes; the second advance then moves
        // that clip on by t.
        anim.SetStates(Array.Empty<AnimationState>());
        anim.DefaultClip = HumanClips.NameOf(clip);
        anim.Advance(0);
        anim.Advance(t);
    }

    [Fact]
    public void Clip_rate_follows_the_speed_and_an_optional_float_parameter()
    {
        var (_, anim) = NewFigure();
        // The row's speed and the parameter multiply. At speed 2, half a second adds 1 s of clip
        // time; with RunSpeed at 0.5 the next half second adds 2 × 0.5 × 0.5 = 0.5 s, which makes
        // 1.5 s in all.
        anim.SetStates(new[] { new AnimationState("run", new[] { "IsRun" }, speed: 2f, speedParameter: "RunSpeed") });
        anim.SetBool("IsRun", true);
        Frame();
        float t0 = anim.ClipTime;
        anim.Advance(0.5f);
        Assert.Equal(t0 + 1f, anim.ClipTime, 4); // the parameter was never set: the row's own rate
        anim.SetFloat("RunSpeed", 0.5f);
        anim.Advance(0.5f);
        Assert.Equal(t0 + 1.5f, anim.ClipTime, 4);
        // Frame takes its step from scaled time, so at scale 0 the clip time must stand still.
        Runtime.Time.TimeScale = 0;
        Frame();
        Assert.Equal(t0 + 1.5f, anim.ClipTime, 4);
    }

    [Fact]
    public void The_figure_finds_its_joints_and_recolours_only_its_own_body()
    {
        var a = Instantiate<HumanFigure>("human");
        var b = Instantiate<HumanFigure>("human");
        // Read before any recolouring, as the reference for the checks that b is untouched and
        // that a gets its own colour back.
        var skin = a.Renderers.First(r => r.SharedMaterial!.Name == "skin").SharedMaterial!.Color;

        foreach (HumanJoint j in Enum.GetValues<HumanJoint>()) Assert.Equal(HumanJoints.NameOf(j), a.Joint(j)!.Name);
        Assert.Equal("Neck", a.Neck!.Name);
        Assert.Same(a.Head, a.MaskMount!.Parent);
        Assert.Equal(BodyParts, a.Renderers.Count);

        // A mask on the mount is not part of the body.
        var mask = new SceneObject(Runtime, "Mask", a.MaskMount);
        mask.AddComponent<MeshRenderer>().SharedMaterial = new Material("mask", Color.Red);
        // Searches the figure again with the mask in place; the count must stay at 20 although the
        // mask has a renderer and hangs below the head.
        a.Find();
        Assert.Equal(BodyParts, a.Renderers.Count);

        a.SetOverlay(Color.Grey, 1f);
        Assert.All(a.Renderers, r => Assert.Equal(Color.Grey, r.Material.Color));
        Assert.Equal(Color.Red, mask.GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
        Assert.Contains(b.Renderers, r => r.SharedMaterial!.Color == skin);
        Assert.DoesNotContain(b.Renderers, r => r.Material.Color == Color.Grey);

        // An overlay of strength 0 must bring back the figure's own colours, which shows that the
        // grey was laid over them and did not replace them.
        a.SetOverlay(Color.Grey, 0f);
        b.SetSkinColor(Color.Blue);
        // The tint multiplies the skin colour: blue (0, 0, 1) times 0.5 in each channel gives (0,
        // 0, 0.5).
        b.SetTint(new Color(0.5f, 0.5f, 0.5f));
        Assert.Contains(a.Renderers, r => r.Material.Color == skin);
        Assert.Contains(b.Renderers, r => r.Material.Color == new Color(0, 0, 0.5f));

        // A palette variant of a role replaces the role's material on every part of it.
        var red = new Material("shirt red", Color.Red);
        a.UseMaterial("shirt", red);
        Assert.Equal(4, a.Renderers.Count(r => r.SharedMaterial == red));
        // A role matches as a whole word: "shirt red" is a variant of "shirt", but "shirts" is
        // not, although it starts with the same letters.
        Assert.True(HumanFigure.IsRole("shirt red", "shirt") && !HumanFigure.IsRole("shirts", "shirt"));
    }

    [Fact]
    public void The_figure_is_about_one_metre_eighty_with_its_feet_on_its_origin()
    {
        var figure = Instantiate("human");
        // Start at the opposite extremes, so that the first point measured replaces both.
        float top = float.MinValue, bottom = float.MaxValue;
        foreach (var r in figure.GetComponentsInChildren<MeshRenderer>())
        {
            var b = r.Mesh!.Bounds;
            foreach (var y in new[] { b.Min.Y, b.Max.Y })
            {
                // Takes the centre of the box's lower and upper face into the world, not its
                // corners, so a tilted part is measured along its middle.
                float at = r.Transform.TransformPoint(new Vector3(b.Center.X, y, b.Center.Z)).Y;
                (top, bottom) = (MathF.Max(top, at), MathF.Min(bottom, at));
            }
        }
        Assert.InRange(top, 1.75f, 1.85f);
        Assert.InRange(bottom, -0.01f, 0.02f);
    }

    [Fact]
    public void A_copied_figure_animates_its_own_joints()
    {
        var (figure, anim) = NewFigure();
        var copy = Runtime.Instantiate(figure);
        var copyAnim = copy.GetComponent<AnimationController>()!;
        copyAnim.SetBool("IsRun", true);
        Frame(20);
        Assert.Equal(HumanClip.Run, copyAnim.CurrentClip);
        Assert.Equal(HumanClip.Idle, anim.CurrentClip);
        // The copy must drive joints in its own hierarchy; had it kept the references of the
        // source figure, it would move that one instead.
        Assert.True(copyAnim.Joints[0]!.IsChildOf(copy.Transform));
    }
}
