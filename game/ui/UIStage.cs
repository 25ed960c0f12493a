using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// A 3-D stage of the interface (the store's preview and icons, the prize display), written in the interface's
/// file beside the panels it serves. When it wakes it leaves the canvas and stands at its own world position, far
/// below the level, where only its own cameras see it.
/// </summary>
public sealed class UIStage : Behaviour
{
    [SceneData] private Vector3 worldPosition = new(0, -2000, 0);

    protected override void Awake()
    {
        Transform.SetParent(null, keepWorldPose: false);
        Transform.Position = worldPosition;
        Transform.Rotation = Quaternion.Identity;
        Transform.LocalScale = Vector3.One;
    }
}
