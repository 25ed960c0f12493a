/*
 * Turns a clip and a time into joint angles and a hips offset, with no keyframes or stored
 * animation data. Sample is the way in: it clears the pose, replaces an unusable time, then hands
 * over to one private method per clip. Those methods build on sine waves from Phase, or on a
 * one-way ease from Smooth01, and pose the limbs through Arm and Leg, which mirror the left side.
 * Nothing is kept between calls, so a pose depends only on the clip and the time passed in. Text
 * names map to clips by position, through NameOf and TryParse.
 */
using System.Numerics;

namespace Tidechase.Engine;

/// <summary>The procedural clips a human figure can play.</summary>
public enum HumanClip
{
    /// <summary>
    /// The order is part of the contract: each value is used as an index into the names table in
    /// HumanClips, so a clip must be added, moved or removed at the same place in both.
    /// </summary>
    Idle, Run, Jump, Fall, Climb, Swim, Drown, Hang, Ride, Killed, Help, Rescued, Dance, Win,
}

/// <summary>
/// Procedural clips: each one poses the joints from the time since the clip started. Angles are Euler degrees on
/// the figure's axes (+z forward, +x to the figure's right, +y up): a negative x swings a hanging limb forward,
/// a positive x leans an upright one forward, and z lifts an arm sideways (mirrored by side).
/// </summary>
public static class HumanClips
{
    private const float Tau = MathF.Tau;

    /// <summary>
    /// Entry i names the clip whose enum value is i: "run" at index 1 belongs to Run.
    /// </summary>
    private static readonly string[] names =
    {
        "idle", "run", "jump", "fall", "climb", "swim", "drown", "hang", "ride", "killed", "help", "rescued", "dance", "win",
    };

    /// <summary>
    /// A value outside the enum's range throws IndexOutOfRangeException here, whereas Sample plays
    /// Idle for it.
    /// </summary>
    public static string NameOf(HumanClip clip) => names[(int)clip];

    /// <summary>Looks a clip up by its name (any case).</summary>
    public static bool TryParse(string? name, out HumanClip clip)
    {
        // The index of the match becomes the clip, so "SWIM" matches at 5 and gives Swim. A null
        // name equals no entry and falls through to the failure result.
        for (int i = 0; i < names.Length; i++)
            if (string.Equals(names[i], name, StringComparison.OrdinalIgnoreCase)) { clip = (HumanClip)i; return true; }
        clip = HumanClip.Idle;
        return false;
    }

    /// <summary>Writes the clip's pose at time t (seconds since it started) into pose.</summary>
    public static void Sample(HumanClip clip, float t, HumanPose pose)
    {
        // Clips write only the joints they move (Run leaves the neck alone, Hang sets no hips
        // offset), so what an earlier sample left in the pose has to be cleared first.
        pose.Reset();
        // NaN or infinity would spread through the sines into the angles; the clip's first moment
        // is shown instead.
        if (!float.IsFinite(t)) t = 0;
        switch (clip)
        {
            case HumanClip.Run: Run(t, pose); break;
            case HumanClip.Jump: Jump(t, pose); break;
            case HumanClip.Fall: Fall(t, pose); break;
            case HumanClip.Climb: Climb(t, pose); break;
            case HumanClip.Swim: Swim(t, pose); break;
            case HumanClip.Drown: Drown(t, pose); break;
            case HumanClip.Hang: Hang(t, pose); break;
            case HumanClip.Ride: Ride(t, pose); break;
            case HumanClip.Killed: Killed(t, pose); break;
            case HumanClip.Help: Help(t, pose); break;
            case HumanClip.Rescued: Rescued(t, pose); break;
            case HumanClip.Dance: Dance(t, pose); break;
            case HumanClip.Win: Win(t, pose); break;
            default: Idle(t, pose); break;
        }
    }

    // Cyclic clips read their phase from t modulo the period, so long-running loops keep full float precision.
    private static float Phase(float t, float period) => Tau * Mathf.Repeat(t, period) / period;

