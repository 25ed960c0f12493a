using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>A stranded human: rescued when the player comes close, loses the level when the water reaches it.</summary>
public sealed class RescueeHuman : Behaviour
{
    [SceneData] private Transform? cameraPosition;
    [SceneData] private AnimationController? animator;
    [SceneData] private Transform? helpBallon;

    public Transform CameraPosition => cameraPosition!;
    public bool IsRescued { get; }
}
