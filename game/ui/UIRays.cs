using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// Rays that turn slowly behind a prize. Stepped in real time from Update, so they turn on a paused or slowed
/// clock and cost no tween.
/// </summary>
public sealed class UIRays : Behaviour
{
    [SceneData, Range(-360, 360)] private float degreesPerSecond = 24f;
    private float angle;

    protected override void Update()
    {
        angle = (angle + degreesPerSecond * Time.UnscaledDeltaTime) % 360f;
        Transform.LocalRotation = Mathf.Euler(0f, 0f, angle);
    }
}
