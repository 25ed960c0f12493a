using System.Numerics;

namespace Tidechase.Engine;

/// <summary>One live particle, as the window host draws it (a camera-facing quad). Position is in world space;
/// Velocity is in world space, or in the effect's own space when it simulates locally.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Size;
    public Color Color;
    public float Age, Lifetime;
    /// <summary>Size and colour the particle was born with; size and colour over life scale these.</summary>
    public float StartSize;
    public Color StartColor;
}

/// <summary>Where new particles appear, around the effect's origin.</summary>
public enum ParticleShape { Point, Sphere }

/// <summary>
/// Bursts and streams of billboard particles, simulated in the engine after the frame's updates. Play emits the
/// burst and starts the stream; Stop ends emission and lets live particles finish; switching the object off clears
/// them. Particles live in a pre-sized array (maxParticles), so a running effect allocates nothing; randomness
/// comes from the runtime's seeded generator, so a run replays exactly.
/// </summary>
public sealed class ParticleEffect : Behaviour
{
    [SceneData] private bool playOnEnable = true;
    /// <summary>Particles emitted at once by Play (an effect left at its defaults shows a small puff).</summary>
    [SceneData] private int burst = 10;
    /// <summary>Particles per second while the stream runs.</summary>
    [SceneData] private float rate;
    /// <summary>Seconds the stream runs after Play, unless it loops.</summary>
    [SceneData] private float duration = 1f;
    /// <summary>A looping stream runs until Stop.</summary>
    [SceneData] private bool looping;
    [SceneData] private float lifetimeMin = 1f, lifetimeMax = 1f;
    [SceneData] private float speedMin = 1f, speedMax = 1f;
    [SceneData] private float sizeMin = 0.1f, sizeMax = 0.1f;
    /// <summary>Size at the end of life as a factor of the start size (0 shrinks away, 2 doubles).</summary>
    [SceneData] private float sizeOverLife = 1f;
    [SceneData] private Color startColor = Color.White;
    /// <summary>When not empty, each particle starts with one of these colours, picked at random.</summary>
    [SceneData] private Color[] startColors = Array.Empty<Color>();
    /// <summary>Multiplies the start colour over the particle's life (alpha keys fade it out); none keeps it.</summary>
    [SceneData] private Gradient? colorOverLife;
    /// <summary>Share of the world's gravity that pulls on the particles.</summary>
    [SceneData] private float gravity;
    /// <summary>Velocity lost per second, as a rate (1 loses about 63 % in a second).</summary>
    [SceneData] private float drag;
    [SceneData] private ParticleShape shape = ParticleShape.Point;
    /// <summary>Radius of the sphere shape.</summary>
    [SceneData] private float radius = 0.5f;
    /// <summary>Particles fly within this angle (degrees) of the direction; 180 sends them every way.</summary>
    [SceneData] private float coneAngle = 180f;
    /// <summary>Direction of emission in the object's space.</summary>
    [SceneData] private Vector3 direction = Vector3.UnitY;
    /// <summary>World-space particles stay where they were born when the object moves; local ones move with it.</summary>
    [SceneData] private bool worldSpace = true;
    [SceneData] private int maxParticles = 64;

    private const int ParticleLimit = 10000;

    private Particle[] particles = new Particle[64];
    // Positions in the object's space for local simulation; Particle.Position is always the world position.
    private Vector3[] localPositions = new Vector3[64];
    private int aliveCount;
    private bool emitting;
    private float emitTime, emitDebt;
    private Vector3 lastEmitterPosition;
    private bool hasLastEmitterPosition;

    public bool PlayOnEnable { get => playOnEnable; set => playOnEnable = value; }
    public int Burst { get => burst; set => burst = value; }
    public float Rate { get => rate; set => rate = value; }
    public float Duration { get => duration; set => duration = value; }
    public bool Looping { get => looping; set => looping = value; }
    public float Gravity { get => gravity; set => gravity = value; }

    public int MaxParticles
    {
        get => maxParticles;
        set { maxParticles = value; Allocate(); }
    }

    /// <summary>True while the effect emits or has live particles.</summary>
    public bool IsPlaying => emitting || aliveCount > 0;
    /// <summary>True while the stream emits.</summary>
    public bool IsEmitting => emitting;
    public int AliveCount => aliveCount;
    /// <summary>The live particles, in world space.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, aliveCount);

    protected internal override void Awake() => Allocate();

    private void Allocate()
    {
        int n = Math.Clamp(maxParticles, 1, ParticleLimit);
        if (particles.Length == n) return;
        Array.Resize(ref particles, n);
        Array.Resize(ref localPositions, n);
        aliveCount = Math.Min(aliveCount, n);
    }

    protected internal override void OnEnable()
    {
        Runtime.Rendering.Add(this);
        if (playOnEnable) Play();
    }

    protected internal override void OnDisable()
    {
        Runtime.Rendering.Remove(this);
        emitting = false;
        Clear();
    }

    /// <summary>Restarts the effect: clears it, emits the burst and starts the stream. Ignored while switched off.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled) return;
        Clear();
        // A burst alone emits nothing after Play; a looping stream runs even at rate 0 (its rate may be set later).
        emitting = looping || rate > 0;
        emitTime = 0;
        emitDebt = 0;
        hasLastEmitterPosition = false;
        var pose = Transform.LocalToWorldMatrix;
        for (int i = 0; i < burst; i++) Emit(pose, pose.Translation);
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => emitting = false;

