using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

// The goal run: once at the heliport the human runs straight to the hang point, grabs on and the helicopter
// takes off.
public abstract partial class Human
{
    public void Goal()
    {
        DropKatana();
        isGoal = true;
    }

    /// <summary>Runs straight to the hang point at running speed, grabs on and sets the helicopter off.</summary>
    public void GoalRunUpdate()
    {
        if (!isGoal) return;
        if (isHangGoalRope)
        {
            Transform.LocalPosition = hangPosition;
            return;
        }
        var level = LevelManager.Instance;
        var hangPoint = level.HangPoint;
        Vector3 hp = hangPoint.Position, p = Transform.Position;
        var d = new Vector3(hp.X - p.X, 0f, hp.Z - p.Z);
        float step = runSpeed * Time.DeltaTime;

        var m = model!;
        m.Transform.LookAt(new Vector3(hp.X, p.Y, hp.Z));
        m.IsRun = true;
        m.IsJump = false;
        isFalling = false;
        m.IsFall = false;
        m.IsClimb = false;
        m.IsSwim = false;
        Velocity = Vector3.Zero;

        float len = d.Length();
        if (len > step)
        {
            Transform.Position = p + d / len * step;
            return;
        }
        Transform.SetParent(hangPoint, keepWorldPose: true);
        hangPosition = Transform.LocalPosition;
        if (rb != null) rb.UseGravity = false;
        isHangGoalRope = true;
        m.IsHang = true;
        level.Helicopter.TakeOff();
    }
}
