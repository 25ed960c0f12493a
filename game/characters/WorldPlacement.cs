using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// Places an object, on its first frame, at an offset from its parent taken in world axes and at a world rotation,
/// whatever way the parent is turned: a rescuee turned to face the player still gets its balloon facing the
/// camera and its camera stop behind it, where the player's camera would be. List it before the components
/// that read the pose on their own first frame (the balloon's wobble).
/// </summary>
public sealed class WorldPlacement : Behaviour
{
    [SceneData] private Vector3 offset;
    /// <summary>World Euler angles in degrees.</summary>
    [SceneData] private Vector3 rotation;

    protected override void Start()
    {
        var parent = Transform.Parent;
        Transform.Position = (parent?.Position ?? Vector3.Zero) + offset;
        Transform.Rotation = Mathf.Euler(rotation);
    }
}
