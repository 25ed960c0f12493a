namespace Tidechase.Engine;

/// <summary>Bursts and streams of billboard particles, simulated in the engine.</summary>
public sealed class ParticleEffect : Behaviour
{
    [SceneData] private bool playOnEnable = true;

    public bool PlayOnEnable { get => playOnEnable; set => playOnEnable = value; }
    public bool IsPlaying { get; private set; }

    public void Play() => IsPlaying = true;
    public void Stop() => IsPlaying = false;
}
