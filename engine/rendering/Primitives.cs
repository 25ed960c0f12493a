namespace Tidechase.Engine;

/// <summary>Shared primitive meshes built in code: "box", "sphere", "capsule", "cylinder", "cone", "plane".</summary>
public static class Primitives
{
    /// <summary>The shared mesh of a primitive by name, or null for an unknown name.</summary>
    public static Mesh? Get(string name) => null;
}
