using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// Rocks the look of a sinkable prop while its countdown runs, so a runner sees that it is about to go under.
/// Only the drawn children move: the body and its collider stay where the physics put them.
/// </summary>
public sealed class SinkWarning : Behaviour
{
    [SceneData] private FloatingObject? floating;
    /// <summary>Largest tilt of the rocking, degrees.</summary>
    [SceneData] private float angle = 3;
    private Quaternion rest = Quaternion.Identity;
    private float time;

    protected override void Start() => rest = Transform.LocalRotation;

    protected override void Update()
    {
        if (floating == null) return;
        if (floating.TimerEnabled && floating.IsFloating)
        {
            time += Time.DeltaTime;
            Transform.LocalRotation = rest * Mathf.Euler(angle * PortableMath.Sin(time * 47f), 0, angle * PortableMath.Sin(time * 31f + 1f));
        }
        else if (time != 0)
        {
            Transform.LocalRotation = rest;
            time = 0;
        }
    }
}
