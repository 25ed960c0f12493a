using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// A small sparkle that flies across the screen from a start to an end point, bending out towards a random
/// point 128 units from the start and spinning as it goes; it switches itself off on arrival.
/// </summary>
public sealed class DiamondParticle : Behaviour
{
    private RectTransform? rectTransform;
    private Image? image;
    private Vector2 start;
    private Vector2 middle;
    private Vector2 end;
    private float timer;
    private float duration;
    private readonly float middleRange = 128f;
    private float angularVelocity;
    private readonly float angularVelocityRange = 1440f;

    internal Vector2 StartPoint => start;
    internal Vector2 MiddlePoint => middle;
    internal Vector2 EndPoint => end;
    internal float Duration => duration;
    internal float Timer => timer;

    /// <summary>Flies from s to e (anchored positions) in colour c.</summary>
    public void Launch(Vector2 s, Vector2 e, Color c)
    {
        rectTransform ??= GetComponent<RectTransform>();
        image ??= GetComponent<Image>();
        if (image != null) image.Color = c;
        if (rectTransform != null) rectTransform.AnchoredPosition = s;
        start = s;
        end = e;
        Vector2 d = Rng.InsideUnitCircle;
        // A draw at the very centre has no direction: any will do.
        d = d.LengthSquared() > 1e-12f ? Vector2.Normalize(d) : Vector2.UnitX;
        middle = s + d * middleRange;
        timer = 0;
        duration = Rng.Range(0.8f, 1f);
        var turn = Mathf.Euler(Rng.Range(-30f, 30f), Rng.Range(-30f, 30f), Rng.Range(-180f, 180f));
        Transform.LocalRotation *= turn;
        float scale = Rng.Range(1f, 1.5f);
        Transform.LocalScale = new Vector3(scale, scale, scale);
        angularVelocity = Rng.Range(-angularVelocityRange, angularVelocityRange);
        SceneObject.SetActive(true);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        Transform.LocalRotation *= PortableMath.AxisAngle(Vector3.UnitZ, angularVelocity * dt * Mathf.Deg2Rad);
        timer += dt;
        if (timer >= duration)
        {
            SceneObject.SetActive(false);
            return;
        }
        if (rectTransform != null) rectTransform.AnchoredPosition = Position(start, middle, end, timer / duration);
    }

    /// <summary>Where the flight stands at t (0…1): out towards the middle, then drawn ever harder into the end.</summary>
    internal static Vector2 Position(Vector2 start, Vector2 middle, Vector2 end, float t)
    {
        Vector2 p = start + (middle - start) * Mathf.Clamp01(1f - (t - 1f) * (t - 1f));
        return p + (end - p) * Mathf.Clamp01(t * t);
    }
}