    public void Clear() => aliveCount = 0;

    protected internal override void LateUpdate() => Simulate(Time.DeltaTime);

    private void Simulate(float dt)
    {
        if (!float.IsFinite(dt) || dt <= 0) { RefreshWorldPositions(); return; }
        Age(dt);
        if (emitting) Stream(dt);
        RefreshWorldPositions();
    }

    private void Age(float dt)
    {
        var pull = Runtime.Physics.Gravity * gravity * dt;
        float keep = drag > 0 ? MathF.Exp(-drag * dt) : 1f;
        Matrix4x4 toLocal = default;
        if (!worldSpace) toLocal = Transform.WorldToLocalMatrix;
        var localPull = worldSpace ? pull : Vector3.TransformNormal(pull, toLocal);
        for (int i = 0; i < aliveCount; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Swap the last live one into this slot and look at it again.
                int last = --aliveCount;
                particles[i] = particles[last];
                localPositions[i] = localPositions[last];
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + (worldSpace ? pull : localPull)) * keep;
            if (worldSpace) p.Position += p.Velocity * dt;
            else localPositions[i] += p.Velocity * dt;
            float t = p.Age / p.Lifetime;
            p.Size = p.StartSize * (1f + (sizeOverLife - 1f) * t);
            p.Color = colorOverLife == null ? p.StartColor : p.StartColor * colorOverLife.Evaluate(t);
        }
    }

    private void Stream(float dt)
    {
        var pose = Transform.LocalToWorldMatrix;
        var here = pose.Translation;
        var from = hasLastEmitterPosition ? lastEmitterPosition : here;
        float run = looping ? dt : MathF.Max(0, MathF.Min(dt, duration - emitTime));
        emitTime += dt;
        if (rate > 0 && float.IsFinite(rate)) emitDebt += rate * run;
        int count = (int)emitDebt;
        emitDebt -= count;
        // Spread the frame's particles along the path the emitter moved, so a fast stream leaves no gaps.
        for (int i = 0; i < count; i++)
        {
            float f = (i + 1f) / count;
            Emit(pose, Vector3.Lerp(from, here, f));
        }
        lastEmitterPosition = here;
        hasLastEmitterPosition = true;
        if (!looping && emitTime >= duration) emitting = false;
    }

    private void Emit(in Matrix4x4 pose, Vector3 origin)
    {
        if (aliveCount >= particles.Length) return;
        var rng = Rng;
        var dir = ConeDirection(rng);
        var offset = shape == ParticleShape.Sphere ? InsideSphere(rng) * radius : Vector3.Zero;
        float speed = rng.Range(speedMin, speedMax);
        ref var p = ref particles[aliveCount];
        if (worldSpace)
        {
            p.Position = origin + Vector3.TransformNormal(offset, pose);
            p.Velocity = Vector3.Transform(dir, Transform.Rotation) * speed;
        }
        else
        {
            localPositions[aliveCount] = offset;
            p.Velocity = dir * speed;
        }
        p.Age = 0;
        p.Lifetime = MathF.Max(1e-3f, rng.Range(lifetimeMin, lifetimeMax));
        p.StartSize = MathF.Max(0, rng.Range(sizeMin, sizeMax));
        p.Size = p.StartSize;
        p.StartColor = startColors is { Length: > 0 } ? startColors[rng.Range(0, startColors.Length)] : startColor;
        p.Color = colorOverLife == null ? p.StartColor : p.StartColor * colorOverLife.Evaluate(0);
        aliveCount++;
    }

    /// <summary>A random unit direction within coneAngle of the emission direction (uniform over the cap).</summary>
    private Vector3 ConeDirection(Rng rng)
    {
        var axis = Mathf.Normalized(direction);
        if (axis == Vector3.Zero) axis = Vector3.UnitY;
        float half = Math.Clamp(coneAngle, 0f, 180f) * Mathf.Deg2Rad;
        float cosZ = 1f - rng.Value * (1f - PortableMath.Cos(half));
        float sinZ = MathF.Sqrt(MathF.Max(0, 1f - cosZ * cosZ));
        float a = rng.Value * MathF.Tau;
        var local = new Vector3(sinZ * PortableMath.Cos(a), sinZ * PortableMath.Sin(a), cosZ);
        // Carry the cone from around +z to around the axis.
        return Vector3.Transform(local, Mathf.FromToRotation(Vector3.UnitZ, axis));
    }

    private static Vector3 InsideSphere(Rng rng)
    {
        Vector3 v;
        do v = new Vector3(rng.Value * 2 - 1, rng.Value * 2 - 1, rng.Value * 2 - 1);
        while (v.LengthSquared() > 1f);
        return v;
    }

    private void RefreshWorldPositions()
    {
        if (worldSpace || aliveCount == 0) return;
        var pose = Transform.LocalToWorldMatrix;
        for (int i = 0; i < aliveCount; i++) particles[i].Position = Vector3.Transform(localPositions[i], pose);
    }
}
