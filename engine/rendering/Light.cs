using System.Numerics;

namespace Tidechase.Engine;

/// <summary>The scene's directional light, with ambient colour and fog. The first enabled light is the one drawn.</summary>
public sealed class Light : Behaviour
{
    [SceneData] private Color color = new(1f, 0.97f, 0.9f);
    [SceneData] private float intensity = 0.6f;
    [SceneData] private Color ambient = new(0.5f, 0.54f, 0.62f);
    [SceneData] private Color fogColor = new(0.7f, 0.85f, 0.95f);
    [SceneData] private float fogStart = 40f;
    [SceneData] private float fogEnd = 160f;
    /// <summary>A second, shadowless light from the side away from the sun and from above (a cool sky fill); none when black.</summary>
    [SceneData] private Color fill = new(0f, 0f, 0f);
    /// <summary>How much of the sun a shadow takes away, 0…1: low on a hazy day, high in a clear one.</summary>
    [SceneData, Range(0, 1)] private float shadow = 0.45f;

    public Color Color { get => color; set => color = value; }
    public float Intensity { get => intensity; set => intensity = value; }
    public Color Ambient { get => ambient; set => ambient = value; }
    public Color FogColor { get => fogColor; set => fogColor = value; }
    public float FogStart { get => fogStart; set => fogStart = value; }
    public float FogEnd { get => fogEnd; set => fogEnd = value; }
    public Color Fill { get => fill; set => fill = value; }
    public float Shadow { get => shadow; set => shadow = Math.Clamp(value, 0f, 1f); }
    /// <summary>Direction the light shines along (the object's forward).</summary>
    public Vector3 Direction => Transform.Forward;


    protected internal override void OnEnable() => Runtime.Rendering.Add(this);
    protected internal override void OnDisable() => Runtime.Rendering.Remove(this);
}