    /// <summary>
    /// Smoothstep: 0.25 gives 0.0625 × 2.5 ≈ 0.156, and 0.5 gives 0.5. The slope is zero at both
    /// ends, so a movement starts and stops softly, and the clamp holds the end pose for any later
    /// time.
    /// </summary>
    private static float Smooth01(float x)
    {
        x = Mathf.Clamp01(x);
        return x * x * (3f - 2f * x);
    }

    /// <summary>Poses an arm: swing (x), sideways lift (z, outward positive), elbow bend forward and up.</summary>
    private static void Arm(HumanPose p, bool right, float swing, float lift, float elbowForward, float elbowUp = 0, float twist = 0)
    {
        // Only twist and lift change sign with the side; swing does not. A lift of 140 becomes z =
        // 140 on the right and −140 on the left, so both arms go outward.
        float s = right ? 1f : -1f;
        p.Set(right ? HumanJoint.UpperArmR : HumanJoint.UpperArmL, swing, s * twist, s * lift);
        // Negated because a negative x bends forward: elbowForward 80 is stored as −80.
        p.Set(right ? HumanJoint.LowerArmR : HumanJoint.LowerArmL, -elbowForward, 0, s * elbowUp);
    }

    /// <summary>Poses a leg: swing (negative forward), spread (outward positive), knee bend, foot pitch.</summary>
    private static void Leg(HumanPose p, bool right, float swing, float spread, float knee, float foot = 0)
    {
        float s = right ? 1f : -1f;
        p.Set(right ? HumanJoint.UpperLegR : HumanJoint.UpperLegL, swing, 0, s * spread);
        // A positive knee value folds the shin backward, against the negative x that swings the
        // thigh forward.
        p.Set(right ? HumanJoint.LowerLegR : HumanJoint.LowerLegL, knee);
        p.Set(right ? HumanJoint.FootR : HumanJoint.FootL, foot);
    }

    private static void Idle(float t, HumanPose p)
    {
        // One breath takes 3.5 s and the head turn 7 s, so the whole clip repeats every 7 s.
        float b = PortableMath.Sin(Phase(t, 3.5f));
        float look = PortableMath.Sin(Phase(t, 7f));
        p.Set(HumanJoint.Spine, 1f);
        p.Set(HumanJoint.Chest, -1.5f * b);
        p.Set(HumanJoint.Neck, 1f * b);
        p.Set(HumanJoint.Head, 0, 6f * look);
        Arm(p, true, 2f, 6f + 1.5f * b, 10f);
        Arm(p, false, 2f, 6f + 1.5f * b, 10f);
        // Thigh −1.5, knee 3 and foot −1.5 add up to 0, which keeps the sole level. Keep that sum
        // when changing the bend.
        Leg(p, true, -1.5f, 2f, 3f, -1.5f);
        Leg(p, false, -1.5f, 2f, 3f, -1.5f);
        p.HipsOffset = new Vector3(0, 0.004f * b, 0);
    }

    private static void Run(float t, HumanPose p)
    {
        // One cycle of 0.66 s holds two steps. At sp = 1 the right thigh is at −55 (forward) and
        // the left at 35 (back), while the right arm swings back and the left forward.
        float ph = Phase(t, 0.66f);
        float sp = PortableMath.Sin(ph), cp = PortableMath.Cos(ph);
        p.Set(HumanJoint.Hips, 0, -8f * sp);
        p.Set(HumanJoint.Spine, 12f);
        p.Set(HumanJoint.Chest, 0, 10f * sp);
        p.Set(HumanJoint.Head, -10f);
        // The knee folds most while the leg swings through under the body.
        float kneeR = 12f + 70f * Square(0.5f + 0.5f * cp);
        // Half a cycle away from the right knee: at cp = 1 the right is at 82 and the left at 12.
        // Squaring keeps the fold short, with both at only 29.5 when cp = 0.
        float kneeL = 12f + 70f * Square(0.5f - 0.5f * cp);
        Leg(p, true, -10f - 45f * sp, 3f, kneeR, 10f * sp);
        Leg(p, false, -10f + 45f * sp, 3f, kneeL, -10f * sp);
        Arm(p, true, 40f * sp, 10f, 80f + 10f * sp);
        Arm(p, false, -40f * sp, 10f, 80f - 10f * sp);
        // The absolute value gives two rises per cycle, one per step: 0.015 up as the legs pass
        // each other, 0.03 down when they are widest apart.
        p.HipsOffset = new Vector3(0, 0.045f * MathF.Abs(cp) - 0.03f, 0);
    }

