using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// A panel that scales in with a little overshoot each time it is switched on. Stepped in real time from Update,
/// so it costs no tween and no garbage, and runs under a paused or slowed clock. Its buttons take presses from the
/// first frame: the panel starts large enough that a press aimed at a button still lands on it.
/// </summary>
public sealed class UIPanelPop : Behaviour
{
    /// <summary>The scale the panel starts from and how long it takes to settle (real seconds).</summary>
    public const float DefaultStartScale = 0.8f, DefaultDuration = 0.28f;
    // The curve's peak lies a fifth of the way past 1 (from 0.8, a scale of 1.04).
    private const float Overshoot = 2.6f;

    [SceneData] private float startScale = DefaultStartScale;
    [SceneData] private float duration = DefaultDuration;

    [ThreadStatic] private static int popCount;

    private float timer = float.MaxValue;

    /// <summary>How many scale-ins have begun on this thread: the sounds watch it.</summary>
    internal static int PopCount => popCount;

    /// <summary>Whether the scale-in is still under way.</summary>
    public bool IsPlaying => timer < duration;

    /// <summary>The scale at fraction u of the scale-in: from s0 at 0, past 1, back to exactly 1 at 1.</summary>
    public static float ScaleAt(float u, float s0)
    {
        u = Math.Clamp(u, 0f, 1f);
        float v = u - 1f;
        // The "back" ease out: 1 + (c + 1) v³ + c v², which rises above 1 before it settles.
        float k = 1f + (Overshoot + 1f) * v * v * v + Overshoot * v * v;
        return s0 + (1f - s0) * k;
    }

    protected override void OnEnable()
    {
        timer = 0f;
        popCount++;
        SetScale(startScale);
    }

    protected override void OnDisable() => SetScale(1f);

    protected override void Update()
    {
        if (timer >= duration) return;
        timer += Time.UnscaledDeltaTime;
        SetScale(timer >= duration ? 1f : ScaleAt(timer / duration, startScale));
    }

    private void SetScale(float s)
    {
        var v = new Vector3(s, s, 1f);
        if (Transform.LocalScale != v) Transform.LocalScale = v;
    }
}
