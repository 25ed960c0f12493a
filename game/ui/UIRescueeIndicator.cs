using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>The on-screen arrow pointing at one rescuee.</summary>
public sealed class UIRescueeIndicator : Behaviour
{
    private RectTransform? rect;
    private RectTransform? canvasRect;
    [SceneData] private RectTransform? origin;
    [SceneData] private float margin = 160f;
    private readonly float positionRadius = UIIndicatorPlacement.PositionRadius;
    /// <summary>
    /// Passed to Step by ref, so what one frame leaves here is the next frame's input.
    /// </summary>
    private float angle;
    private RescueeHuman? rescuee;

    /// <summary>
    /// Must be set before the first Update, which reads its Transform unconditionally.
    /// </summary>
    public RescueeHuman? Rescuee { get => rescuee; set => rescuee = value; }

    internal float Angle => angle;
    internal float PositionRadius => positionRadius;

    protected override void Start()
    {
        rect = GetComponent<RectTransform>();
        canvasRect = UIIndicatorPlacement.CanvasRectOf(this);
    }

    // Aimed at the head, so that the marker above an on-screen rescuee clears the whole figure.
    private static readonly Vector3 HeadHeight = new(0, 1.8f, 0);

    protected override void Update() =>
        UIIndicatorPlacement.Step(this, rect!, canvasRect!, origin!, margin, ref angle, rescuee!.Transform.Position + HeadHeight);
}
