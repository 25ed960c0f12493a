using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>A filled meter whose colour follows a gradient by how full it is.</summary>
public sealed class UIMeter : Behaviour
{
    [SceneData] private Gradient gradient = new();
    [SceneData] private float amount;
    private Image? image;

    /// <summary>The fill fraction; writing it (clamped to 0..1) recolours and refills the meter.</summary>
    public float Amount
    {
        get => amount;
        set
        {
            amount = Mathf.Clamp01(value);
            image ??= GetComponent<Image>();
            image!.Color = gradient.Evaluate(amount);
            image.FillAmount = amount;
        }
    }

    protected override void Awake() => image = GetComponent<Image>();
}
