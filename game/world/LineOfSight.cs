using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// Keeps a trigger capsule stretched along the line from the main camera to the player's camera origin, so every
/// occluder that crosses the line overlaps it (<see cref="AutoTransparentItem"/>). The capsule's axis is the
/// object's local z; the object needs a kinematic body, since a trigger only meets static walls through one.
/// </summary>
public sealed class LineOfSight : Behaviour
{
    private CapsuleCollider? capsuleCollider;

    protected override void Awake()
    {
        // The line always crosses the player and whoever runs beside it: it looks for walls only, so the physics
        // step need not test it against runners, blades and pick-ups at all.
        int me = SceneObject.Layer;
        Physics.IgnoreLayerCollision(me, Layers.Runner);
        Physics.IgnoreLayerCollision(me, Layers.Blade);
        Physics.IgnoreLayerCollision(me, Layers.Pickup);
    }

    protected override void Start()
    {
        capsuleCollider = GetComponent<CapsuleCollider>();
        if (capsuleCollider == null || !capsuleCollider.IsTrigger || capsuleCollider.Direction != 2 || GetComponent<Rigidbody>() == null)
            Log.Warning($"LineOfSight on '{Transform.Path}' needs a trigger capsule along its z axis and a kinematic body: nothing will turn see-through.");
    }

    protected override void Update()
    {
        if (MainCamera.IsNull()) return;
        var level = LevelManager.Instance;
        var player = level.Player;
        if (player == null) return;
        Vector3 c = MainCamera.Instance.Transform.Position, o = player.CameraOrigin.Position;
        Transform.Position = (c + o) * 0.5f;
        Transform.LookAt(c, Vector3.UnitY);
        // The camera mostly keeps its distance: reshaping the capsule only when it changes spares the physics.
        float h = Vector3.Distance(c, o);
        if (capsuleCollider != null && MathF.Abs(capsuleCollider.Height - h) > 1e-3f) capsuleCollider.Height = h;
    }
}
