using System.Numerics;
using Tidechase.Engine;
using Tidechase.Game;

namespace Game.Tests;

/// <summary>A human whose contact calls a test can make directly.</summary>
public sealed class TestHuman : Human
{
    public void Touch(Collider other) => OnTriggerEnter(other);
}

/// <summary>Humans and katanas for any test world, from the real prefabs.</summary>
internal static class TestHumans
{
    /// <summary>
    /// The real player prefab (capsule body, the figure from human.prefab.json, katana holders in its hands) with a
    /// test human of type T in the player's place: the same body and blades, steered by the test instead of the touch.
    /// </summary>
    public static T Human<T>(this TestWorld world, string name, Vector3 position, Material? body = null) where T : Human, new()
    {
        var root = world.Prefabs.InstantiateDormant(world.Runtime, "player");
        root.Name = name;
        root.Tag = "Untagged";
        root.Transform.Position = position;
        var player = root.GetComponent<PlayerHuman>()!;
        var human = root.AddComponent<T>();
        foreach (var field in new[] { "model", "katanaL", "katanaR" })
            TestWorld.Set(human, (field, TestWorld.Get<object>(player, field)));
        world.Runtime.Destroy(player);
        if (body != null) TestWorld.Get<MeshRenderer>(human.Model, "meshRenderer").SharedMaterial = body;
        world.Runtime.WakeObject(root);
        return human;
    }

    /// <summary>A katana pick-up from its prefab: the trigger on its root.</summary>
    public static Collider KatanaPickUp(this TestWorld world, Vector3 position) =>
        world.Instantiate<BoxCollider>("katana-pickup", at: position);
}
