using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>A loading spinner: dots chasing each other round a circle, the head running ahead early and the tail catching up late.</summary>
public sealed class UILoadingAnimation : Behaviour
{
    [SceneData] private List<RectTransform> points = new();
    [SceneData] private float radius = 200f;
    [SceneData] private float duration = 2f;
    private float timer;

    public float Timer { get => timer; internal set => timer = value; }

    protected override void Update()
    {
        if (!(duration > 0f))
        {
            // A cycle of no length has no phase; hold every dot at the top.
            timer = 0f;
        }
        else
        {
            timer += Time.DeltaTime;
            if (timer >= duration)
            {
                // Take whole cycles off at once: a long step must not loop for ages, nor a huge timer forever.
                timer -= MathF.Floor(timer / duration) * duration;
                while (timer >= duration) timer -= duration;
                if (!(timer >= 0f)) timer = 0f;
            }
        }

        float q = duration > 0f ? Mathf.Clamp01(timer / duration) : 0f;
        float tail = q * q * MathF.Tau;
        float head = (1f - (q - 1f) * (q - 1f)) * MathF.Tau;
        int n = points.Count;
        for (int i = 0; i < n; i++)
        {
            // One dot has no span to spread over: it sits on the tail.
            float f = n > 1 ? (float)i / (n - 1) : 0f;
            float angle = tail + (head - tail) * f;
            points[i].AnchoredPosition = new Vector2(PortableMath.Sin(angle) * radius, PortableMath.Cos(angle) * radius);
        }
    }
}