    private static float Square(float x) => x * x;

    private static void Jump(float t, HumanPose p)
    {
        // The tuck is reached after 0.2 s and then held for as long as the clip plays.
        float k = Smooth01(t / 0.2f);
        // Scaled by k so that the small leg sway fades in with the tuck.
        float w = PortableMath.Sin(Phase(t, 0.8f)) * k;
        p.Set(HumanJoint.Spine, 12f * k);
        p.Set(HumanJoint.Head, -10f * k);
        Leg(p, true, -75f * k + 4f * w, 8f, 95f * k, 20f * k);
        Leg(p, false, -70f * k - 4f * w, 8f, 90f * k, 20f * k);
        Arm(p, true, -40f * k, 25f * k + 6f, 50f * k);
        Arm(p, false, -40f * k, 25f * k + 6f, 50f * k);
        p.HipsOffset = new Vector3(0, 0.1f * k, 0);
    }

    private static void Fall(float t, HumanPose p)
    {
        // Arms and legs run on different periods, 0.4 s and 0.55 s, so the flailing as a whole
        // repeats only every 4.4 s.
        float f = PortableMath.Sin(Phase(t, 0.4f));
        float g = PortableMath.Sin(Phase(t, 0.55f));
        p.Set(HumanJoint.Spine, -5f);
        p.Set(HumanJoint.Head, -8f);
        Arm(p, true, -10f, 140f + 12f * f, 0, 15f + 10f * f);
        Arm(p, false, -10f, 140f - 12f * f, 0, 15f - 10f * f);
        Leg(p, true, -10f - 25f * g, 6f, 35f + 15f * g);
        Leg(p, false, -10f + 25f * g, 6f, 35f - 15f * g);
    }

    private static void Climb(float t, HumanPose p)
    {
        float sp = PortableMath.Sin(Phase(t, 0.8f));
        // Half the climbing period, so the body bobs once for each hand's reach.
        float bob = PortableMath.Sin(Phase(t, 0.4f));
        p.Set(HumanJoint.Spine, 8f);
        p.Set(HumanJoint.Head, -20f);
        // The right hand reaches while the left foot steps up, and then the other way round.
        Arm(p, true, -140f - 30f * sp, 12f, 10f + 50f * (0.5f - 0.5f * sp));
        // At sp = 1 the right arm is at −170 with its elbow at 10, nearly straight up, and this
        // one at −110 with its elbow at 60. The left thigh is then raised to −75 and the right one
        // lowered to −15.
        Arm(p, false, -140f + 30f * sp, 12f, 10f + 50f * (0.5f + 0.5f * sp));
        Leg(p, true, -45f + 30f * sp, 5f, 50f + 40f * (0.5f - 0.5f * sp));
        Leg(p, false, -45f - 30f * sp, 5f, 50f + 40f * (0.5f + 0.5f * sp));
        p.HipsOffset = new Vector3(0, 0.03f * bob, 0);
    }

