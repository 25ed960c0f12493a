using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>Mirrors a human's state flags to its animation controller; greys a killed human; exposes the neck.</summary>
public sealed class HumanModel : Behaviour
{
    private static readonly Color KilledGrey = new(0.5f, 0.5f, 0.5f, 1f);

    private AnimationController? animator;
    private bool isRun, isJump, isFall, isClimb, isSwim, isDrown, isWin, isHang, isKilled, isRide;
    [SceneData] private MeshRenderer? meshRenderer;
    [SceneData] private Transform? neck;
    private Color defaultColor;
    private HumanFigure? figure;
    private float greyAmount;

    protected override void Start()
    {
        animator = GetComponent<AnimationController>();
        figure = GetComponent<HumanFigure>();
        // The renderer's own material, so greying this human never greys another.
        if (meshRenderer != null) defaultColor = meshRenderer.Material.Color;
    }

    // Every write reaches the controller, changed or not.
    public bool IsRun { get => isRun; set { isRun = value; animator?.SetBool("IsRun", value); } }
    public bool IsJump { get => isJump; set { isJump = value; animator?.SetBool("IsJump", value); } }
    public bool IsFall { get => isFall; set { isFall = value; animator?.SetBool("IsFall", value); } }
    public bool IsClimb { get => isClimb; set { isClimb = value; animator?.SetBool("IsClimb", value); } }
    public bool IsSwim { get => isSwim; set { isSwim = value; animator?.SetBool("IsSwim", value); } }
    public bool IsDrown { get => isDrown; set { isDrown = value; animator?.SetBool("IsDrown", value); } }
    public bool IsWin { get => isWin; set { isWin = value; animator?.SetBool("IsWin", value); } }
    public bool IsHang { get => isHang; set { isHang = value; animator?.SetBool("IsHang", value); } }
    public bool IsRide { get => isRide; set { isRide = value; animator?.SetBool("IsRide", value); } }

    /// <summary>Only a change reaches the controller; the body fades to grey (or back) over 0.5 s.</summary>
    public bool IsKilled
    {
        get => isKilled;
        set
        {
            if (value == isKilled) return;
            isKilled = value;
            animator?.SetBool("IsKilled", value);
            if (figure != null)
            {
                // A jointed figure's body is many parts: grey them all together, not the torso alone.
                Tweens.To(() => greyAmount, a => { greyAmount = a; figure.SetOverlay(KilledGrey, a); }, value ? 1f : 0f, 0.5f, SceneObject);
            }
            else meshRenderer?.Material.DOColor(Tweens, value ? KilledGrey : defaultColor, 0.5f, SceneObject);
        }
    }

    public Transform Neck => neck!;
}
