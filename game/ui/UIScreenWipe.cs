using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// The wipe between levels: a level loaded from the one before (next or retry) opens under a curtain that
/// draws back to the left edge, in place of a hard cut. The first level of a run opens without one. Stepped in
/// real time; the curtain takes no presses, so the start screen's buttons work through it.
/// </summary>
public sealed class UIScreenWipe : Behaviour
{
    /// <summary>How long the curtain takes to draw back (real seconds).</summary>
    public const float Duration = 0.45f;

    [ThreadStatic] private static bool pending;
    [ThreadStatic] private static int wipeCount;

    private float timer = float.MaxValue;

    /// <summary>Asks the next level's UI to open with the wipe.</summary>
    public static void Request() => pending = true;

    /// <summary>How many wipes have begun on this thread: the sounds watch it.</summary>
    internal static int WipeCount => wipeCount;

    internal bool IsPlaying => timer < Duration;

    protected override void Start()
    {
        if (!pending)
        {
            SceneObject.SetActive(false);
            return;
        }
        pending = false;
        wipeCount++;
        timer = 0;
        Transform.LocalScale = Vector3.One;
    }

    protected override void Update()
    {
        if (timer >= Duration) return;
        timer += Time.UnscaledDeltaTime;
        float u = Math.Clamp(timer / Duration, 0f, 1f);
        Transform.LocalScale = new Vector3(1f - Easing.Evaluate(Ease.InOutQuad, u), 1f, 1f);
        if (u >= 1f) SceneObject.SetActive(false);
    }
}
