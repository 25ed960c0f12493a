using System.Numerics;

namespace Tidechase.Engine;

/// <summary>Runs the tweens and delayed calls of a runtime, after the sequences of each frame.</summary>
public sealed class TweenEngine
{
    private readonly Runtime runtime;

    internal TweenEngine(Runtime runtime) => this.runtime = runtime;

    /// <summary>The game-wide easing of tweens that name none.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Pre-sizes the pools.</summary>
    public void SetCapacity(int tweens, int sequences) { }

    public int RunningCount => 0;

    /// <summary>Tweens a value from its current value (read once, at the start) to end. owner: a destroyed owner stops the tween.</summary>
    public Tween To(Func<float> getter, Action<float> setter, float end, float duration, SceneObject? owner = null) => new();
    public Tween To(Func<int> getter, Action<int> setter, int end, float duration, SceneObject? owner = null) => new();
    public Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration, SceneObject? owner = null) => new();
    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration, SceneObject? owner = null) => new();
    public Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration, SceneObject? owner = null) => new();
    public Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration, SceneObject? owner = null) => new();

    /// <summary>Calls action after delay seconds (real time unless realTime is false).</summary>
    public Tween DelayedCall(float delay, Action action, bool realTime = true) => new();

    /// <summary>Kills every tween of an owner.</summary>
    public int Kill(SceneObject owner) => 0;

    internal void Advance(float scaledDelta, float unscaledDelta) { }
}
