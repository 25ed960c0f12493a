using System.Numerics;

namespace Tidechase.Engine;

public enum Ease
{
    Unset, Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCirc, OutCirc, InOutCirc,
}

public enum LoopType { Restart, Yoyo }

/// <summary>The easing curves: each maps 0 → 0 and 1 → 1.</summary>
public static class Easing
{
    /// <summary>The curve's value at t (clamped to 0–1). Unset falls back to OutQuad, the engine's built-in default.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (!(t > 0f)) return 0f; // also catches NaN
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - PortableMath.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return PortableMath.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(PortableMath.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - (2f - 2f * t) * (2f - 2f * t) / 2f;
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f
                    : (MathF.Sqrt(1f - (2f - 2f * t) * (2f - 2f * t)) + 1f) / 2f;
            default: return 1f - (1f - t) * (1f - t); // OutQuad and Unset
        }
    }
}

/// <summary>
/// A running tween's handle: add a delay, easing, loops and callbacks, or kill it. Handles are never reused for
/// another tween, so a handle kept past completion stays harmless: killing it does nothing.
/// </summary>
public sealed class Tween
{
    internal enum Kind : byte { Float, Int, Vector2, Vector3, Quaternion, Color, Punch, Call }
    private enum State : byte { Waiting, Running, Completed, Killed }

    private readonly TweenEngine engine;
    private readonly Kind kind;
    private readonly Delegate? getter;
    private readonly Delegate? setter;
    internal readonly SceneObject? Owner;

    // Start and end values; rotations and colours are kept as four floats, ints on their own for precision.
    private Vector4 from, to;
    private int intFrom, intTo;
    private bool fixedStart;
    private int vibrato;
    private float elasticity;

    private readonly float duration;
    private float delay, elapsed;
    private int loops = 1, completedLoops;
    private LoopType loopType;
    private Ease ease;
    private bool realTime;
    private Action? onComplete, onUpdate;
    private State state;
    private bool finishing;

    internal Tween(TweenEngine engine, Kind kind, Delegate? getter, Delegate? setter, float duration, SceneObject? owner)
    {
        this.engine = engine;
        this.kind = kind;
        this.getter = getter;
        this.setter = setter;
        this.duration = float.IsFinite(duration) && duration > 0 ? duration : 0;
        Owner = owner;
    }

    internal void SetEnd(Vector4 end) => to = end;
    internal void SetEnd(int end) => intTo = end;
    internal void SetStart(Vector4 start) { from = start; fixedStart = true; }
    internal void SetPunch(int vibrato, float elasticity) { this.vibrato = vibrato; this.elasticity = elasticity; }
    internal void SetRealTime(bool value) => realTime = value;

    /// <summary>Waits this long before starting; the start value is read when the wait is over. Only before it starts.</summary>
    public Tween SetDelay(float seconds)
    {
        if (state == State.Waiting) delay = float.IsFinite(seconds) && seconds > 0 ? seconds : 0;
        return this;
    }

    public Tween SetEase(Ease ease) { this.ease = ease; return this; }

