using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>The drag-to-steer hint: a cursor tracing a figure of eight on its side, once every 2 s.</summary>
public sealed class UIControlTutorial : Behaviour
{
    [SceneData] private RectTransform? cursor;
    private RectTransform? rectTransform;
    private float timer;
    private readonly float cursorMoveScale = 0.12f;

    public float Timer => timer;

    protected override void Start() => rectTransform = GetComponent<RectTransform>();

    protected override void Update()
    {
        timer += Time.DeltaTime;
        float wk = rectTransform!.Size.X * cursorMoveScale;
        cursor!.AnchoredPosition = new Vector2(2f * PortableMath.Sin(MathF.PI * timer) * wk, PortableMath.Sin(2f * MathF.PI * timer) * wk);
    }
}
