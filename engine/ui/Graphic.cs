namespace Tidechase.Engine;

/// <summary>A drawn UI element with a colour.</summary>
public abstract class Graphic : Behaviour
{
    [SceneData] private Color color = Color.White;
    [SceneData] private bool raycastTarget = true;

    public Color Color { get => color; set => color = value; }
    /// <summary>Whether the element catches clicks (and so blocks what lies behind it).</summary>
    public bool RaycastTarget { get => raycastTarget; set => raycastTarget = value; }
    public RectTransform? RectTransform => GetComponent<RectTransform>();
    /// <summary>The root canvas the element lies in, or null.</summary>
    public Canvas? Canvas => RectTransform?.Canvas ?? GetComponentInParent<Canvas>();
}
