using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>The runner shared by the player and the computer runners: body, state flags and the locomotion step.</summary>
public abstract class Human : Behaviour
{
    [SceneData] protected HumanModel? model;
    [SceneData] protected Collider? katanaR;
    [SceneData] protected Collider? katanaL;

    public int GroundLayers { get; set; } = 1;
    public bool KatanaEnabled { get; }
    public bool IsKilled { get; set; }
    public bool IsRunning { get; }
    public bool IsOnGround { get; }
    public bool IsOnCliffEdge { get; }
    public bool IsFalling { get; }
    public bool IsClimbing { get; }
    public bool IsSwimming { get; }
    public bool IsDrowned { get; }
    public float DrownStartTime => 5;
    public float DrownFinishTime => 6;
    public float SwimTime { get; }
    public float ClimbTimeLimit => 5;
    public float ClimbTime { get; }
    public HumanModel Model => model!;
    public bool IsGoal { get; }
    public Rigidbody? Rb { get; }
    public bool enableCollider { get; set; }

    public void UpdateHuman() { }
    public void RotateImmediately(float eulerDirection) { }
    public void Rotate(float eulerDirection) { }
    public void StartRun() { }
    public void StopRun() { }
    public void Jump(float ratio) { }
    public bool CheckGround(Vector3 pos) => false;
    public bool CheckCanSafetyJump() => false;
    public bool CheckCanSafetyFall() => false;
    public void Remove() { }
    public void GoalRunUpdate() { }
    public void Goal() { }
    public void DropKatana() { }
}
