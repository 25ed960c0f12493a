using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// A red banner that pulses while a rival runner is close to the heliport, and turns the helicopter arrow's
/// badge red with it: the one moment the player must stop rescuing and race. It reads the runners' positions
/// only.
/// </summary>
public sealed class UIRivalWarning : Behaviour
{
    [SceneData] private SceneObject? banner;
    // The helicopter arrow's badge, optional: red while the warning shows.
    [SceneData] private Image? helicopterBadge;
    [SceneData] private Color warningColor = new(1f, 0.23f, 0.25f, 1f);
    // A rival this near the heliport (metres, on the ground plane) warns.
    [SceneData] private float warnDistance = 18f;

    /// <summary>The banner's pulse: how much it swells, and how many times a second.</summary>
    public const float PulseScale = 0.08f, PulseRate = 2.5f;

    [ThreadStatic] private static int warningCount;

    private readonly List<CPUHuman> rivals = new();
    private Color badgeColor;
    private bool shown;
    private float pulseTimer;

    internal bool IsShown => shown;
    /// <summary>How many warnings have begun on this thread: the sounds watch it.</summary>
    internal static int WarningCount => warningCount;

    protected override void Start()
    {
        if (LevelManager.Instance.ActiveLevelType is { } set)
            rivals.AddRange(set.SceneObject.GetComponentsInChildren<CPUHuman>(includeInactive: true));
        if (helicopterBadge != null) badgeColor = helicopterBadge.Color;
        Show(false);
    }

    protected override void Update()
    {
        var level = LevelManager.Instance;
        bool near = !level.IsWin && !level.IsLose && RivalNear(level.Heliport.Position);
        if (near != shown) Show(near);
        if (shown && banner != null)
        {
            pulseTimer = (pulseTimer + Time.UnscaledDeltaTime * PulseRate) % 1f;
            float s = 1f + PulseScale * PortableMath.Sin(pulseTimer * 2f * MathF.PI);
            banner.Transform.LocalScale = new Vector3(s, s, 1f);
        }
    }

    private bool RivalNear(Vector3 heliport)
    {
        foreach (var r in rivals)
        {
            if (r.IsDestroyed || !r.SceneObject.ActiveInHierarchy || r.IsKilled || r.IsDrowned) continue;
            var d = r.Transform.Position - heliport;
            if (d.X * d.X + d.Z * d.Z < warnDistance * warnDistance) return true;
        }
        return false;
    }

    private void Show(bool on)
    {
        if (on && !shown) warningCount++;
        shown = on;
        pulseTimer = 0;
        banner?.SetActive(on);
        if (helicopterBadge != null) helicopterBadge.Color = on ? warningColor : badgeColor;
    }
}
