namespace Tidechase.Engine;

/// <summary>
/// The values a scene-data number may take, both ends included. On a vector, an array or a list it bounds every
/// number in it. A scene file that gives a value outside is refused when it loads, naming the field.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;
    public double Max { get; } = max;
}
