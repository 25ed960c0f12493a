namespace Tidechase.Engine;

/// <summary>The most items a scene-data array or list may hold; a scene file that gives more is refused when it loads.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class MaxItemsAttribute(int count) : Attribute
{
    public int Count { get; } = count;
}
