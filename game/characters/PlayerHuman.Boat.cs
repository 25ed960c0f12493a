using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>The player's side of the motor boat: boarding, sitting on the seat, steering it, getting off.</summary>
public sealed partial class PlayerHuman
{
    private const float BoardingDuration = 0.25f;
    // Real seconds before the collider comes back, so the jump clears the hull first.
    private const float ColliderBackDelay = 0.2f;
    private const float GetOffJumpRatio = 1.5f;

    private MotorBoat? ridingMotorBoat;
    private bool isRide;
    private Vector3 motorBoatOffset;

    private Tween? boardingTween;
    private Action? boardingStep, boardingDone, colliderBack;

    /// <summary>The boat being boarded or ridden; none on foot.</summary>
    public MotorBoat? RidingMotorBoat => ridingMotorBoat;
    /// <summary>Boarding has finished and the player sits on the boat.</summary>
    public bool IsRide => isRide;

    /// <summary>Boards boat b: the body goes limp and collider-less and glides onto the seat.</summary>
    public void RideOnMotorBoat(MotorBoat b)
    {
        if (IsGoal || ridingMotorBoat != null) return;
        ridingMotorBoat = b;
        var body = Rb;
        if (body != null)
        {
            body.UseGravity = false;
            body.IsKinematic = true;
        }
        Model.IsRide = true;
        enableCollider = false;
        motorBoatOffset = Transform.Position - b.RidePoint.Position;

        boardingStep ??= BoardingStep;
        boardingDone ??= () => isRide = true;
        boardingTween?.Kill();
        boardingTween = Tweens.To(() => motorBoatOffset, v => motorBoatOffset = v, Vector3.Zero, BoardingDuration, SceneObject)
            .OnUpdate(boardingStep).OnComplete(boardingDone);
        // A level already decided keeps its result screen to itself.
        var level = LevelManager.Instance;
        if (!level.IsWin && !level.IsLose) UIManager.Instance.SetGetOffButtonActive(true);
    }

    /// <summary>Gets off the boat with a jump; does nothing until boarding has finished.</summary>
    public void RideOutMotorBoat()
    {
        if (!isRide) return;
        isRide = false;
        ridingMotorBoat?.RidedOut();
        var body = Rb;
        if (body != null)
        {
            body.UseGravity = true;
            body.IsKinematic = false;
        }
        Model.IsRide = false;
        ridingMotorBoat = null;
        colliderBack ??= () => { if (!IsDestroyed) enableCollider = true; };
        Tweens.DelayedCall(ColliderBackDelay, colliderBack, realTime: true);
        var mt = Model.Transform;
        mt.Rotation = Mathf.Yaw(Mathf.EulerAngles(mt.Rotation).Y);
        Jump(GetOffJumpRatio);
    }

    // Each step of the glide: the seat may have moved, so the offset is laid from where it is now.
    private void BoardingStep()
    {
        if (ridingMotorBoat != null) Transform.Position = ridingMotorBoat.RidePoint.Position + motorBoatOffset;
    }

    /// <summary>The drag's heading turns the human on foot, and steers the boat (in world axes) once seated.</summary>
    private void Steer()
    {
        if (isRide && ridingMotorBoat != null) ridingMotorBoat.Control(true, controlAngle + Mathf.EulerAngles(Transform.Rotation).Y);
        else RotateImmediately(controlAngle);
    }

    /// <summary>
    /// Once the level is decided nobody steers any more: the boat is let go (it would otherwise run on at the last
    /// heading for ever) and a seated rider stays on the seat rather than hang in the air where it was.
    /// </summary>
    private void StayAboard(MotorBoat boat)
    {
        boat.Control(false, 0);
        if (isRide) SitOnBoat(boat);
    }

    /// <summary>One frame on the seat: the root on the seat, the figure turned as the seat is.</summary>
    private void SitOnBoat(MotorBoat boat)
    {
        var seat = boat.RidePoint;
        Transform.Position = seat.Position;
        Model.Transform.Rotation = seat.Rotation;
    }
}
