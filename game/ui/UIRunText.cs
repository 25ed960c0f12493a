using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>The caption that pops up when the run starts: shrinks in while fading in, holds, grows out while fading out.</summary>
public sealed class UIRunText : Behaviour
{
    private const float FadeDuration = 0.2f;
    private const float HoldDuration = 1f;

    private RectTransform? rect;
    private TextLabel? text;
    private float t;

    private Tween? tween;
    private Action? fadeOut;

    /// <summary>Appearance: 0 hidden at double size, 1 shown at normal size.</summary>
    public float T => t;

    protected override void Start()
    {
        rect = GetComponent<RectTransform>();
        text = GetComponent<TextLabel>();
    }

    protected override void Update()
    {
        float k = Mathf.Clamp01(t);
        rect!.Transform.LocalScale = new Vector3(2f - k, 2f - k, 1f);
        text!.Color = new Color(1f, 1f, 1f, k);
    }

    /// <summary>Plays the caption once; a caption still playing starts over from where it is.</summary>
    public void StartRunText()
    {
        tween?.Kill();
        fadeOut ??= () => tween = Tweens.To(() => t, v => t = v, 0f, FadeDuration, SceneObject)
            .SetEase(Ease.Linear).SetDelay(HoldDuration);
        tween = Tweens.To(() => t, v => t = v, 1f, FadeDuration, SceneObject).SetEase(Ease.Linear).OnComplete(fadeOut);
    }
}
