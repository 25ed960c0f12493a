using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>The goal: heliport, hang point, camera stop, spinning rotors, and the take-off.</summary>
public sealed class GoalHelicopter : Behaviour
{
    [SceneData] private Transform? heliport;
    [SceneData] private float heliportRange = 2.5f;
    [SceneData] private Transform? hangPoint;
    [SceneData] private Transform? cameraPosition;

    public Transform Heliport => heliport!;
    public float HeliportRange => heliportRange;
    public Transform HangPoint => hangPoint!;
    public Transform CameraPosition => cameraPosition!;
    public void TakeOff() { }
}
