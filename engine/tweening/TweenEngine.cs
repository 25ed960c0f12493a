using System.Numerics;

namespace Tidechase.Engine;

/// <summary>
/// Runs the tweens and delayed calls of a runtime, after the sequences of each frame. Creating a tween allocates
/// its handle; stepping allocates nothing.
/// </summary>
public sealed class TweenEngine
{
    private readonly Runtime runtime;
    // In creation order, so of two tweens on one value the newer one writes last. Finished slots are nulled while
    // a frame walks the list and squeezed out after it.
    private readonly List<Tween?> running = new(64);
    private Ease defaultEase = Ease.OutQuad;

    internal TweenEngine(Runtime runtime) => this.runtime = runtime;

    /// <summary>The game-wide easing of tweens that name none.</summary>
    public Ease DefaultEase
    {
        get => defaultEase;
        set => defaultEase = value == Ease.Unset ? Ease.OutQuad : value;
    }

    /// <summary>Pre-sizes the pools: the running list of tweens, and the sequence runner's lists.</summary>
    public void SetCapacity(int tweens, int sequences)
    {
        running.EnsureCapacity(Math.Max(0, tweens));
        runtime.Sequences.SetCapacity(Math.Max(0, sequences));
    }

    /// <summary>Tweens and delayed calls still active.</summary>
    public int RunningCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < running.Count; i++)
                if (running[i] is { IsActive: true }) n++;
            return n;
        }
    }

    /// <summary>Tweens a value from its current value (read once, at the start) to end. owner: a destroyed owner stops the tween.</summary>
    public Tween To(Func<float> getter, Action<float> setter, float end, float duration, SceneObject? owner = null) =>
        Add(Tween.Kind.Float, getter, setter, new Vector4(end, 0, 0, 0), duration, owner);

    public Tween To(Func<int> getter, Action<int> setter, int end, float duration, SceneObject? owner = null)
    {
        var t = Add(Tween.Kind.Int, getter, setter, default, duration, owner);
        t.SetEnd(end);
        return t;
    }

    public Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration, SceneObject? owner = null) =>
        Add(Tween.Kind.Vector2, getter, setter, new Vector4(end, 0, 0), duration, owner);

    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration, SceneObject? owner = null) =>
        Add(Tween.Kind.Vector3, getter, setter, new Vector4(end, 0), duration, owner);

    /// <summary>Rotations turn the shorter way round.</summary>
    public Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration, SceneObject? owner = null) =>
        Add(Tween.Kind.Quaternion, getter, setter, Tween.ToVector(Quaternion.Normalize(end)), duration, owner);

    public Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration, SceneObject? owner = null) =>
        Add(Tween.Kind.Color, getter, setter, end.ToVector4(), duration, owner);

    /// <summary>A float from a fixed start to an end, handed to onValue at every step.</summary>
    public Tween DOValue(float from, float to, float duration, Action<float> onValue, SceneObject? owner = null)
    {
        var t = Add(Tween.Kind.Float, null, onValue, new Vector4(to, 0, 0, 0), duration, owner);
        t.SetStart(new Vector4(from, 0, 0, 0));
        return t;
    }

    /// <summary>
    /// A bump: the value swings out by punch and back, vibrato times, each swing smaller, ending where it began.
    /// elasticity (0–1) scales the swings back past the start.
    /// </summary>
    public Tween Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration,
        int vibrato = 1, float elasticity = 1f, SceneObject? owner = null)
    {
        var t = Add(Tween.Kind.Punch, getter, setter, new Vector4(punch, 0), duration, owner);
        t.SetPunch(vibrato, Math.Clamp(elasticity, 0f, 1f));
        t.SetEase(Ease.Linear);
        return t;
    }

    /// <summary>Calls action after delay seconds (real time unless realTime is false).</summary>
    public Tween DelayedCall(float delay, Action action, bool realTime = true)
    {
        var t = Add(Tween.Kind.Call, null, null, default, 0, null);
        t.SetRealTime(realTime);
        t.SetDelay(delay);
        t.OnComplete(action);
        return t;
    }

    /// <summary>Kills every tween of an owner; returns how many were still active.</summary>
    public int Kill(SceneObject owner)
    {
        int n = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (t != null && t.Owner == owner && t.IsActive) { t.Kill(); n++; }
        }
        return n;
    }

    private Tween Add(Tween.Kind kind, Delegate? getter, Delegate? setter, Vector4 end, float duration, SceneObject? owner)
    {
        var t = new Tween(this, kind, getter, setter, duration, owner);
        t.SetEnd(end);
        running.Add(t);
        return t;
    }

    internal void Advance(float scaledDelta, float unscaledDelta)
    {
        // Tweens started by a callback during this walk join at the end and take their first step next frame.
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var t = running[i];
            if (t == null) continue;
            bool alive;
            try { alive = t.Step(scaledDelta, unscaledDelta); }
            catch (Exception ex)
            {
                t.KillAfterError();
                alive = false;
                runtime.ReportException(null, ex, "tween");
            }
            if (!alive) running[i] = null;
        }

        int write = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (t != null) running[write++] = t;
        }
        running.RemoveRange(write, running.Count - write);
    }
}
