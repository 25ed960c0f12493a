using System.Numerics;

namespace Tidechase.Engine;

/// <summary>A screen overlay of UI elements, laid out in units of a 1080 × 1920 reference canvas scaled to the window.</summary>
public sealed class Canvas : Behaviour
{
    public static readonly Vector2 ReferenceResolution = new(1080, 1920);
    [SceneData] private int sortOrder;

    public int SortOrder { get => sortOrder; set => sortOrder = value; }
}