    /// <summary>Loops: how many times it plays (0 and 1 both mean once), or -1 for endless; Yoyo goes back and forth.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        this.loops = loops < 0 ? -1 : Math.Max(1, loops);
        loopType = type;
        return this;
    }

    /// <summary>Runs on real (unscaled) time instead of game time, so it runs on while the game's time scale is 0.</summary>
    public Tween SetUpdate(bool realTime) { this.realTime = realTime; return this; }

    /// <summary>Adds a step run once after the last loop; never for an endless or a killed tween.</summary>
    public Tween OnComplete(Action action) { onComplete += action; return this; }

    /// <summary>Adds a step run after every update of the value (not during the delay).</summary>
    public Tween OnUpdate(Action action) { onUpdate += action; return this; }

    /// <summary>Stops where it is; the completion callback does not run.</summary>
    public void Kill()
    {
        if (state < State.Completed) state = State.Killed;
    }

    /// <summary>Not yet completed or killed (a tween whose owner was destroyed counts as killed).</summary>
    public bool IsActive => state < State.Completed && !OwnerGone;

    /// <summary>Active and past its delay.</summary>
    public bool IsPlaying => state == State.Running && !OwnerGone;

    /// <summary>Time played in the current loop, in seconds (the delay not counted).</summary>
    public float Elapsed => elapsed;

    /// <summary>Length of one loop in seconds.</summary>
    public float Duration => duration;

    public int CompletedLoops => completedLoops;

    /// <summary>
    /// Jumps to the end value and completes (the completion callback runs). An endless tween has no end: this
    /// does nothing to it. A tween whose start value was never read reads it first.
    /// </summary>
    public void Complete()
    {
        if (!IsActive || loops < 0 || finishing) return;
        if (state == State.Waiting) Begin();
        if (state != State.Running) return;
        completedLoops = loops;
        elapsed = duration;
        Finish();
    }

    private bool OwnerGone => Owner != null && (Owner.IsDestroyed || Owner.PendingDestroy);

    /// <summary>One frame's step; false once it no longer runs.</summary>
    internal bool Step(float scaledDelta, float unscaledDelta)
    {
        if (state >= State.Completed) return false;
        if (OwnerGone) { state = State.Killed; return false; }
        float dt = realTime ? unscaledDelta : scaledDelta;
        if (state == State.Waiting)
        {
            if (delay > dt) { delay -= dt; return true; }
            dt -= delay; // the rest of this frame already counts towards the tween
            delay = 0;
            Begin();
            if (state != State.Running) return false;
        }

        if (duration <= 0)
        {
            // Nothing to interpolate: each step plays one whole loop.
            completedLoops++;
            if (loops > 0 && completedLoops >= loops) { Finish(); return false; }
            Apply(1f, Reversed(completedLoops - 1));
            onUpdate?.Invoke();
            return state == State.Running;
        }

        elapsed += dt;
        if (elapsed >= duration)
        {
            float passed = MathF.Floor(elapsed / duration);
            if (loops > 0 && completedLoops + passed >= loops)
            {
                completedLoops = loops;
                elapsed = duration;
                Finish();
                return false;
            }
            completedLoops += (int)passed;
            elapsed = MathF.Max(0f, elapsed - passed * duration);
            // Endless loops only need the parity (for Yoyo); keep the count from overflowing.
            if (completedLoops > 1 << 30) completedLoops &= 1;
        }
        Apply(elapsed / duration, Reversed(completedLoops));
        onUpdate?.Invoke();
        return state == State.Running;
    }

    private bool Reversed(int loopIndex) => loopType == LoopType.Yoyo && (loopIndex & 1) == 1;

    private void Begin()
    {
        state = State.Running;
        if (fixedStart || getter == null) return;
        switch (kind)
        {
            case Kind.Float: from = new Vector4(((Func<float>)getter)(), 0, 0, 0); break;
            case Kind.Int: intFrom = ((Func<int>)getter)(); break;
            case Kind.Vector2: var v2 = ((Func<Vector2>)getter)(); from = new Vector4(v2, 0, 0); break;
            case Kind.Vector3:
            case Kind.Punch: from = new Vector4(((Func<Vector3>)getter)(), 0); break;
            case Kind.Quaternion: from = ToVector(Quaternion.Normalize(((Func<Quaternion>)getter)())); break;
            case Kind.Color: from = ((Func<Color>)getter)().ToVector4(); break;
        }
    }

    private void Finish()
    {
        finishing = true; // a Complete() from the update step must not finish it twice
        Apply(1f, Reversed(loops - 1));
        onUpdate?.Invoke();
        if (state != State.Running) return; // killed by its own update step
        state = State.Completed;
        onComplete?.Invoke();
    }

    private void Apply(float t, bool reversed)
    {
        if (setter == null) return;
        float e = Easing.Evaluate(ease == Ease.Unset ? engine.DefaultEase : ease, reversed ? 1f - t : t);
        switch (kind)
        {
            case Kind.Float: ((Action<float>)setter)(from.X + (to.X - from.X) * e); break;
            case Kind.Int: ((Action<int>)setter)((int)Math.Round(intFrom + ((double)intTo - intFrom) * e)); break;
            case Kind.Vector2: ((Action<Vector2>)setter)(new Vector2(from.X + (to.X - from.X) * e, from.Y + (to.Y - from.Y) * e)); break;
            case Kind.Vector3: ((Action<Vector3>)setter)(Vector3.Lerp(AsVector3(from), AsVector3(to), e)); break;
            case Kind.Quaternion:
                // Slerp turns the shorter way round (it flips the end when the two point apart).
                ((Action<Quaternion>)setter)(Quaternion.Normalize(PortableMath.Slerp(ToQuaternion(from), ToQuaternion(to), e)));
                break;
            case Kind.Color:
                var c = Vector4.Lerp(from, to, e);
                ((Action<Color>)setter)(new Color(c.X, c.Y, c.Z, c.W));
                break;
            case Kind.Punch: ((Action<Vector3>)setter)(AsVector3(from) + AsVector3(to) * PunchCurve(e)); break;
        }
    }

    /// <summary>Swings out along the punch and back, fading to nothing at the end; elasticity scales the swings past the start.</summary>
    private float PunchCurve(float t)
    {
        if (t >= 1f) return 0f;
        float s = PortableMath.Sin(2f * MathF.PI * Math.Max(1, vibrato) * t) * (1f - t);
        return s < 0 ? s * elasticity : s;
    }

    private static Vector3 AsVector3(Vector4 v) => new(v.X, v.Y, v.Z);
    internal static Vector4 ToVector(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    private static Quaternion ToQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    internal void KillAfterError()
    {
        if (state < State.Completed) state = State.Killed;
    }
}
