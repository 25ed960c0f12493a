/*
 * Spins two rotors from the first frame on and, once TakeOff has been called, flies the body away
 * while towing a second point behind it. TakeOff needs the Rigidbody that Start looks up, and
 * records the A to B distance that Update then enforces as a maximum. The rope model is placed
 * last in Update, so it shows point B where the limit left it.
 */
using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>The goal: heliport, hang point, camera stop, spinning rotors, and the take-off.</summary>
public sealed class GoalHelicopter : Behaviour
{
    [SceneData] private Transform? mainBlades;
    [SceneData] private Transform? backBlades;
    [SceneData] private Rigidbody? pointABody;
    [SceneData] private Rigidbody? pointBBody;
    [SceneData] private Transform? heliport;
    [SceneData] private float heliportRange = 2.5f;
    [SceneData] private Transform? hangPoint;
    [SceneData] private Transform? cameraPosition;
    // Optional look: a rope stretched from point A to point B every frame (a unit-length model along +z).
    [SceneData] private Transform? rope;

    private readonly float mainBladesRotateSpeed = 720;
    private readonly float backBladesRotateSpeed = 720;
    private Rigidbody? rb;
    private bool isTakeOff;
    private float takeOffTimer;
    private readonly float takeOffXSpeed = 2;
    private readonly float takeOffYSpeed = 0.2f;
    private float baseLength;

    public Transform Heliport => heliport!;
    public float HeliportRange => heliportRange;
    public Transform HangPoint => hangPoint!;
    public Transform CameraPosition => cameraPosition!;

    public bool IsTakeOff => isTakeOff;
    public float TakeOffTimer => takeOffTimer;
    public float BaseLength => baseLength;

    protected override void Start() => rb = GetComponent<Rigidbody>();

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        mainBlades!.LocalRotation *= PortableMath.AxisAngle(Vector3.UnitY, -mainBladesRotateSpeed * dt * Mathf.Deg2Rad);
        backBlades!.LocalRotation *= PortableMath.AxisAngle(Vector3.UnitX, -backBladesRotateSpeed * dt * Mathf.Deg2Rad);

        if (isTakeOff)
        {
            takeOffTimer += dt;
            // Local forward speed stays at 2 while the climb grows with the square of the time:
            // 0.2 after 1 s, 5 after 5 s.
            rb!.Velocity = Vector3.Transform(new Vector3(0, takeOffYSpeed * takeOffTimer * takeOffTimer, takeOffXSpeed), Transform.Rotation);

            var a = pointABody!.Transform.Position;
            var b = pointBBody!.Transform.Position;
            // Point B may come closer but not drift farther. Being beyond baseLength also means a
            // and b differ, so Normalize gets no zero vector.
            if (Vector3.Distance(a, b) > baseLength)
                pointBBody.Transform.Position = a + Vector3.Normalize(b - a) * baseLength;
        }
        UpdateRope();
    }

    /// <summary>Called by the goal run when the goal human hangs on.</summary>
    public void TakeOff()
    {
        rb!.Constraints = RigidbodyConstraints.FreezeRotation;
        // Unparented so that a moving parent cannot carry the flight along.
        Transform.SetParent(null, keepWorldPose: true);
        isTakeOff = true;
        baseLength = Vector3.Distance(pointABody!.Transform.Position, pointBBody!.Transform.Position);
    }

    private void UpdateRope()
    {
        if (rope == null || pointABody == null || pointBBody == null) return;
        var a = pointABody.Transform.Position;
        var b = pointBBody.Transform.Position;
        var d = b - a;
        float len = d.Length();
        // Points this close give no usable direction, so the rope keeps its last pose.
        if (len < 1e-4f) return;
        rope.Position = a;
        // Within about 8 degrees of vertical, Y is nearly parallel to the rope and cannot serve as
        // up, so Z does.
        rope.Rotation = Mathf.LookRotation(d / len, MathF.Abs(d.Y) > 0.99f * len ? Vector3.UnitZ : Vector3.UnitY);
        var s = rope.LocalScale;
        // Dividing by the parent's scale keeps the world length right: length 3 under a parent
        // scaled 2 gives 1.5.
        rope.LocalScale = new Vector3(s.X, s.Y, len / MathF.Max(1e-6f, LossyZ(rope.Parent)));
    }

    private static float LossyZ(Transform? t) => t == null ? 1 : MathF.Abs(t.LossyScale.Z);
}
