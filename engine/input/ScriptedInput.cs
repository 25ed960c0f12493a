using System.Numerics;

namespace Tidechase.Engine;

/// <summary>
/// Input set by code or replayed from a timeline: tests, the autopilot and replays drive the game through the
/// same touch a person uses.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private InputFrame next;
    private readonly List<(int Frame, bool Down, Vector2 Position)> timeline = new();
    private int timelineIndex;

    public bool PointerDown { get => next.PointerDown; set => next.PointerDown = value; }
    public Vector2 PointerPosition { get => next.PointerPosition; set => next.PointerPosition = value; }

    public void Press(Vector2 position) { next.PointerDown = true; next.PointerPosition = position; }
    public void Move(Vector2 position) => next.PointerPosition = position;
    public void Release() => next.PointerDown = false;
    /// <summary>A gamepad's left stick (x right, y up).</summary>
    public Vector2 Stick { get => next.Stick; set => next.Stick = value; }
    public void KeyDown(Key k) => next.Keys.Add(k);
    public void KeyUp(Key k) => next.Keys.Remove(k);

    /// <summary>Adds a timeline entry: from frame on, the pointer is down/up at position.</summary>
    public void At(int frame, bool down, Vector2 position)
    {
        timeline.Add((frame, down, position));
        timeline.Sort(static (a, b) => a.Frame.CompareTo(b.Frame));
    }

    public void Poll(Time time, ref InputFrame frame)
    {
        while (timelineIndex < timeline.Count && timeline[timelineIndex].Frame <= time.FrameCount)
        {
            var e = timeline[timelineIndex++];
            next.PointerDown = e.Down;
            next.PointerPosition = e.Position;
        }
        frame = next;
    }
}
