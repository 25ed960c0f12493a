using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// The bar along the top that shows how far along the level's route the runner is, with an icon for each
/// rescuee where it waits on the route and the heliport at the end; a rescued one's icon fades. The route is the
/// level's autopilot route from the runner's start (a straight line to the heliport without one), so a route
/// that turns back still fills the bar steadily.
/// </summary>
public sealed class UIRouteProgress : Behaviour
{
    [SceneData] private UIProgressBar? bar;
    // A switched-off icon copied once per rescuee, under the bar.
    [SceneData] private RectTransform? rescueeIconTemplate;
    [SceneData] private RectTransform? runnerDot;
    [SceneData] private float rescuedAlpha = 0.35f;

    private readonly List<Vector3> path = new();
    private readonly List<float> along = new();
    private readonly List<RectTransform> icons = new();
    private readonly List<bool> rescued = new();
    private RescueeHuman[] rescuees = Array.Empty<RescueeHuman>();
    private RectTransform? barRect;

    protected override void Start()
    {
        var level = LevelManager.Instance;
        var player = level.Player;
        barRect = bar?.GetComponent<RectTransform>();
        if (player == null || bar == null || barRect == null) return;
        path.Add(player.Transform.Position);
        if (level.ActiveLevelType?.SceneObject.GetComponentInChildren<AutopilotRoute>(includeInactive: true) is { Count: > 0 } route)
            for (int i = 0; i < route.Count; i++) path.Add(route.WorldPoint(i));
        path.Add(level.Heliport.Position);
        float sum = 0f;
        along.Add(0f);
        for (int i = 1; i < path.Count; i++)
        {
            sum += Flat(path[i] - path[i - 1]).Length();
            along.Add(sum);
        }
        rescuees = level.Rescuees;
        if (rescueeIconTemplate != null)
            foreach (var r in rescuees)
            {
                var icon = Runtime.Instantiate(rescueeIconTemplate, rescueeIconTemplate.Transform.Parent);
                icon.SceneObject.SetActive(true);
                PlaceOnBar(icon, Progress(r.Transform.Position));
                icons.Add(icon);
                rescued.Add(false);
            }
    }

    protected override void Update()
    {
        var player = LevelManager.Instance.Player;
        if (bar == null || along.Count < 2 || player == null || player.IsDestroyed) return;
        float f = Progress(player.Transform.Position);
        if (bar.Value != f) bar.SetValue(f);
        if (runnerDot != null) PlaceOnBar(runnerDot, f);
        for (int i = 0; i < icons.Count; i++)
        {
            bool now = !rescuees[i].IsDestroyed && rescuees[i].IsRescued;
            if (now == rescued[i]) continue;
            rescued[i] = now;
            foreach (var image in icons[i].SceneObject.GetComponentsInChildren<Image>())
                image.Color = image.Color.WithAlpha(now ? rescuedAlpha : 1f);
        }
    }

    /// <summary>How far along the route (0 at the start, 1 on the heliport) the point nearest p lies.</summary>
    internal float Progress(Vector3 p)
    {
        float total = along[^1];
        if (total <= 0f) return 1f;
        float best = float.PositiveInfinity, at = 0f;
        var q = Flat(p);
        for (int i = 1; i < path.Count; i++)
        {
            Vector2 a = Flat(path[i - 1]), ab = Flat(path[i]) - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 0f ? Math.Clamp(Vector2.Dot(q - a, ab) / len2, 0f, 1f) : 0f;
            float d = Vector2.DistanceSquared(q, a + ab * t);
            if (d < best)
            {
                best = d;
                at = along[i - 1] + (along[i] - along[i - 1]) * t;
            }
        }
        return at / total;
    }

    private void PlaceOnBar(RectTransform element, float f)
    {
        float w = barRect!.Size.X;
        var place = new Vector2((Math.Clamp(f, 0f, 1f) - 0.5f) * w, element.AnchoredPosition.Y);
        if (element.AnchoredPosition != place) element.AnchoredPosition = place;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