    private static void Swim(float t, HumanPose p)
    {
        float ph = Phase(t, 1.1f);
        // The phase in degrees, 0 to 360. The wrap back to 0 doesn't show, since both are the same
        // rotation.
        float stroke = ph * Mathf.Rad2Deg;
        // Two and a half kicks per arm stroke, so the pose repeats after two strokes, 2.2 s.
        float kick = PortableMath.Sin(Phase(t, 0.44f));
        p.Set(HumanJoint.Hips, 70f);
        p.Set(HumanJoint.Spine, 0, 12f * PortableMath.Sin(ph));
        // Neck and head bend back 50 of the 70 degrees that the hips pitch forward, which keeps
        // the face up.
        p.Set(HumanJoint.Neck, -35f);
        p.Set(HumanJoint.Head, -15f);
        // Crawl: the arms turn full circles, half a turn apart.
        Arm(p, true, -stroke, 15f, 20f);
        Arm(p, false, -stroke - 180f, 15f, 20f);
        Leg(p, true, 15f * kick, 4f, 15f + 10f * kick, 40f);
        Leg(p, false, -15f * kick, 4f, 15f - 10f * kick, 40f);
        p.HipsOffset = new Vector3(0, -0.6f, 0);
    }

    private static void Drown(float t, HumanPose p)
    {
        float f1 = PortableMath.Sin(Phase(t, 0.45f));
        // Shifted by 1.7 radians, about 97 degrees. The arms use f1 and f2 in swapped roles, so
        // they thrash out of step rather than as mirror images.
        float f2 = PortableMath.Sin(Phase(t, 0.45f) + 1.7f);
        float k = PortableMath.Sin(Phase(t, 0.62f));
        float sink = PortableMath.Sin(Phase(t, 1.1f));
        p.Set(HumanJoint.Spine, -8f);
        p.Set(HumanJoint.Neck, -20f);
        p.Set(HumanJoint.Head, -15f);
        Arm(p, true, -15f + 20f * f2, 140f + 25f * f1, 0, 20f + 20f * f1);
        Arm(p, false, -15f + 20f * f1, 140f + 25f * f2, 0, 20f + 20f * f2);
        Leg(p, true, -20f + 20f * k, 6f, 40f + 15f * k);
        Leg(p, false, -20f - 20f * k, 6f, 40f - 15f * k);
        p.HipsOffset = new Vector3(0, -0.55f + 0.06f * sink, 0);
    }

    private static void Hang(float t, HumanPose p)
    {
        float sw = PortableMath.Sin(Phase(t, 1.6f));
        p.Set(HumanJoint.Hips, 0, 0, 3f * sw);
        p.Set(HumanJoint.Spine, 3f * sw);
        p.Set(HumanJoint.Head, -12f);
        Arm(p, true, -8f, 168f, 0, 5f);
        Arm(p, false, -8f, 168f, 0, 5f);
        Leg(p, true, -8f + 6f * sw, 3f, 12f, 20f);
        Leg(p, false, -8f - 6f * sw, 3f, 14f, 20f);
    }

    private static void Ride(float t, HumanPose p)
    {
        // Only the hips move, by 0.01 either way; the limbs hold a fixed seated pose.
        float bump = PortableMath.Sin(Phase(t, 0.33f));
        p.Set(HumanJoint.Spine, 10f);
        p.Set(HumanJoint.Head, -5f);
        Arm(p, true, -45f, 8f, 35f);
        Arm(p, false, -45f, 8f, 35f);
        Leg(p, true, -80f, 18f, 75f, -10f);
        Leg(p, false, -80f, 18f, 75f, -10f);
        p.HipsOffset = new Vector3(0, -0.45f + 0.01f * bump, 0);
    }

    private static void Killed(float t, HumanPose p)
    {
        // Collapses onto its back over half a second, then lies still.
        float k = Smooth01(t / 0.45f);
        // Negative x tips the upright body backward. At 0.225 s, k is 0.5 and the body is at −45,
        // already 0.4 lower.
        p.Set(HumanJoint.Hips, -90f * k);
        p.Set(HumanJoint.Head, 0, 25f * k);
        Arm(p, true, -10f * k, 75f * k, 20f * k);
        Arm(p, false, -10f * k, 70f * k, 25f * k);
        Leg(p, true, 0, 10f * k, 5f * k);
        Leg(p, false, 0, 12f * k, 8f * k);
        // Uses the same k as the tilt, so the body comes down as it tips over.
        p.HipsOffset = new Vector3(0, -0.8f * k, 0);
    }

