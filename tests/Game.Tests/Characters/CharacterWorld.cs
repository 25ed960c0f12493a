/*
 * Builds playable humans in code on top of a Runtime and steps that runtime in fixed slices of
 * time. Each human is assembled as a dormant tree of objects, its fields are filled by reflection,
 * and the root is woken last. The same reflection helpers, Set and Get, let a test reach fields of
 * the game's classes by name. A test places its humans and items first, then calls Frame to let
 * time pass.
 */
using System.Numerics;
using System.Reflection;
using Tidechase.Engine;
using Tidechase.Game;

namespace Game.Tests.Characters;

/// <summary>A human whose contact calls a test can make directly.</summary>
public sealed class TestHuman : Human
{
    /// <summary>
    /// Runs the trigger handler at once, so a test needs neither overlapping colliders nor a
    /// physics step.
    /// </summary>
    public void Touch(Collider other) => OnTriggerEnter(other);
}

/// <summary>A runtime with humans built in code, stepped at 60 frames per second.</summary>
internal sealed class CharacterWorld
{
    public const float Dt = 1 / 60f;

    public Runtime Runtime { get; }

    public CharacterWorld(int seed = 5) : this(new Runtime(seed)) { }

    public CharacterWorld(Runtime runtime) => Runtime = runtime;

    /// <summary>
    /// Steps one frame at a time; a count of zero or less does nothing.
    /// </summary>
    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++) Runtime.Frame(Dt);
    }

    /// <summary>A human root (body, capsule 0.35 × 1.8 with its centre at half height) with a model child and two
    /// inactive katana holders carrying blade triggers on layer 12.</summary>
    public T Human<T>(string name, Vector3 position, Material? body = null) where T : Human, new()
    {
        // Dormant until WakeObject below, so that the components and the fields set by name are in
        // place when the human wakes.
        var root = Runtime.CreateDormant(name);
        root.Layer = Layers.Runner;
        root.Transform.Position = position;
        root.AddComponent<Rigidbody>().Constraints = RigidbodyConstraints.FreezeRotation;
        var capsule = root.AddComponent<CapsuleCollider>();
        // Half of the 1.8 m height, which puts the capsule's bottom at the root: the position
        // passed in is that of the feet.
        capsule.Center = new Vector3(0, 0.9f, 0);
        capsule.Radius = 0.35f;
        capsule.Height = 1.8f;
        capsule.Friction = 0;
        var human = root.AddComponent<T>();

        var modelObject = Runtime.CreateDormant("Model", root.Transform);
        modelObject.AddComponent<AnimationController>();
        var bodyObject = Runtime.CreateDormant("Body", modelObject.Transform);
        var renderer = bodyObject.AddComponent<MeshRenderer>();
        // Two humans given the same material share that one object, which lets a test check that
        // recolouring one spares the other.
        renderer.SharedMaterial = body ?? new Material("shirt blue", new Color(0.2f, 0.5f, 1f));
        var neck = Runtime.CreateDormant("Neck", modelObject.Transform);
        neck.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        var model = modelObject.AddComponent<HumanModel>();
        Set(model, ("meshRenderer", renderer), ("neck", neck.Transform));

        Set(human, ("model", model), ("katanaL", Blade(modelObject.Transform, "L", -0.3f)), ("katanaR", Blade(modelObject.Transform, "R", 0.3f)));
        Runtime.WakeObject(root);
        return human;
    }

    /// <summary>
    /// Returns the blade's collider, not the holder; the holder is the parent of the blade's
    /// transform.
    /// </summary>
    private Collider Blade(Transform model, string side, float x)
    {
        var holder = Runtime.CreateDormant("Katana Holder " + side, model);
        holder.Transform.LocalPosition = new Vector3(x, 1f, 0.2f);
        holder.SetActive(false);
        var blade = Runtime.CreateDormant("Blade " + side, holder.Transform);
        blade.Layer = Layers.Blade;
        var box = blade.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.05f, 0.05f, 0.9f);
        // Half of the 0.9 m length, so the box reaches from 0 to 0.9 along the blade's own z axis.
        box.Center = new Vector3(0, 0, 0.45f);
        box.IsTrigger = true;
        return box;
    }

    /// <summary>A katana pick-up: a trigger on layer 13.</summary>
    public Collider KatanaPickUp(Vector3 position)
    {
        var o = new SceneObject(Runtime, "Katana") { Layer = Layers.Pickup };
        o.Transform.Position = position;
        var c = o.AddComponent<BoxCollider>();
        c.IsTrigger = true;
        return c;
    }

    /// <summary>
    /// Looks each field up on the target's run-time type, so a renamed field fails when the test
    /// runs, not when it compiles.
    /// </summary>
    public static T Set<T>(T target, params (string Field, object? Value)[] values) where T : class
    {
        foreach (var (name, value) in values) Field(target.GetType(), name).SetValue(target, value);
        return target;
    }

    public static V Get<V>(object target, string name) => (V)Field(target.GetType(), name).GetValue(target)!;

    private static FieldInfo Field(Type type, string name)
    {
        for (var t = type; t != null; t = t.BaseType)
        {
            // A search on a derived type does not return a base type's private fields, so each
            // level is asked for its own, the most derived first.
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly);
            if (f != null) return f;
        }
        throw new ArgumentException($"{type.Name} has no field {name}");
    }
}
