using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// The foam trail of a moving boat: the particle stream on this object emits in proportion to the boat's speed
/// over the water, so a boat at rest leaves none and one at full speed a long white wake.
/// </summary>
public sealed class BoatWake : Behaviour
{
    [SceneData] private Rigidbody? body;
    /// <summary>Particles per second for each metre per second of horizontal speed.</summary>
    [SceneData] private float ratePerSpeed = 5;
    private ParticleEffect? effect;

    protected override void Start() => effect = GetComponent<ParticleEffect>();

    protected override void Update()
    {
        if (effect == null || body == null) return;
        var v = body.Velocity;
        effect.Rate = ratePerSpeed * MathF.Sqrt(v.X * v.X + v.Z * v.Z);
    }
}
