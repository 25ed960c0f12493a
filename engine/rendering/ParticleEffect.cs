using System.Numerics;

namespace Tidechase.Engine;

/// <summary>One live particle, as the window host draws it (a camera-facing quad).</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Size;
    public Color Color;
    public float Age, Lifetime;
}

/// <summary>Bursts and streams of billboard particles, simulated in the engine.</summary>
public sealed class ParticleEffect : Behaviour
{
    [SceneData] private bool playOnEnable = true;
    private Particle[] particles = new Particle[64];
    private int aliveCount;

    public bool PlayOnEnable { get => playOnEnable; set => playOnEnable = value; }
    public bool IsPlaying { get; private set; }
    /// <summary>The live particles, in world space.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, aliveCount);

    public void Play() => IsPlaying = true;
    public void Stop() => IsPlaying = false;
    public void Clear() => aliveCount = 0;
}
