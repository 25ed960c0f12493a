using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// Makes its body float on the level's water: each physics step every sample point below the surface is pushed up
/// in proportion to its depth, with one small random sideways push shared by all of them, so the object bobs and
/// drifts. A sinkable object starts a random countdown when a runner first touches it and, when that runs out,
/// loses its lift for good and goes under.
/// </summary>
public sealed class FloatingObject : Behaviour
{
    private Rigidbody? rb;
    [SceneData] private Vector3 centerOfMass;
    [SceneData] private float floatForce = 64;
    [SceneData] private Vector3[] offsets = Array.Empty<Vector3>();
    [SceneData] private float noiseForce = 0.2f;
    [SceneData] private bool isSinkbale = true;
    [SceneData] private float sinkTimerMin = 10;
    [SceneData] private float sinkTimerMax = 15;
    [SceneData] private float maxSpeed = 4;
    private bool isFloating = true;
    private float timer;
    private bool timerEnabled;

    public Rigidbody Rb => rb!;

    /// <summary>Still afloat; false for good once sunk.</summary>
    public bool IsFloating => isFloating;
    /// <summary>The sink countdown is running (a runner has touched the object).</summary>
    public bool TimerEnabled => timerEnabled;
    internal float Timer => timer;

    protected override void Awake() => rb = GetComponent<Rigidbody>();

    protected override void Start()
    {
        rb ??= GetComponent<Rigidbody>();
        if (rb == null) { Log.Error($"{this}: needs a Rigidbody on the same object."); return; }
        rb.CenterOfMass = centerOfMass;
        timer = Rng.Range(sinkTimerMin, sinkTimerMax);
    }

    protected override void FixedUpdate() => ApplyBuoyancy();

    /// <summary>One physics step's lift and drift on the water (what a bench times on its own).</summary>
    internal void ApplyBuoyancy()
    {
        if (!isFloating || rb == null || offsets == null || offsets.Length == 0) return;
        // One random sideways push per step, the same at every immersed point.
        SampledBuoyancy.Apply(rb, Transform, offsets, LevelManager.Instance.Water, floatForce, 0, noiseForce * Rng.InsideUnitCircle);
    }

    protected override void Update()
    {
        if (timerEnabled)
        {
            timer -= Time.DeltaTime;
            // Sunk for good: the lift is gone at once and the body's own weight takes it down. A slow fade of the
            // lift over 20 s would leave a plank under the runner's feet for most of 20 s, no threat at all.
            if (timer <= 0 && isFloating) isFloating = false;
        }
        if (rb == null) return;
        var v = rb.Velocity;
        if (v.LengthSquared() > maxSpeed * maxSpeed) rb.Velocity = v * (maxSpeed / v.Length());
    }

    protected override void OnCollisionEnter(Collision collision) => Touched(collision);

    protected override void OnCollisionStay(Collision collision) => Touched(collision);

    // The first touch by the player or a computer runner starts the countdown; nothing stops it again.
    private void Touched(Collision collision)
    {
        if (!isFloating || !isSinkbale || timerEnabled) return;
        if (IsRunner(collision.SceneObject) || collision.Rigidbody is { } body && IsRunner(body.SceneObject)) timerEnabled = true;
    }

    private static bool IsRunner(SceneObject o) => o.CompareTag("CPU") || o.CompareTag("Player");
}
