using System.Collections;

namespace Tidechase.Engine;

/// <summary>Something a sequence can wait for; the engine polls it once per frame.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}

/// <summary>Waits for seconds of game time (scaled).</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Waits for seconds of real time (unscaled).</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>
/// A resumable routine: a C# iterator advanced once per frame. It may yield null (one frame), a
/// <see cref="WaitForSeconds"/>, a <see cref="WaitForSecondsRealtime"/>, an <see cref="IAsyncOperation"/>, a nested
/// iterator or another <see cref="Sequence"/> (waits until it ends).
/// </summary>
public sealed class Sequence : IAsyncOperation
{
    private readonly Stack<IEnumerator> stack = new();
    internal readonly Behaviour? Owner;
    private float waitScaled, waitReal;
    private IAsyncOperation? waitOp;

    internal readonly int StartFrame;

    internal Sequence(Behaviour? owner, IEnumerator routine, int startFrame)
    {
        Owner = owner;
        StartFrame = startFrame;
        stack.Push(routine);
    }

    public bool IsDone { get; private set; }

    /// <summary>Ends the routine where it waits; it is not resumed again. Stopping a finished one does nothing.</summary>
    public void Stop() => IsDone = true;

    /// <summary>Advances until the routine waits again. Returns false once done.</summary>
    internal bool Step(Time time)
    {
        if (IsDone) return false;
        if (waitScaled > 0) { waitScaled -= time.DeltaTime; if (waitScaled > 0) return true; }
        if (waitReal > 0) { waitReal -= time.UnscaledDeltaTime; if (waitReal > 0) return true; }
        if (waitOp != null) { if (!waitOp.IsDone) return true; waitOp = null; }
        while (stack.Count > 0 && !IsDone)
        {
            var top = stack.Peek();
            if (!top.MoveNext()) { stack.Pop(); continue; }
            switch (top.Current)
            {
                case null: return true;
                case WaitForSeconds w: waitScaled = w.Seconds; if (waitScaled > 0) return true; break;
                case WaitForSecondsRealtime w: waitReal = w.Seconds; if (waitReal > 0) return true; break;
                case IEnumerator nested: stack.Push(nested); break;
                case IAsyncOperation op: if (!op.IsDone) { waitOp = op; return true; } break;
                default: return true; // anything else waits one frame
            }
        }
        IsDone = true;
        return false;
    }
}

/// <summary>Runs the sequences of all behaviours, once per frame after the updates.</summary>
public sealed class SequenceRunner
{
    private readonly Runtime runtime;
    private readonly List<Sequence> running = new();

    internal SequenceRunner(Runtime runtime) => this.runtime = runtime;

    public int Count => running.Count;

    internal void SetCapacity(int capacity)
    {
        running.EnsureCapacity(capacity);
    }

    /// <summary>Starts a routine; it runs to its first wait at once, as a routine started from code expects.</summary>
    public Sequence Start(Behaviour? owner, IEnumerator routine)
    {
        var s = new Sequence(owner, routine, runtime.Time.FrameCount);
        if (s.Step(runtime.Time)) running.Add(s);
        return s;
    }

    /// <summary>Stops every routine run on behalf of the behaviour.</summary>
    public void StopAll(Behaviour owner)
    {
        foreach (var s in running) if (s.Owner == owner) s.Stop();
    }

    internal void StopAllOf(SceneObject obj)
    {
        foreach (var s in running) if (s.Owner != null && s.Owner.SceneObject == obj) s.Stop();
    }

    internal void Advance()
    {
        var time = runtime.Time;
        // Routines started during this frame already ran to their first wait; they resume from the next frame on.
        for (int i = 0; i < running.Count; i++)
        {
            var s = running[i];
            if (s.IsDone || s.StartFrame == time.FrameCount) continue;
            if (s.Owner != null && (s.Owner.IsDestroyed || !s.Owner.SceneObject.ActiveInHierarchy)) { s.Stop(); continue; }
            try { s.Step(time); }
            catch (Exception ex) { s.Stop(); runtime.ReportException(s.Owner, ex); }
        }
        running.RemoveAll(static s => s.IsDone);
    }
}
