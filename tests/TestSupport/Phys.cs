using System.Numerics;
using Tidechase.Engine;

namespace TestSupport;

/// <summary>Bodies and colliders in code for the physics tests: floors, boxes, crates and a runner's capsule.</summary>
public static class Phys
{
    public static Runtime World() => new(seed: 7);

    public static void Run(Runtime rt, int frames)
    {
        for (int i = 0; i < frames; i++) rt.Frame(EngineWorld.FrameSeconds);
    }

    public static SceneObject Object(Runtime rt, string name, Vector3 position, int layer = 0)
    {
        var o = new SceneObject(rt, name) { Layer = layer };
        o.Transform.Position = position;
        return o;
    }

    public static BoxCollider Box(Runtime rt, Vector3 position, Vector3 size, int layer = 0, string name = "box")
    {
        var box = Object(rt, name, position, layer).AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>A floor whose top face is at y = top.</summary>
    public static BoxCollider Floor(Runtime rt, float top = 0, int layer = 0) =>
        Box(rt, new Vector3(0, top - 0.5f, 0), new Vector3(40, 1, 40), layer, "floor");

    public static Rigidbody DynamicBox(Runtime rt, Vector3 position, float size = 1, float mass = 1, string name = "crate")
    {
        var o = Object(rt, name, position);
        o.AddComponent<BoxCollider>().Size = new Vector3(size);
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>A human-like body: frozen rotation, capsule of radius 0.3 and height 1.8 centred 0.9 above the root.</summary>
    public static (Rigidbody Body, CapsuleCollider Capsule) Runner(Runtime rt, Vector3 feet, int layer = 8)
    {
        var o = Object(rt, "runner", feet, layer);
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0, 0.9f, 0);
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = 50;
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        return (rb, capsule);
    }
}
