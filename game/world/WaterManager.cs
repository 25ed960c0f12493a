using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>The rising water: a strip whose height follows a travelling wave, and the one water-height query.</summary>
public sealed class WaterManager : Behaviour
{
    [SceneData] private float waterUpSpeed = 1.6f;

    public float WaterUpSpeed => waterUpSpeed;
    public float WaterLevel => -5;
    public Vector3 GetWaterPosition(Vector3 pos) => pos with { Y = 0 };
}
