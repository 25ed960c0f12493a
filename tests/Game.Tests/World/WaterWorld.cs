using System.Numerics;
using Tidechase.Engine;
using Tidechase.Game;

namespace Game.Tests;

/// <summary>
/// A started level with still water at height 0 (the real water component, its clock standing still) and the real
/// prefabs of the things that float on it, stepped at 60 frames per second.
/// </summary>
internal sealed class WaterWorld
{
    public CharacterLevel Level { get; }
    public Runtime Runtime => Level.Runtime;

    public WaterWorld(Vector3? player = null) => Level = new CharacterLevel(waterHeight: 0, player: player);

    public T Place<T>(string prefab, Vector3 at, float yaw = 0) where T : Component
    {
        var o = Level.Instantiate(prefab);
        o.Transform.SetPositionAndRotation(at, Mathf.Yaw(yaw));
        return o.GetComponent<T>()!;
    }

    /// <summary>A plain box body with a tag, dropped from a height: something that touches what floats.</summary>
    public Rigidbody Dropped(string tag, Vector3 at, float mass = 10)
    {
        var o = new SceneObject(Runtime, "Dropped " + tag) { Tag = tag };
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public void Frame(int n = 1) => Level.Frame(n);

    public void Seconds(float s) => Level.Frame((int)MathF.Round(s * 60));

    public float Seconds(Func<bool> condition, float limit)
    {
        int f = Level.FramesUntil(condition, (int)(limit * 60));
        return f < 0 ? float.PositiveInfinity : f / 60f;
    }
}
