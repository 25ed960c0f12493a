using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

// Climbing: a running human climbs the wall it runs into, for at most climbTimeLimit when the climb is limited.
public abstract partial class Human
{
    /// <summary>
    /// The wall step's first half: capsule casts along the root's ±x (side) and ±z (front) axes, picked by the signs
    /// of the run vector. None while the collider is off.
    /// </summary>
    private void WallHits(Vector3 pb, Vector3 pt, float r, float x, float z, out bool sideHit, out bool frontHit)
    {
        sideHit = frontHit = false;
        if (!enableCollider) return;
        // On the ground, obstacles wholly below the lifted lower end are steps, not walls.
        Vector3 low = isOnGround && !isSwimming ? pb + 0.15f * (pt - pb) : pb;
        float cr = r - checkClimbDistance, reach = 2f * wallCheckDistance;
        Vector3 side = Transform.TransformDirection(x > 0 ? Vector3.UnitX : -Vector3.UnitX);
        Vector3 front = Transform.TransformDirection(z > 0 ? Vector3.UnitZ : -Vector3.UnitZ);
        sideHit = Physics.CapsuleCast(low, pt, cr, side, reach, groundLayers, out _);
        frontHit = Physics.CapsuleCast(low, pt, cr, front, reach, groundLayers, out _);
    }

    /// <summary>Faces the wall and turns the share of the run that points into it into upward speed.</summary>
    /// <param name="run">The run vector in the root's axes.</param>
    private void Climb(bool sideHit, bool frontHit, Vector3 run)
    {
        rotateDirectionTweener?.Kill();
        var mt = model!.Transform;
        mt.LocalRotation = Mathf.Euler(0f, ClimbYaw(sideHit, frontHit, run.X, run.Z), 0f);
        if (rb != null) rb.UseGravity = false;
        Vector3 n = Mathf.Normalized(mt.InverseTransformDirection(Transform.TransformDirection(run)));
        Velocity = mt.TransformDirection(new Vector3(n.X * climbSpeed, n.Z * climbSpeed, 0f));
        isClimbing = true;
    }

    /// <summary>The wall step's second half, when climbing is not allowed: motion into a hit wall is cancelled.</summary>
    private void StopAtWalls(bool sideHit, bool frontHit)
    {
        if (!sideHit && !frontHit) return;
        // The body's velocity is in world axes; the walls were found along the root's.
        Vector3 v = Transform.InverseTransformDirection(Velocity);
        if (sideHit) v.X = 0f;
        if (frontHit) v.Z = 0f;
        Velocity = Transform.TransformDirection(v);
    }

    /// <summary>A limited climb ends once it has lasted more than climbTimeLimit; climbing is then barred until the ground refills it.</summary>
    private void ClimbTimerStep(double dt)
    {
        if (!isClimbing) return;
        climbTime -= dt;
        if (climbTime < -ClockSlack && isLimitClimb)
        {
            canClimb = false;
            isClimbing = false;
            climbTime = climbTimeLimit;
        }
    }

    /// <summary>The heading that faces the wall: 0/180 for a wall ahead or behind, ±90 at a side, ±45/±135 in a corner.</summary>
    internal static float ClimbYaw(bool sideHit, bool frontHit, float x, float z)
    {
        if (sideHit && frontHit)
        {
            float a = z > 0 ? 45f : 135f;
            return x > 0 ? a : -a;
        }
        if (sideHit) return x > 0 ? 90f : -90f;
        return z > 0 ? 0f : 180f;
    }
}
