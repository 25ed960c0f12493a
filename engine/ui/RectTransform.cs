using System.Numerics;

namespace Tidechase.Engine;

/// <summary>
/// Layout rectangle of a UI element, relative to its parent's rectangle: anchors (fractions of the parent), pivot
/// (fraction of its own size), anchored position and size delta in canvas units. Rotation and scale are the
/// object's local rotation and scale.
/// </summary>
public sealed class RectTransform : Component
{
    [SceneData] private Vector2 anchorMin = new(0.5f, 0.5f);
    [SceneData] private Vector2 anchorMax = new(0.5f, 0.5f);
    [SceneData] private Vector2 pivot = new(0.5f, 0.5f);
    [SceneData] private Vector2 anchoredPosition;
    [SceneData] private Vector2 sizeDelta = new(100, 100);

    public Vector2 AnchorMin { get => anchorMin; set => anchorMin = value; }
    public Vector2 AnchorMax { get => anchorMax; set => anchorMax = value; }
    public Vector2 Pivot { get => pivot; set => pivot = value; }
    public Vector2 AnchoredPosition { get => anchoredPosition; set => anchoredPosition = value; }
    public Vector2 SizeDelta { get => sizeDelta; set => sizeDelta = value; }
}
