using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>One pooled coin image: flies on a curved path to the coin controller's target and switches itself off on arrival.</summary>
public sealed class UICoinParticle : Behaviour
{
    private Vector2 startPoint;
    private Vector2 midTarget;
    private readonly float midTargetDistance = 2f;
    private float t;
    private readonly float duration = 1f;
    private RectTransform? rectTransform;

    private Tween? flight;
    private Action<float>? step;
    private Action? arrive;

    /// <summary>Flight progress, 0..1.</summary>
    public float T => t;
    internal Vector2 MidTarget => midTarget;

    /// <summary>Starts one flight from p, a point of the canvas plane.</summary>
    public void Launch(Vector2 p)
    {
        SceneObject.SetActive(true);
        rectTransform ??= GetComponent<RectTransform>();
        startPoint = p;
        Transform.Position = new Vector3(p.X, p.Y, 0f);
        t = 0f;
        // Around the plane's origin, not the start: the canvas set-up decides where on screen the burst bends.
        midTarget = Rng.InsideUnitCircle * midTargetDistance;

        flight?.Kill();
        step ??= Step;
        arrive ??= () => SceneObject.SetActive(false);
        flight = Tweens.DOValue(0f, 1f, duration, step, SceneObject).OnComplete(arrive);
    }

    private void Step(float x)
    {
        t = x;
        var target = UICoinParticleController.Instance.Target.Transform.Position;
        var goal = new Vector2(target.X, target.Y);
        Vector2 P;
        if (x >= 1f) P = goal; // exactly on the target, wherever it has moved
        else
        {
            float a = Mathf.Clamp01(PortableMath.Sin(x * MathF.PI / 2f));
            float b = Mathf.Clamp01(1f - PortableMath.Cos(x * MathF.PI / 2f));
            float k = Mathf.Clamp01(x);
            var A = startPoint + (midTarget - startPoint) * a;
            var B = midTarget + (goal - midTarget) * b;
            P = A + (B - A) * k;
        }
        Transform.Position = new Vector3(P.X, P.Y, 0f);
    }
}
