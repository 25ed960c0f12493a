namespace Tidechase.Engine;

/// <summary>
/// Marks a field as scene data: scene files may set it, and copying an object copies it.
/// The initializer is the fallback when a file leaves it out. Unmarked fields are fixed values.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneDataAttribute : Attribute { }
