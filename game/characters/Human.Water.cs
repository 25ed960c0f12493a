using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

// The water step: dry, swimming or drowning. A human more than 5 s in the water starts to drown and is lost
// after 6 s.
public abstract partial class Human
{
    /// <summary>Drowning, swimming or dry. True when drowning: the rest of the step is skipped.</summary>
    private bool WaterStep(Vector3 p, float w, float dt, double exactDt)
    {
        Vector3 v = Velocity;
        if (isDrowning)
        {
            if (v.Y < -maxDrownSpeed) Velocity = new Vector3(v.X, -maxDrownSpeed, v.Z);
            swimTime += exactDt;
            if (swimTime > drownFinishTime + ClockSlack) isDrowned = true;
            return true;
        }
        if (p.Y < w - 0.1f)
        {
            isSwimming = true;
            if (rb != null) rb.UseGravity = false;
            swimTime += exactDt;
            climbTime = climbTimeLimit;
            // A paused frame has no time to divide by: keep the vertical speed rather than write an infinite one.
            if (dt > 0)
                Velocity = new Vector3(v.X, SwimSpeed(p.Y, w, prevYFromWater, v.Y, dt), v.Z);
            if (swimTime > drownStartTime + ClockSlack)
            {
                isDrowning = true;
                model!.IsDrown = true;
                if (rb != null) rb.UseGravity = true;
            }
            return false;
        }
        isSwimming = false;
        swimTime = 0;
        if (rb != null) rb.UseGravity = true;
        return false;
    }

    /// <summary>
    /// A swimmer's vertical speed: follow the surface's own rise or fall since the last step, sinking 0.02 m per
    /// step relative to it, at most 0.2 m per step; deeper than 1 m, buoyancy lifts at up to 1 m/s.
    /// </summary>
    internal float SwimSpeed(float y, float w, float prevW, float vy, float dt)
    {
        float s = Math.Clamp(w - prevW - 0.02f, -0.2f, 0.2f) / dt;
        if (y < w - 1f) s = MathF.Max(s, MathF.Min(maxBuoyancy, vy + buoyancyUpSpeed * dt));
        return s;
    }
}
