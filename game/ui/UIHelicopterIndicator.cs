/*
 * Each frame the arrow reads the level's state and, while that is undecided, hands the heliport's
 * position to UIIndicatorPlacement.Step, which moves the arrow and turns origin.
 */
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>The on-screen arrow pointing at the heliport; switches itself off once the level is over.</summary>
public sealed class UIHelicopterIndicator : Behaviour
{
    private RectTransform? rect;
    private RectTransform? canvasRect;
    [SceneData] private RectTransform? origin;
    [SceneData] private float margin = 160f;
    private readonly float positionRadius = UIIndicatorPlacement.PositionRadius;
    /// <summary>
    /// Kept between frames because the placement leaves it unchanged while the heliport projects
    /// within one unit of the canvas centre, too close to give a direction.
    /// </summary>
    private float angle;

    internal float Angle => angle;
    internal float PositionRadius => positionRadius;

    protected override void Start()
    {
        rect = GetComponent<RectTransform>();
        canvasRect = UIIndicatorPlacement.CanvasRectOf(this);
    }

    protected override void Update()
    {
        var level = LevelManager.Instance;
        if (level.IsWin || level.IsLose)
        {
            SceneObject.SetActive(false);
            return;
        }
        UIIndicatorPlacement.Step(this, rect!, canvasRect!, origin!, margin, ref angle, level.Heliport.Position);
    }
}
