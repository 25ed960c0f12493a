using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>The diamond's trigger: anything that enters it takes the diamond away.</summary>
public sealed class DiamondHitbox : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (Transform.Parent is { } diamond) Runtime.Destroy(diamond.SceneObject);
    }
}
