using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// Hangs objects on the joints of a nested figure when the object wakes (a prefab file can add children only to
/// an instance's root): the katana holders go into the hands, the masks onto the mask mount. Each keeps its
/// local pose, now relative to its joint. Put it on the root, so the moves happen before the children wake.
/// </summary>
public sealed class FigureMounts : Behaviour
{
    /// <summary>One object and the joint it hangs on.</summary>
    public struct Mount
    {
        [SceneData] public Transform? item;
        [SceneData] public Transform? joint;
    }

    [SceneData] private Mount[] mounts = Array.Empty<Mount>();

    protected override void Awake()
    {
        foreach (var m in mounts)
            if (m.item != null && m.joint != null && !m.joint.IsChildOf(m.item))
                m.item.SetParent(m.joint, keepWorldPose: false);
    }
}
