namespace Tidechase.Engine;

/// <summary>
/// Marks a field as scene data: scene files may set it, and copying an object copies it.
/// The initializer is the fallback when a file leaves it out. Unmarked fields are fixed values.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneDataAttribute : Attribute { }

/// <summary>
/// Lets a scene file write a record type as the value of one of its fields alone: with
/// [SceneShorthand("at")], [1, 2, 3] stands for { "at": [1, 2, 3] }. An object is read as usual.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct)]
public sealed class SceneShorthandAttribute(string field) : Attribute
{
    public string Field { get; } = field;
}
