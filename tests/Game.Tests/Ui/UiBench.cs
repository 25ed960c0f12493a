/*
 * Sets up a runtime with one canvas and lets a test add elements, fill in component fields and
 * step time by hand. Nothing advances until Step or StepSeconds is called, so a test decides
 * exactly how many frames its widgets see.
 */
using System.Numerics;
using System.Reflection;
using Tidechase.Engine;

namespace Tidechase.Game.Tests.Ui;

/// <summary>A bare canvas in a fresh runtime (540 × 960 pixels, so 1080 × 1920 canvas units) for widgets built in code.</summary>
internal sealed class UiBench
{
    public const double Frame = 1 / 60.0;

    public Runtime Runtime { get; }
    public Canvas Canvas { get; }

    public UiBench(int width = 540, int height = 960)
    {
        Runtime = new Runtime(seed: 5);
        Runtime.Screen.SetSize(width, height);
        Canvas = new SceneObject(Runtime, "Canvas").AddComponent<Canvas>();
    }

    public RectTransform Element(string name, Vector2 size, Transform? parent = null, Vector2? anchor = null, Vector2? pivot = null,
        Vector2? position = null)
    {
        var r = new SceneObject(Runtime, name, parent ?? Canvas.Transform).AddComponent<RectTransform>();
        // Both anchors meet in one point, so SizeDelta is the element's full size, whatever its
        // parent measures.
        r.AnchorMin = r.AnchorMax = anchor ?? new Vector2(0.5f, 0.5f);
        r.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = position ?? Vector2.Zero;
        r.SizeDelta = size;
        return r;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Frame(Frame);
    }

    /// <summary>
    /// Rounds up to whole frames, less a small allowance: 0.1f comes to slightly over 6 frames and
    /// would otherwise run 7.
    /// </summary>
    public void StepSeconds(float seconds) => Step((int)Math.Ceiling(seconds / Frame - 1e-3));

    /// <summary>Sets a component's field as a scene file would.</summary>
    public static void SetField(object target, string name, object? value)
    {
        // Climbs the base types one by one, because reflection does not return a base class's
        // private fields from the derived type.
        for (var t = target.GetType(); t != null; t = t.BaseType)
            if (t.GetField(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly) is { } f)
            {
                f.SetValue(target, value);
                return;
            }
        throw new ArgumentException($"{target.GetType().Name} has no field {name}");
    }
}
