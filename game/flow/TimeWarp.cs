using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// Bends the game's time for a moment: a hit-stop (nearly frozen for a few real milliseconds) and a slow motion
/// that eases back to full speed. Its clock is real time, counted only while the game's time is not held (a pause
/// or an ad card sets the scale to 0, and gets its scale back unchanged); while idle it never touches the scale.
/// </summary>
public sealed class TimeWarp : Behaviour
{
    /// <summary>The scale of a hit-stop: not 0, which means "held" to the pause and the ad cards.</summary>
    public const float HitStopScale = 0.05f;
    /// <summary>The knock-out's hit-stop, in real seconds.</summary>
    public const float KnockOutHitStop = 0.08f;
    /// <summary>The win's slow motion on the grab: its scale, how long it holds and how long it eases back (real seconds).</summary>
    public const float WinSlowScale = 0.3f, WinSlowHold = 0.45f, WinSlowRelease = 0.35f;

    private float scale = 1f, hold, release, timer;
    private bool active;

    public bool IsActive => active;

    /// <summary>Nearly freezes the game for the given real seconds, then full speed at once.</summary>
    public void HitStop(float realSeconds) => Begin(HitStopScale, realSeconds, 0f);

    /// <summary>Slows the game to the given scale for hold real seconds, then eases back over release seconds.</summary>
    public void SlowMotion(float toScale, float holdSeconds, float releaseSeconds) => Begin(toScale, holdSeconds, releaseSeconds);

    private void Begin(float toScale, float holdSeconds, float releaseSeconds)
    {
        // A slower warp already running wins: a knock-out during the win's slow motion does not speed it up.
        if (active && toScale > scale && timer < hold) return;
        scale = Math.Clamp(toScale, HitStopScale, 1f);
        hold = MathF.Max(0f, holdSeconds);
        release = MathF.Max(0f, releaseSeconds);
        timer = 0f;
        active = true;
        if (Time.TimeScale != 0) Time.TimeScale = scale;
    }

    protected override void Update()
    {
        if (!active || Time.TimeScale == 0) return;
        timer += Time.UnscaledDeltaTime;
        if (timer >= hold + release)
        {
            End();
            return;
        }
        float k = timer <= hold ? 0f : Easing.Evaluate(Ease.InOutSine, (timer - hold) / release);
        Time.TimeScale = scale + (1f - scale) * k;
    }

    // Leaving the level mid-warp must not leave the next one slowed.
    protected override void OnDisable() { if (active) End(); }

    private void End()
    {
        active = false;
        if (Time.TimeScale != 0) Time.TimeScale = 1f;
    }
}
