using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>A pool of coin images that fly into the coin counter when coins are paid.</summary>
public sealed class UICoinParticleController : Singleton<UICoinParticleController>
{
    [SceneData] private RectTransform? target;

    public RectTransform Target => target!;
    public void Launch(int amount) { }
    public void Launch(int amount, Vector3 startPosition) { }
}
