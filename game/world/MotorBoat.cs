using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// A boat the player can ride over the water. Springs at its sample points hold it on the surface from both sides;
/// its horizontal velocity is set every frame from <c>hVelocity</c>, which follows the steering target on the water
/// and runs down in the air. Running into its trigger while it floats boards it; after the rider gets off it
/// cannot be boarded again for a moment, nor before the rider has stood on something else: a rider who jumps off a
/// boat at rest comes down on its deck, inside the trigger, and must not be taken straight back onto the seat.
/// </summary>
public sealed class MotorBoat : Behaviour
{
    private Rigidbody? rb;
    private PlayerHuman? player;
    // The last rider, until it has stood on something other than this boat (or swum).
    private PlayerHuman? leavingRider;
    // No centerOfMass: with its rotation frozen the boat's centre of mass changes nothing, and the body keeps the one
    // its collider gives.
    [SceneData] private float floatForce = 64;
    [SceneData] private Vector3[] offsets = Array.Empty<Vector3>();
    [SceneData] private Transform? ridePoint;
    [SceneData] private SceneObject? particle;
    private readonly float maxSpeed = 16;
    private readonly float turnSpeed = 32;
    private readonly float stopSpeed = 4;
    private Vector2 hVelocity;
    private Vector2 targetVelocity;
    private bool onWater;
    private float targetAngle;
    private float coolTime;
    private readonly float coolTimeDuration = 1;
    private bool canRide = true;

    // A point this far above the surface or higher no longer feels the water.
    private const float ReachAboveWater = 0.5f;
    // How far above and below a standing human's feet the ground under them is looked for.
    private const float FeetProbe = 0.3f;

    public Transform RidePoint => ridePoint!;

    internal PlayerHuman? Player => player;
    internal Vector2 HVelocity => hVelocity;
    internal Vector2 TargetVelocity => targetVelocity;
    internal bool OnWater => onWater;
    internal bool CanRide => canRide;

    protected override void Awake() => rb = GetComponent<Rigidbody>();

    protected override void Start()
    {
        rb ??= GetComponent<Rigidbody>();
        if (rb == null) Log.Error($"{this}: needs a Rigidbody on the same object.");
    }

    protected override void FixedUpdate()
    {
        onWater = false;
        if (rb == null || offsets == null) return;
        // Points near or under the surface are pulled to it from either side.
        onWater = SampledBuoyancy.Apply(rb, Transform, offsets, LevelManager.Instance.Water, floatForce, ReachAboveWater, Vector2.Zero);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (onWater)
        {
            var e = targetVelocity - hVelocity;
            float len = e.Length();
            if (len < dt * turnSpeed) hVelocity = targetVelocity;
            else hVelocity += e / len * (turnSpeed * dt);
        }
        else
        {
            float len = hVelocity.Length();
            if (len < dt * stopSpeed) hVelocity = Vector2.Zero;
            else hVelocity -= hVelocity / len * (stopSpeed * dt);
        }
        if (rb != null) rb.Velocity = new Vector3(maxSpeed * hVelocity.X, rb.Velocity.Y, maxSpeed * hVelocity.Y);

        if (leavingRider != null && HasLeft(leavingRider)) leavingRider = null;
        if (!canRide)
        {
            coolTime += dt;
            if (coolTime > coolTimeDuration && leavingRider == null) canRide = true;
        }
    }

    /// <summary>
    /// Steering: accel is whether the finger is down, angle the wanted world heading (0 along +z, 90 along +x).
    /// The velocity follows at once; the hull turns toward it only on the water, the faster the quicker.
    /// </summary>
    public void Control(bool accel, float angle)
    {
        targetAngle = angle;
        if (!accel)
        {
            targetVelocity = Vector2.Zero;
            return;
        }
        float a = angle * Mathf.Deg2Rad;
        targetVelocity = new Vector2(PortableMath.Sin(a), PortableMath.Cos(a));
        if (!onWater) return;
        float speed = rb?.Velocity.Length() ?? 0;
        float delta = Mathf.DeltaAngle(Mathf.EulerAngles(Transform.Rotation).Y, targetAngle);
        float turn = delta * MathF.Min(1, speed * Time.DeltaTime * 0.5f);
        if (turn != 0) Transform.Rotation *= Mathf.Yaw(turn);
    }

    /// <summary>The rider has left: the wake shows again and the boat cools down before it can be boarded.</summary>
    public void RidedOut()
    {
        particle?.SetActive(true);
        leavingRider = player;
        player = null;
        targetVelocity = Vector2.Zero;
        canRide = false;
        coolTime = 0;
    }

    // Off the boat for good: swimming, or on the ground with something else than this hull under the feet.
    private bool HasLeft(PlayerHuman h)
    {
        if (h.IsDestroyed || h.IsSwimming) return true;
        if (!h.IsOnGround) return false;
        var feet = h.Transform.Position;
        return !Physics.Raycast(feet + new Vector3(0, FeetProbe, 0), new Vector3(0, -1, 0), 2 * FeetProbe, h.GroundLayers, out var hit)
            || hit.Rigidbody != rb;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!canRide || !onWater || player != null) return;
        var human = other.SceneObject.GetComponent<PlayerHuman>();
        if (human == null) return;
        player = human;
        particle?.SetActive(false);
        human.RideOnMotorBoat(this);
        // A human that cannot board (it has reached the goal) must not leave the boat thinking it is ridden.
        if (human.RidingMotorBoat != this)
        {
            player = null;
            particle?.SetActive(true);
        }
    }
}
