using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>The human the player steers with one finger.</summary>
public sealed class PlayerHuman : Human
{
    [SceneData] private Transform? cameraOrigin;
    [SceneData] private Transform? cameraPosition;
    [SceneData] private List<MaskObject> masks = new();

    public Transform CameraOrigin => cameraOrigin!;
    public Transform CameraPosition => cameraPosition!;
    public float DistanceToGoal => 0;
    public void UpdateMask() { }
}
