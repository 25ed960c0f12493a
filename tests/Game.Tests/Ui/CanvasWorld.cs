/*
 * Sets the screen size before the canvas component is added, then hangs test elements on that
 * canvas; one canvas unit is half a pixel at the default size.
 */
using Tidechase.Game;
using System.Numerics;
using Tidechase.Engine;

namespace Game.Tests;

/// <summary>A bare canvas in a fresh runtime (540 × 960 pixels, so 1080 × 1920 canvas units) for widgets built in code.</summary>
internal sealed class CanvasWorld : TestWorld
{
    public Canvas Canvas { get; }

    public CanvasWorld(int width = 540, int height = 960) : base(seed: 5)
    {
        Runtime.Screen.SetSize(width, height);
        Canvas = new SceneObject(Runtime, "Canvas").AddComponent<Canvas>();
    }

    /// <summary>
    /// Both anchors share one point, so SizeDelta is the element's real size; without a parent the
    /// element hangs on the canvas itself.
    /// </summary>
    public RectTransform Element(string name, Vector2 size, Transform? parent = null, Vector2? anchor = null, Vector2? pivot = null,
        Vector2? position = null)
    {
        var r = new SceneObject(Runtime, name, parent ?? Canvas.Transform).AddComponent<RectTransform>();
        r.AnchorMin = r.AnchorMax = anchor ?? new Vector2(0.5f, 0.5f);
        r.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = position ?? Vector2.Zero;
        r.SizeDelta = size;
        return r;
    }
}
