using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// Keeps the drowning countdown round the swimming runner, clear of the target arrows at the top: the element
/// follows the runner's screen point and its ring empties as the time left in the water runs out. The UI manager
/// still switches the badge on and off and writes the number.
/// </summary>
public sealed class UISwimRing : Behaviour
{
    [SceneData] private Image? ring;
    // Metres above the runner's feet that the ring is centred on: the chest of a swimmer.
    [SceneData] private float lift = 0.6f;

    private RectTransform? rect;
    private RectTransform? canvasRect;

    protected override void Start()
    {
        rect = GetComponent<RectTransform>();
        canvasRect = UIIndicatorPlacement.CanvasRectOf(this);
    }

    protected override void LateUpdate()
    {
        var player = LevelManager.Instance.Player;
        if (player == null || player.IsDestroyed || rect == null || canvasRect == null) return;
        var p = UIIndicatorPlacement.ToCanvas(this, canvasRect, player.Transform.Position + new Vector3(0, lift, 0), out float depth);
        if (depth > 1f && rect.AnchoredPosition != p) rect.AnchoredPosition = p;
        if (ring != null)
        {
            float limit = player.DrownStartTime;
            ring.FillAmount = limit > 0f ? 1f - player.SwimTime / limit : 0f;
        }
    }
}
