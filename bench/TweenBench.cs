using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tidechase.Engine;

namespace Tidechase.Bench;

/// <summary>One tween step with a level's worth of running tweens: it must allocate nothing.</summary>
[MemoryDiagnoser]
public class TweenBench
{
    private Runtime runtime = null!;
    private TweenEngine tweens = null!;

    [Params(500)]
    public int Count { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime();
        tweens = runtime.Tweens;
        tweens.SetCapacity(Count, Count);
        var eases = Enum.GetValues<Ease>();
        for (int i = 0; i < Count; i++)
        {
            var o = new SceneObject(runtime, "o" + i);
            var t = o.Transform;
            var ease = eases[i % eases.Length];
            // Every kind of tween, all endless so the count stays put; a few callbacks and real-time ones.
            Tween tween = (i % 6) switch
            {
                0 => t.DOLocalMove(new Vector3(i, 1, 2), 0.5f + i % 7 * 0.1f),
                1 => t.DOLocalRotate(new Vector3(45, i, 0), 0.3f),
                2 => t.DOScale(1.05f, 0.47f),
                3 => new Material("m", Color.White).DOColor(tweens, Color.Grey, 0.5f, o),
                4 => tweens.To(() => 0, _ => { }, 1000, 0.4f, o),
                _ => tweens.DOValue(0f, 1f, 0.2f, _ => { }, o).OnUpdate(() => { }),
            };
            tween.SetEase(ease).SetLoops(-1, i % 2 == 0 ? LoopType.Yoyo : LoopType.Restart).SetUpdate(i % 10 == 0);
        }
        // Warm every path once before measuring.
        for (int i = 0; i < 120; i++) runtime.Frame(1 / 60.0);
    }

    /// <summary>One frame of an otherwise empty runtime: the tween step is nearly all of it.</summary>
    [Benchmark]
    public void Advance() => runtime.Frame(1 / 60.0);
}
