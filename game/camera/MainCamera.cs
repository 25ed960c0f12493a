using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>The level camera: follows the player, plays the opening tour, visits queued points, shows win effects.</summary>
public sealed class MainCamera : Singleton<MainCamera>
{
    public Camera Camera => GetComponent<Camera>()!;
    public void Ready() { }
    public void EnqueuePosition(Transform t) { }
    public void PlayWinParticle() { }
}
