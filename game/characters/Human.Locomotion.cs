using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

// The per-frame locomotion step and what it is made of: ground contact, cliff edges, automatic jumps, the run
// step, and the jump-safety prediction the player asks for before a jump.
public abstract partial class Human
{
    public void UpdateHuman()
    {
        if (isDrowned)
        {
            model?.SceneObject.SetActive(false);
            Remove();
            return;
        }
        var level = LevelManager.Instance;
        if (!level.IsStart) return;
        rb ??= GetComponent<Rigidbody>();
        capsuleCollider ??= GetComponent<CapsuleCollider>();

        float dt = Time.DeltaTime;
        Vector3 p = Transform.Position;
        Capsule(p, out Vector3 pb, out Vector3 pt, out float r, out _);
        float w = level.Water.GetWaterPosition(p).Y;

        if (!WaterStep(p, w, dt, Time.DeltaTimeExact))
        {
            GroundStep(p, pb, pt, r);
            if (Physics.CheckSphere(p + Velocity * dt, 0f, groundLayers)) isJumping = false;
            if (isRunning) RunStep(pb, pt, r);
        }

        prevYFromWater = w;
        ClimbTimerStep(Time.DeltaTimeExact);
        if (isOnGround && !isClimbing) rb?.AddForce(new Vector3(0f, -4f, 0f), ForceMode.Acceleration);

        var m = model!;
        m.IsRun = isRunning;
        m.IsJump = isJumping;
        isFalling = Velocity.Y < -1f;
        m.IsFall = isFalling;
        m.IsClimb = isClimbing;
        m.IsSwim = isSwimming;
    }

    private void GroundStep(Vector3 p, Vector3 pb, Vector3 pt, float r)
    {
        Vector3 v = Velocity;
        float d = MathF.Max(MathF.Sqrt(v.X * v.X + v.Z * v.Z) * checkClimbDistance, 0.1f);
        var lift = new Vector3(0f, d, 0f);
        bool grounded = Physics.CheckSphere(pb, r, groundLayers)
            || Physics.CapsuleCast(pb + lift, pt + lift, r - 0.01f, Down, 2f * d, groundLayers, out _);
        if (grounded)
        {
            isOnGround = true;
            if (!isClimbing)
            {
                canClimb = true;
                climbTime = climbTimeLimit;
            }
            // Cliff edge: nothing within r under the feet, and a drop-off face within r behind them. The rays
            // start at the capsule's centre, half a height plus r above that depth, so that they reach r below
            // the feet wherever the root sits (the scenes put it at the feet).
            Capsule(p, out _, out _, out _, out float h);
            float reach = h / 2f + r;
            Vector3 centre = (pb + pt) * 0.5f;
            if (Physics.Raycast(centre, Down, reach, groundLayers)) isOnCliffEdge = false;
            else
            {
                Vector3 back = -(model != null ? model.Transform.Forward : Transform.Forward);
                isOnCliffEdge = Physics.Raycast(centre - new Vector3(0f, reach, 0f), back, r, groundLayers);
            }
            return;
        }
        // First step off the ground above a deep drop: jump instead of falling.
        if (autoJump && !isSwimming && isOnGround
            && !Physics.SphereCast(pb, r - 0.01f, Down, needJumpHeight, groundLayers, out _))
            Jump(1f);
        isOnGround = false;
        isOnCliffEdge = false;
    }

    private void RunStep(Vector3 pb, Vector3 pt, float r)
    {
        // The heading is the model's local yaw, so the run vector (x, z) is in the root's axes.
        Vector3 f = Vector3.Transform(Vector3.UnitZ, model!.Transform.LocalRotation);
        float x = f.X * runSpeed, z = f.Z * runSpeed;

        WallHits(pb, pt, r, x, z, out bool sideHit, out bool frontHit);
        if (canClimb && (sideHit || frontHit)) Climb(sideHit, frontHit, new Vector3(x, f.Y * runSpeed, z));
        else
        {
            float vy = Velocity.Y;
            if (isSwimming) Velocity = RunVelocity(x, vy, z);
            else
            {
                // Only a jump lifts a runner: slopes and bumps never launch it.
                if (!isJumping && vy > 0) vy = 0;
                Velocity = RunVelocity(x, vy, z);
                if (rb != null) rb.UseGravity = true;
            }
            isClimbing = false;
        }

        if (!canClimb) StopAtWalls(sideHit, frontHit);
    }

    public bool CheckGround(Vector3 pos)
    {
        var m = new Vector3(0f, raycastMargin, 0f);
        return Physics.Linecast(pos + m, pos - m, groundLayers);
    }

    public bool CheckCanSafetyJump() => CheckCanSafety(jumpSpeed);

    public bool CheckCanSafetyFall() => CheckCanSafety(0f);

    /// <summary>Predicts the flight from here: does it meet ground before it meets the rising water?</summary>
    private bool CheckCanSafety(float upSpeed)
    {
        Vector3 v = Velocity;
        var v0 = new Vector3(v.X, upSpeed, v.Z);
        Vector3 p0 = Transform.Position, q = p0, g = Physics.Gravity;
        var capsule = capsuleCollider ?? GetComponent<CapsuleCollider>();
        Vector3 c = capsule?.Center ?? Vector3.Zero;
        float h = capsule?.Height ?? 0f, r = capsule?.Radius ?? 0f;
        var water = LevelManager.Instance.Water;
        int n = checkJumpPointCount;
        for (int i = 1; i <= n; i++)
        {
            float t = checkJumpTimeLimit * i / n;
            Vector3 point = p0 + v0 * t + 0.5f * g * t * t;
            if (water.WaterLevel + t * water.WaterUpSpeed > point.Y) return false;
            Vector3 low = q + c + new Vector3(0f, r - h / 2f + raycastMargin, 0f);
            Vector3 high = q + c + new Vector3(0f, h / 2f - r, 0f);
            Vector3 d = point - q;
            float len = d.Length();
            if (len > 0 && Physics.CapsuleCast(low, high, r, d / len, len, groundLayers, out _)) return true;
            q = point;
        }
        return false;
    }
}
