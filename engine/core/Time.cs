namespace Tidechase.Engine;

/// <summary>The frame clock. Scaled time drives the game; unscaled and real time drive real-time delays.</summary>
public sealed class Time
{
    /// <summary>The longest frame the clock admits: a longer stall counts as this much.</summary>
    public const float MaximumDeltaTime = 1f / 3f;
    /// <summary>At most this many physics steps run in one frame; the rest of a long frame is dropped.</summary>
    public const int MaxPhysicsStepsPerFrame = 8;

    private float timeScale = 1f;

    /// <summary>
    /// This frame's game time in seconds: real time clamped to MaximumDeltaTime and multiplied by TimeScale.
    /// </summary>
    public float DeltaTime { get; private set; }
    /// <summary>The scaled frame time unrounded, for clocks summed over many frames (1/60 as a float is a little long).</summary>
    public double DeltaTimeExact { get; private set; }
    /// <summary>This frame's real time in seconds, clamped to MaximumDeltaTime but not scaled.</summary>
    public float UnscaledDeltaTime { get; private set; }
    public float FixedDeltaTime { get; } = 1f / 60f;
    /// <summary>Scaled game time since the runtime started.</summary>
    public float TimeSinceStart { get; private set; }
    /// <summary>Unscaled time since the runtime started (frame times clamped, never scaled).</summary>
    public float UnscaledTime { get; private set; }
    /// <summary>The real time the host has reported since the runtime started, neither clamped nor scaled.</summary>
    public double RealtimeSinceStartup { get; private set; }
    /// <summary>Frames begun so far: 1 during the first frame.</summary>
    public int FrameCount { get; private set; }
    /// <summary>True while the physics steps of a frame run (FixedUpdate and contacts).</summary>
    public bool InFixedStep { get; internal set; }

    /// <summary>
    /// How fast game time runs (1 normal, 0 frozen: no physics steps, no scaled tweens or waits); NaN, infinite and
    /// negative values count as 0.
    /// </summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value > 0 ? value : 0;
    }

    internal float FixedAccumulator;

    /// <summary>Advances the clock by one frame of real duration; wild values (negative, NaN, huge) are tamed.</summary>
    internal void BeginFrame(double realSeconds)
    {
        if (!double.IsFinite(realSeconds) || realSeconds < 0) realSeconds = 0;
        RealtimeSinceStartup += realSeconds;
        UnscaledDeltaTime = (float)Math.Min(realSeconds, MaximumDeltaTime);
        DeltaTimeExact = Math.Min(realSeconds, MaximumDeltaTime) * timeScale;
        DeltaTime = (float)DeltaTimeExact;
        UnscaledTime += UnscaledDeltaTime;
        TimeSinceStart += DeltaTime;
        FrameCount++;
        FixedAccumulator += DeltaTime;
    }
}