    private static void Help(float t, HumanPose p)
    {
        float w = PortableMath.Sin(Phase(t, 0.62f));
        // Peaks twice per wave of the arms, so the knees dip every 0.31 s.
        float hop = MathF.Abs(w);
        p.Set(HumanJoint.Spine, -4f);
        p.Set(HumanJoint.Head, -10f, 0, 5f * w);
        Arm(p, true, -5f, 145f + 25f * w, 0, 10f + 20f * w);
        Arm(p, false, -5f, 145f + 25f * w, 0, 10f + 20f * w);
        Leg(p, true, -6f * hop, 4f, 12f * hop, -6f * hop);
        Leg(p, false, -6f * hop, 4f, 12f * hop, -6f * hop);
        p.HipsOffset = new Vector3(0, -0.015f * hop, 0);
    }

    private static void Rescued(float t, HumanPose p)
    {
        float sway = PortableMath.Sin(Phase(t, 1.1f));
        float look = PortableMath.Sin(Phase(t, 2.9f));
        // Sits on the carrier's neck: pelvis just above and behind the figure's origin, legs apart over the chest.
        p.Set(HumanJoint.Spine, 12f, 0, 3f * sway);
        p.Set(HumanJoint.Chest, 5f);
        p.Set(HumanJoint.Head, -5f, 10f * look);
        // Hands resting on the carrier's head.
        Arm(p, true, -15f, 18f, 45f);
        Arm(p, false, -15f, 18f, 45f);
        // Thigh −85 and knee 85 cancel out, so the shins hang straight down and swing 5 degrees
        // about that, in opposite directions.
        Leg(p, true, -85f, 32f, 85f + 5f * sway);
        Leg(p, false, -85f, 32f, 85f - 5f * sway);
        p.HipsOffset = new Vector3(0, -0.88f, -0.13f);
    }

    private static void Dance(float t, HumanPose p)
    {
        // Two beats fit in one side-to-side sway of 1 s. The bounce is deepest on the beat, with
        // the knees at 24 and the hips 0.04 lower.
        float beat = Phase(t, 0.5f);
        float bar = Phase(t, 1f);
        float bounce = 0.5f + 0.5f * PortableMath.Cos(beat);
        float side = PortableMath.Sin(bar);
        p.Set(HumanJoint.Hips, 0, 0, 6f * side);
        p.Set(HumanJoint.Chest, 0, 10f * side, -4f * side);
        p.Set(HumanJoint.Head, 0, 0, 10f * side);
        // At side = 1 this arm lifts to 150 while the left drops to 30; half a second later they
        // have traded places.
        Arm(p, true, -20f, 90f + 60f * side, 0, 40f + 30f * PortableMath.Sin(beat));
        Arm(p, false, -20f, 90f - 60f * side, 0, 40f - 30f * PortableMath.Sin(beat));
        Leg(p, true, -12f * bounce, 6f - 4f * side, 24f * bounce, -12f * bounce);
        Leg(p, false, -12f * bounce, 6f + 4f * side, 24f * bounce, -12f * bounce);
        p.HipsOffset = new Vector3(0.05f * side, -0.04f * bounce, 0);
    }

    private static void Win(float t, HumanPose p)
    {
        // Each half of the sine is one jump of 0.7 s. At j = 0 the knees are bent by 30; at j = 1
        // the legs are straight and the hips 0.1 up.
        float j = MathF.Abs(PortableMath.Sin(Phase(t, 1.4f)));
        p.Set(HumanJoint.Spine, -4f);
        p.Set(HumanJoint.Head, -10f);
        Arm(p, true, -5f, 155f + 10f * j, 0, 10f + 25f * (1f - j));
        Arm(p, false, -5f, 155f + 10f * j, 0, 10f + 25f * (1f - j));
        Leg(p, true, -15f * (1f - j), 5f, 30f * (1f - j), -15f * (1f - j));
        Leg(p, false, -15f * (1f - j), 5f, 30f * (1f - j), -15f * (1f - j));
        p.HipsOffset = new Vector3(0, 0.1f * j, 0);
    }
}
