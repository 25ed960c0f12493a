using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>A pool of coin images that fly into the coin counter when coins are paid.</summary>
public sealed class UICoinParticleController : Singleton<UICoinParticleController>
{
    [SceneData] private SceneObject? particleTemplate;
    [SceneData] private RectTransform? target;
    [SceneData] private int particleLimit = 50;
    private readonly List<UICoinParticle> particles = new();

    public RectTransform Target => target!;

    internal IReadOnlyList<UICoinParticle> Particles => particles;

    protected override void Start()
    {
        for (int i = 0; i < particleLimit; i++)
            particles.Add(Runtime.Instantiate(particleTemplate!, Transform).GetComponent<UICoinParticle>()!);
    }

    /// <summary>Launches up to amount free particles from the controller's own position.</summary>
    public void Launch(int amount) => Launch(amount, Transform.Position);

    /// <summary>Launches up to amount free particles from the x and y of startPosition; the rest of a request is dropped.</summary>
    public void Launch(int amount, Vector3 startPosition)
    {
        var start = new Vector2(startPosition.X, startPosition.Y);
        int launched = 0;
        for (int i = 0; i < particles.Count && launched < amount; i++)
        {
            var p = particles[i];
            if (p.SceneObject.ActiveSelf) continue;
            p.Launch(start);
            launched++;
        }
    }
}
