namespace Tidechase.Engine;

public enum Ease
{
    Unset, Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCirc, OutCirc, InOutCirc,
}

public enum LoopType { Restart, Yoyo }

/// <summary>A running tween's handle: add a delay, easing, loops and callbacks, or kill it.</summary>
public sealed class Tween
{
    public Tween SetDelay(float seconds) => this;
    public Tween SetEase(Ease ease) => this;
    /// <summary>Loops: a count, or -1 for endless; Yoyo goes back and forth.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) => this;
    /// <summary>Runs on real (unscaled) time instead of game time.</summary>
    public Tween SetUpdate(bool realTime) => this;
    public Tween OnComplete(Action action) => this;
    public Tween OnUpdate(Action action) => this;
    /// <summary>Stops where it is; the completion callback does not run.</summary>
    public void Kill() { }
    public bool IsActive => false;
    public bool IsPlaying => false;
}
